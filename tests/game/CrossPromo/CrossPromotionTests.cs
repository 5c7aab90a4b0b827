using System.Text;
using BuildSite.Game.AdsCore;
using BuildSite.Game.CrossPromo;
using BuildSite.Game.Tests.Startup;
using BuildSite.Platform;
using BuildSite.Sandbox.Device;

namespace BuildSite.Game.Tests.CrossPromo;

public sealed class CrossPromotionTests : IDisposable
{
    private const string Installed = "com.studio.installed";
    private readonly StartupWorld _game;
    private readonly ScriptedImages _images = new();

    public CrossPromotionTests()
    {
        _game = new StartupWorld(servicesJson: $$"""{ "device": { "installedApps": ["{{Installed}}"], "searchDesktopEntries": false } }""");
        _game.World.ReplaceService<IWebTextures>(_images);
        _game.Frames(2);
    }

    public void Dispose() => _game.Dispose();

    private InGameCP_Manager Manager => InGameCP_Manager.instance!;

    private static string Picture(string game, string style) => $"https://img.studio.test/{game}-{style}.png";

    private static string Document(int refresh = 5, bool canShow = true, params (string Name, string Bundle)[] games)
    {
        var entries = new StringBuilder();
        foreach (var (name, bundle) in games)
        {
            if (entries.Length > 0) entries.Append(',');
            entries.Append($$"""{ "LoadingCpImage": "{{Picture(name, "load")}}", "CpImageCard": "{{Picture(name, "card")}}", "CpImageBth": "{{Picture(name, "btn")}}", "bundleId": {{System.Text.Json.JsonSerializer.Serialize(bundle)}}, "GameName": "{{name}}", "isInstalled": false }""");
        }
        return $$"""{ "CanShowCp": {{(canShow ? "true" : "false")}}, "timeToRefreshCp": {{refresh}}, "CpsData": [ {{entries}} ], "CanShowGpCp": true, "TimeToshow": 10, "ShowingTime": 20, "outTime": 10 }""";
    }

    private static readonly (string, string)[] ThreeGames = [("Alpha", "com.studio.alpha"), ("Beta", Installed), ("Gamma", "com.studio.gamma")];

    /// <summary>The remote value arrives and the manager takes it, as after a fetch.</summary>
    private void Fetched(string document)
    {
        _game.Remote!.SetActive(new Dictionary<string, string> { ["tv_CpRemoteData"] = document });
        Manager.UpdateValueFromFirebasse();
        _game.Frames(1);
    }

    private InGameCpHandling Button(string prefab = "CpButton", string screen = "MainMenu")
    {
        var obj = _game.World.Instantiate(prefab);
        var button = obj.GetComponentInChildren<InGameCpHandling>(includeInactive: true)!;
        button.ScreenName = screen;
        _game.Frames(1);
        return button;
    }

    /// <summary>Every picture asked for arrives; the manager takes them at the next frame.</summary>
    private void Arrive()
    {
        _images.SucceedAll();
        _game.Frames(1);
    }

    private static string Shown(InGameCpHandling button) => button.NameText!.text;

    [Fact]
    public void An_installed_game_is_skipped_and_the_buttons_of_a_screen_show_consecutive_games()
    {
        Fetched(Document(games: ThreeGames));
        Arrive();

        Assert.Equal([false, true, false], Manager.ListFormFirebase.Select(g => g.isInstalled));
        var first = Button();
        var second = Button();
        Assert.Equal("Alpha", Shown(first));
        Assert.Equal("Gamma", Shown(second));
        Assert.True(first.Object.ActiveSelf && second.Object.ActiveSelf);
        Assert.Same(Manager.cPImages[0].CpImageBth, first.Renderimage!.sprite);
    }

    [Fact]
    public void A_button_rotates_every_refresh_interval_and_stays_put_with_an_interval_of_0()
    {
        Fetched(Document(refresh: 5, games: [("Alpha", "com.studio.alpha"), ("Gamma", "com.studio.gamma")]));
        Arrive();
        var button = Button();
        Assert.Equal("Alpha", Shown(button));
        _game.Seconds(5.1);
        Assert.Equal("Gamma", Shown(button));

        Fetched(Document(refresh: 0, games: [("Alpha", "com.studio.alpha"), ("Gamma", "com.studio.gamma")]));
        Arrive();
        var still = Button();
        var shown = Shown(still);
        _game.Seconds(12);
        Assert.Equal(shown, Shown(still));
    }

