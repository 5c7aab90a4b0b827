using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using BuildSite.App;
using BuildSite.Engine;
using BuildSite.Game.Remote;
using BuildSite.Game.State;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Game.Tests.Screens;

/// <summary>
/// The game as it runs, headless: the real scenes and every module, with sandbox ad networks that always fill,
/// never fail and play short ads, and a throw-away data folder. Input goes in as simulated keys, clicks and pad
/// buttons; frames are driven by hand.
/// </summary>
internal sealed class ScreensFixture : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "buildsite-screens-" + Guid.NewGuid().ToString("N"));

    /// <param name="levelSeconds">every level's time, instead of the level table's own</param>
    /// <param name="remote">changes to the bundled remote-config document the run fetches</param>
    public ScreensFixture(bool dev = false, bool testLevels = false, float? levelSeconds = null, Action<JsonObject>? remote = null)
    {
        Directory.CreateDirectory(_root);
        var assets = testLevels ? WithTestLevels(AssetsFolder.Locate(), levelSeconds) : AssetsFolder.Locate();
        _game = TestWorld.Create().Root(_root).Assets(assets).Seed(7)
            .Options(o => o with { AdsConfig = QuickAds(assets), Dev = dev, RemoteConfig = remote is null ? null : RemoteDocument(assets, remote) })
            .Build();
    }

    private readonly TestWorld _game;

    /// <summary>The game's screens with buttons, from the main menu to the result screen.</summary>
    public static TheoryData<string> Screens() => new("MainMenu", "ModeSelection", "LevelSelection", "GamePLAY", "GameOver");

    public HeadlessRunner Run => _game.Runner;
    public World World => Run.World;
    public IPreferences Prefs => World.Prefs;
    public SimulatedInput Input => Run.Input;
    public string Scene => World.ActiveScene.Name;

    /// <summary>
    /// A copy of the game's data whose gameplay scene has two more buttons over every level: finish the job and
    /// fail it, so a level ends by the player's hand at once.
    /// </summary>
    private string WithTestLevels(string assets, float? levelSeconds)
    {
        var copy = Path.Combine(_root, "assets");
        foreach (var file in Directory.EnumerateFiles(assets, "*", SearchOption.AllDirectories))
        {
            var to = Path.Combine(copy, Path.GetRelativePath(assets, file));
            Directory.CreateDirectory(Path.GetDirectoryName(to)!);
            File.Copy(file, to);
        }
        var scene = Path.Combine(copy, "scenes", "GamePLAY.scene.json");
        var root = JsonNode.Parse(File.ReadAllText(scene), documentOptions: new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true })!;
        root["objects"]!.AsArray().Add(JsonNode.Parse(TestControls));
        if (levelSeconds is { } seconds)
        {
            var manager = root["objects"]!.AsArray().First(o => (string?)o!["name"] == "LevelManager")!;
            var table = manager["components"]!.AsArray().First(c => (string?)c!["type"] == "Level_Manager")!["fields"]!["ref_LevelData"]!.AsArray();
            foreach (var entry in table) entry!["LevelTimer"] = seconds;
        }
        File.WriteAllText(scene, root.ToJsonString());
        return copy;
    }

    public const string FinishButton = "/TestControls/Finish";
    public const string FailButton = "/TestControls/Fail";

    private const string TestControls = """
        { "name": "TestControls", "components": [ { "type": "Canvas", "fields": { "sortOrder": 12 } } ], "children": [
          { "name": "Finish", "components": [
            { "type": "RectTransform", "fields": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "anchoredPosition": [-200, 0], "sizeDelta": [300, 120] } },
            { "type": "Image" }, { "type": "ULV_Button", "fields": { "onClick": [ { "target": "/LevelUI", "method": "OnComplete" } ] } } ] },
          { "name": "Fail", "components": [
            { "type": "RectTransform", "fields": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "anchoredPosition": [200, 0], "sizeDelta": [300, 120] } },
            { "type": "Image" }, { "type": "ULV_Button", "fields": { "onClick": [ { "target": "/LevelUI", "method": "OnFailed" } ] } } ] } ] }
        """;

    private string RemoteDocument(string assets, Action<JsonObject> change)
    {
        var document = JsonNode.Parse(File.ReadAllText(Path.Combine(assets, "remote", "remote-config.json")))!.AsObject();
        change(document);
        var path = Path.Combine(_root, "remote-config.json");
        File.WriteAllText(path, document.ToJsonString());
        return path;
    }

    // Every ad fills at once and plays for a few seconds, so a flow never waits on the networks' luck.
    private string QuickAds(string assets)
    {
        var json = File.ReadAllText(Path.Combine(assets, "sandbox", "ads.json"));
        json = Regex.Replace(json, "\"fillRate\": [0-9.]+", "\"fillRate\": 1");
        json = Regex.Replace(json, "\"showFailureRate\": [0-9.]+", "\"showFailureRate\": 0");
        json = Regex.Replace(json, "\"latency\": \\[[0-9., ]+\\]", "\"latency\": [0.05, 0.1]");
        json = Regex.Replace(json, "\"adLength\": [0-9.]+", "\"adLength\": 3");
        json = Regex.Replace(json, "\"rewardTime\": [0-9.]+", "\"rewardTime\": 2");
        json = Regex.Replace(json, "\"initDelay\": [0-9.]+", "\"initDelay\": 0.1");
        var path = Path.Combine(_root, "ads.json");
        File.WriteAllText(path, json);
        return path;
    }

    /// <summary>Loads a scene directly and runs its first frames.</summary>
    public void Open(string scene)
    {
        Run.LoadScene(scene);
        Run.RunFrames(3);
    }

    /// <summary>The start-up scene starts the ads orchestrator and moves on to the main menu.</summary>
    public void StartFromSplash()
    {
        Run.LoadScene("Splash");
        // The networks answer on their own threads: each frame lets a little wall-clock time pass.
        Assert.True(Run.RunUntil(() => { Thread.Sleep(1); return Scene == "MainMenu"; }, maxFrames: 60 * 60), $"the splash did not lead to the main menu (in {Scene})");
        CloseAds();
        Run.RunFrames(3);
    }

    public SceneObject Object(string path) => World.Find(path.TrimStart('/')) ?? throw new Xunit.Sdk.XunitException($"no object at {path} in {Scene}");

    public T Get<T>(string path) where T : class =>
        Object(path).GetComponent<T>() ?? throw new Xunit.Sdk.XunitException($"{path} has no {typeof(T).Name}");

    public T? Find<T>() where T : class => World.FindObjectOfType<T>();

    public AdOverlay Overlay => World.RequireService<AdOverlay>();

    public bool AdUp => Overlay.CloseButton is not null;

    /// <summary>Clicks at the centre of an element's rectangle, as the player would with the mouse.</summary>
    public void Click(string path) => Click(Get<UiBehaviour>(path));

    public void Click(UiBehaviour element)
    {
        Run.Frame();
        Assert.True(element.IsActiveAndEnabled, $"{element} is not on screen");
        var at = element.ScreenRect.Center;
        Input.Click(at.X, at.Y);
        Run.RunFrames(2);
    }

    public void Tap(Key key)
    {
        Input.Tap(key);
        Run.RunFrames(2);
    }

    public void PadTap(GamepadButton button)
    {
        Input.SetButton(button, true);
        Run.Frame();
        Input.SetButton(button, false);
        Run.Frame();
    }

    /// <summary>Watches the full-screen ad on screen: to its end when <paramref name="toTheEnd"/>, else closed at once.</summary>
    public void WatchAd(bool toTheEnd)
    {
        Assert.True(Run.RunUntil(() => AdUp, maxFrames: 600), "no ad came up");
        if (toTheEnd) Run.RunSeconds(3.5);
        Click(Overlay.CloseButton!);
        Run.RunFrames(3);
    }

    /// <summary>Closes whatever full-screen ads come up within a few seconds (interstitials between screens).</summary>
    public void CloseAds(double seconds = 1.5)
    {
        var end = World.Clock.RealTime + seconds;
        while (World.Clock.RealTime < end)
        {
            if (AdUp)
            {
                Run.RunSeconds(3.5);
                if (Overlay.CloseButton is { } close) Click(close);
                end = World.Clock.RealTime + seconds;
            }
            Run.Frame();
        }
    }

    public void RunUntilScene(string scene, int maxFrames = 60 * 30)
    {
        var ok = Run.RunUntil(() =>
        {
            if (AdUp && Overlay.CloseButton is { } close && World.Clock.FrameCount % 30 == 0)
            {
                var at = close.ScreenRect.Center;
                Input.Click(at.X, at.Y);
            }
            return Scene == scene;
        }, maxFrames, waitForOutsideWork: true);
        Assert.True(ok, $"expected the scene {scene}, still in {Scene}");
        Run.RunFrames(3);
    }

    /// <summary>The gameplay scene at level index <paramref name="level"/>, as level selection would start it, with the objective confirmed.</summary>
    public void StartLevel(int level, bool confirm = true)
    {
        GameConstants.currentLevel = level;
        Open("GamePLAY");
        if (!confirm) return;
        Tap(Key.Enter); // the objective's OK has the focus
        Run.RunFrames(15);
        Assert.False(Object("/LevelUI/Panels/ObjectivePanel").ActiveSelf, "the objective panel did not close");
    }

    public void Dispose()
    {
        _game.Dispose();
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }
}
