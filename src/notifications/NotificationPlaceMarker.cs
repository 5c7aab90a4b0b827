using BuildSite.Game.Menus;
using BuildSite.Platform;

namespace BuildSite.Game.Notifications;

/// <summary>Put in a screen: when the screen starts, the notifications of its place are scheduled.</summary>
public sealed class NotificationPlaceMarker : Component
{
    public NotificationPlace place = NotificationPlace.MainMenu;

    protected override void OnFirstFrame()
    {
        var manager = FindObjectOfType<Remote_NotificationManager>();
        if (manager is null) return;
        manager.SendNotificationAtPlace(place);
    }
}
