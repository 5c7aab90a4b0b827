namespace BuildSite.Engine;

/// <summary>Finds the game's assets folder: next to the executable, or up the tree from it (tests, dotnet run).</summary>
public static class AssetsFolder
{
    public static string Locate(string? start = null)
    {
        var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory);
        for (var d = dir; d is not null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "assets");
            if (Directory.Exists(Path.Combine(candidate, "scenes"))) return candidate;
        }
        throw new DirectoryNotFoundException($"no assets folder with scenes/ at or above {dir.FullName}");
    }

    /// <summary>
    /// The assets of the source checkout the running build came from (the folder beside <c>BuildSite.slnx</c> above
    /// the executable), or null for a build that is not inside one. A development run edits and reloads those, not
    /// the copy the build put beside the executable.
    /// </summary>
    public static string? Checkout(string? start = null)
    {
        for (var d = new DirectoryInfo(start ?? AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "BuildSite.slnx"))) continue;
            var candidate = Path.Combine(d.FullName, "assets");
            return Directory.Exists(Path.Combine(candidate, "scenes")) ? candidate : null;
        }
        return null;
    }
}
