using System.Runtime.CompilerServices;
using BuildSite.Engine;

namespace BuildSite.Sandbox.Tests.Ads;

/// <summary>The repo's assets folder: found from the test binaries, or from this source file when they are built elsewhere.</summary>
internal static class RepoAssets
{
    public static string Folder => _folder ??= Find();

    private static string? _folder;

    private static string Find([CallerFilePath] string source = "")
    {
        try { return AssetsFolder.Locate(); }
        catch (DirectoryNotFoundException) { return AssetsFolder.Locate(Path.GetDirectoryName(source)); }
    }
}
