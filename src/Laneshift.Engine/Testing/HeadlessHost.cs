using Laneshift.Engine.Hosting;
using Laneshift.Engine.Input;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;

namespace Laneshift.Engine.Testing;

/// <summary>
/// A headless host for one test: seeded (seed 1 unless the options say otherwise), with its simulated
/// devices at hand and, when asked, a preference store in a temporary folder of its own that it removes
/// when disposed. Every test makes its hosts here: <see cref="StartScene(Action{LoadedScene}, HostOptions?, int)"/>
/// for a part of the engine or the game on a scene the test builds.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    /// <param name="options">The host's options; a data folder given here is used as it is and left in place.</param>
    /// <param name="storeOnDisk">Keep the store in a fresh temporary folder (removed on dispose) instead of in memory.</param>
    /// <param name="prepareFolder">Runs on the empty temporary folder before the host opens its store.</param>
    /// <param name="frames">Frames to run before the host hands over (with no scene loaded unless the options' content starts one).</param>
    public HeadlessHost(HostOptions? options = null, bool storeOnDisk = false, Action<string>? prepareFolder = null, int frames = 0)
    {
        options ??= new HostOptions();
        if (storeOnDisk || prepareFolder is not null)
        {
            if (options.DataDirectory is not null)
                throw new ArgumentException("give either a data folder in the options or ask for a temporary one, not both", nameof(options));
            _ownedFolder = Directory.CreateTempSubdirectory("laneshift-test-").FullName;
            prepareFolder?.Invoke(_ownedFolder);
            options = options with { DataDirectory = _ownedFolder };
        }
        Host = GameHost.CreateHeadless(options with { Seed = options.Seed ?? 1 });
        Input = Host.Input ?? throw new InvalidOperationException("the headless host has no simulated input");
        Host.StepFrames(frames);
    }

    /// <summary>
    /// A started host whose scene 0 <paramref name="build"/> makes, seeded 1 unless the options say
    /// otherwise, after <paramref name="frames"/> frames (0: the scene's first frames come with the
    /// next frame). The options' own content, if any, is registered first. Disposing the host ends it.
    /// </summary>
    public static GameHost StartScene(Action<LoadedScene> build, HostOptions? options = null, int frames = 0)
    {
        options ??= new HostOptions();
        var content = options.Content;
        var host = GameHost.CreateHeadless(options with
        {
            Seed = options.Seed ?? 1,
            Content = h =>
            {
                content?.Invoke(h);
                h.Scenes.Register(0, "test", build);
            },
        });
        host.Start(0);
        host.StepFrames(frames);
        return host;
    }

    /// <inheritdoc cref="StartScene(Action{LoadedScene}, HostOptions?, int)"/>
    public static GameHost StartScene(Action build, HostOptions? options = null, int frames = 0) =>
        StartScene(_ => build(), options, frames);

    private readonly string? _ownedFolder;

    public GameHost Host { get; }

    /// <summary>The simulated keyboard, mouse and touch screen.</summary>
    public SimulatedInput Input { get; }

    /// <summary>The store's folder; null when the store is in memory.</summary>
    public string? DataDirectory => Host.Options.DataDirectory;

    /// <summary>The store's file.</summary>
    public string StorePath => Path.Combine(DataDirectory ?? throw new InvalidOperationException("the store is in memory"), "prefs.db");

    /// <summary>A second store on the same file: what a restarted game would read right now.</summary>
    public PreferenceStore OpenStoreFileAgain() => PreferenceStore.Open(StorePath);

    /// <summary>Clicks the active object of that name with the simulated mouse (two frames).</summary>
    public void Click(string name) => UiQuery.Click(Host, name);

    /// <summary>Runs <paramref name="frames"/> frames.</summary>
    public void Frame(int frames = 1) => Host.StepFrames(frames);

    /// <summary>Holds a control named as in the tests' tables: a key ("W", "Space" ...), "LeftMouse", "RightMouse" or "Touch".</summary>
    public void Hold(string control)
    {
        switch (control)
        {
            case "LeftMouse": Input.MouseDown(MouseButton.Left); break;
            case "RightMouse": Input.MouseDown(MouseButton.Right); break;
            case "Touch": _finger = Input.TouchBegin(100, 100); break;
            default: Input.Press(Enum.Parse<Key>(control)); break;
        }
    }

    /// <summary>Lets go of a control held with <see cref="Hold"/>.</summary>
    public void Let(string control)
    {
        switch (control)
        {
            case "LeftMouse": Input.MouseUp(MouseButton.Left); break;
            case "RightMouse": Input.MouseUp(MouseButton.Right); break;
            case "Touch": Input.TouchEnd(_finger); break;
            default: Input.Release(Enum.Parse<Key>(control)); break;
        }
    }

    private int _finger;

    public void Dispose()
    {
        Host.Dispose();
        if (_ownedFolder is null) return;
        try { Directory.Delete(_ownedFolder, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
