using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Game.Machines;

// The level data names this component in lower case.
#pragma warning disable CS8981

/// <summary>A tool that spins between <see cref="RotationStart"/> and <see cref="Stoprotate"/>: the stone breaker's drill.</summary>
public class mixtercontroler : Component
{
    /// <summary>Degrees per second.</summary>
    public float speed;
    public Transform? rotater;
    public bool ison;

    public void RotationStart() => ison = true;

    public void Stoprotate()
    {
        ison = false;
        Log.Info("RotationStop");
    }

    protected override void OnFrame()
    {
        if (!ison) return;
        rotater?.Rotate(new Vector3(0, speed * Clock.DeltaTime, 0));
        if (Log.IsEnabled(LogLevel.Debug)) Log.Debug("RotationStart");
    }
}
