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
}
