namespace BuildSite.Platform;

public enum ParticleKind
{
    /// <summary>Slow brown-grey puffs that rise, spread and shrink (drilling, breaking stone, wheels).</summary>
    Dust = 0,
    /// <summary>Bright flakes shot up that tumble down (a completed level).</summary>
    Confetti = 1,
}
