using BuildSite.Platform;

namespace BuildSite.Game.Menus;

/// <summary>Opens the game's outside links in the browser through the device service: web addresses only.</summary>
public static class OutsideLinks
{
    public static bool IsWebAddress(string? url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttps || uri.Scheme == Uri.UriSchemeHttp)
        && !string.IsNullOrEmpty(uri.Host);

    public static void Open(World world, string? url)
    {
        if (!IsWebAddress(url))
        {
            Log.Warning($"not opening \"{url}\": only http and https addresses are opened");
            return;
        }
        if (world.GetService<IDevice>() is not { } device)
        {
            Log.Warning($"no device service to open {url}");
            return;
        }
        device.OpenURL(url!);
    }
}
