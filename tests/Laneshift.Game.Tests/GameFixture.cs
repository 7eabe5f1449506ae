using Laneshift.Engine.Hosting;
using Laneshift.Engine.Input;
using Laneshift.Engine.Storage;
using Laneshift.Engine.Testing;
using Laneshift.Engine.Timing;
using Laneshift.Game.Content;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Tests;

/// <summary>
/// The real game in the headless host, started at a scene of the build, with its store in a temp
/// folder that goes with the fixture. Every game test starts from here; what a scene's tests need
/// to reach lives in a partial file per scene (GameFixture.Driving.cs, GameFixture.Hud.cs, ...).
/// </summary>
public sealed partial class GameFixture : IDisposable
{
    public const float DefaultFrameTime = 1f / 60f;

    private readonly HeadlessHost _test;

    /// <param name="scene">The build index to start at (scene 0's survivors are loaded first).</param>
    /// <param name="firstRun">A fresh store: the first-run intro is due. Otherwise the intro was had on an earlier run.</param>
    /// <param name="before">Writes to the store before the first scene loads (a returning player's progress).</param>
    /// <param name="settings">The host's free-form settings (adverts stand-in, network).</param>
    /// <param name="prepareFolder">Runs on the empty data folder before the host opens its store.</param>
    /// <param name="onLoaded">Runs once the scene is built, before any of its objects' first frames.</param>
    /// <param name="firstFrame">Whether to run the first frame before handing over.</param>
    /// <param name="content">Registers scenes of the test's own next to the game's.</param>
    /// <param name="frameTime">Seconds per frame.</param>
    public GameFixture(int scene, bool firstRun = false, Action<PreferenceStore>? before = null,
        Dictionary<string, string>? settings = null, Action<string>? prepareFolder = null,
        Action<GameFixture>? onLoaded = null, bool firstFrame = true, Action<GameHost>? content = null,
        float frameTime = DefaultFrameTime)
    {
        _test = new HeadlessHost(new HostOptions
        {
            Seed = 1,
            FrameTime = frameTime,
            Content = h =>
            {
                GameContent.Register(h);
                content?.Invoke(h);
            },
            Settings = settings ?? new Dictionary<string, string>(),
        }, storeOnDisk: true, prepareFolder);
        if (!firstRun) Host.Prefs.SetInt(StoredKeys.FirstInro, 1);
        before?.Invoke(Host.Prefs);
        Host.Start(scene);
        onLoaded?.Invoke(this);
        if (firstFrame) Host.Frame();
    }

    public GameHost Host => _test.Host;

    /// <summary>The simulated keyboard, mouse and touch screen.</summary>
    public SimulatedInput Input => _test.Input;

    public string DataDirectory => _test.DataDirectory!;

    public string StorePath => _test.StorePath;

    /// <summary>A second store on the same file: what a restarted game would read right now.</summary>
    public PreferenceStore OpenStoreFileAgain() => _test.OpenStoreFileAgain();

    public AudioManager Audio => AudioManager.Instance ?? throw new InvalidOperationException("no audio service");

    public float TimeScale => GameTime.Scale;

    /// <summary>Clicks an active object of the screen with the mouse (two frames).</summary>
    public void Click(string name) => _test.Click(name);

    /// <summary>Presses the back key for one frame and lets it up in the next.</summary>
    public void Back()
    {
        Input.Tap(Key.Escape);
        Host.StepFrames(2);
    }

    public void Dispose()
    {
        _test.Dispose();
    }
}
