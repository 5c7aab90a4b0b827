using System.Runtime.CompilerServices;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;
using JWorld = Jitter2.World;

namespace BuildSite.Engine.Physics;

/// <summary>
/// Primitive shapes taken off their bodies, kept to be used again: a collider switched on in play (a marker, a
/// zone, a load on a hook) gets a kept shape resized to its fields instead of a new one, so switching colliders
/// on and off makes no garbage. A shape handed out is exactly the shape the library would have made: the same
/// fields, set by the same setters, and a fresh id taken from the library's counter in the order its constructors
/// take them (the inner shape of a placed one first). The ids order the solver's contacts in the repeatable solve
/// mode, so a kept shape must not keep the old one.
/// </summary>
internal sealed class ShapePool
{
    /// <summary>The most shapes kept of each kind; more than that are left to the collector.</summary>
    public const int Limit = 32;

    /// <summary>Shapes of each kind made ahead when a scene loads, for colliders switched on before any is given back.</summary>
    public const int Ahead = 4;

    private enum Kind { Box, Sphere, Capsule, Cylinder }

    private const int Kinds = 4;

    // Bare shapes and shapes placed in their body's frame (a placed shape always wraps the same inner one).
    private readonly Stack<RigidBodyShape>[] _bare = new Stack<RigidBodyShape>[Kinds];
    private readonly Stack<TransformedShape>[] _placed = new Stack<TransformedShape>[Kinds];

    public ShapePool()
    {
        for (var k = 0; k < Kinds; k++)
        {
            _bare[k] = new Stack<RigidBodyShape>(Limit);
            _placed[k] = new Stack<TransformedShape>(Limit);
        }
    }

    /// <summary>Makes <see cref="Ahead"/> shapes of each kind, bare and placed, unless some are kept already.</summary>
    public void MakeAhead()
    {
        for (var k = 0; k < Kinds; k++)
        {
            while (_bare[k].Count < Ahead) _bare[k].Push(New((Kind)k));
            while (_placed[k].Count < Ahead) _placed[k].Push(new TransformedShape(New((Kind)k), JVector.Zero, JMatrix.Identity));
        }
    }

    private static RigidBodyShape New(Kind kind) => kind switch
    {
        Kind.Box => new BoxShape(1f),
        Kind.Sphere => new SphereShape(1f),
        Kind.Capsule => new CapsuleShape(0.5f, 1f),
        _ => new CylinderShape(1f, 0.5f),
    };

    /// <summary>Keeps a shape that has left its body, when it is a primitive one and there is room.</summary>
    public void Give(RigidBodyShape shape)
    {
        if (shape.RigidBody is not null) return;
        if (shape is TransformedShape placed)
        {
            if (KindOf(placed.OriginalShape) is { } inner && _placed[(int)inner].Count < Limit) _placed[(int)inner].Push(placed);
            return;
        }
        if (KindOf(shape) is { } kind && _bare[(int)kind].Count < Limit) _bare[(int)kind].Push(shape);
    }

    private static Kind? KindOf(RigidBodyShape shape) => shape switch
    {
        BoxShape => Kind.Box,
        SphereShape => Kind.Sphere,
        CapsuleShape => Kind.Capsule,
        CylinderShape => Kind.Cylinder,
        _ => null,
    };

    public RigidBodyShape Box(JVector size) => Bare(Kind.Box) is BoxShape b ? Fresh(Resize(b, size)) : new BoxShape(size.X, size.Y, size.Z);
    public RigidBodyShape Sphere(float radius) => Bare(Kind.Sphere) is SphereShape s ? Fresh(Resize(s, radius)) : new SphereShape(radius);
    public RigidBodyShape Capsule(float radius, float length) => Bare(Kind.Capsule) is CapsuleShape c ? Fresh(Resize(c, radius, length)) : new CapsuleShape(radius, length);
    public RigidBodyShape Cylinder(float height, float radius) => Bare(Kind.Cylinder) is CylinderShape y ? Fresh(Resize(y, height, radius)) : new CylinderShape(height, radius);

    public TransformedShape PlacedBox(JVector size, JVector offset, JMatrix turn)
    {
        if (Placed(Kind.Box) is not { OriginalShape: BoxShape b } p) return new TransformedShape(new BoxShape(size.X, size.Y, size.Z), offset, turn);
        Fresh(Resize(b, size));
        return Place(p, offset, turn);
    }

    public TransformedShape PlacedSphere(float radius, JVector offset, JMatrix turn)
    {
        if (Placed(Kind.Sphere) is not { OriginalShape: SphereShape s } p) return new TransformedShape(new SphereShape(radius), offset, turn);
        Fresh(Resize(s, radius));
        return Place(p, offset, turn);
    }

    public TransformedShape PlacedCapsule(float radius, float length, JVector offset, JMatrix turn)
    {
        if (Placed(Kind.Capsule) is not { OriginalShape: CapsuleShape c } p) return new TransformedShape(new CapsuleShape(radius, length), offset, turn);
        Fresh(Resize(c, radius, length));
        return Place(p, offset, turn);
    }

    public TransformedShape PlacedCylinder(float height, float radius, JVector offset, JMatrix turn)
    {
        if (Placed(Kind.Cylinder) is not { OriginalShape: CylinderShape y } p) return new TransformedShape(new CylinderShape(height, radius), offset, turn);
        Fresh(Resize(y, height, radius));
        return Place(p, offset, turn);
    }

    private RigidBodyShape? Bare(Kind kind) => _bare[(int)kind].TryPop(out var s) ? s : null;
    private TransformedShape? Placed(Kind kind) => _placed[(int)kind].TryPop(out var s) ? s : null;

    private static BoxShape Resize(BoxShape b, JVector size) { b.Size = size; return b; }
    private static SphereShape Resize(SphereShape s, float radius) { s.Radius = radius; return s; }
    private static CapsuleShape Resize(CapsuleShape c, float radius, float length) { c.Radius = radius; c.Length = length; return c; }
    private static CylinderShape Resize(CylinderShape y, float height, float radius) { y.Height = height; y.Radius = radius; return y; }

    /// <summary>Places a kept placed shape whose inner shape is set and numbered already (the inner one's id comes first).</summary>
    private static TransformedShape Place(TransformedShape placed, JVector offset, JMatrix turn)
    {
        placed.Translation = offset;
        placed.Transformation = turn;
        return Fresh(placed);
    }

    /// <summary>Gives a kept shape the next id of the library's counter, as a new shape would take.</summary>
    private static T Fresh<T>(T shape) where T : Shape
    {
        Unsafe.AsRef(in shape.ShapeId) = JWorld.RequestId();
        return shape;
    }
}
