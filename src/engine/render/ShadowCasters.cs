using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using PMesh = BuildSite.Platform.Mesh;

namespace BuildSite.Engine.Render;

/// <summary>
/// A frame's shadow casters, sorted into what stands still, kept in the shadow map's still half from frame to
/// frame, and what moves, drawn each frame over a copy of it (only the texels the movers cover, this frame and
/// the last, are copied again). An object is still until it moves; one that moved is drawn as moving until it
/// has stood for <see cref="SettleFrames"/> frames. Whatever still leaves, moves off or changes mesh, and any
/// change of the light's view, draws the still half anew. Allocates nothing once its lists have grown.
/// </summary>
public sealed class ShadowCasters
{
    /// <summary>Frames a moved object stands before it goes back among what stands still.</summary>
    public const int SettleFrames = 30;

    private struct Entry
    {
        public object? Owner;
        public PMesh Mesh;
        public Matrix4x4 Transform; // transposed for Raylib
        public Vector3 Centre;
        public float Radius;
        public bool Still, Held;
    }

    private struct HeldCaster
    {
        public PMesh Mesh;
        public Matrix4x4 Transform;
    }

    private struct Mover
    {
        public Matrix4x4 Transform;
        public int StoodFrames;
        public long Seen;
    }

    private Entry[] _entries = new Entry[64];
    private int _count;
    private readonly Dictionary<object, HeldCaster> _still = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, Mover> _movers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PMesh, Group> _groups = new();
    private readonly List<Group> _groupOrder = new();
    private ShadowMap? _mapOf;
    private Matrix4x4 _viewOf;
    private bool _stale = true;
    private int _heldSeen;
    private long _frame;
    // Where the movers are in the map this frame and were the last, a few rectangles apart (movers far apart, such
    // as a machine and a load it left, would otherwise make one rectangle over most of the map).
    private Texels[] _moving = new Texels[MovingAreas], _lastMoving = new Texels[MovingAreas];
    private int _movingCount, _lastMovingCount;
    private const int MovingAreas = 8, Nearby = 16;

