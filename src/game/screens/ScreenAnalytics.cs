using BuildSite.Platform;

namespace BuildSite.Game.Screens;

/// <summary>The screens' game-analytics events, sent through the world's analytics service when there is one.</summary>
public static class ScreenAnalytics
{
    public static void DesignEvent(this Component screen, string eventName) =>
        screen.World.GetService<IGameAnalytics>()?.NewDesignEvent(eventName);

    public static void ProgressionEvent(this Component screen, ProgressionStatus status, string progression01, string progression02) =>
        screen.World.GetService<IGameAnalytics>()?.NewProgressionEvent(status, progression01, progression02);
}
