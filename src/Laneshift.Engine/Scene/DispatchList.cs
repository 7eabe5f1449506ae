/*
 * Keeps components in an array and writes each one's index into a slot field on the component
 * itself, one field per hook, so adding, removing and duplicate checks need no search. A slot
 * below zero means not listed. Remove only nulls the entry, so the other indices stay valid during
 * a walk until Compact runs.
 */
namespace Laneshift.Engine.Scene;

/// <summary>
/// Components that want one hook, in the order they became live. Removal leaves a hole that the
/// end-of-frame compaction closes, so the lists can change while they are being walked.
/// </summary>
internal sealed class DispatchList
{
    private readonly ComponentHooks _hook;
    private Component?[] _items = new Component?[64];
    private int _count;
    private int _holes;

    public DispatchList(ComponentHooks hook) => _hook = hook;

    public int Count => _count;
    public Component? this[int index] => _items[index];

    public void Add(Component c)
    {
        if (Slot(c) >= 0) return;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = c;
        Slot(c) = _count++;
    }

    public void Remove(Component c)
    {
        int slot = Slot(c);
        if (slot < 0) return;
        _items[slot] = null;
        Slot(c) = -1;
        _holes++;
    }

    public void Compact()
    {
        if (_holes == 0) return;
        int w = 0;
        // Slides the remaining entries down in order and rewrites their slots: [A, null, C]
        // becomes [A, C], and C's slot goes from 2 to 1.
        for (int r = 0; r < _count; r++)
        {
            var c = _items[r];
            if (c is null) continue;
            _items[w] = c;
            Slot(c) = w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = 0;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++)
            if (_items[i] is { } c) Slot(c) = -1;
        Array.Clear(_items, 0, _count);
        _count = 0;
        _holes = 0;
    }

    /// <summary>
    /// Returns a reference, so callers assign straight into the component's own field.
    /// </summary>
    private ref int Slot(Component c)
    {
        switch (_hook)
        {
            case ComponentHooks.Frame: return ref c.FrameSlot;
            case ComponentHooks.Fixed: return ref c.FixedSlot;
            default: return ref c.AfterSlot;
        }
    }
}
