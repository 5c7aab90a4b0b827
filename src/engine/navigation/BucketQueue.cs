namespace BuildSite.Engine.Navigation;

/// <summary>
/// An open list for whole-number costs: one stack of cells per cost, and a pointer to the lowest cost in use.
/// Putting a cell in and taking the cheapest out are constant time. The stacks are chains through two shared
/// arrays (the cell of each entry and the entry below it), so a search makes no garbage once the arrays have
/// grown to its size; <see cref="Reserve"/> sizes them up front.
/// </summary>
internal sealed class BucketQueue
{
    private int[] _head = [];   // per cost: the top entry of its stack, or -1
    private int[] _item = [];   // per entry: the cell
    private int[] _below = [];  // per entry: the entry under it in its stack, or -1
    private int _used;          // entries handed out since the last clear
    private int _min = int.MaxValue;
    private int _max = -1;
    private int _count;

    /// <summary>Grows the storage to hold <paramref name="entries"/> entries with costs below <paramref name="costs"/>.</summary>
    public void Reserve(int costs, int entries)
    {
        if (costs > _head.Length) GrowHeads(costs);
        if (entries > _item.Length) GrowEntries(entries);
    }

    public void Push(int item, int cost)
    {
        if (cost < 0) cost = 0;
        if (cost >= _head.Length) GrowHeads(Math.Max(cost + 1, _head.Length * 2 + 64));
        if (_used == _item.Length) GrowEntries(Math.Max(64, _item.Length * 2));
        var e = _used++;
        _item[e] = item;
        _below[e] = _head[cost];
        _head[cost] = e;
        if (cost < _min) _min = cost;
        if (cost > _max) _max = cost;
        _count++;
    }

    public bool TryPop(out int item)
    {
        while (_count > 0)
        {
            var e = _head[_min];
            if (e >= 0)
            {
                item = _item[e];
                _head[_min] = _below[e];
                _count--;
                return true;
            }
            _min++;
        }
        item = -1;
        return false;
    }

    public void Clear()
    {
        if (_max >= 0)
            for (var i = Math.Max(0, Math.Min(_min, _max)); i <= _max && i < _head.Length; i++) _head[i] = -1;
        // Stacks below the pointer are empty already, the pointer having passed them.
        _min = int.MaxValue;
        _max = -1;
        _count = 0;
        _used = 0;
    }

    private void GrowHeads(int length)
    {
        var old = _head.Length;
        Array.Resize(ref _head, length);
        Array.Fill(_head, -1, old, length - old);
    }

    private void GrowEntries(int length)
    {
        Array.Resize(ref _item, length);
        Array.Resize(ref _below, length);
    }
}
