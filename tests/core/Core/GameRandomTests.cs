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
}