    [Fact]
    public void When_every_game_is_installed_the_buttons_hide()
    {
        Fetched(Document(games: [("A", Installed), ("B", Installed), ("C", Installed)]));
        Arrive();
        var button = Button();
        Assert.False(button.Object.ActiveSelf);
        Assert.Equal(1, _game.LinesContaining("every promoted game is installed: 3"));
    }

    [Fact]
    public void A_failed_picture_hides_its_button_and_is_not_asked_for_again_while_the_others_arrive()
    {
        Fetched(Document(games: [("Alpha", "com.studio.alpha"), ("Gamma", "com.studio.gamma")]));
        _images.Fail(Picture("Alpha", "btn"));
        Arrive();
        Assert.Contains(_game.Log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("Error: HTTP/1.1 404", StringComparison.Ordinal));

        var button = Button();                        // Alpha's turn: no picture
        Assert.False(button.Object.ActiveSelf);
        button.Object.SetActive(true);                // shown again: Gamma's turn
        _game.Frames(1);
        Assert.True(button.Object.ActiveSelf);
        Assert.Equal("Gamma", Shown(button));

        Manager.UpdateImgeFormURLs();
        Manager.UpdateValues();
        Assert.Equal(1, _images.Asked.Count(a => a == Picture("Alpha", "btn")));
        Assert.Equal(1, _images.Asked.Count(a => a == Picture("Gamma", "btn")));   // kept, not fetched again
        Assert.NotNull(Manager.cPImages[1].CpImageBth);
    }

    [Theory]
    [InlineData("http://img.studio.test/a.png")]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    [InlineData("img.studio.test/a.png")]
    public void Only_https_pictures_are_fetched(string address)
    {
        Fetched(Document(games: [("Alpha", "com.studio.alpha")]).Replace(Picture("Alpha", "btn"), address));
        Assert.DoesNotContain(address, _images.Asked);
        Assert.Contains(Picture("Alpha", "card"), _images.Asked);
        Assert.True(Manager.HasFailed(address));
    }

    [Theory]
    [InlineData("com.studio.alpha", "com.studio.alpha")]
    [InlineData("com.studio.alpha&referrer=x#frag", "com.studio.alpha%26referrer%3Dx%23frag")]
    [InlineData("com.studio.alpha\" --new-window file:///", "com.studio.alpha%22%20--new-window%20file%3A%2F%2F%2F")]
    public void A_tap_opens_the_store_page_with_the_id_escaped_and_is_reported(string bundle, string escaped)
    {
        MediationSettings.is_FirebaseAvailable = true;
        _game.Services.GameAnalytics.Initialize();
        Fetched(Document(games: [("Alpha", bundle)]));
        Arrive();
        var button = Button(screen: "MainMenu");
        button.GetComponent<Button>()!.Click();

        var launcher = (LoggingUrlLauncher)_game.Services.Device.Launcher;
        var opened = Assert.Single(launcher.Opened);
        Assert.Equal("https://play.google.com/store/apps/details?id=" + escaped, opened.OriginalString);
        Assert.Equal("https", opened.Scheme);
        Assert.Equal("play.google.com", opened.Host);
        Assert.Contains(_game.AnalyticsEvents, e => e.Name == "CP_Click:MainMenu:Alpha");
        Assert.Contains(_game.Services.GameAnalytics.Journal.Recent, e => e.Json.Contains("CP_Click:MainMenu:Alpha", StringComparison.Ordinal));
    }

    [Fact]
    public void A_picture_of_a_replaced_list_lands_only_where_the_current_games_name_it()
    {
        Fetched(Document(games: [("Alpha", "com.studio.alpha")]));
        Fetched(Document(games: [("Delta", "com.studio.delta"), ("Alpha", "com.studio.alpha")]));

        _images.Succeed(Picture("Alpha", "btn"));     // asked for by the first list, at index 0
        _game.Frames(1);
        Assert.Null(Manager.cPImages[0].CpImageBth);  // Delta's slot stays empty
        Assert.NotNull(Manager.cPImages[1].CpImageBth);
        Assert.Equal(1, _images.Asked.Count(a => a == Picture("Alpha", "btn")));
    }