    /// <summary>A rectangle of texels, <see cref="X0"/> and <see cref="Y0"/> in, <see cref="X1"/> and <see cref="Y1"/> out.</summary>
    private readonly record struct Texels(int X0, int Y0, int X1, int Y1)
    {
        public static readonly Texels None = new(int.MaxValue, int.MaxValue, int.MinValue, int.MinValue);

        public bool Near(Texels o, int by) => o.X0 <= X1 + by && X0 <= o.X1 + by && o.Y0 <= Y1 + by && Y0 <= o.Y1 + by;

        public Texels Union(Texels o)
        {
            var u = new Texels(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
            return u.X0 >= u.X1 || u.Y0 >= u.Y1 ? None : u;
        }
    }

    /// <summary>Draw calls of the last frame's shadow drawing.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Casters drawn as moving in the last frame.</summary>
    public int Moving { get; private set; }

    /// <summary>Whether the last frame drew the still half anew (whole, not just objects joining it).</summary>
    public bool DrewStill { get; private set; }

    /// <summary>Starts a frame's casters.</summary>
    public void Begin()
    {
        _frame++;
        _count = 0;
        _heldSeen = 0;
    }

    /// <summary>
    /// A caster of this frame: <paramref name="mesh"/> at <paramref name="transposed"/>, its bounds a sphere at
    /// <paramref name="centre"/>; <paramref name="owner"/> names it from frame to frame (null: drawn as moving).
    /// </summary>
    public void Add(object? owner, PMesh mesh, in Matrix4x4 transposed, Vector3 centre, float radius)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        ref var e = ref _entries[_count++];
        e.Owner = owner;
        e.Mesh = mesh;
        e.Transform = transposed;
        e.Centre = centre;
        e.Radius = radius;
        e.Held = false;
        e.Still = false;
        if (owner is null) return;
        ref var held = ref CollectionsMarshal.GetValueRefOrNullRef(_still, owner);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref held))
        {
            _heldSeen++;
            if (ReferenceEquals(held.Mesh, mesh) && held.Transform == transposed) { e.Held = e.Still = true; return; }
            // It moved: the still half has it where it was, so that is drawn again without it.
            _stale = true;
            _movers[owner] = new Mover { Transform = transposed, Seen = _frame };
            return;
        }
        ref var mover = ref CollectionsMarshal.GetValueRefOrNullRef(_movers, owner);
        if (System.Runtime.CompilerServices.Unsafe.IsNullRef(ref mover))
        {
            // New in the light's view: still until it moves.
            e.Still = true;
            return;
        }
        mover.StoodFrames = mover.Transform == transposed ? mover.StoodFrames + 1 : 0;
        mover.Transform = transposed;
        mover.Seen = _frame;
        e.Still = mover.StoodFrames >= SettleFrames;
    }

    /// <summary>Forgets what the map holds, so the next frame draws it whole.</summary>
    public void Forget()
    {
        _mapOf = null;
        _stale = true;
    }

    /// <summary>
    /// Brings <paramref name="map"/> up to this frame's casters; with <paramref name="keep"/> off it is drawn
    /// whole. Returns whether the still half was kept (not drawn again whole).
    /// </summary>
    public bool Draw(GpuResources gpu, RenderQueue queue, ShadowMap map, bool keep)
    {
        DrawCalls = 0;
        Moving = 0;
        if (!keep)
        {
            Forget();
            map.Begin();
            try { DrawEntries(gpu, queue, map, all: true); }
            finally { map.End(); }
            DrewStill = true;
            return false;
        }
        var whole = _stale || _heldSeen != _still.Count || !ReferenceEquals(map, _mapOf) || map.ViewProjection != _viewOf;
        var joining = false;
        if (whole) _still.Clear();
        for (var i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            if (!e.Still || (e.Held && !whole)) continue;
            _still[e.Owner!] = new HeldCaster { Mesh = e.Mesh, Transform = e.Transform };
            _movers.Remove(e.Owner!);
            joining = true;
        }
        if (whole || joining)
        {
            map.Begin(still: true, clear: whole);
            try { DrawStill(gpu, queue, map, whole); }
            finally { map.End(); }
        }
        _mapOf = map;
        _viewOf = map.ViewProjection;
        _stale = false;
        DrewStill = whole;
        ForgetGoneMovers();

        // The sampled map: what stands still where the movers were or are, then the movers over it.
        (_moving, _lastMoving) = (_lastMoving, _moving);
        (_movingCount, _lastMovingCount) = (0, _movingCount);
        for (var i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            if (e.Still) continue;
            Moving++;
            AddMoving(Footprint(map, e.Centre, e.Radius));
        }
        if (whole || joining) map.CopyStill(0, 0, map.Size, map.Size);
        else
        {
            for (var i = 0; i < _lastMovingCount; i++) Copy(map, _lastMoving[i]);
            for (var i = 0; i < _movingCount; i++) Copy(map, _moving[i]);
        }
        if (Moving > 0)
        {
            map.Begin(still: false, clear: false);
            try { DrawEntries(gpu, queue, map, all: false); }
            finally { map.End(); }
        }
        return !whole;
    }

    private void AddMoving(Texels area)
    {
        if (area.X0 >= area.X1 || area.Y0 >= area.Y1) return;
        for (var i = 0; i < _movingCount; i++)
            if (_moving[i].Near(area, Nearby)) { _moving[i] = _moving[i].Union(area); return; }
        if (_movingCount < MovingAreas) _moving[_movingCount++] = area;
        else _moving[_movingCount - 1] = _moving[_movingCount - 1].Union(area);
    }

    private static void Copy(ShadowMap map, Texels area) => map.CopyStill(area.X0, area.Y0, area.X1 - area.X0, area.Y1 - area.Y0);

    private void ForgetGoneMovers()
    {
        if (_movers.Count == 0) return;
        foreach (var (owner, m) in _movers)
            if (m.Seen != _frame) _movers.Remove(owner);
    }

    /// <summary>The texels a sphere at <paramref name="centre"/> can cover in the map, with a texel to spare each side.</summary>
    private static Texels Footprint(ShadowMap map, Vector3 centre, float radius)
    {
        var c = Vector4.Transform(new Vector4(centre, 1f), map.ViewProjection);
        var x = (c.X * 0.5f + 0.5f) * map.Size;
        var y = (c.Y * 0.5f + 0.5f) * map.Size;
        var r = radius / map.TexelWorld + 2f;
        return new Texels(Clamp(x - r, map.Size), Clamp(y - r, map.Size), Clamp(x + r + 1f, map.Size), Clamp(y + r + 1f, map.Size));
    }

    private static int Clamp(float v, int size) => (int)Math.Clamp(MathF.Floor(v), 0f, size);

    private void DrawStill(GpuResources gpu, RenderQueue queue, ShadowMap map, bool whole)
    {
        BeginGroups();
        for (var i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            if (e.Still && (whole || !e.Held)) GroupOf(e.Mesh).Add(e.Transform);
        }
        DrawGroups(gpu, queue, map);
    }

    private void DrawEntries(GpuResources gpu, RenderQueue queue, ShadowMap map, bool all)
    {
        BeginGroups();
        for (var i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            if (all || !e.Still) GroupOf(e.Mesh).Add(e.Transform);
        }
        DrawGroups(gpu, queue, map);
    }

    private void BeginGroups()
    {
        foreach (var g in _groupOrder) g.Count = 0;
    }

    private Group GroupOf(PMesh mesh)
    {
        if (!_groups.TryGetValue(mesh, out var g))
        {
            g = new Group(mesh);
            _groups[mesh] = g;
            _groupOrder.Add(g);
        }
        return g;
    }

    private unsafe void DrawGroups(GpuResources gpu, RenderQueue queue, ShadowMap map)
    {
        foreach (var g in _groupOrder)
        {
            if (g.Count == 0) continue;
            Raylib_cs.Mesh mesh;
            try { mesh = gpu.MeshOf(queue.CasterOf(g.Mesh)); }
            catch (InvalidOperationException) { continue; } // reported by the scene pass
            // Instanced even when alone, so an object's depth is the same to the last bit whichever half it is drawn into.
            fixed (Matrix4x4* p = g.Transforms) Raylib.DrawMeshInstanced(mesh, map.InstancedMaterial, p, g.Count);
            DrawCalls++;
        }
    }

    /// <summary>Casters of one mesh drawn together.</summary>
    private sealed class Group(PMesh mesh)
    {
        public readonly PMesh Mesh = mesh;
        public Matrix4x4[] Transforms = new Matrix4x4[16];
        public int Count;

        public void Add(in Matrix4x4 transposed)
        {
            if (Count == Transforms.Length) Array.Resize(ref Transforms, Count * 2);
            Transforms[Count++] = transposed;
        }
    }
}
