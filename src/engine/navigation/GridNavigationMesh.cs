using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Engine.Navigation;

/// <summary>
/// A walkable grid baked from the level's static colliders: each cell is cast down onto the level; cells on
/// surfaces that are not too steep are walkable, neighbours connect when their height step is small, and cells
/// within the agent radius of an edge or obstacle are taken away. Paths are found with A* over the grid and then
/// pulled straight wherever a straight line stays walkable, leaving only the corners.
/// The bake runs in the first physics step after a scene load (after the level's content has been switched on)
/// or at the first query, whichever comes first.
/// </summary>
public sealed class GridNavigationMesh : INavigationMesh, IWorldSystem
{
    private const int MaxCellsPerAxis = 400;
    private const float SnapDistance = 3f;

    private readonly World _world;
    private bool _pending = true;

    private int _nx, _nz;
    private float _cell;
    private Vector3 _origin;            // min corner of the grid
    private float[] _height = [];
    private sbyte[] _area = [];         // -1: not walkable
    private float _stepHeight;

    // Reused search state.
    private int[] _g = [];
    private int[] _from = [];
    private int[] _seen = [];
    private int[] _closed = [];
    private int _stamp;
    private readonly Dictionary<int, byte[]> _moves = new();
    private int _lastStart = -1, _lastGoal = -1, _lastMask;
    private bool _lastFound;
    private readonly List<int> _lastPath = new();
    private readonly BucketQueue _open = new();
    private readonly List<int> _cellPath = new();
    private readonly List<Vector3> _corners = new();

    public GridNavigationMesh(World world) => _world = world;

    public int Order => 50;

    public bool HasData { get { EnsureBaked(); return _nx > 0; } }

    public int WalkableCellCount { get { EnsureBaked(); return _area.Count(a => a >= 0); } }

    public void OnSceneLoaded(World world, Scene scene) => _pending = true;

    public void OnPhysicsStep(World world, float step) => EnsureBaked();

    public void Rebuild() => _pending = true;

    private void EnsureBaked()
    {
        if (!_pending) return;
        _pending = false;
        try { Bake(); }
        catch (Exception e)
        {
            Log.Error("navigation: the walkable grid could not be baked: " + e.Message);
            _nx = _nz = 0;
        }
    }

    private void Bake()
    {
        var watchBake = System.Diagnostics.Stopwatch.StartNew();
        _nx = _nz = 0;
        _moves.Clear();
        _lastStart = _lastGoal = -1;
        var physics = _world.GetSystem<IPhysicsWorld>();
        if (physics is null) return;
        var surface = _world.FindObjectOfType<NavigationSurface>();
        var cell = MathF.Max(0.05f, surface?.cellSize ?? 0.5f);
        var radius = MathF.Max(0f, surface?.agentRadius ?? 0.5f);
        _stepHeight = MathF.Max(0.01f, surface?.stepHeight ?? 0.4f);
        var minNormalY = MathF.Cos(Math.Clamp(surface?.maxSlope ?? 40f, 0f, 89f) * MathF.PI / 180f);

        Vector3 min, max;
        if (surface is not null && surface.boundsMax != surface.boundsMin)
        {
            min = Vector3.Min(surface.boundsMin, surface.boundsMax);
            max = Vector3.Max(surface.boundsMin, surface.boundsMax);
        }
        else if (!StaticBounds(physics, out min, out max)) return;

        var sizeX = max.X - min.X;
        var sizeZ = max.Z - min.Z;
        if (sizeX <= 0 || sizeZ <= 0) return;
        cell = MathF.Max(cell, MathF.Max(sizeX, sizeZ) / MaxCellsPerAxis);
        _cell = cell;
        _nx = Math.Max(1, (int)MathF.Ceiling(sizeX / cell));
        _nz = Math.Max(1, (int)MathF.Ceiling(sizeZ / cell));
        _origin = new Vector3(min.X, 0, min.Z);
        var n = _nx * _nz;
        _height = new float[n];
        _area = new sbyte[n];
        var top = max.Y + 1f;
        var depth = max.Y - min.Y + 2f;
        var options = new RaycastOptions { StaticOnly = true };
        for (var z = 0; z < _nz; z++)
            for (var x = 0; x < _nx; x++)
            {
                var i = z * _nx + x;
                // A hair off the cell centre: rays exactly on shared mesh edges can slip through.
                var c = Center(x, z) + new Vector3(0.00731f, 0, 0.00419f);
                if (physics.Raycast(new Vector3(c.X, top, c.Z), -Vector3.UnitY, depth, out var hit, options) && hit.Normal.Y >= minNormalY)
                {
                    _height[i] = hit.Point.Y;
                    _area[i] = (sbyte)Math.Clamp(hit.Object.GetComponentInParent<NavigationArea>()?.area ?? 0, 0, 31);
                }
                else
                {
                    _height[i] = float.NaN;
                    _area[i] = -1;
                }
            }
        Erode((int)MathF.Ceiling(radius / cell - 0.01f));
        _g = new int[n];
        _from = new int[n];
        _seen = new int[n];
        _closed = new int[n];
        _stamp = 0;
        // Search storage for the paths this grid will likely be asked for, so queries in play make no garbage:
        // costs up to twice the grid's corner-to-corner estimate, and as many open entries as there are cells.
        _open.Reserve(2 * Heuristic(0, 0, _nx, _nz) + 64, n);
        _cellPath.EnsureCapacity(Math.Min(n, 4 * (_nx + _nz)));
        _lastPath.EnsureCapacity(Math.Min(n, 4 * (_nx + _nz)));
        _corners.EnsureCapacity(64);
        _moves.Clear();
        _lastStart = _lastGoal = -1;
        Log.Info($"navigation: baked {_nx}×{_nz} cells of {cell:0.##} m, {_area.Count(a => a >= 0)} walkable, in {watchBake.Elapsed.TotalMilliseconds:0} ms");
    }

