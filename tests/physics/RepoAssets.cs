using System.Runtime.CompilerServices;
using BuildSite.Engine;

namespace BuildSite.Physics.Tests;

/// <summary>The repository's assets folder: above the test binaries, or above this source file when they were built elsewhere.</summary>
internal static class RepoAssets
{
    public static string Locate([CallerFilePath] string source = "")
    {
        try { return AssetsFolder.Locate(); }
        catch (DirectoryNotFoundException) { return AssetsFolder.Locate(Path.GetDirectoryName(source)!); }
    }
}
