using System.Numerics;
using System.Runtime.InteropServices;
using Raylib_cs;
using PMesh = BuildSite.Platform.Mesh;

namespace BuildSite.Engine.Render;

/// <summary>
/// A frame's shadow casters, sorted into what stands still and what moves, and the one shadow map kept up to date
/// with them. What stands still stays in the map from frame to frame; each frame the texels where something was and
/// is no longer (the movers of the frame before, whatever still stood somewhere and moved off, left or changed mesh)
/// are emptied and what stands still there is drawn again, clipped to them, and then the movers and whatever is new
/// to what stands still are drawn over the whole map. Each caster is drawn the same way wherever it is drawn, so the
/// map holds the same depths as one drawn anew. An object is still until it moves; one that moved is drawn as moving
/// until it has stood for <see cref="SettleFrames"/> frames. A change of the light's view draws the map anew.
/// Allocates nothing once its lists have grown.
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
        public bool Still, Held;
        public Texels Area; // in the map, this frame
    }

    private struct HeldCaster
    {
        public PMesh Mesh;
        public Matrix4x4 Transform;
        public long Seen;
    }

    private struct Mover
    {
        public Matrix4x4 Transform;
        public int StoodFrames;
        public long Seen;
    }

    /// <summary>Which of the frame's casters a pass draws.</summary>
    private enum Pick
    {
        All,
        Held,     // in the map since an earlier frame
        New,      // the movers, and what joins what stands still this frame
    }

    private Entry[] _entries = new Entry[64];
    private int _count;
    private readonly Dictionary<object, HeldCaster> _still = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<object, Mover> _movers = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<PMesh, DrawBatch> _batches = new();
    private readonly List<DrawBatch> _batchOrder = new();
    private ShadowMap? _mapOf;
    private Matrix4x4 _viewOf;
    private int _heldSeen;
    private long _frame;
    // Where the movers are in the map this frame and were the last, a few rectangles apart (movers far apart, such
    // as a machine and a load it left, would otherwise make one rectangle over most of the map), and where this frame
    // empties the map and draws what stands still again.
    private Texels[] _moving = new Texels[Areas], _lastMoving = new Texels[Areas];
    private readonly Texels[] _redrawn = new Texels[Areas];
    private int _movingCount, _lastMovingCount, _redrawnCount;
    // What stood still and moved off, left or changed mesh this frame, as it stood.
    private (PMesh Mesh, Matrix4x4 Transform)[] _vacated = new (PMesh, Matrix4x4)[8];
    private int _vacatedCount;
    private const int Areas = 8, Nearby = 16;

    /// <summary>A rectangle of texels, <see cref="X0"/> and <see cref="Y0"/> in, <see cref="X1"/> and <see cref="Y1"/> out.</summary>
    private readonly record struct Texels(int X0, int Y0, int X1, int Y1)
    {
        public bool Empty => X0 >= X1 || Y0 >= Y1;

        public bool Near(Texels o, int by) => o.X0 <= X1 + by && X0 <= o.X1 + by && o.Y0 <= Y1 + by && Y0 <= o.Y1 + by;

        public bool Overlaps(Texels o) => o.X0 < X1 && X0 < o.X1 && o.Y0 < Y1 && Y0 < o.Y1;

        public Texels Union(Texels o) => new(Math.Min(X0, o.X0), Math.Min(Y0, o.Y0), Math.Max(X1, o.X1), Math.Max(Y1, o.Y1));
    }

    /// <summary>Draw calls of the last frame's shadow drawing.</summary>
    public int DrawCalls { get; private set; }

    /// <summary>Casters drawn as moving in the last frame.</summary>
    public int Moving { get; private set; }

    /// <summary>Whether the last frame drew the map anew (whole, not just where something moved).</summary>
    public bool DrewStill { get; private set; }

    /// <summary>Whether the last frame drew into the map at all.</summary>
    public bool Drew { get; private set; }

    /// <summary>Starts a frame's casters.</summary>
    public void Begin()
    {
        _frame++;
        _count = 0;
        _heldSeen = 0;
        _vacatedCount = 0;
    }

    /// <summary>
    /// A caster of this frame: <paramref name="mesh"/> at <paramref name="transposed"/>; <paramref name="owner"/>
    /// names it from frame to frame (null: drawn as moving).
    /// </summary>
    public void Add(object? owner, PMesh mesh, in Matrix4x4 transposed)
    {
        if (_count == _entries.Length) Array.Resize(ref _entries, _count * 2);
        ref var e = ref _entries[_count++];
        e.Owner = owner;
        e.Mesh = mesh;
        e.Transform = transposed;
        e.Held = false;
        e.Still = false;
        if (owner is null) return;
        ref var held = ref CollectionsMarshal.GetValueRefOrNullRef(_still, owner);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref held))
        {
            if (ReferenceEquals(held.Mesh, mesh) && held.Transform == transposed)
            {
                held.Seen = _frame;
                _heldSeen++;
                e.Held = e.Still = true;
                return;
            }
            // It moved: the map has it where it stood, which is emptied and drawn again without it.
            Vacate(held.Mesh, held.Transform);
            _still.Remove(owner);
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

    private void Vacate(PMesh mesh, in Matrix4x4 transposed)
    {
        if (_vacatedCount == _vacated.Length) Array.Resize(ref _vacated, _vacatedCount * 2);
        _vacated[_vacatedCount++] = (mesh, transposed);
    }

    /// <summary>Forgets what the map holds, so the next frame draws it whole.</summary>
    public void Forget() => _mapOf = null;

    /// <summary>
    /// Brings <paramref name="map"/> up to this frame's casters; with <paramref name="keep"/> off it is drawn
    /// whole. Returns whether what stands still was kept (the map not drawn again whole).
    /// </summary>
    public bool Draw(GpuResources gpu, RenderQueue queue, ShadowMap map, bool keep)
    {
        DrawCalls = 0;
        Moving = 0;
        (_moving, _lastMoving) = (_lastMoving, _moving);
        (_movingCount, _lastMovingCount) = (0, _movingCount);
        _redrawnCount = 0;
        var whole = !keep || !ReferenceEquals(map, _mapOf) || map.ViewProjection != _viewOf;
        if (whole)
        {
            map.Begin();
            try { DrawPass(gpu, queue, map, Pick.All, null); }
            finally { map.End(); }
            _still.Clear();
        }
        else
        {
            // What stood still and was not seen this frame has left the light's view (or was switched off).
            if (_heldSeen != _still.Count) VacateUnseen();
            for (var i = 0; i < _lastMovingCount; i++) Include(_redrawn, ref _redrawnCount, _lastMoving[i]);
            for (var i = 0; i < _vacatedCount; i++) Include(_redrawn, ref _redrawnCount, Footprint(map, _vacated[i].Mesh, _vacated[i].Transform));
        }
        var drawsNew = false;
        for (var i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            if (!e.Still || _redrawnCount > 0) e.Area = Footprint(map, e.Mesh, e.Transform);
            if (!e.Still)
            {
                Moving++;
                Include(_moving, ref _movingCount, e.Area);
                drawsNew = true;
            }
            else if (!e.Held) drawsNew = true;
        }
        if (!whole && (drawsNew || _redrawnCount > 0))
        {
            map.Begin(clear: false);
            try
            {
                for (var i = 0; i < _redrawnCount; i++)
                {
                    var area = _redrawn[i];
                    map.Clear(area.X0, area.Y0, area.X1 - area.X0, area.Y1 - area.Y0);
                    DrawPass(gpu, queue, map, Pick.Held, area);
                }
                map.Unclip();
                if (drawsNew) DrawPass(gpu, queue, map, Pick.New, null);
            }
            finally
            {
                map.Unclip();
                map.End();
            }
        }
        if (keep) Hold(whole);
        _mapOf = keep ? map : null;
        _viewOf = map.ViewProjection;
        DrewStill = whole;
        Drew = whole || drawsNew || _redrawnCount > 0;
        ForgetGoneMovers();
        return !whole;
    }

    /// <summary>What stands still this frame is held as in the map from now on (all of it after a map drawn <paramref name="whole"/>).</summary>
    private void Hold(bool whole)
    {
        for (var i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            if (!e.Still || (e.Held && !whole)) continue;
            _still[e.Owner!] = new HeldCaster { Mesh = e.Mesh, Transform = e.Transform, Seen = _frame };
            _movers.Remove(e.Owner!);
        }
    }

    private void VacateUnseen()
    {
        foreach (var (owner, held) in _still)
        {
            if (held.Seen == _frame) continue;
            Vacate(held.Mesh, held.Transform);
            _still.Remove(owner);
        }
    }

    /// <summary>
    /// Adds <paramref name="area"/> to a few rectangles: joined with one it lies near where the two together cover
    /// little more than each alone (a long boom's rectangle and a hook's below it stay apart), and when there are as
    /// many as can be, with the one that grows least.
    /// </summary>
    private static void Include(Texels[] areas, ref int count, Texels area)
    {
        if (area.Empty) return;
        for (var i = 0; i < count; i++)
            if (areas[i].Near(area, Nearby) && Size(areas[i].Union(area)) <= 2 * (Size(areas[i]) + Size(area))) { areas[i] = areas[i].Union(area); return; }
        if (count < areas.Length) { areas[count++] = area; return; }
        var best = 0;
        for (var i = 1; i < count; i++)
            if (Size(areas[i].Union(area)) - Size(areas[i]) < Size(areas[best].Union(area)) - Size(areas[best])) best = i;
        areas[best] = areas[best].Union(area);
    }

    private static long Size(Texels t) => (long)(t.X1 - t.X0) * (t.Y1 - t.Y0);

    private void ForgetGoneMovers()
    {
        if (_movers.Count == 0) return;
        foreach (var (owner, m) in _movers)
            if (m.Seen != _frame) _movers.Remove(owner);
    }

    /// <summary>The texels <paramref name="mesh"/> at <paramref name="transposed"/> can cover in the map (its bounding box's), with texels to spare each side.</summary>
    private static Texels Footprint(ShadowMap map, PMesh mesh, in Matrix4x4 transposed)
    {
        var toMap = Matrix4x4.Transpose(transposed) * map.ViewProjection;
        var (min, max) = mesh.Bounds;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (var corner = 0; corner < 8; corner++)
        {
            var p = new Vector3((corner & 1) == 0 ? min.X : max.X, (corner & 2) == 0 ? min.Y : max.Y, (corner & 4) == 0 ? min.Z : max.Z);
            var c = Vector4.Transform(new Vector4(p, 1f), toMap); // orthographic: w stays 1
            x0 = MathF.Min(x0, c.X);
            y0 = MathF.Min(y0, c.Y);
            x1 = MathF.Max(x1, c.X);
            y1 = MathF.Max(y1, c.Y);
        }
        float Texel(float v) => (v * 0.5f + 0.5f) * map.Size;
        return new Texels(Clamp(Texel(x0) - 2f, map.Size), Clamp(Texel(y0) - 2f, map.Size), Clamp(Texel(x1) + 3f, map.Size), Clamp(Texel(y1) + 3f, map.Size));
    }

    private static int Clamp(float v, int size) => (int)Math.Clamp(MathF.Floor(v), 0f, size);

    /// <summary>Draws the casters <paramref name="pick"/> takes (that may cover <paramref name="within"/>, where given), one instanced call per mesh.</summary>
    private unsafe void DrawPass(GpuResources gpu, RenderQueue queue, ShadowMap map, Pick pick, Texels? within)
    {
        foreach (var b in _batchOrder) b.Count = 0;
        for (var i = 0; i < _count; i++)
        {
            ref var e = ref _entries[i];
            var take = pick switch
            {
                Pick.All => true,
                Pick.Held => e.Held,
                _ => !e.Held,
            };
            if (!take || (within is { } area && !e.Area.Overlaps(area))) continue;
            BatchOf(e.Mesh).Add(e.Transform);
        }
        foreach (var b in _batchOrder)
        {
            if (b.Count == 0) continue;
            Raylib_cs.Mesh mesh;
            try { mesh = gpu.MeshOf(queue.CasterOf(b.Mesh)); }
            catch (InvalidOperationException) { continue; } // reported by the scene pass
            // Instanced even when alone, so an object's depth is the same to the last bit whichever pass draws it.
            fixed (Matrix4x4* p = b.Transforms) Raylib.DrawMeshInstanced(mesh, map.InstancedMaterial, p, b.Count);
            DrawCalls++;
        }
    }

    private DrawBatch BatchOf(PMesh mesh)
    {
        if (!_batches.TryGetValue(mesh, out var b))
        {
            b = new DrawBatch(mesh, null);
            _batches[mesh] = b;
            _batchOrder.Add(b);
        }
        return b;
    }
}