    private bool StaticBounds(IPhysicsWorld physics, out Vector3 min, out Vector3 max)
    {
        min = new Vector3(float.MaxValue);
        max = new Vector3(float.MinValue);
        var any = false;
        var colliders = new List<Collider>();
        physics.GetColliders(colliders);
        foreach (var c in colliders)
        {
            if (c.isTrigger || c.AttachedRigidbody is not null) continue;
            if (!physics.TryGetBounds(c, out var a, out var b)) continue;
            min = Vector3.Min(min, a);
            max = Vector3.Max(max, b);
            any = true;
        }
        return any;
    }

    /// <summary>Takes away cells within <paramref name="cells"/> of an edge: a missing neighbour or a step too high to walk.</summary>
    private void Erode(int cells)
    {
        if (cells <= 0) return;
        var dist = new int[_nx * _nz];
        var queue = new Queue<int>();
        for (var z = 0; z < _nz; z++)
            for (var x = 0; x < _nx; x++)
            {
                var i = z * _nx + x;
                dist[i] = int.MaxValue;
                if (_area[i] < 0) continue;
                if (IsEdge(x, z)) { dist[i] = 1; queue.Enqueue(i); }
            }
        while (queue.Count > 0)
        {
            var i = queue.Dequeue();
            if (dist[i] >= cells) continue;
            var x = i % _nx;
            var z = i / _nx;
            for (var dz = -1; dz <= 1; dz++)
                for (var dx = -1; dx <= 1; dx++)
                {
                    int ax = x + dx, az = z + dz;
                    if (ax < 0 || az < 0 || ax >= _nx || az >= _nz) continue;
                    var j = az * _nx + ax;
                    if (_area[j] < 0 || dist[j] <= dist[i] + 1) continue;
                    if (MathF.Abs(_height[j] - _height[i]) > _stepHeight) continue;
                    dist[j] = dist[i] + 1;
                    queue.Enqueue(j);
                }
        }
        for (var i = 0; i < dist.Length; i++)
            if (dist[i] <= cells) _area[i] = -1;
    }

    private bool IsEdge(int x, int z)
    {
        var h = _height[z * _nx + x];
        for (var dz = -1; dz <= 1; dz++)
            for (var dx = -1; dx <= 1; dx++)
            {
                if (dx == 0 && dz == 0) continue;
                int ax = x + dx, az = z + dz;
                if (ax < 0 || az < 0 || ax >= _nx || az >= _nz) return true;
                var j = az * _nx + ax;
                if (_area[j] < 0 || MathF.Abs(_height[j] - h) > _stepHeight) return true;
            }
        return false;
    }

