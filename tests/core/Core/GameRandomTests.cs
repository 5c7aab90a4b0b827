using BuildSite.Platform;

namespace BuildSite.Core.Tests.Core;

public class GameRandomTests
{
    private static int[] Draws(GameRandom random) =>
        Enumerable.Range(0, 20).Select(_ => random.Range(0, 1000)).ToArray();

    [Fact]
    public void One_seed_gives_the_same_numbers_every_run_and_another_seed_others()
    {
        Assert.Equal(Draws(new World(seed: 42).Random), Draws(new World(seed: 42).Random));
        Assert.NotEqual(Draws(new World(seed: 42).Random), Draws(new World(seed: 43).Random));
        Assert.Equal(42, new World(seed: 42).Random.Seed);

        var reseeded = new GameRandom(1);
        Draws(reseeded);
        reseeded.Reseed(42);
        Assert.Equal(Draws(new GameRandom(42)), Draws(reseeded));
    }

    [Theory]
    [InlineData(0, 3)]
    [InlineData(-5, -4)]
    [InlineData(7, 7)]   // an empty range gives its start
    [InlineData(9, 2)]
    public void Whole_number_ranges_never_reach_their_end(int min, int max)
    {
        var random = new GameRandom(5);
        for (var i = 0; i < 200; i++)
        {
            var n = random.Range(min, max);
            if (max <= min) Assert.Equal(min, n);
            else Assert.InRange(n, min, max - 1);
        }
    }

    [Fact]
    public void Points_inside_the_unit_sphere_stay_inside_fill_it_evenly_and_repeat_by_seed()
    {
        var random = new GameRandom(3);
        var points = Enumerable.Range(0, 4000).Select(_ => random.InsideUnitSphere()).ToArray();

        Assert.All(points, p => Assert.True(p.Length() <= 1f));
        // Even filling puts 1/8 of the points inside radius 0.5 and spreads them over every octant.
        Assert.InRange(points.Count(p => p.Length() <= 0.5f) / 4000.0, 0.10, 0.15);
        Assert.Equal(8, points.Select(p => (p.X > 0, p.Y > 0, p.Z > 0)).Distinct().Count());
        Assert.Equal(new GameRandom(3).InsideUnitSphere(), points[0]);
    }
}
