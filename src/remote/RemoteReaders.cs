using BuildSite.Game.Notifications;
using BuildSite.Platform;

namespace BuildSite.Game.Remote;

/// <summary>
/// The readers of the remote values, in the order both remote-config clients hand them their defaults and
/// their updates: the ads settings, the attribution switch, then those of the layers above (the cross-promotion
/// document and the notifications document, see <see cref="RemoteValueReaders"/>). A reader that is not there is
/// skipped; a reader that fails is logged and the others still run, so one bad value never stops the rest or the
/// game. The marker runs between two readers, with the number of those done.
/// </summary>
internal static class RemoteReaders
{
    public static void CollectDefaults(World world, IDictionary<string, object> defaults, Action<int>? marker = null)
    {
        var settings = JSON_RemoteSettings.Live;
        if (settings is null) Log.Error("RemoteConfig: no JSON_RemoteSettings is running; the ads settings keep their initial values");
        Guard("JSON_RemoteSettings", () => settings?.setDefaultValues(defaults));
        marker?.Invoke(1);
        Guard("AppFlyerHandler", () => AppFlyerHandler._instance?.setDefaultValues(defaults));
        var done = 2;
        foreach (var reader in RemoteValueReaders.Of(world))
        {
            marker?.Invoke(done++);
            Guard(reader.Name, () => reader.TakeDefaults(world, defaults));
        }
    }

    public static void Update(World world, Action<int>? marker = null)
    {
        Guard("JSON_RemoteSettings", () => JSON_RemoteSettings.Live?.UpdateValuesAfterFirebsae());
        marker?.Invoke(1);
        Guard("AppFlyerHandler", () => AppFlyerHandler._instance?.UpdateValuesAfterFirebsae());
        var done = 2;
        foreach (var reader in RemoteValueReaders.Of(world))
        {
            marker?.Invoke(done++);
            Guard(reader.Name, () => reader.TakeUpdate(world));
        }
    }

    private static void Guard(string reader, Action call)
    {
        try { call(); }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            Log.Error($"RemoteConfig: {reader} failed to take the remote values, it keeps the ones it had: {e.GetType().Name}: {e.Message}");
        }
    }
}