    private Vector3 Center(int x, int z) => new(_origin.X + (x + 0.5f) * _cell, 0, _origin.Z + (z + 0.5f) * _cell);

    private bool Walkable(int i, int mask) => _area[i] >= 0 && (mask & (1 << _area[i])) != 0;

    private bool Connected(int i, int j) => MathF.Abs(_height[i] - _height[j]) <= _stepHeight;

    private bool CellOf(Vector3 p, out int x, out int z)
    {
        x = (int)MathF.Floor((p.X - _origin.X) / _cell);
        z = (int)MathF.Floor((p.Z - _origin.Z) / _cell);
        return x >= 0 && z >= 0 && x < _nx && z < _nz;
    }

    /// <summary>The walkable cell nearest to <paramref name="p"/> on the ground plane, searched in growing rings.</summary>
    private int Nearest(Vector3 p, float maxDistance, int mask)
    {
        var cx = (int)MathF.Floor((p.X - _origin.X) / _cell);
        var cz = (int)MathF.Floor((p.Z - _origin.Z) / _cell);
        var rings = (int)MathF.Ceiling(maxDistance / _cell);
        var best = -1;
        var bestD = float.MaxValue;
        for (var r = 0; r <= rings; r++)
        {
            for (var z = cz - r; z <= cz + r; z++)
                for (var x = cx - r; x <= cx + r; x++)
                {
                    if (Math.Max(Math.Abs(x - cx), Math.Abs(z - cz)) != r) continue;
                    if (x < 0 || z < 0 || x >= _nx || z >= _nz) continue;
                    var i = z * _nx + x;
                    if (!Walkable(i, mask)) continue;
                    var c = Center(x, z);
                    var d = (c.X - p.X) * (c.X - p.X) + (c.Z - p.Z) * (c.Z - p.Z);
                    if (d < bestD) { bestD = d; best = i; }
                }
            // A ring further out can't hold a nearer cell than one found within the ring before it.
            if (best >= 0 && r > 0 && MathF.Sqrt(bestD) <= r * _cell) break;
        }
        return best >= 0 && MathF.Sqrt(bestD) <= maxDistance + _cell ? best : -1;
    }

    public bool SamplePosition(Vector3 point, float maxDistance, int areaMask, out Vector3 nearest)
    {
        nearest = default;
        EnsureBaked();
        if (_nx == 0) return false;
        var i = Nearest(point, maxDistance, areaMask);
        if (i < 0) return false;
        var c = Center(i % _nx, i / _nx);
        nearest = new Vector3(c.X, _height[i], c.Z);
        return true;
    }

