using BuildSite.Platform;

namespace BuildSite.Core.Tests.Core;

public class LifecycleTests
{
    private const string TwoObjects = """
        { "objects": [
            { "name": "A", "components": [ { "type": "LifecycleProbe" } ] },
            { "name": "B", "components": [ { "type": "LifecycleProbe" } ],
              "children": [ { "name": "B1", "components": [ { "type": "LifecycleProbe" } ] } ] },
        ] }
        """;

    [Fact]
    public void A_scene_creates_all_then_activates_all_then_gives_first_frames_before_updates()
    {
        using var assets = new TestAssets();
        assets.Scene("Two", TwoObjects);
        var runner = assets.Runner();
        var journal = Journal.Start();

        runner.LoadScene("Two");
        runner.Frame(0.02f);

        Assert.Equal(new[]
        {
            "A:created", "B:created", "B1:created",
            "A:activated", "B:activated", "B1:activated",
            "A:first", "B:first", "B1:first",
            "A:physics", "B:physics", "B1:physics",
            "A:frame", "B:frame", "B1:frame",
            "A:late", "B:late", "B1:late",
        }, journal);
    }

    [Fact]
    public void Deactivating_and_destroying_end_the_updates_and_destroy_waits_for_the_end_of_the_frame()
    {
        using var assets = new TestAssets();
        assets.Scene("Two", TwoObjects);
        var runner = assets.Runner();
        runner.LoadScene("Two");
        runner.Frame(0.02f);
        var journal = Journal.Start();

        var b = runner.World.Find("B")!;
        b.SetActive(false);
        Assert.Equal(new[] { "B:deactivated", "B1:deactivated" }, journal);

        journal.Clear();
        var a = runner.World.Find("A")!;
        runner.World.Destroy(a);
        Assert.False(a.IsDestroyed);
        Assert.Empty(journal);
        runner.Frame(0.02f);
        Assert.True(a.IsDestroyed);
        // A still ran this frame; B is off and sees nothing but its children's destruction later.
        Assert.Equal(new[] { "A:physics", "A:frame", "A:late", "A:deactivated", "A:destroyed" }, journal);
    }

    [Fact]
    public void App_pause_focus_and_quit_reach_every_component_and_quit_saves_preferences()
    {
        using var assets = new TestAssets();
        assets.Scene("Two", TwoObjects);
        var prefs = new MemoryPreferences();
        var runner = assets.Runner(prefs);
        runner.LoadScene("Two");
        runner.Frame();
        var journal = Journal.Start();

        runner.World.SetPaused(true);
        runner.World.SetFocus(false);
        runner.World.Quit();

        Assert.Equal(new[] { "A:pause", "B:pause", "B1:pause", "A:blur", "B:blur", "B1:blur", "A:quit", "B:quit", "B1:quit" }, journal);
        Assert.Equal(2, prefs.SaveCount); // once on pause, once on quit
    }

    [Fact]
    public void In_the_background_frames_go_on_in_real_time_while_game_time_stands_still()
    {
        var world = new World(new MemoryPreferences());
        world.Frame(0.1f);
        world.SetPaused(true);
        for (var i = 0; i < 5; i++) world.Frame(0.1f);
        Assert.Equal(0.1, world.Clock.Time, 6);
        Assert.Equal(0.6, world.Clock.RealTime, 6);

        world.SetPaused(false);
        world.Frame(0.1f);
        Assert.Equal(0.2, world.Clock.Time, 6);
    }

    [Fact]
    public void An_object_added_inside_a_callback_is_created_at_once_and_updates_from_the_next_frame()
    {
        var world = new World(new MemoryPreferences());
        var journal = Journal.Start();
        var spawner = world.CreateObject("Spawner").AddComponent<SpawnerProbe>();
        for (var i = 0; i < 3; i++) world.Frame(0.02f);

        // Spawned on frame 1 during OnFrame: it is created at once but first updates on the next frame.
        Assert.Equal(new[] { "child:created", "child:activated", "child:first", "child:frame", "child:frame" },
            journal.Where(e => e.StartsWith("child:") && !e.EndsWith("physics") && !e.EndsWith("late")));
        Assert.Equal(3, spawner.Frames);
    }

