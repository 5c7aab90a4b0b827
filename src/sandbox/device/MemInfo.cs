using System.Globalization;
using BuildSite.Platform;

namespace BuildSite.Sandbox.Device;

/// <summary>Reads the kernel's memory figures (/proc/meminfo, values in kB).</summary>
public static class MemInfo
{
    public const string DefaultPath = "/proc/meminfo";

    /// <summary>The figures; throws <see cref="IOException"/> saying what is missing.</summary>
    public static DeviceMemoryInfo Read(string path = DefaultPath)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new IOException($"{path} can't be read: {e.Message}", e);
        }
        return Parse(lines, path);
    }

    public static DeviceMemoryInfo Parse(IEnumerable<string> lines, string path = DefaultPath)
    {
        var kb = new Dictionary<string, long>(StringComparer.Ordinal);
        foreach (var line in lines)
        {
            var colon = line.IndexOf(':');
            if (colon <= 0) continue;
            var rest = line[(colon + 1)..].Trim();
            if (rest.EndsWith(" kB", StringComparison.Ordinal)) rest = rest[..^3].TrimEnd();
            if (long.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out var v)) kb[line[..colon]] = v;
        }
        if (!kb.TryGetValue("MemTotal", out var total)) throw new IOException($"{path} has no MemTotal line");
        long available;
        if (kb.TryGetValue("MemAvailable", out var a)) available = a;
        // Kernels before 3.14 have no MemAvailable; free plus the caches is the old estimate.
        else if (kb.TryGetValue("MemFree", out var free)) available = free + kb.GetValueOrDefault("Buffers") + kb.GetValueOrDefault("Cached");
        else throw new IOException($"{path} has neither MemAvailable nor MemFree");
        return new DeviceMemoryInfo(checked(available * 1024), checked(total * 1024));
    }
}
