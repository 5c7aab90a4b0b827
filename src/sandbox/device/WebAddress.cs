namespace BuildSite.Sandbox.Device;

/// <summary>
/// The addresses the device may hand to the browser or download from: absolute http or https addresses with a
/// host. Everything else (file:, javascript:, data:, other apps' schemes, relative paths, control characters)
/// is refused with the reason.
/// </summary>
public static class WebAddress
{
    public const int MaxLength = 2048;

    public static bool TryParse(string? text, out Uri address, out string problem)
    {
        address = null!;
        if (string.IsNullOrWhiteSpace(text)) { problem = "the address is empty"; return false; }
        if (text.Length > MaxLength) { problem = $"the address is longer than {MaxLength} characters"; return false; }
        if (text.Any(c => char.IsControl(c) || char.IsWhiteSpace(c))) { problem = "the address holds spaces or control characters"; return false; }
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri)) { problem = "the address is not an absolute address"; return false; }
        if (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
        {
            problem = $"only http and https addresses are opened, not {uri.Scheme}:";
            return false;
        }
        if (string.IsNullOrEmpty(uri.Host)) { problem = "the address has no host"; return false; }
        address = uri;
        problem = "";
        return true;
    }

    /// <summary>
    /// True when the address's host is one of <paramref name="hosts"/>, compared without case; an entry
    /// "*.example.com" also lets every host under example.com through (but not example.com itself).
    /// </summary>
    public static bool HostIsListed(Uri address, IEnumerable<string> hosts)
    {
        var host = address.IdnHost.TrimEnd('.');
        foreach (var entry in hosts)
        {
            if (string.IsNullOrWhiteSpace(entry)) continue;
            var e = entry.Trim().TrimEnd('.');
            if (e.StartsWith("*.", StringComparison.Ordinal))
            {
                if (host.Length > e.Length - 1 && host.EndsWith(e[1..], StringComparison.OrdinalIgnoreCase)) return true;
            }
            else if (string.Equals(host, e, StringComparison.OrdinalIgnoreCase)) return true;
        }
        return false;
    }

    /// <summary>
    /// The address as the log shows it: without the user name and password before the host, and without its query
    /// and fragment, all of which may carry secrets.
    /// </summary>
    public static string Shown(Uri address) =>
        address.IsAbsoluteUri ? address.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped) : "(relative address)";
}
