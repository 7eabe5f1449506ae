using System.Numerics;

namespace Laneshift.Engine.Scene;

/// <summary>
/// A named thing in a scene: a transform and a list of components, with its own active flag,
/// a tag and a layer. Created into the world of the running host.
/// </summary>
public sealed class SceneObject : EngineObject
{
    public const string Untagged = "Untagged";

    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;

    internal SceneWorld? World;
    internal bool Born;
    internal bool DestroyRequested;
    internal bool SurvivesLoads;

    public string Name { get; set; }
    public string Tag { get; set; } = Untagged;
    public Transform Transform { get; }

    /// <summary>The scene this object was created in (persistent objects keep the scene they came from).</summary>
    public LoadedScene? Scene { get; internal set; }

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "layers run from 0 to 31");
            _layer = value;
        }
    }

    /// <summary>Creates an object in the running host's world, optionally under a parent (keeping local values zero).</summary>
    public SceneObject(string name = "Object", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform();
        Transform.Attach(this);
        _components.Add(Transform);
        World = SceneWorld.Current;
        World?.Register(this);
        if (parent is not null) Transform.SetParent(parent, keepWorldPose: false);
    }

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every parent active too.</summary>
    public bool ActiveInScene
    {
        get
        {
            for (var t = Transform; t is not null; t = t.Parent)
                if (!t.SceneObject._activeSelf) return false;
            return true;
        }
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        World?.RefreshTree(this);
    }

    internal void ParentChanged() => World?.RefreshTree(this);

    internal List<Component> ComponentList => _components;

    public int ComponentCount => _components.Count;

    /// <summary>Adds a component; on a live object it is created and enabled before this returns.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var component = new T();
        AttachComponent(component);
        return component;
    }

    /// <summary>Adds a component built elsewhere (with its fields already set).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        AttachComponent(component);
        return component;
    }

    private void AttachComponent(Component component)
    {
        if (component is Transform) throw new InvalidOperationException("an object has exactly one transform");
        component.Attach(this);
        component.Hooks = ComponentTypeInfo.HooksOf(component.GetType());
        _components.Add(component);
        if (Born) World?.RefreshComponent(component, ActiveInScene);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>Fills a caller's list without allocating a new one.</summary>
    public void GetComponents<T>(List<T> into) where T : class
    {
        into.Clear();
        foreach (var c in _components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInScene) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in Transform.Children)
        {
            var found = child.SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        Collect(this, list, includeInactive);
        return list.ToArray();
    }

    /// <summary>Fills a caller's list with the components of this object and its descendants, without allocating a new one.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        Collect(this, into, includeInactive);
    }

    private static void Collect<T>(SceneObject o, List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !o.ActiveInScene) return;
        foreach (var c in o._components)
            if (c is T t && !c.IsDestroyed) list.Add(t);
        foreach (var child in o.Transform.Children) Collect(child.SceneObject, list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var found = t.SceneObject.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    public bool CompareTag(string tag) => Tag == tag;

    /// <summary>Keeps this object (and its children) through single-scene loads. Only root objects can survive.</summary>
    public void SurviveSceneLoads()
    {
        if (Transform.Parent is not null) Transform.SetParent(null, keepWorldPose: true);
        SurvivesLoads = true;
    }

    // --- scene-wide operations of the running world ---

    /// <summary>Creates a copy of a template at a pose, under an optional parent; it is live before this returns.</summary>
    public static SceneObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        RequireWorld().Instantiate(template, position, rotation, parent, worldPose: true);

    /// <summary>Creates a copy of a template under a parent, keeping the template's own local pose.</summary>
    public static SceneObject Instantiate(Template template, Transform? parent = null) =>
        RequireWorld().Instantiate(template, Vector3.Zero, Quaternion.Identity, parent, worldPose: false);

    /// <summary>Destroys an object or a component at the end of this frame, or after a delay in scaled seconds.</summary>
    public static void Destroy(EngineObject? target, float delaySeconds = 0f)
    {
        if (!IsAlive(target)) return;
        RequireWorld().RequestDestroy(target!, delaySeconds);
    }

    public static T? FindFirst<T>(bool includeInactive = false) where T : class =>
        SceneWorld.Current?.FindFirst<T>(includeInactive);

    public static T[] FindAll<T>(bool includeInactive = false) where T : class =>
        SceneWorld.Current?.FindAll<T>(includeInactive) ?? Array.Empty<T>();

    public static SceneObject? FindWithTag(string tag) => SceneWorld.Current?.FindWithTag(tag);

    public static SceneObject[] FindAllWithTag(string tag) => SceneWorld.Current?.FindAllWithTag(tag) ?? Array.Empty<SceneObject>();

    /// <summary>The first active object with this name.</summary>
    public static SceneObject? Find(string name) => SceneWorld.Current?.FindByName(name);

    private static SceneWorld RequireWorld() =>
        SceneWorld.Current ?? throw new InvalidOperationException("no game host is running");

    public override string ToString() => Name;
}
