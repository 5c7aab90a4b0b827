using System.Runtime.CompilerServices;
using BuildSite.Engine;
using BuildSite.Platform;
using BuildSite.Sandbox.Services;

namespace BuildSite.Sandbox.Tests.Services;

/// <summary>
/// A world with the sandbox services on a temporary data folder, and the player's settings override written
/// there first. Two rigs on the same folder are two runs of the game.
/// </summary>
public sealed class ServiceRig : IDisposable
{
    public ServiceRig(string root, string? settingsOverride = null, string? remoteConfig = null, TimeProvider? time = null,
        Func<World, TimeProvider>? timeFor = null)
    {
        Root = root;
        Paths = AppPaths.Under(root).Ensure();
        if (settingsOverride is not null) File.WriteAllText(Paths.Config(ServicesSettings.FileName), settingsOverride);
        World = new World(new MemoryPreferences());
        World.SetService(Paths);
        Options = new LaunchOptions { Headless = true, AssetsFolder = RepoAssets(), RemoteConfig = remoteConfig };
        World.SetService(Options);
        Services = SandboxServicesModule.Install(World, Options, time ?? timeFor?.Invoke(World));
    }

    public string Root { get; }
    public AppPaths Paths { get; }
    public World World { get; }
    public LaunchOptions Options { get; }
    public SandboxServices Services { get; }

    /// <summary>Frames of 0.1 s until the condition holds, waiting a little for worker threads in between.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 400)
    {
        for (var i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            World.Frame(0.1f);
            Thread.Sleep(5);
        }
        return condition();
    }

    public void Frames(int n, float dt = 0.1f)
    {
        for (var i = 0; i < n; i++) World.Frame(dt);
    }

    /// <summary>The repository's assets folder, found from this source file so any build output folder works.</summary>
    public static string RepoAssets([CallerFilePath] string source = "")
    {
        try { return AssetsFolder.Locate(Path.GetDirectoryName(source)); }
        catch (DirectoryNotFoundException) { return AssetsFolder.Locate(); }
    }

    /// <summary>A fresh temporary folder for one test.</summary>
    public static string NewRoot()
    {
        var root = Path.Combine(Path.GetTempPath(), "buildsite-services-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(root);
        return root;
    }

    public void Dispose() => Services.OnShutdown(World);
}
