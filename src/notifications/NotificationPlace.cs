using BuildSite.Game.Menus;

namespace BuildSite.Game.Notifications;

/// <summary>The places of the game at which remote notifications are scheduled; the values are those stored in "point".</summary>
public enum NotificationPlace
{
    MainMenu = 0,
    GamePlay = 1,
    Selection = 2,
    Store = 3,
    DailyReward = 4,
    DailyRewardCliam = 5,
}
