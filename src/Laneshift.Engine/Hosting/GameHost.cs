using Laneshift.Engine.Core;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Input;
using Laneshift.Engine.Routines;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Timing;
using Laneshift.Engine.Tweening;
using Laneshift.Engine.UI;

namespace Laneshift.Engine.Hosting;

/// <summary>
/// Runs the frame loop over a platform: a window, or the headless platform that tests drive.
/// Per frame: devices and input actions; fixed steps (components' fixed work, then physics and
/// contacts); first frames; per-frame work; timed routines; main-loop work and real-time
/// delays; after-frame work; animation; screen-layer events; drawing; removal of destroyed
/// objects; a pending scene load.
/// </summary>
public sealed partial class GameHost : IDisposable
{
    private readonly List<EngineSystem> _systems = new();
    private readonly MainLoopSynchronizationContext _syncContext;
    private readonly SceneWorld _world = new();
    private readonly DelayScheduler _delays = new();
    private readonly InputDevices _input = new();
    private readonly Action _frameCore;
    private bool _disposed;

    // Per flow of execution, not per process: tests run hosts side by side, each on its own
    // thread. A flow, unlike a thread, carries its host across an await and into the threads it
    // starts (the advert SDK's thread is made while its host runs), so what those threads log
    // reaches their own host's log.
    private static readonly AsyncLocal<GameHost?> RunningHost = new();

    /// <summary>The host running on this flow of execution (the thread, and the threads and continuations it started).</summary>
    public static GameHost? Current { get => RunningHost.Value; private set => RunningHost.Value = value; }

    public HostOptions Options { get; }
    public IPlatform Platform { get; }
    public FrameClock Clock { get; } = new();
    public SceneManager Scenes { get; }
    public MainThreadQueue MainThread { get; } = new();
    public LogCapture Log { get; }
    public PreferenceStore Prefs { get; }
    public InputDevices Devices => _input;

    /// <summary>Everything that lives for this host; dropped whole when it is disposed.</summary>
    public HostState State { get; }

    /// <summary>Set when the game asked to quit; the window host ends its loop.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>The application is quitting: raised on the main loop while every object still lives, before the store's last save.</summary>
    public event Action? Quitting;

    internal SceneWorld World => _world;

    public GameHost(HostOptions options, IPlatform platform, PreferenceStore? prefs = null, ILogSink? logSink = null)
    {
        Options = options;
        Platform = platform;
        Log = new LogCapture(logSink);
        Scenes = new SceneManager(_world);
        _syncContext = new MainLoopSynchronizationContext(MainThread);
        _frameCore = FrameCore;
        State = new HostState(this)
        {
            World = _world, Scenes = Scenes, Delays = _delays, Clock = Clock, Devices = _input, LogSink = Log,
        };
        if (options.Seed is { } seed) State.ReseedRandom(seed);
        // What the store says while it opens goes to this host's log (not to whatever runs beside it).
        var previous = Current;
        Current = this;
        try { Prefs = prefs ?? OpenPreferences(options.DataDirectory); }
        catch
        {
            Current = previous;
            throw;
        }
        State.PrefsStore = Prefs;

        foreach (var system in EngineSystems.CreateDefault()) AddSystemCore(system);
        Scenes.Unloaded += () => { foreach (var s in _systems) s.OnSceneUnloaded(); };
        Scenes.Loaded += scene =>
        {
            foreach (var s in _systems) s.OnSceneLoaded(scene);
            // Whatever the last scene wrote is kept from here on, however the game ends.
            Prefs.Save();
        };
        MakeCurrent();
        options.Content?.Invoke(this);
    }

    /// <summary>A host with no window: fixed frame time, simulated devices, silent audio.</summary>
    public static GameHost CreateHeadless(HostOptions? options = null)
    {
        options ??= new HostOptions();
        var platform = new HeadlessPlatform(options.FrameTime, options.ScreenWidth, options.ScreenHeight);
        return new GameHost(options, platform);
    }

    private static PreferenceStore OpenPreferences(string? dataDirectory) =>
        dataDirectory is null ? new PreferenceStore() : PreferenceStore.Open(System.IO.Path.Combine(dataDirectory, "prefs.db"));

    /// <summary>The headless platform's simulated devices (null under a window).</summary>
    public SimulatedInput? Input => (Platform as HeadlessPlatform)?.Input;

    public T? GetSystem<T>() where T : EngineSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    public void AddSystem(EngineSystem system)
    {
        AddSystemCore(system);
        if (Current == this) system.OnAttached();
    }

    private void AddSystemCore(EngineSystem system)
    {
        system.Host = this;
        _systems.Add(system);
    }