    [Fact]
    public void Switching_off_and_destroying_others_inside_a_frame_call_is_safe_and_the_destroy_waits()
    {
        var world = new World(new MemoryPreferences());
        var switcher = world.CreateObject("Switcher").AddComponent<SwitcherProbe>();
        var b = world.CreateObject("B");
        b.AddComponent<LifecycleProbe>();
        var c = world.CreateObject("C");
        c.AddComponent<LifecycleProbe>();
        world.Frame(0.02f);
        var journal = Journal.Start();

        switcher.Targets = (b, c);
        world.Frame(0.02f);

        // B leaves the pass it is in at once; C is destroyed only at the end of the frame, so it still updates.
        Assert.Equal(new[] { "B:deactivated", "C:frame", "C:late", "C:deactivated", "C:destroyed" },
            journal.Where(e => !e.EndsWith(":physics")));
        Assert.True(c.IsDestroyed);
        journal.Clear();
        world.Frame(0.02f);
        Assert.Empty(journal);
        Assert.Equal(3, switcher.Frames);
    }

    public enum Switch { Object, Parent, Component }

    [Theory]
    [InlineData(Switch.Object)]
    [InlineData(Switch.Parent)]
    [InlineData(Switch.Component)]
    public void Switching_off_and_on_after_the_first_frame_does_not_give_a_second_first_frame(Switch how)
    {
        var world = new World(new MemoryPreferences());
        var parent = world.CreateObject("Parent");
        var probe = world.CreateObject("P", parent.Transform).AddComponent<LifecycleProbe>();
        world.Frame(0.02f);
        var journal = Journal.Start();

        void Set(bool on)
        {
            switch (how)
            {
                case Switch.Object: probe.Object.SetActive(on); break;
                case Switch.Parent: parent.SetActive(on); break;
                case Switch.Component: probe.Enabled = on; break;
            }
        }
        for (var round = 0; round < 2; round++)
        {
            Set(false);
            world.Frame(0.02f);
            Set(true);
            world.Frame(0.02f);
        }

        Assert.DoesNotContain("P:first", journal);
        Assert.Equal(new[] { "P:deactivated", "P:activated", "P:physics", "P:frame", "P:late", "P:deactivated", "P:activated", "P:physics", "P:frame", "P:late" }, journal);
    }

    /// <summary>Switches its partner's object along with its own, from inside its own hooks.</summary>
    public sealed class PartnerSwitch : Component
    {
        public SceneObject? Partner;

        protected internal override void OnActivated() => Partner?.SetActive(true);
        protected internal override void OnDeactivated() => Partner?.SetActive(false);
    }

    [Fact]
    public void Objects_switched_from_inside_another_switch_get_every_hook_round_after_round()
    {
        var world = new World(new MemoryPreferences());
        var a = world.CreateObject("A");
        var a1 = world.CreateObject("A1", a.Transform);
        a1.AddComponent<LifecycleProbe>();
        var b = world.CreateObject("B");
        b.AddComponent<LifecycleProbe>();
        world.CreateObject("B1", b.Transform).AddComponent<LifecycleProbe>();
        a.AddComponent<PartnerSwitch>().Partner = b;
        a.AddComponent<LifecycleProbe>();
        world.Frame(0.02f);
        var journal = Journal.Start();

        for (var round = 0; round < 3; round++)
        {
            a.SetActive(false);
            a.SetActive(true);
        }

        // A's switch comes before its probe, so B goes first each way.
        string[] one = ["B:deactivated", "B1:deactivated", "A:deactivated", "A1:deactivated", "B:activated", "B1:activated", "A:activated", "A1:activated"];
        Assert.Equal([.. one, .. one, .. one], journal);
        Assert.True(b.ActiveSelf && world.Find("B/B1")!.ActiveInHierarchy);
    }

    public sealed class SwitcherProbe : Component
    {
        public (SceneObject Off, SceneObject Gone)? Targets;
        public int Frames;

        protected internal override void OnFrame()
        {
            Frames++;
            if (Targets is not { } t) return;
            Targets = null;
            t.Off.SetActive(false);
            World.Destroy(t.Gone);
        }
    }

    public sealed class SpawnerProbe : Component
    {
        public int Frames;

        protected internal override void OnFrame()
        {
            Frames++;
            if (Frames == 1) CreateObject("child").AddComponent<LifecycleProbe>();
        }
    }
}
