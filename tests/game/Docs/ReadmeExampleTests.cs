using System.Reflection;
using System.Runtime.Loader;
using System.Text.RegularExpressions;
using BuildSite.Engine;
using BuildSite.Game.Tests.Screens;
using BuildSite.Platform;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;

namespace BuildSite.Game.Tests.Docs;

/// <summary>
/// The component examples in the README are compiled as they stand and run, with the scene data shown beside
/// them, so they can't drift from the platform they teach.
/// </summary>
public sealed class ReadmeExampleTests
{
    private static readonly Lazy<(Assembly Assembly, string[] Blocks, string Json)> Compiled = new(Compile);

    private static string Readme()
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "BuildSite.slnx"))) return File.ReadAllText(Path.Combine(d.FullName, "README.md"));
        throw new FileNotFoundException("no README.md beside BuildSite.slnx above " + AppContext.BaseDirectory);
    }

    private static (Assembly, string[], string) Compile()
    {
        var readme = Readme();
        var section = readme[readme.IndexOf("## Writing a game component", StringComparison.Ordinal)..];
        var next = section.IndexOf("\n## ", 4, StringComparison.Ordinal);
        if (next > 0) section = section[..next];
        var blocks = Regex.Matches(section, "```csharp\n(.*?)```", RegexOptions.Singleline).Select(m => m.Groups[1].Value).ToArray();
        var json = Regex.Matches(section, "```json\n(.*?)```", RegexOptions.Singleline).Select(m => m.Groups[1].Value).Single();

        // Classes as they stand; a block that is a test method goes into a class of its own.
        // The usings a project of this repository has implicitly, and those the examples' own files would have.
        var source = new System.Text.StringBuilder("""
            using System;
            using System.Collections.Generic;
            using System.Linq;
            using System.Numerics;
            using BuildSite.Engine;
            using BuildSite.Platform;
            using Xunit;
            namespace ReadmeExamples;

            """);
        var tests = 0;
        foreach (var block in blocks)
        {
            if (block.TrimStart().StartsWith("[Fact]", StringComparison.Ordinal))
                source.Append("public sealed class ReadmeTest").Append(tests++).Append("\n{\n").Append(block).Append("}\n");
            else source.Append(block).Append('\n');
        }
        var references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!).Split(Path.PathSeparator)
            .Concat(AppDomain.CurrentDomain.GetAssemblies().Where(a => !a.IsDynamic && a.Location.Length > 0).Select(a => a.Location))
            .Distinct(StringComparer.Ordinal)
            .Select(p => MetadataReference.CreateFromFile(p));
        var compilation = CSharpCompilation.Create("ReadmeExamples",
            [CSharpSyntaxTree.ParseText(source.ToString(), new CSharpParseOptions(LanguageVersion.Latest))],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        using var dll = new MemoryStream();
        var emitted = compilation.Emit(dll);
        var problems = emitted.Diagnostics.Where(d => d.Severity >= DiagnosticSeverity.Warning).Select(d => d.ToString()).ToList();
        Assert.True(emitted.Success && problems.Count == 0, "the README's examples don't compile as they stand:\n" + string.Join("\n", problems) + "\n\n" + source);
        var assembly = AssemblyLoadContext.Default.LoadFromStream(new MemoryStream(dll.ToArray()));
        BuildSite.Engine.Scenes.ComponentTypes.Rescan();
        return (assembly, blocks, json);
    }

    private static Type Example(string name) => Compiled.Value.Assembly.GetType("ReadmeExamples." + name) ?? throw new Xunit.Sdk.XunitException($"the README has no {name}");

    [Fact]
    public void Every_example_compiles_and_the_README_test_passes()
    {
        var (assembly, blocks, _) = Compiled.Value;
        Assert.Equal(4, blocks.Length);
        foreach (var type in assembly.GetTypes().Where(t => t.Name.StartsWith("ReadmeTest", StringComparison.Ordinal)))
            foreach (var test in type.GetMethods().Where(m => m.GetCustomAttribute<FactAttribute>() is not null))
            {
                try { test.Invoke(Activator.CreateInstance(type), null); }
                catch (TargetInvocationException e) { throw new Xunit.Sdk.XunitException($"the README's {test.Name} fails: {e.InnerException}"); }
            }
    }

    [Fact]
    public void The_level_timer_with_its_scene_data_counts_down_in_game_time_and_calls_the_scene_when_time_is_up()
    {
        var timerType = Example("LevelTimer");
        var (_, _, json) = Compiled.Value;
        using var assets = new TestAssets();
        // The README's object, with the objects its paths name: a text for the time, a result panel, a speaker.
        assets.Scene("Timer", $$"""
            { "objects": [
              { "name": "Canvas", "components": [ { "type": "Canvas" } ], "children": [
                { "name": "Time", "components": [ { "type": "RectTransform" }, { "type": "Text" } ] },
                { "name": "Result", "components": [ { "type": "RectTransform" }, { "type": "ResultProbe" } ] } ] },
              { "name": "Speaker", "components": [ { "type": "AudioSource" } ] },
              {{json.Replace("\"timeLimit\": 90", "\"timeLimit\": 5")}} ] }
            """);
        var runner = new HeadlessRunner(assetsFolder: assets.Folder);
        BuildSite.Engine.Audio.AudioModule.Install(runner.World, new LaunchOptions { Headless = true });
        runner.LoadScene("Timer");
        runner.RunFrames(2);
        var timer = runner.World.Find("Timer")!.GetComponent(timerType)!;
        var remaining = timerType.GetProperty("Remaining")!;
        var probe = runner.World.Find("Canvas/Result")!.GetComponent<ResultProbe>()!;
        var time = runner.World.Find("Canvas/Time")!.GetComponent<Text>()!;
        Assert.Equal("0:05", time.text);

        runner.World.Clock.TimeScale = 0; // paused: the clock holds
        runner.RunSeconds(3);
        Assert.Equal(5f, (float)remaining.GetValue(timer)!);
        runner.World.Clock.TimeScale = 1;
        runner.RunSeconds(2.1);
        Assert.Equal("0:03", time.text);
        Assert.Null(probe.Reason);
        runner.RunSeconds(3.1);
        Assert.Equal(("Out of time", 0.5f), (probe.Reason, probe.Delay));
    }

    [Fact]
    public void The_interstitial_placement_shows_a_loaded_ad_from_the_sandbox_network_and_is_done_when_it_closes()
    {
        var placementType = Example("InterstitialPlacement");
        using var game = new ScreensFixture();
        game.Open("Start");
        var o = game.World.CreateObject("Placement");
        var placement = o.AddComponent(placementType);
        placementType.GetField("adUnitId")!.SetValue(placement, "ca-app-pub-3940256099942544/1033173712");
        var done = 0;
        ((EventList)placementType.GetField("onDone")!.GetValue(placement)!).AddListener(() => done++);
        game.Run.Frame();

        placementType.GetMethod("ShowAtLevelEnd")!.Invoke(placement, null);
        // The ad loads on the network's thread, shows, and is closed as a player would; then the scene is told.
        var shown = false;
        Assert.True(game.Run.RunUntil(() =>
        {
            Thread.Sleep(1);
            if (game.AdUp)
            {
                shown |= placementType.GetField("_ad", BindingFlags.Instance | BindingFlags.NonPublic)!.GetValue(placement) is not null;
                game.Click(game.Overlay.CloseButton!);
            }
            return done > 0;
        }, maxFrames: 60 * 20), "the placement never said it was done");
        Assert.True(shown, "the placement's own ad never came up");
        game.Run.RunFrames(5);
        Assert.Equal(1, done);
    }
}

/// <summary>Stands in for the README's result panel: remembers what the timer asked of it.</summary>
public sealed class ResultProbe : Component
{
    public string? Reason { get; private set; }
    public float Delay { get; private set; }

    public void ShowFailed(string reason, float delay) => (Reason, Delay) = (reason, delay);
}
