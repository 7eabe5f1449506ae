using Laneshift.Engine.Hosting;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.Timing;
using Laneshift.Engine.UI;
using Laneshift.Game.Content;
using Laneshift.Game.Hud;
using Laneshift.Game.Progress;

namespace Laneshift.Game.Tests.Hud;

/// <summary>The real game in the headless host, started in the city driving scene, with its store in a temp folder.</summary>
public sealed class DrivingHost : IDisposable
{
    public string DataDirectory { get; } = Directory.CreateTempSubdirectory("laneshift-hud-").FullName;
    public GameHost Host { get; }

    /// <param name="firstRun">A fresh store: the first-run intro is due. Otherwise the intro was had on an earlier run.</param>
    /// <param name="before">Writes to the store before the first scene loads.</param>
    public DrivingHost(bool firstRun = false, Action<PreferenceStore>? before = null, Dictionary<string, string>? settings = null)
    {
        Host = GameHost.CreateHeadless(new HostOptions
        {
            DataDirectory = DataDirectory,
            Seed = 1,
            Content = GameContent.Register,
            Settings = settings ?? new Dictionary<string, string>(),
        });
        if (!firstRun) Host.Prefs.SetInt(StoredKeys.FirstInro, 1);
        before?.Invoke(Host.Prefs);
        Host.Start(SceneIndex.CityDriving);
        Host.Frame();
    }

    public UiController_PlayArea Hud => UiController_PlayArea.instance ?? throw new InvalidOperationException("no HUD");

    public AudioManager Audio => AudioManager.Instance ?? throw new InvalidOperationException("no audio service");

    /// <summary>An object of the HUD by name, active or not.</summary>
    public SceneObject Part(string name) =>
        Hud.Transform.FindDeep(name)?.SceneObject ?? throw new InvalidOperationException($"the HUD has no '{name}'");

    public SceneObject PausePopup => Part("PausePopup");

    /// <summary>Clicks an active object of the screen with the mouse (two frames).</summary>
    public void Click(string name) => UiQuery.Click(Host, name);

    /// <summary>Presses the back key for one frame and lets it up in the next.</summary>
    public void Back()
    {
        Host.Input!.Tap(Engine.Input.Key.Escape);
        Host.StepFrames(2);
    }

    public float TimeScale => GameTime.Scale;

    public bool EngineLoopPlaying => Audio.carAudioSource!.IsPlaying;

    /// <summary>What the crash sequence does at its end: pause, then open the game-over popup.</summary>
    public void EndRun(int runCoins)
    {
        UiController_PlayArea.coinsShow = runCoins;
        Hud.isGameoverUI = true;
        GameTime.Scale = 0f;
        Hud.GameOverPopup(Hud.gameOver);
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }
}
