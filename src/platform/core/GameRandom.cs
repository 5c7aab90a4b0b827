using System.Numerics;

namespace BuildSite.Platform;

/// <summary>The game's random numbers, from one seed so that runs repeat (<c>--seed N</c>).</summary>
public sealed class GameRandom
{
    private Random _random;

    public GameRandom(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    public int Seed { get; private set; }

    public void Reseed(int seed)
    {
        Seed = seed;
        _random = new Random(seed);
    }

    /// <summary>An integer in [min, max); max itself is never returned (min when max ≤ min).</summary>
    public int Range(int min, int max) => max <= min ? min : _random.Next(min, max);

    /// <summary>A float in [min, max].</summary>
    public float Range(float min, float max) => min + (float)_random.NextDouble() * (max - min);

    public double Range(double min, double max) => min + _random.NextDouble() * (max - min);

    /// <summary>A float in [0, 1).</summary>
    public float Value => (float)_random.NextDouble();

    public bool Chance(double probability) => _random.NextDouble() < probability;

    /// <summary>A point inside the sphere of radius 1 around the origin, every spot of it as likely.</summary>
    public Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var p = new Vector3(Range(-1f, 1f), Range(-1f, 1f), Range(-1f, 1f));
            if (p.LengthSquared() <= 1f) return p;
        }
    }

    /// <summary>A new generator seeded from this one, for a subsystem that wants its own repeatable stream.</summary>
    public GameRandom Fork() => new(_random.Next());
}
