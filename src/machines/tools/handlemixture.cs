using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Game.Machines;

// The level data names this component in lower case.
#pragma warning disable CS8981

/// <summary>
/// The concrete mixer's arm linkage: keeps the lower arm and the second segment within their tilt limits, holds
/// the end part at its starting tilt (swapping in the real end part once the lower arm passes 85 degrees), and
/// moves the pieces that the mixer buttons drive.
/// </summary>
public class handlemixture : Component
{
    public const float EndPartSwapAngle = 85f;

    public SceneObject? parent;
    public float LowArmPoint1, LowArmPoint2;
    public SceneObject? polySurface20;
    public float polySurface20Point1, polySurface20Point2;
    public SceneObject? polySurface8;
    public SceneObject? polySurfacedummy;
    public float rotationangle;
    public List<SceneObject> pillers = new();
    public float speed;
    public bool pointerD;
    public Vector3 rot, ro1, ro2;

    // The colliders dlaymesh gives the pieces that have none, made switched off with the machine and switched on
    // when it runs: made then, in play, each was a new component (and its place in the piece's list) two seconds in.
    private readonly List<MeshCollider> _prepared = new();

    protected override void OnFirstFrame()
    {
        if (polySurface8 is not null) rotationangle = polySurface8.Transform.LocalEulerAngles.X;
        foreach (var piece in pillers)
            if (piece is { IsDestroyed: false } && piece.GetComponent<MeshCollider>() is null)
                _prepared.Add(piece.AddComponent<MeshCollider>(c => c.Enabled = false));
        CallLater(nameof(dlaymesh), 2);
    }

    /// <summary>Gives every piece a convex collider of its own mesh.</summary>
    public void dlaymesh()
    {
        foreach (var piece in pillers)
        {
            if (piece is null || piece.IsDestroyed) continue;
            var collider = piece.GetComponent<MeshCollider>() ?? piece.AddComponent<MeshCollider>();
            collider.Convex = true;
            if (_prepared.Contains(collider)) collider.Enabled = true;
        }
    }

    protected override void OnFrame()
    {
        if (parent is not null)
        {
            // Limits compare signed angles: a part tilted a little below zero reads near 360.
            var low = Math.Clamp(Angles.Signed(parent.Transform.LocalEulerAngles.X), LowArmPoint1, LowArmPoint2);
            ro2 = new Vector3(low, 0, 0);
            parent.Transform.LocalEulerAngles = ro2;
            if (low > EndPartSwapAngle)
            {
                polySurfacedummy?.SetActive(false);
                polySurface8?.SetActive(true);
            }
        }
        if (polySurface20 is not null)
        {
            var second = Math.Clamp(Angles.Signed(polySurface20.Transform.LocalEulerAngles.X), polySurface20Point1, polySurface20Point2);
            rot = new Vector3(second, 0, 0);
            polySurface20.Transform.LocalEulerAngles = rot;
        }
        if (polySurface8 is not null)
        {
            ro1 = new Vector3(rotationangle, 0, 0);
            polySurface8.Transform.LocalEulerAngles = ro1;
        }
    }

    /// <summary>A mixer button pressed: the pieces move out along their z, by an amount of this frame's length.</summary>
    public void pointerdown()
    {
        pointerD = true;
        var z = speed * 260f * Clock.DeltaTime;
        foreach (var piece in pillers)
            if (piece is { IsDestroyed: false }) piece.Transform.LocalPosition = new Vector3(0, 0, z);
    }

    /// <summary>The button let go: the pieces turn a little about their own z.</summary>
    public void pointerUP()
    {
        pointerD = false;
        var turn = -speed * Clock.DeltaTime;
        foreach (var piece in pillers)
            if (piece is { IsDestroyed: false }) piece.Transform.Rotate(new Vector3(0, 0, turn));
    }
}
