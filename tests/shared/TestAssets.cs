using BuildSite.Engine;
using BuildSite.Platform;

namespace BuildSite.Tests;

/// <summary>A throw-away assets folder with the scenes and prefabs a test writes into it; shared by the test projects.</summary>
public sealed class TestAssets : IDisposable
{
    public TestAssets()
    {
        Folder = Path.Combine(Path.GetTempPath(), "buildsite-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(Folder, "scenes"));
        Directory.CreateDirectory(Path.Combine(Folder, "prefabs"));
    }

    public string Folder { get; }

    public string Scene(string name, string json)
    {
        var path = Path.Combine(Folder, "scenes", name + ".scene.json");
        File.WriteAllText(path, json);
        return path;
    }

    public string Prefab(string name, string json)
    {
        var path = Path.Combine(Folder, "prefabs", name + ".prefab.json");
        File.WriteAllText(path, json);
        return path;
    }

    public HeadlessRunner Runner(IPreferences? prefs = null) => new(prefs ?? new MemoryPreferences(), Folder);

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
