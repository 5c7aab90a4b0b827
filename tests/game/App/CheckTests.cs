using BuildSite.App;
using BuildSite.Engine;

namespace BuildSite.Game.Tests.App;

public class CheckTests
{
    private static (int code, string output) RunCheck(string assets)
    {
        var output = new StringWriter();
        var (outBefore, errBefore) = (Console.Out, Console.Error);
        Console.SetOut(output);
        Console.SetError(output);
        try { return (Program.Main(["--check", "--assets", assets]), output.ToString()); }
        finally { Console.SetOut(outBefore); Console.SetError(errBefore); }
    }

    [Fact]
    public void The_shipped_assets_pass_the_check()
    {
        var (code, output) = RunCheck(AssetsFolder.Locate());
        Assert.True(code == ExitCodes.Clean, output);
    }

    [Fact]
    public void A_broken_reference_fails_the_check_naming_the_file_and_the_place()
    {
        var root = Path.Combine(Path.GetTempPath(), "buildsite-check-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path.Combine(root, "scenes"));
        Directory.CreateDirectory(Path.Combine(root, "prefabs"));
        try
        {
            File.WriteAllText(Path.Combine(root, "game.json"), """{ "firstScene": "Good" }""");
            File.WriteAllText(Path.Combine(root, "scenes", "Good.scene.json"), """{ "objects": [ { "name": "A" } ] }""");
            var broken = Path.Combine(root, "prefabs", "Crate.prefab.json");
            File.WriteAllText(broken, """
                { "objects": [ { "name": "Crate",
                    "components": [ { "type": "EconomyManager", "fields": { "prefKey": "Coins" } } ],
                    "children": [ { "name": "Lid", "prefab": "NoSuchPrefab" } ] } ] }
                """);

            var (code, output) = RunCheck(root);

            Assert.Equal(ExitCodes.BadSceneData, code);
            Assert.Contains(broken, output);
            Assert.Contains("line 3", output);
            Assert.Contains("NoSuchPrefab", output);
        }
        finally { Directory.Delete(root, recursive: true); }
    }
}
