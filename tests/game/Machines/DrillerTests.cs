using System.Numerics;
using BuildSite.Game.Level;
using BuildSite.Game.Machines;
using BuildSite.Platform;
using static BuildSite.Game.Tests.Machines.MachineWorld;

namespace BuildSite.Game.Tests.Machines;

public sealed class DrillerTests
{
    /// <summary>A truck with a driller on the ground, and the three ice stones in a row ahead of it, each with its effect child.</summary>
    private sealed class Site : IDisposable
    {
        public readonly MachineWorld W = new();
        public readonly SceneObject Truck;
        public readonly Driller Driller;
        public readonly SpinningPart Drill;
        public readonly SceneObject[] Stones = new SceneObject[3];

        /// <param name="beforeStart">runs in the site's world before the driller's first frame</param>
        public Site(bool kinematicTruck = false, Action? beforeStart = null)
        {
            W.Ground();
            for (var i = 0; i < 3; i++)
            {
                Stones[i] = W.Body($"DrillerStone{i + 1}", new Vector3(i * 4f, 0.75f, 6f), size: new Vector3(1.5f, 1.5f, 1.5f));
                W.Make("Effect", parent: Stones[i]).SetActive(i == 1);
                W.Make(Driller.DrilledLook, parent: Stones[i]).SetActive(false);
            }
            SpinningPart drill = null!;
            Driller driller = null!;
            Truck = W.Body("Truck", new Vector3(0, 0.6f, 0), kinematic: kinematicTruck, tag: "Player", size: new Vector3(1.6f, 1f, 3f), build: o =>
            {
                driller = Add<Driller>(o);
                var bit = W.Make("Bit", new Vector3(0, 0, 1.8f), parent: o, build: b => drill = Add<SpinningPart>(b, s => s.Enabled = false));
                driller.drillerCylinder = drill;
            });
            Driller = driller;
            Drill = drill;
            beforeStart?.Invoke();
            W.Frames(1);
        }

        /// <summary>Pushes the truck against stone <paramref name="index"/> for a while.</summary>
        public void PushInto(int index, double seconds)
        {
            var rb = Truck.GetComponent<Rigidbody>()!;
            var target = Stones[index].Transform.Position;
            var end = W.Clock.Time + seconds;
            while (W.Clock.Time < end)
            {
                var to = target - Truck.Transform.Position;
                to.Y = 0;
                rb.Velocity = Vector3.Normalize(to) * 3f + new Vector3(0, rb.Velocity.Y, 0);
                W.Frames(1);
            }
            rb.Velocity = Vector3.Zero;
        }

        public void Dispose() => W.Dispose();
    }

