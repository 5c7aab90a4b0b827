using BuildSite.Platform;
using BuildSite.Sandbox.Analytics;

namespace BuildSite.Sandbox.Tests.Services;

/// <summary>The in-game inspector lists the newest events of every service, toggled with its key.</summary>
public sealed class EventInspectorTests
{
    [Fact]
    public void The_key_shows_the_newest_events_and_hides_them_again()
    {
        using var rig = new ServiceRig(ServiceRig.NewRoot());
        var input = new SimulatedInput();
        rig.World.Input.AddSource(input);
        var inspector = rig.World.GetSystem<EventInspectorView>()!;
        rig.World.RequireService<IFirebaseAnalytics>().LogEvent("LevelStart_2");
        var ga = rig.World.RequireService<IGameAnalytics>();
        ga.Initialize();
        ga.NewDesignEvent("Main_Menu_Screen:Scene_Opened");

        input.Tap(EventInspectorView.ToggleKey);
        rig.Frames(2); // down, then up again
        Assert.True(inspector.IsVisible);
        Assert.Contains("Firebase Analytics  LevelStart_2", inspector.ListText);
        Assert.Contains("GameAnalytics  Main_Menu_Screen:Scene_Opened", inspector.ListText);

        input.Tap(EventInspectorView.ToggleKey);
        rig.Frames(2);
        Assert.False(inspector.IsVisible);
    }
}