    [Fact]
    public void A_new_manager_takes_over_the_fetched_document_and_its_pictures()
    {
        Fetched(Document(games: ThreeGames));
        Arrive();
        var old = Manager;
        var pictures = old.cPImages[0].CpImageBth;

        var scene = _game.World.CreateObject("Scene's manager").AddComponent<InGameCP_Manager>();
        _game.Frames(2);
        Assert.Same(scene, InGameCP_Manager.instance);
        Assert.True(old.IsDestroyed);
        Assert.Equal(["Alpha", "Beta", "Gamma"], scene.ListFormFirebase.Select(g => g.GameName));
        Assert.Same(pictures, scene.cPImages[0].CpImageBth);
        Assert.DoesNotContain(_images.Asked.GroupBy(a => a), g => g.Count() > 1);
    }

    [Fact]
    public void A_long_remote_document_is_taken_whole_and_logged_in_a_short_form()
    {
        var games = Enumerable.Range(0, 80).Select(i => ($"Game{i:D2}", $"com.studio.game{i:D2}")).ToArray();
        var document = Document(games: games);
        Assert.True(document.Length > 20_000);
        Fetched(document);

        Assert.Equal(80, Manager.ListFormFirebase.Count);
        var lines = _game.Log.Lines.Where(l => l.Message.StartsWith("InGameCP: ", StringComparison.Ordinal) && l.Message.Contains("CanShowCp")).ToList();
        Assert.NotEmpty(lines);
        Assert.All(lines, l => Assert.EndsWith($"… ({document.Length} characters)", l.Message));
        Assert.All(_game.Log.Lines, l => Assert.True(l.Message.Length < 1000, Log.Short(l.Message)));
    }

    [Fact]
    public void A_document_that_switches_off_or_has_no_games_keeps_the_list_and_switched_off_buttons_hide()
    {
        Fetched(Document(games: ThreeGames));
        Fetched(Document(games: []));
        Assert.Equal(3, Manager.ListFormFirebase.Count);

        Fetched(Document(canShow: false, games: [("Zeta", "com.studio.zeta")]));
        Assert.Equal(["Alpha", "Beta", "Gamma"], Manager.ListFormFirebase.Select(g => g.GameName));
        Assert.False(Button().Object.ActiveSelf);
    }

    [Fact]
    public void The_remote_default_leaves_the_preset_document_in_force()
    {
        Manager.JSON_CP_String = Document(games: ThreeGames);
        Manager.UpdateValuesFromJson();
        var defaults = new Dictionary<string, object>();
        Manager.setDefaultValues(defaults);
        Assert.Equal("", defaults["tv_CpRemoteData"]);

        Fetched("");
        Assert.Equal(3, Manager.ListFormFirebase.Count);
    }

    [Fact]
    public void The_gameplay_pop_up_comes_and_goes_on_its_times()
    {
        Fetched(Document(games: [("Alpha", "com.studio.alpha")]));
        Arrive();
        var popup = _game.World.Instantiate("CpGameplayPopup");
        var card = popup.Transform.Find("Card")!.Object;
        _game.Frames(1);

        _game.Seconds(9.5);
        Assert.False(card.ActiveSelf);
        _game.Seconds(1);
        Assert.True(card.ActiveSelf);
        Assert.Equal("Alpha", card.GetComponent<InGameCpHandling>()!.NameText!.text);
        _game.Seconds(19);
        Assert.True(card.ActiveSelf);
        _game.Seconds(2.5);                            // out after 20 s, gone 1 s later
        Assert.False(card.ActiveSelf);
        _game.Seconds(9);
        Assert.True(card.ActiveSelf);
    }

    [Theory]
    [InlineData("MainMenu", "MainMenu")]
    [InlineData("ModeSelection", "ModeSelection")]
    [InlineData("GameOver", "GameOver")]
    [InlineData("GamePLAY", "GamePlay")]
    public void The_screens_carry_their_promotion_and_a_tap_opens_the_store(string scene, string screen)
    {
        Fetched(Document(games: [("Alpha", "com.studio.alpha")]));
        Arrive();
        _game.Runner.LoadScene(scene);
        _game.Frames(2);
        if (scene == "GamePLAY") _game.Seconds(10.5);   // the pop-up's first wait

        var promo = Assert.Single(_game.World.FindObjectsOfType<InGameCpHandling>());
        Assert.Equal(screen, promo.ScreenName);
        Assert.Equal("Alpha", Shown(promo));
        promo.GetComponent<Button>()!.Click();
        var opened = Assert.Single(((LoggingUrlLauncher)_game.Services.Device.Launcher).Opened);
        Assert.Equal("https://play.google.com/store/apps/details?id=com.studio.alpha", opened.AbsoluteUri);
    }
}