    public bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavigationPath path)
    {
        EnsureBaked();
        path.ClearCorners();
        if (_nx == 0 || !IsFinite(source) || !IsFinite(target)) return false;
        var start = Nearest(source, SnapDistance, areaMask);
        var goal = Nearest(target, SnapDistance, areaMask);
        if (start < 0 || goal < 0) return false;
        if (!Search(start, goal, areaMask)) return false;

        // Corners: the start and end points on the walkable surface, and the turns of the pulled path between them.
        _corners.Clear();
        var from = OnSurface(source, start);
        var to = OnSurface(target, goal);
        _corners.Add(from);
        // Pulling the string: from each corner, the furthest cell of the path that a straight walkable line
        // reaches is the next corner. It is searched by doubling the look-ahead and then halving back, since
        // what can be seen along a path is nearly always an unbroken stretch from the corner on.
        var last = _cellPath.Count - 1;
        var anchor = 0;
        var anchorPoint = from;
        while (anchor < last)
        {
            var seen = anchor + 1;
            var blocked = -1;
            for (var ahead = 1; ; ahead *= 2)
            {
                var k = Math.Min(anchor + 1 + ahead, last);
                if (Visible(anchorPoint, k, last, to, areaMask)) { seen = k; if (k == last) break; }
                else { blocked = k; break; }
            }
            while (blocked > seen + 1)
            {
                var mid = (seen + blocked) / 2;
                if (Visible(anchorPoint, mid, last, to, areaMask)) seen = mid;
                else blocked = mid;
            }
            if (seen == last) break;
            anchor = seen;
            anchorPoint = CellPoint(_cellPath[anchor]);
            _corners.Add(anchorPoint);
        }
        _corners.Add(to);
        path.SetCorners(_corners, NavigationPathStatus.Complete);
        return true;
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);

    private Vector3 CellPoint(int i)
    {
        var c = Center(i % _nx, i / _nx);
        return new Vector3(c.X, _height[i], c.Z);
    }

    /// <summary>The query point moved onto its cell: its own x and z when that cell is the snapped one, else the cell's centre.</summary>
    private Vector3 OnSurface(Vector3 p, int cell)
    {
        if (CellOf(p, out var x, out var z) && z * _nx + x == cell) return new Vector3(p.X, _height[cell], p.Z);
        return CellPoint(cell);
    }

    // Moves in the 8 directions: E, W, N, S, then the diagonals.
    private static readonly int[] Dx = [1, -1, 0, 0, 1, -1, 1, -1];
    private static readonly int[] Dz = [0, 0, 1, -1, 1, 1, -1, -1];

    /// <summary>
    /// Which of the 8 moves each cell allows under an area mask: the target walkable and within a step's height,
    /// and for diagonals both side cells too (no cutting corners). Worked out once per mask and kept with the bake.
    /// </summary>
    private byte[] MovesFor(int mask)
    {
        if (_moves.TryGetValue(mask, out var m)) return m;
        m = new byte[_nx * _nz];
        for (var z = 0; z < _nz; z++)
            for (var x = 0; x < _nx; x++)
            {
                var i = z * _nx + x;
                if (!Walkable(i, mask)) continue;
                byte bits = 0;
                for (var d = 0; d < 8; d++)
                {
                    int ax = x + Dx[d], az = z + Dz[d];
                    if (ax < 0 || az < 0 || ax >= _nx || az >= _nz) continue;
                    var j = az * _nx + ax;
                    if (!Walkable(j, mask) || !Connected(i, j)) continue;
                    if (d >= 4)
                    {
                        var side1 = z * _nx + ax;
                        var side2 = az * _nx + x;
                        if (!Walkable(side1, mask) || !Walkable(side2, mask) || !Connected(i, side1) || !Connected(i, side2)) continue;
                    }
                    bits |= (byte)(1 << d);
                }
                m[i] = bits;
            }
        if (_moves.Count >= 8) _moves.Clear();
        _moves[mask] = m;
        return m;
    }

    /// <summary>
    /// A* over the grid, with the heuristic weighted a little: it finds a path after far fewer steps than the
    /// shortest-path search would, and the string pulling afterwards straightens what the weight costs.
    /// Costs are whole numbers (10 straight, 14 diagonal), so the open list is a row of buckets by cost: taking
    /// and putting back a cell costs the same however many are waiting.
    /// </summary>
    private bool Search(int start, int goal, int mask)
    {
        if (start == _lastStart && goal == _lastGoal && mask == _lastMask && _lastFound)
        {
            _cellPath.Clear();
            _cellPath.AddRange(_lastPath);
            return true;
        }
        var moves = MovesFor(mask);
        _cellPath.Clear();
        _stamp++;
        int gx = goal % _nx, gz = goal / _nx;
        Span<int> offsets = stackalloc int[8];
        for (var d = 0; d < 8; d++) offsets[d] = Dz[d] * _nx + Dx[d];
        _g[start] = 0;
        _from[start] = -1;
        _seen[start] = _stamp;
        _open.Clear();
        _open.Push(start, Heuristic(start % _nx, start / _nx, gx, gz));
        var found = false;
        while (_open.TryPop(out var i))
        {
            if (i == goal) { found = true; break; }
            if (_closed[i] == _stamp) continue; // a stale entry: reached cheaper since
            _closed[i] = _stamp;
            var bits = moves[i];
            if (bits == 0) continue;
            var gi = _g[i];
            int x = i % _nx, z = i / _nx;
            for (var d = 0; d < 8; d++)
            {
                if ((bits & (1 << d)) == 0) continue;
                var j = i + offsets[d];
                if (_closed[j] == _stamp) continue;
                var g = gi + StepCost[d];
                if (_seen[j] == _stamp && g >= _g[j]) continue;
                _seen[j] = _stamp;
                _g[j] = g;
                _from[j] = i;
                _open.Push(j, g + Heuristic(x + Dx[d], z + Dz[d], gx, gz));
            }
        }
        _open.Clear();
        _lastStart = start;
        _lastGoal = goal;
        _lastMask = mask;
        _lastFound = found;
        _lastPath.Clear();
        if (!found) return false;
        for (var i = goal; i >= 0; i = _from[i]) _cellPath.Add(i);
        _cellPath.Reverse();
        _lastPath.AddRange(_cellPath);
        return true;
    }

    private static readonly int[] StepCost = [10, 10, 10, 10, 14, 14, 14, 14];

    /// <summary>Octile distance in cost units, weighted by 1.2.</summary>
    private static int Heuristic(int x, int z, int gx, int gz)
    {
        var dx = Math.Abs(x - gx);
        var dz = Math.Abs(z - gz);
        return (Math.Max(dx, dz) * 10 + Math.Min(dx, dz) * 4) * 6 / 5;
    }

    private bool Visible(Vector3 from, int k, int last, Vector3 end, int mask) =>
        LineWalkable(from, k == last ? end : CellPoint(_cellPath[k]), mask);

    /// <summary>
    /// True when a straight walk from a to b crosses only walkable cells, each within a step's height of the last.
    /// Walks the cells the line passes through one by one; through an exact corner both side cells must be free.
    /// </summary>
    private bool LineWalkable(Vector3 a, Vector3 b, int mask)
    {
        var fx = (a.X - _origin.X) / _cell;
        var fz = (a.Z - _origin.Z) / _cell;
        var tx = (b.X - _origin.X) / _cell;
        var tz = (b.Z - _origin.Z) / _cell;
        int x = (int)MathF.Floor(fx), z = (int)MathF.Floor(fz);
        int ex = (int)MathF.Floor(tx), ez = (int)MathF.Floor(tz);
        if (!Inside(x, z) || !Inside(ex, ez)) return false;
        var prev = z * _nx + x;
        if (!Walkable(prev, mask)) return false;
        float dx = tx - fx, dz = tz - fz;
        var stepX = Math.Sign(dx);
        var stepZ = Math.Sign(dz);
        var deltaX = stepX != 0 ? 1f / MathF.Abs(dx) : float.PositiveInfinity;
        var deltaZ = stepZ != 0 ? 1f / MathF.Abs(dz) : float.PositiveInfinity;
        var maxX = stepX > 0 ? (x + 1 - fx) * deltaX : stepX < 0 ? (fx - x) * deltaX : float.PositiveInfinity;
        var maxZ = stepZ > 0 ? (z + 1 - fz) * deltaZ : stepZ < 0 ? (fz - z) * deltaZ : float.PositiveInfinity;
        for (var guard = _nx + _nz + 4; (x != ex || z != ez) && guard > 0; guard--)
        {
            if (MathF.Abs(maxX - maxZ) < 1e-6f)
            {
                // Through a corner: both cells beside it must be passable too.
                var side1 = z * _nx + x + stepX;
                var side2 = (z + stepZ) * _nx + x;
                if (!Inside(x + stepX, z) || !Inside(x, z + stepZ) || !Walkable(side1, mask) || !Walkable(side2, mask)) return false;
                x += stepX;
                z += stepZ;
                maxX += deltaX;
                maxZ += deltaZ;
            }
            else if (maxX < maxZ) { x += stepX; maxX += deltaX; }
            else { z += stepZ; maxZ += deltaZ; }
            if (!Inside(x, z)) return false;
            var i = z * _nx + x;
            if (!Walkable(i, mask) || !Connected(prev, i)) return false;
            prev = i;
        }
        return x == ex && z == ez;
    }

    private bool Inside(int x, int z) => x >= 0 && z >= 0 && x < _nx && z < _nz;
}
