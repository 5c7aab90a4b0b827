using System.Text.Json;
using BuildSite.Game.AdsCore;
using BuildSite.Game.CrossPromo;
using BuildSite.Game.Notifications;
using BuildSite.Game.Remote;
using BuildSite.Game.Tests.Startup;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Remote;

/// <summary>
/// Every remote document the game reads, fed thousands of seeded mutations of a valid copy, through the same
/// hooks a fetch uses: a broken one leaves every value as it was and says why in the log; an odd but well-formed
/// one never stops the game; and the valid document still applies afterwards. It switches the log's console lines
/// off for the process meanwhile, so it is one of the console tests, which would lose their lines beside it.
/// </summary>
[Collection(BuildSite.Game.Tests.App.ConsoleCollection.Name)]
public sealed class RemoteDocumentRobustnessTests : IDisposable
{
    private const int Mutations = 3000;

    private readonly StartupWorld _game = new();
    private readonly Dictionary<string, string> _valid;

    public RemoteDocumentRobustnessTests()
    {
        Log.SetConsoleEnabled(false);
        using var bundled = JsonDocument.Parse(File.ReadAllText(Path.Combine(_game.Runner.Source.AssetsFolder, "remote", "remote-config.json")),
            new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        _valid = bundled.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.ValueKind == JsonValueKind.String ? p.Value.GetString()! : p.Value.GetRawText());
        _valid["tv_CpRemoteData"] = CrossPromotion;
        _game.Frames(2);
        Apply(_valid);
    }

    public void Dispose()
    {
        Log.SetConsoleEnabled(true);
        _game.Dispose();
    }

    private const string CrossPromotion = """
        { "CanShowCp": true, "timeToRefreshCp": 5, "CanShowGpCp": true, "TimeToshow": 10, "ShowingTime": 20, "outTime": 10,
          "CpsData": [
            { "LoadingCpImage": "https://img.studio.test/a-load.png", "CpImageCard": "https://img.studio.test/a-card.png", "CpImageBth": "https://img.studio.test/a-btn.png", "bundleId": "com.studio.alpha", "GameName": "Alpha", "isInstalled": false },
            { "LoadingCpImage": "", "CpImageCard": "https://img.studio.test/b-card.png", "CpImageBth": "", "bundleId": "com.studio.beta", "GameName": "Beta", "isInstalled": true } ] }
        """;

    /// <summary>The remote documents and the record each is read into.</summary>
    private static readonly (string Key, Type Record)[] Documents =
    [
        ("tv_AdsType", typeof(RemoteAds)), ("tv_adsRestriction", typeof(AdsRestriction)), ("tv_gpIntersAd", typeof(GameplayInterstitialSetting)),
        ("tv_adIds", typeof(AdIds)), ("tv_bannerSetting", typeof(BannerSetting)), ("tv_interstialSetting", typeof(InterstialSetting)),
        ("tv_appOpenSetting", typeof(AppOpenSetting)), ("tv_rewardedSetting", typeof(RewardedSetting)), ("tv_FailOverLogic", typeof(failOvers)),
        ("tv_DataSampling", typeof(DataSampling)), ("tv_tcpa_json_data", typeof(TcpaObject)),
        ("tv_CpRemoteData", typeof(CPRemoteData)), ("tv_Notifications", typeof(RemoteNotification)),
    ];

    /// <summary>The plain remote values, with texts none of their readers may take.</summary>
    private static readonly (string Key, string[] Broken)[] Scalars =
    [
        ("tv_RepoprtAppFlyer", ["tru", "{}", "[true]", "maybe", "ja\ud800", "1e999"]),
        ("tv_shouldDelayforRectAds", ["fals", "{\"a\":1}", "2", "\u202Etrue"]),
        ("tv_waittimeforrectads", ["1e999", "5.5", "five", "[5]", "\ud83d"]),
    ];

    /// <summary>Hands the values to every reader, as a completed fetch does.</summary>
    private void Apply(Dictionary<string, string> values)
    {
        _game.Remote!.SetActive(values);
        RemoteReaders.Update(_game.World);
    }

    /// <summary>Everything the readers hold, as text, to tell whether anything changed.</summary>
    private string State()
    {
        var s = JSON_RemoteSettings._instance!;
        object[] records = [s.remoteAds, s.adsRestriction, s.gpIntersAd, s.adIds, s.bannerSetting, s.interstialSetting, s.appOpenSetting,
            s.rewardedSetting, s.failOverLogic, s.dataSampling, s.tcpaObjectdata, InGameCP_Manager.instance!.CpRemoteData,
            _game.World.FindObjectOfType<Remote_NotificationManager>()!.remoteNotification];
        return string.Join("\n", records.Select(r => JsonRecord.Write(r))) +
            $"\n{JSON_RemoteSettings.shouldDelayforRectAds} {JSON_RemoteSettings.waittimeforrectads} {AppFlyerHandler._instance!.default_canRepoprtAppFlyerLogs}" +
            $"\n{string.Join(",", InGameCP_Manager.instance.ListFormFirebase.Select(g => g.GameName))} {MediationSettings.MediationForBanner} {MediationSettings.bannerRefreshRate}";
    }

    private int Reasons() => _game.Log.Lines.Count(l => l.Level >= LogLevel.Warning);

    [Fact]
    public void A_sound_change_of_any_document_shows_in_the_values_in_force()
    {
        var good = State();
        foreach (var (key, record) in Documents)
        {
            Apply(new Dictionary<string, string>(_valid) { [key] = DocumentMutator.Changed(_valid[key], record) });
            Assert.True(good != State(), key + " is not read, or not looked at here");
            Apply(_valid);
            Assert.Equal(good, State());
        }
    }

    [Fact]
    public void Thousands_of_mutated_documents_keep_the_game_running_with_the_values_it_had_and_a_reason_in_the_log()
    {
        var random = new Random(20261224);
        var mutator = new DocumentMutator(random);
        var good = State();
        for (var i = 0; i < Mutations; i++)
        {
            var values = new Dictionary<string, string>(_valid);
            string what;
            if (random.Next(8) == 0)
            {
                var (key, broken) = Scalars[random.Next(Scalars.Length)];
                values[key] = broken[random.Next(broken.Length)];
                what = $"{key} = {values[key]}";
            }
            else
            {
                var (key, record) = Documents[random.Next(Documents.Length)];
                values[key] = mutator.Broken(_valid[key], record);
                what = $"{key} = {values[key]}";
            }
            var reasons = Reasons();
            Apply(values);
            Assert.True(good == State(), $"mutation {i} changed the values in force: {what}");
            Assert.True(Reasons() > reasons, $"mutation {i} was refused without a reason in the log: {what}");
            if (i % 100 == 0) _game.Frames(1);
        }

        for (var i = 0; i < Mutations / 3; i++)
        {
            var (key, record) = Documents[random.Next(Documents.Length)];
            var values = new Dictionary<string, string>(_valid) { [key] = mutator.Odd(_valid[key], record) };
            Apply(values);
            if (i % 100 == 0) _game.Frames(1);
        }

        Apply(_valid);
        _game.Frames(5);
        Assert.Equal(good, State());
        Assert.False(_game.World.QuitRequested);
    }
}
