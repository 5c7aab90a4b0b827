namespace BuildSite.Window.Tests;

/// <summary>A throw-away assets folder with the scenes a test writes into it.</summary>
public sealed class TempAssets : IDisposable
{
    public TempAssets()
    {
        Folder = Path.Combine(Path.GetTempPath(), "buildsite-window-tests", Guid.NewGuid().ToString("N"));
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

    public void Dispose()
    {
        try { Directory.Delete(Folder, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
