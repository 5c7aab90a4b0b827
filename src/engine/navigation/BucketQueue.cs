namespace BuildSite.Engine.Navigation;

/// <summary>
/// An open list for whole-number costs: one stack of cells per cost, and a pointer to the lowest cost in use.
/// Putting a cell in and taking the cheapest out are constant time; the storage is kept between searches.
/// </summary>
internal sealed class BucketQueue
{
    private List<int>[] _buckets = [];
    private int _min = int.MaxValue;
    private int _max = -1;
    private int _count;

    public void Push(int item, int cost)
    {
        if (cost < 0) cost = 0;
        if (cost >= _buckets.Length)
        {
            var grown = new List<int>[Math.Max(cost + 1, _buckets.Length * 2 + 64)];
            Array.Copy(_buckets, grown, _buckets.Length);
            _buckets = grown;
        }
        (_buckets[cost] ??= new List<int>(8)).Add(item);
        if (cost < _min) _min = cost;
        if (cost > _max) _max = cost;
        _count++;
    }

    public bool TryPop(out int item)
    {
        while (_count > 0)
        {
            var b = _buckets[_min];
            if (b is { Count: > 0 })
            {
                item = b[^1];
                b.RemoveAt(b.Count - 1);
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
            for (var i = Math.Max(0, Math.Min(_min, _max)); i <= _max && i < _buckets.Length; i++) _buckets[i]?.Clear();
        // Buckets below the pointer are empty already, the pointer having passed them.
        _min = int.MaxValue;
        _max = -1;
        _count = 0;
    }
}
