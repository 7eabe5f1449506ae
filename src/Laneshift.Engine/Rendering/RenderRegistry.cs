namespace Laneshift.Engine.Rendering;

/// <summary>
/// The live drawing components of the current host's world, kept up to date as they are enabled
/// and disabled, so the window draws without searching the scene. This is the face a window
/// backend draws from: it reads the lists on the main thread while it draws (index them with a
/// for loop; the order is none in particular); only the components themselves add and remove.
/// </summary>
public static class RenderRegistry
{
    /// <summary>Every enabled mesh renderer.</summary>
    public static IReadOnlyList<MeshRenderer> Renderers => LiveRenderers;

    /// <summary>Every enabled decal projector.</summary>
    public static IReadOnlyList<DecalProjector> Decals => LiveDecals;

    /// <summary>Every enabled particle burst.</summary>
    public static IReadOnlyList<ParticleBurst> Bursts => LiveBursts;

    internal static SlotList<MeshRenderer> LiveRenderers => Hosting.HostState.Current.Renderers;
    internal static SlotList<DecalProjector> LiveDecals => Hosting.HostState.Current.Decals;
    internal static SlotList<ParticleBurst> LiveBursts => Hosting.HostState.Current.Bursts;

    /// <summary>In the order they were enabled (the first one can be the main camera).</summary>
    internal static List<Camera> Cameras => Hosting.HostState.Current.Cameras;
    internal static List<DirectionalLight> Lights => Hosting.HostState.Current.Lights;
}

/// <summary>An unordered list with constant-time removal; each item remembers its slot.</summary>
internal sealed class SlotList<T> : IReadOnlyList<T> where T : class, ISlotted
{
    private T[] _items = new T[64];

    public int Count { get; private set; }

    public T this[int index] => _items[index];

    public void Add(T item)
    {
        if (item.Slot >= 0) return;
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        item.Slot = Count;
        _items[Count++] = item;
    }

    public void Clear()
    {
        for (int i = 0; i < Count; i++)
        {
            _items[i].Slot = -1;
            _items[i] = null!;
        }
        Count = 0;
    }

    public void Remove(T item)
    {
        int slot = item.Slot;
        if (slot < 0 || slot >= Count || !ReferenceEquals(_items[slot], item)) return;
        var last = _items[--Count];
        _items[slot] = last;
        last.Slot = slot;
        _items[Count] = null!;
        item.Slot = -1;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return _items[i];
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

internal interface ISlotted
{
    int Slot { get; set; }
}