    [Fact]
    public void A_stone_touched_with_the_drill_spinning_counts_once_however_long_the_contact()
    {
        using var s = new Site();
        s.Truck.Transform.Position = new Vector3(4, 0.6f, 1.5f);
        s.Driller.DrillOn();
        s.PushInto(1, 2);

        Assert.True(Driller.second);
        Assert.False(Driller.first || Driller.third);
        Assert.Equal(1, Driller.count);
        Assert.True(s.Stones[1].Transform.GetChild(0).Object.ActiveSelf);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_counted_stone_shows_its_drilled_look_and_is_reported_to_the_level_once(bool spinning)
    {
        using var s = new Site();
        var reported = Count(s.Driller.StoneCounted);
        s.Truck.Transform.Position = new Vector3(4, 0.6f, 1.5f);
        if (spinning) s.Driller.DrillOn();
        s.PushInto(1, 2);

        Assert.Equal(spinning ? 1 : 0, reported());
        Assert.Equal(spinning, s.Stones[1].FindChild(Driller.DrilledLook)!.ActiveSelf);
        Assert.False(s.Stones[0].FindChild(Driller.DrilledLook)!.ActiveSelf);
    }

    [Fact]
    public void A_stone_touched_with_the_drill_stopped_counts_nothing_and_hides_its_effect()
    {
        using var s = new Site();
        s.Truck.Transform.Position = new Vector3(4, 0.6f, 1.5f);
        s.PushInto(1, 2);

        Assert.Equal(0, Driller.count);
        Assert.False(s.Stones[1].Transform.GetChild(0).Object.ActiveSelf);
        Assert.True(s.Stones[1].GetComponent<Rigidbody>()!.isKinematic);
    }

    [Fact]
    public void Each_drilled_stone_goes_back_to_physics_five_seconds_later_and_the_third_reports_the_task()
    {
        using var s = new Site();
        s.Driller.DrillOn();
        for (var i = 0; i < 3; i++)
        {
            s.Truck.Transform.Position = new Vector3(i * 4f, 0.6f, 1.5f);
            s.W.Frames(1);
            s.PushInto(i, 1.2);
        }
        s.Driller.DrillOff();
        s.Truck.Transform.Position = new Vector3(-8, 0.6f, -8);
        Assert.Equal(3, Driller.count);
        Assert.True(s.Stones[2].GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(Driller.drillerTrigger);

        s.W.Run(7);

        Assert.All(s.Stones, stone => Assert.False(stone.GetComponent<Rigidbody>()!.isKinematic));
        Assert.All(s.Stones, stone => Assert.False(stone.Transform.GetChild(0).Object.ActiveSelf));
        Assert.True(Driller.drillerTrigger);
        Assert.Single(s.W.LogSink.Lines, l => l.Message == "driller task complete....");
    }

    [Fact]
    public void Every_drilled_contact_step_releases_its_stone_five_seconds_on_and_reports_the_tally_a_second_and_a_half_after_that()
    {
        using var s = new Site();
        var stone = s.Stones[0];
        var effect = stone.Transform.GetChild(0).Object;
        var rb = s.Truck.GetComponent<Rigidbody>()!;
        s.Truck.Transform.Position = new Vector3(0, 0.6f, 1.5f);
        s.Driller.DrillOn();
        // Pushed into the stone for a second: the first drilled contact step shows the effect.
        double? firstContact = null;
        var end = s.W.Clock.Time + 1.0;
        while (s.W.Clock.Time < end)
        {
            rb.Velocity = new Vector3(0, rb.Velocity.Y, 3f);
            s.W.Frames(1);
            if (firstContact is null && effect.ActiveSelf) firstContact = s.W.Clock.Time;
        }
        rb.Velocity = Vector3.Zero;
        s.Driller.DrillOff();
        Assert.NotNull(firstContact);
        int Reports() => s.W.LogSink.Lines.Count(l => l.Message == "1");

        // The first step's release comes in the first frame five seconds on, not a frame before.
        while (s.W.Clock.Time + Step < firstContact.Value + 5 - 1e-6) s.W.Frames(1);
        Assert.True(stone.GetComponent<Rigidbody>()!.isKinematic);
        s.W.Frames(1);
        Assert.False(stone.GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(effect.ActiveSelf);

        // Its report (the tally, 1) a second and a half after that; one report for each drilled step follows.
        while (s.W.Clock.Time + Step < firstContact.Value + 6.5 - 1e-6) s.W.Frames(1);
        Assert.Equal(0, Reports());
        s.W.Frames(1);
        Assert.Equal(1, Reports());
        s.W.Run(2);
        Assert.True(Reports() > 10, $"{Reports()} reports for a second of drilling");
        Assert.False(Driller.drillerTrigger);
    }

    [Fact]
    public void A_new_driller_starts_the_tally_afresh()
    {
        using var s = new Site(beforeStart: () =>
        {
            Driller.count = 2;
            Driller.first = Driller.second = true;
            Driller.drillerTrigger = true;
        });
        Assert.Equal(0, Driller.count);
        Assert.False(Driller.first || Driller.second || Driller.drillerTrigger);
    }

    [Fact]
    public void Driving_into_a_parking_bay_stops_the_truck_and_hides_the_bays_third_part()
    {
        using var s = new Site(kinematicTruck: false);
        var bay = s.W.Make("Bay", new Vector3(-10, 0, 0));
        for (var i = 0; i < 3; i++) s.W.Make($"Part{i}", parent: bay);
        s.W.Make("Parking", new Vector3(0, 1, 0), parent: bay, build: o => Add<BoxCollider>(o, c => { c.isTrigger = true; c.size = new Vector3(2, 2, 2); }));
        s.W.Frames(1);

        s.Truck.Transform.Position = new Vector3(-10, 0.6f, 0);
        s.W.Frames(3);

        Assert.True(s.Truck.GetComponent<Rigidbody>()!.isKinematic);
        Assert.False(bay.Transform.GetChild(2).Object.ActiveSelf);
        Assert.True(bay.Transform.GetChild(1).Object.ActiveSelf);
    }

    /// <summary>
    /// A part on a body of its own reaching into a bay ahead of the machine (a crane's hook hanging ahead of the
    /// carrier) is not the machine: only the machine's own body parks it. (The drill bit, on the truck's own body,
    /// counts as the truck's nose: the final bay is set for it.)
    /// </summary>
    [Theory]
    [InlineData("Parking")]
    [InlineData("FinalParking")]
    public void A_part_on_a_body_of_its_own_reaching_into_the_bay_ahead_of_the_machine_does_not_park_it(string bayName)
    {
        using var s = new Site(kinematicTruck: false);
        var ahead = s.W.Make("Hook", new Vector3(0, 0, 4f), parent: s.Truck, build: o =>
        {
            Add<SphereCollider>(o, c => { c.radius = 0.4f; c.isTrigger = true; });
            Add<Rigidbody>(o, rb => rb.isKinematic = true);
        });
        var sign = s.W.Make("Sign");
        sign.SetActive(false);
        s.Driller.levelComplete = sign;
        var bay = s.W.Make("Bay", new Vector3(-10, 0, 0));
        for (var i = 0; i < 3; i++) s.W.Make($"Part{i}", parent: bay);
        s.W.Make(bayName, new Vector3(0, 1, 0), parent: bay, build: o => Add<BoxCollider>(o, c => { c.isTrigger = true; c.size = new Vector3(2, 2, 2); }));
        s.W.Frames(1);
        var truck = s.Truck.GetComponent<Rigidbody>()!;

        s.Truck.Transform.Position = new Vector3(-10, 0.6f, -4f); // the hook in the bay, the truck 1 m short of it
        s.W.Frames(3);
        Assert.True(s.W.Physics.AreTouching(ahead.GetComponent<Collider>()!, bay.Transform.GetChild(3).Object.GetComponent<Collider>()!), "the hook is not in the bay");
        Assert.False(truck.isKinematic, "the hook in the bay parked the truck");
        Assert.True(bay.Transform.GetChild(2).Object.ActiveSelf);
        Assert.False(sign.ActiveSelf);

        s.Truck.Transform.Position = new Vector3(-10, 0.6f, -1.5f);
        s.W.Frames(3);
        Assert.True(truck.isKinematic, "the truck in the bay did not park");
        Assert.Equal(bayName == "FinalParking", sign.ActiveSelf);
    }

    [Theory]
    // stored CallRU, RateUs, LevelId, UnlockedLevels -> CallRU, dialog shown, UnlockedLevels
    [InlineData(2, 0, 1, 1, 0, true, 2)]
    [InlineData(2, 1, 1, 1, 3, false, 2)]
    [InlineData(3, 1, 4, 4, 4, false, 5)]
    [InlineData(0, 0, 4, 6, 1, false, 6)]
    public void The_final_bay_counts_towards_the_rate_us_dialog_and_unlocks_the_next_level(
        int callRu, int rateUs, int levelId, int unlocked, int callRuAfter, bool dialog, int unlockedAfter)
    {
        using var s = new Site(kinematicTruck: true);
        var prefs = s.W.World.Prefs;
        prefs.SetInt("CallRU", callRu);
        prefs.SetInt("RateUs", rateUs);
        prefs.SetInt("LevelId", levelId);
        prefs.SetInt("UnlockedLevels", unlocked);
        var panel = s.W.Make("LevelComplete");
        var rate = s.W.Make("RateUs");
        panel.SetActive(false);
        rate.SetActive(false);
        s.Driller.levelComplete = panel;
        s.Driller.rateUsDLG = rate;
        var bay = s.W.Make("Bay", new Vector3(-10, 0, 0));
        s.W.Make("FinalParking", new Vector3(0, 1, 0), parent: bay, build: o => Add<BoxCollider>(o, c => { c.isTrigger = true; c.size = new Vector3(2, 2, 2); }));
        s.W.Frames(1);

        s.Truck.Transform.Position = new Vector3(-10, 0.6f, 0);
        s.W.Frames(2);

        Assert.True(panel.ActiveSelf);
        Assert.Equal(callRuAfter, prefs.GetInt("CallRU"));
        Assert.Equal(dialog, rate.ActiveSelf);
        Assert.Equal(unlockedAfter, prefs.GetInt("UnlockedLevels"));
        // The unlock is saved as it is earned, not left for the quit.
        Assert.Equal(unlockedAfter > unlocked ? 1 : 0, ((MemoryPreferences)prefs).SaveCount);
        Assert.Equal(0f, s.W.Clock.TimeScale); // no in-level UI to finish the level: the bay stops the game
    }

    [Fact]
    public void With_an_in_level_UI_the_final_bay_leaves_the_clock_to_its_completion()
    {
        using var s = new Site(kinematicTruck: true);
        s.W.Make("UI", build: o => Add<UINController>(o));
        var bay = s.W.Make("Bay", new Vector3(-10, 0, 0));
        s.W.Make("FinalParking", new Vector3(0, 1, 0), parent: bay, build: o => Add<BoxCollider>(o, c => { c.isTrigger = true; c.size = new Vector3(2, 2, 2); }));
        s.W.Frames(1);

        s.Truck.Transform.Position = new Vector3(-10, 0.6f, 0);
        s.W.Frames(2);

        Assert.Equal(1f, s.W.Clock.TimeScale);
        Assert.True(s.Truck.GetComponent<Rigidbody>()!.isKinematic);
    }
}
