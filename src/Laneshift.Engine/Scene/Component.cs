using Laneshift.Engine.Physics;
using Laneshift.Engine.Routines;

namespace Laneshift.Engine.Scene;

/// <summary>
/// A piece of behaviour on a scene object. The engine calls, on the main thread:
/// <see cref="OnCreated"/> once when the object is first active in its scene;
/// <see cref="OnEnabled"/>/<see cref="OnDisabled"/> as the component becomes live or stops being live;
/// <see cref="OnFirstFrame"/> once before its first <see cref="OnFrame"/>;
/// <see cref="OnFixedStep"/> every 0.02 s physics step; <see cref="OnAfterFrame"/> after all per-frame work;
/// <see cref="OnDestroyed"/> when it is removed. Override only what you need: a type that does not
/// override a per-frame hook is never visited for it.
/// </summary>
public abstract class Component : EngineObject
{
    private SceneObject? _sceneObject;
    private bool _enabled = true;

    internal LifeState State;
    internal bool Live;               // OnEnabled has run without a matching OnDisabled
    internal bool DestroyRequested;
    internal bool StartQueued;
    internal ComponentHooks Hooks;
    internal int FrameSlot = -1, FixedSlot = -1, AfterSlot = -1;
    internal RoutineSet? Routines;

    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException("component is not attached");
    public Transform Transform => SceneObject.Transform;
    public string Name => SceneObject.Name;
    public string Tag => SceneObject.Tag;

    /// <summary>Own enabled flag; a component runs only while enabled and its object is active in the scene.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            SceneObject.World?.RefreshComponent(this, objectActive: SceneObject.ActiveInScene);
        }
    }

    public bool IsActiveAndEnabled => Live;

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    // Lifecycle hooks. Exceptions thrown here are logged and the loop goes on.
    protected virtual void OnCreated() { }
    protected virtual void OnEnabled() { }
    protected virtual void OnFirstFrame() { }
    protected virtual void OnFrame() { }
    protected virtual void OnFixedStep() { }
    protected virtual void OnAfterFrame() { }
    protected virtual void OnDisabled() { }
    protected virtual void OnDestroyed() { }

    /// <summary>Two solid bodies started touching; called on the components of both objects.</summary>
    protected virtual void OnContactBegin(Contact contact) { }
    /// <summary>Two solid bodies stopped touching.</summary>
    protected virtual void OnContactEnd(Contact contact) { }
    /// <summary>Another collider entered a trigger this object takes part in.</summary>
    protected virtual void OnTriggerBegin(Collider other) { }
    /// <summary>Another collider left a trigger this object takes part in.</summary>
    protected virtual void OnTriggerExit(Collider other) { }

    // The engine calls the hooks through these, so a game assembly overrides them as plain protected.
    internal void RunCreated() => OnCreated();
    internal void RunEnabled() => OnEnabled();
    internal void RunFirstFrame() => OnFirstFrame();
    internal void RunFrame() => OnFrame();
    internal void RunFixedStep() => OnFixedStep();
    internal void RunAfterFrame() => OnAfterFrame();
    internal void RunDisabled() => OnDisabled();
    internal void RunDestroyed() => OnDestroyed();
    internal void RunContactBegin(Contact contact) => OnContactBegin(contact);
    internal void RunContactEnd(Contact contact) => OnContactEnd(contact);
    internal void RunTriggerBegin(Collider other) => OnTriggerBegin(other);
    internal void RunTriggerExit(Collider other) => OnTriggerExit(other);

    // Shortcuts for the object's components and the scene.
    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => SceneObject.TryGetComponent(out component);
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();
    public bool CompareTag(string tag) => SceneObject.Tag == tag;

    /// <summary>Starts a timed routine owned by this component; it runs until its first wait at once.</summary>
    public Routine StartRoutine(System.Collections.IEnumerator body) =>
        (Routines ??= new RoutineSet(this)).Start(body);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null) Routines?.Stop(routine);
    }

    public void StopAllRoutines() => Routines?.StopAll();

    /// <summary>
    /// An awaitable delay of real milliseconds that resumes on the main loop, goes on while the game
    /// is paused and is dropped if this component is destroyed first.
    /// </summary>
    public RealDelay Delay(int milliseconds) => RealDelay.For(this, milliseconds);

    public override string ToString() => $"{GetType().Name} on {_sceneObject?.Name ?? "(detached)"}";
}

internal enum LifeState : byte { New, Created, Started, Destroyed }

[Flags]
internal enum ComponentHooks : byte
{
    None = 0,
    Frame = 1,
    Fixed = 2,
    After = 4,
}
