using System.Numerics;
using BuildSite.Game.Autoplay;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Machines;

/// <summary>What looks solid on a site stops the machines, through the keys and pad only.</summary>
public sealed class SolidSiteTests
{
    /// <summary>Drives full throttle at a point, steering for it all the way.</summary>
    private sealed class Ram(int level, Vector3 at) : LevelDriver
    {
        public override int LevelIndex => level;
        public float LowestX = float.MaxValue, HighestX = float.MinValue, LowestY = float.MaxValue, Farthest;

        protected override void Play()
        {
            Doing = $"driving hard at {at}";
            var v = Vehicle!;
            var angle = SignedAngle(v.Transform.Forward, at - v.Transform.Position);
            Pedals(1f, Math.Clamp(angle / 20f, -1f, 1f));
            LowestX = MathF.Min(LowestX, v.Transform.Position.X);
            HighestX = MathF.Max(HighestX, v.Transform.Position.X);
            LowestY = MathF.Min(LowestY, v.Transform.Position.Y);
            Farthest = MathF.Max(Farthest, Flat(v.Transform.Position, Vector3.Zero));
        }
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1)]
    public void The_drill_truck_does_not_drive_through_the_road_barriers(int side)
    {
        var ram = new Ram(0, new Vector3(side * 12f, 0, 14f));
        using var run = new GameplayRun(0, ram);
        run.Play(8);
        // The barriers' inner faces are 4.35 m from the centre line; the truck is 2.2 m wide.
        if (side < 0) Assert.True(ram.LowestX > -4.35f, $"the truck got to x = {ram.LowestX:0.00}");
        else Assert.True(ram.HighestX < 4.35f, $"the truck got to x = {ram.HighestX:0.00}");
    }

    [Fact]
    public void The_fields_round_a_site_are_ground_to_drive_on()
    {
        // The roller's site is 110 m across; it rolls on well past the edge at x = -55.
        var ram = new Ram(7, new Vector3(-150f, 0, 0f));
        using var run = new GameplayRun(7, ram);
        run.Play(30);
        Assert.True(ram.Farthest > 65f, $"the roller only got {ram.Farthest:0.0} m out");
        Assert.True(ram.LowestY > 0.3f, $"the roller sank to y = {ram.LowestY:0.00}");
    }
}
