namespace Engine;

/// <summary>
/// The components that receive one per-frame hook, in registration order. Removal leaves a hole
/// that is compacted after the pass, so the list can change while it is walked and nothing allocates
/// once its array has grown.
/// </summary>
internal sealed class HookList
{
    private Component?[] _items = new Component?[64];
    private int _count;
    private bool _holes;
    private readonly bool _frameSlots;

    public HookList(bool frameSlots)
    {
        _frameSlots = frameSlots;
    }

    public int Count => _count;

    public Component? this[int index] => _items[index];

    public void Add(Component c)
    {
        if (Slot(c) >= 0)
        {
            return;
        }
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _items.Length * 2);
        }
        _items[_count] = c;
        SetSlot(c, _count);
        _count++;
    }

    public void Remove(Component c)
    {
        int slot = Slot(c);
        if (slot < 0)
        {
            return;
        }
        _items[slot] = null;
        SetSlot(c, -1);
        _holes = true;
    }

    /// <summary>Closes the holes left by removals, keeping the order.</summary>
    public void Compact()
    {
        if (!_holes)
        {
            return;
        }
        int w = 0;
        for (int r = 0; r < _count; r++)
        {
            Component? c = _items[r];
            if (c is null)
            {
                continue;
            }
            _items[w] = c;
            SetSlot(c, w);
            w++;
        }
        Array.Clear(_items, w, _count - w);
        _count = w;
        _holes = false;
    }

    private int Slot(Component c) => _frameSlots ? c._frameSlot : c._stepSlot;

    private void SetSlot(Component c, int slot)
    {
        if (_frameSlots)
        {
            c._frameSlot = slot;
        }
        else
        {
            c._stepSlot = slot;
        }
    }
}
