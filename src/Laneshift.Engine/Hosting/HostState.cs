using System.Numerics;
using Laneshift.Engine.Core;
using Laneshift.Engine.Ads;
using Laneshift.Engine.Diagnostics;
using Laneshift.Engine.Input;
using Laneshift.Engine.Physics;
using Laneshift.Engine.Rendering;
using Laneshift.Engine.Routines;
using Laneshift.Engine.Scene;
using Laneshift.Engine.Storage;
using Laneshift.Engine.Timing;
using Laneshift.Engine.Tweening;
using Laneshift.Engine.UI;

namespace Laneshift.Engine.Hosting;

/// <summary>
/// Everything that lives for one host: the pointers behind the engine's static entry points
/// (<see cref="GameTime"/>, <see cref="Prefs"/>, <see cref="Log"/>, <c>SceneManager.Current</c> ...),
/// the drawing registries and scene look, the random generator, and the parts other code keeps
/// per host (<see cref="Get{T}"/>: the game's singletons and counters). A new host starts from a
/// new state, and a disposed host's state is dropped whole, so two hosts never see each other and
/// nothing points at a host that is gone. Main thread only.
/// </summary>
public sealed class HostState
{
    // One per flow of execution, like the running host, so tests running side by side never share
    // what they do outside their hosts.
    private static readonly AsyncLocal<HostState?> DetachedOfFlow = new();

    /// <summary>What code running outside any host sees (before the first host and after the last), made when first asked for.</summary>
    internal static HostState Detached => DetachedOfFlow.Value ??= new HostState(null);

    /// <summary>The running host's state, or the detached one when no host runs.</summary>
    public static HostState Current => GameHost.Current?.State ?? Detached;

    internal HostState(GameHost? host)
    {
        Host = host;
        ReseedRandom(Environment.TickCount);
    }

    /// <summary>The host this state belongs to (null for the detached state).</summary>
    public GameHost? Host { get; }

    // The host's own objects behind the engine's static entry points.
    internal SceneWorld? World;
    internal SceneManager? Scenes;
    internal DelayScheduler? Delays;
    internal FrameClock Clock = new();
    internal InputDevices Devices = new();
    internal PreferenceStore? PrefsStore;
    internal ILogSink LogSink = new ConsoleLogSink(LogLevel.Warning);

    // The engine systems' entry points, set as each is attached.
    internal PhysicsWorld? Physics;
    internal TweenSystem? Tweens;
    internal UiEventSystem? UiEvents;
    internal InputActionSystem? InputActions;
    internal AdvertSdk? Adverts;
    internal AdvertCard? ShowingAdvert;

    /// <summary>Input actions enabled while no host ran (detached state only); the next host takes them.</summary>
    internal readonly List<InputAction> WaitingActions = new();

    // What the window draws.
    internal readonly SlotList<MeshRenderer> Renderers = new();
    internal readonly SlotList<DecalProjector> Decals = new();
    internal readonly SlotList<ParticleBurst> Bursts = new();
    internal readonly List<Camera> Cameras = new();
    internal readonly List<DirectionalLight> Lights = new();
    internal readonly List<DebugDraw.Line> DebugLines = new();
    internal bool DebugDrawEnabled;
    internal Vector4 BackgroundColor = RenderSettings.DefaultBackground;
    internal bool FogEnabled;
    internal Vector4 FogColor = RenderSettings.DefaultBackground;
    internal float FogStart = 50f;
    internal float FogEnd = 300f;
    internal int NextBurstSeed = ParticleBurst.FirstSeed;
    internal int NextCanvasSequence;
    internal Ease DefaultEase = Tween.StartEase;

    // The game's one random generator (xorshift128+).
    internal ulong Random0, Random1;

    internal void ReseedRandom(int seed) => GameRandom.SeedState(seed, out Random0, out Random1);

    private object?[] _parts = Array.Empty<object?>();

    /// <summary>
    /// This host's part of type <typeparamref name="T"/>, made on first use and dropped with the
    /// host (disposed then, when it is disposable). The game keeps its singletons and run state here.
    /// </summary>
    public T Get<T>() where T : class, new()
    {
        int slot = PartSlot<T>.Index;
        if (slot >= _parts.Length) Array.Resize(ref _parts, slot + 1);
        return (T)(_parts[slot] ??= new T());
    }

    /// <summary>Drops every part (disposing those that are disposable) and the host's pointers.</summary>
    internal void TearDown()
    {
        var parts = _parts;
        _parts = Array.Empty<object?>();
        foreach (var part in parts)
        {
            try { (part as IDisposable)?.Dispose(); }
            catch (Exception ex) { LogSink.Write(LogLevel.Error, $"host state part {part!.GetType().Name} failed to close: {ex}"); }
        }
        World = null;
        Scenes = null;
        Delays = null;
        PrefsStore = null;
        LogSink = Detached.LogSink;
        Physics = null;
        Tweens = null;
        UiEvents = null;
        InputActions = null;
        Adverts = null;
        ShowingAdvert = null;
        WaitingActions.Clear();
        Renderers.Clear();
        Decals.Clear();
        Bursts.Clear();
        Cameras.Clear();
        Lights.Clear();
        DebugLines.Clear();
    }

    /// <summary>The store code outside any host reads and writes: an in-memory one, made when first asked for.</summary>
    internal PreferenceStore Store => PrefsStore ??= new PreferenceStore();

    private static int _partTypes;

    /// <summary>Numbers each part type once per process, so every host finds a type's part in the same slot.</summary>
    private static class PartSlot<T>
    {
        internal static readonly int Index = Interlocked.Increment(ref _partTypes) - 1;
    }
}
