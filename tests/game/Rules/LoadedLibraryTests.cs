using System.Reflection;

namespace BuildSite.Game.Tests.Rules;

/// <summary>
/// Libraries a playing level has no use for stay out of the process: the game's own assemblies name none of them, so
/// nothing the game does at a level loads them (the checksums of its files are its own SHA-256; the library's would
/// load OpenSSL, its binding and the cryptography assembly, about 5 MB in the window).
/// </summary>
public class LoadedLibraryTests
{
    [Theory]
    [MemberData(nameof(ComponentIndexTests.GameAssemblies), MemberType = typeof(ComponentIndexTests))]
    public void No_game_assembly_refers_to_the_cryptography_library(string assembly)
    {
        var references = Assembly.Load(assembly).GetReferencedAssemblies().Select(r => r.Name).ToList();
        Assert.NotEmpty(references);
        Assert.DoesNotContain("System.Security.Cryptography", references);
    }
}