    /// <summary>Points the engine's static entry points at this host (they all read its <see cref="State"/>).</summary>
    public void MakeCurrent()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(GameHost));
        Current = this;
        foreach (var s in _systems) s.OnAttached();
    }

    /// <summary>Loads the first scene. Starting anywhere but the services scene loads that one first, so its survivors exist.</summary>
    public void Start(int buildIndex = 0)
    {
        RunOnMainLoop(() =>
        {
            int services = Options.PersistentServicesScene;
            if (buildIndex != services && Scenes.IsRegistered(services)) Scenes.LoadNow(services);
            Scenes.LoadNow(buildIndex);
        });
    }

    /// <summary>Runs one frame.</summary>
    public void Frame()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(GameHost));
        if (Current != this) MakeCurrent();
        RunOnMainLoop(_frameCore);
    }

    /// <summary>
    /// Runs game code now as if from inside a frame, so any asynchronous sequence it starts
    /// belongs to the main loop (tests call game operations through this).
    /// </summary>
    public void Invoke(Action body)
    {
        if (Current != this) MakeCurrent();
        RunOnMainLoop(body);
    }

    private void RunOnMainLoop(Action body)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(_syncContext);
        try { body(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    private void FrameCore()
    {
        var state = _input.BeginFrame();
        float elapsed = Platform.BeginFrame(state, Clock.TargetFrameRate);
        _input.EndSample();
        Clock.BeginFrame(elapsed);
        Platform.Audio.Update();
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnInput();

        for (int i = 0; i < _systems.Count; i++) _systems[i].BeforeFixedSteps();
        int steps = 0;
        while (Clock.TryTakeFixedStep())
        {
            Clock.InFixedStep = true;
            _world.RunFixedStep();
            _world.Routines.Run(fixedPhase: true);
            for (int i = 0; i < _systems.Count; i++) _systems[i].OnFixedStep(Clock.FixedStep);
            Clock.InFixedStep = false;
            if (++steps >= Options.MaxFixedStepsPerFrame)
            {
                Clock.DropBacklog();
                break;
            }
        }
        for (int i = 0; i < _systems.Count; i++) _systems[i].AfterFixedSteps();

        _world.RunFirstFrames();
        _world.RunFrame();
        _world.Routines.Run(fixedPhase: false);
        MainThread.Drain();
        _delays.Run(Clock.RealTimeMs);
        _world.RunAfterFrame();
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnAnimate();
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnUiEvents();

        Platform.Present(this);

        _world.ProcessDestroys();
        for (int i = 0; i < _systems.Count; i++) _systems[i].OnEndFrame();
        DebugDraw.EndFrame();
        Scenes.RunPendingLoad();
    }

    // ---------- driving the host from tests and tools ----------

    public void StepFrames(int frames)
    {
        for (int i = 0; i < frames; i++) Frame();
    }

    /// <summary>Runs frames until at least <paramref name="seconds"/> of unscaled time have passed.</summary>
    public void StepSeconds(float seconds)
    {
        double end = Clock.UnscaledTime + seconds - 1e-6;
        while (Clock.UnscaledTime < end) Frame();
    }

    /// <summary>Runs frames until the condition holds; false if it did not within the budget.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 600)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Moves the real-time clock on (the next frame's sequence phase sees it).</summary>
    public void AdvanceRealTime(double milliseconds) => Clock.AdvanceRealTime(milliseconds);

    /// <summary>Loads a scene now and returns when it is built (its first frames come with the next frame).</summary>
    public void LoadScene(int buildIndex)
    {
        if (Current != this) MakeCurrent();
        RunOnMainLoop(() => Scenes.LoadNow(buildIndex));
    }

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Opens an address in the browser: only http and https, handed over as an argument, never through a shell.</summary>
    public bool OpenUrl(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            Diagnostics.Log.Warning($"not opening '{url}': only http and https addresses open");
            return false;
        }
        Platform.OpenUrl(uri);
        return true;
    }

    public int ObjectCount => _world.ObjectCount;

    public int PendingDelays => _delays.Count;

    public int RunningRoutines => _world.Routines.Count;

    /// <summary>Quits: raises <see cref="Quitting"/>, saves preferences, destroys every object (so references to them read as empty) and closes the platform.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (Current != this) MakeCurrent();
        try
        {
            RunOnMainLoop(() =>
            {
                try { Quitting?.Invoke(); }
                catch (Exception ex) { Diagnostics.Log.Error($"quitting failed: {ex}"); }
                foreach (var s in _systems) s.OnShutdown();
                foreach (var o in _world.Objects) o.SurvivesLoads = false;
                _world.UnloadScene();
            });
            Prefs.Dispose();
        }
        finally
        {
            _disposed = true;
            _delays.Clear();
            _world.Routines.Clear();
            Platform.Dispose();
            State.TearDown();
            if (Current == this) Current = null;
        }
    }
}
