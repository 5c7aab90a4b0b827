using BuildSite.Game.AdsCore;
using BuildSite.Game.Remote;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Ads;

public sealed class RemoteSettingsTests : IDisposable
{
    private readonly World _world;
    private readonly FakeRemoteConfig _config = new();
    private readonly MemoryLogSink _log = new();
    private readonly JSON_RemoteSettings _settings;

    public RemoteSettingsTests()
    {
        Log.AddSink(_log);
        _world = new World(new MemoryPreferences());
        _world.SetService<IRemoteConfig>(_config);
        _settings = _world.CreateObject("Remote").AddComponent<JSON_RemoteSettings>();
        _world.Frame(0.02f);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
    }

    private void Update(string key, string json)
    {
        _config.Values[key] = json;
        _settings.UpdateValuesAfterFirebsae();
    }

    [Fact]
    public void A_partial_ads_type_record_sets_the_named_format_and_resets_the_others_to_max()
    {
        Update("tv_AdsType", """{"MediationForBanner":0,"MediationForRect":0,"MediationForInterstitial":0}""");
        Update("tv_AdsType", """{"MediationForBanner":0}""");

        Assert.Equal(AdsMediationType.Admob, MediationSettings.MediationForBanner);
        Assert.Equal(AdsMediationType.Max, MediationSettings.MediationForRect);
        Assert.Equal(AdsMediationType.Max, MediationSettings.MediationForInterstitial);
        Assert.Equal(AdsMediationType.Max, MediationSettings.MedationForAppOpen);
    }

    [Theory]
    [InlineData("", true)]
    [InlineData("   ", true)]
    [InlineData("null", true)]
    [InlineData("{\"InterstitialCoolDownTime\": ", true)]
    [InlineData("[1, 2]", true)]
    [InlineData("{\"InterstitialCoolDownTime\": \"ten\"}", false)]
    [InlineData("{\"EnableAlternateInterAds\": 1}", false)]
    [InlineData("{\"InterstitialCoolDownTime\": 1e999}", false)]
    public void A_blank_or_malformed_text_keeps_the_previous_record_and_its_copies(string text, bool alsoForBanner)
    {
        Update("tv_adsRestriction", """{"InterstitialCoolDownTime":42,"EnableAlternateInterAds":false}""");
        Update("tv_bannerSetting", """{"AdaptiveBNAdPosition":1,"bannerRefreshRate":7}""");

        _config.Values["tv_adsRestriction"] = text;
        if (alsoForBanner) _config.Values["tv_bannerSetting"] = text;
        _settings.UpdateValuesAfterFirebsae();

        Assert.Equal(42f, _settings.adsRestriction.InterstitialCoolDownTime);
        Assert.False(_settings.adsRestriction.EnableAlternateInterAds);
        Assert.Equal(1, _settings.bannerSetting.AdaptiveBNAdPosition);
        Assert.Equal(AdPosition.Bottom, MediationSettings.defaultAdaptiveBNAdPosition);
        Assert.Equal(7, MediationSettings.bannerRefreshRate);
    }

    [Fact]
    public void A_malformed_record_is_logged_with_its_label_and_the_other_keys_still_apply()
    {
        _config.Values["tv_bannerSetting"] = "{ not json";
        _config.Values["tv_FailOverLogic"] = "{ nor this";
        _config.Values["tv_interstialSetting"] = """{"interstitialRefreshRate":12}""";
        _config.Values["tv_rewardedSetting"] = """{"rewardedVDRefreshRate":3,"rewardedInterRefreshRate":4}""";

        _settings.UpdateValuesAfterFirebsae();

        Assert.True(_log.Contains("Exception occured during json parsing meditionSetting "));
        Assert.True(_log.Contains("Exception occured during json parsing updatefailover "));
        Assert.Equal(12, MediationSettings.interstitialRefreshRate);
        Assert.Equal(3, MediationSettings.rewardedVDRefreshRate);
        Assert.Equal(4, MediationSettings.rewardedInterRefreshRate);
        Assert.Equal(13, _settings.bannerSetting.bannerRefreshRate);
        Assert.Equal(2, MediationSettings.bannerRefreshRate);
    }

    [Fact]
    public void Before_any_banner_record_the_record_and_the_settings_keep_their_own_defaults()
    {
        _settings.UpdateValuesAfterFirebsae();

        Assert.Equal(13, _settings.bannerSetting.bannerRefreshRate);
        Assert.Equal(2, MediationSettings.bannerRefreshRate);
        Assert.Equal(0.5f, MediationSettings.adaptiveBannerScreenRatio);
        Assert.Equal(MaxBannerPosition.TopCenter, MediationSettings.Max_bannerPosition);
    }

    [Theory]
    [InlineData("tv_gpIntersAd", """{"InterAdTimeInGamePlay":0,"InterAdTimeInGamePlayFirstTime":-5}""", "InterAdTimeInGamePlay")]
    [InlineData("tv_appOpenSetting", """{"OpenAdOnLaunchWaitTime":600}""", "OpenAdOnLaunchWaitTime")]
    [InlineData("tv_appOpenSetting", """{"OpenAdOnLaunchWaitTime":-1}""", "OpenAdOnLaunchWaitTime")]
    [InlineData("tv_waittimeforrectads", "900", "waittimeforrectads")]
    public void Remote_timings_out_of_bounds_are_bounded_and_the_bounding_is_logged(string key, string value, string logged)
    {
        Update(key, value);

        Assert.InRange(_settings.gpIntersAd.InterAdTimeInGamePlay, 1, int.MaxValue);
        Assert.InRange(_settings.gpIntersAd.InterAdTimeInGamePlayFirstTime, 1, int.MaxValue);
        Assert.InRange(_settings.appOpenSetting.OpenAdOnLaunchWaitTime, 0, JSON_RemoteSettings.MaxRemoteWaitSeconds);
        Assert.InRange(JSON_RemoteSettings.waittimeforrectads, 0, (int)JSON_RemoteSettings.MaxRemoteWaitSeconds);
        Assert.True(_log.Contains(logged));
    }

    [Fact]
    public void Timings_a_scene_gives_are_bounded_once_at_the_first_frame()
    {
        var world = new World(new MemoryPreferences());
        var settings = world.CreateObject("Remote").AddComponent<JSON_RemoteSettings>();
        settings.gpIntersAd.InterAdTimeInGamePlay = 0;
        settings.appOpenSetting.OpenAdOnLaunchWaitTime = 600;

        world.Frame(0.02f);

        Assert.Equal(new GameplayInterstitialSetting().InterAdTimeInGamePlay, settings.gpIntersAd.InterAdTimeInGamePlay);
        Assert.Equal(JSON_RemoteSettings.MaxRemoteWaitSeconds, settings.appOpenSetting.OpenAdOnLaunchWaitTime);
    }

    [Fact]
    public void Account_values_from_the_remote_ids_replace_the_settings_but_an_empty_member_never_wipes_them()
    {
        MediationSettings.applicationId = "ca-app-pub-1111111111111111~2222222222";
        MediationSettings.Max_Sdk_Key = "from-settings";

        Update("tv_adIds", """{"Max_Sdk_Key":"from-remote","rewardedVideoId":"r"}""");

        Assert.Equal("ca-app-pub-1111111111111111~2222222222", MediationSettings.applicationId);
        Assert.Equal("from-remote", MediationSettings.Max_Sdk_Key);
        Assert.Equal("r", _settings.adIds.rewardedVideoId);
        Assert.False(_log.Contains("from-remote"));
    }

    [Fact]
    public void An_update_from_a_worker_thread_is_swapped_in_whole_on_the_main_thread()
    {
        _config.Values["tv_AdsType"] = """{"MediationForBanner":0,"MediationForRect":0}""";
        _config.Values["tv_bannerSetting"] = """{"bannerRefreshRate":9,"AdaptiveBNAdPosition":1}""";

        var worker = new Thread(_settings.UpdateValuesAfterFirebsae);
        worker.Start();
        worker.Join();

        // Nothing is seen before the main thread takes the update over ...
        Assert.Equal(AdsMediationType.Max, MediationSettings.MediationForBanner);
        Assert.Equal(13, _settings.bannerSetting.bannerRefreshRate);
        Assert.Equal(2, MediationSettings.bannerRefreshRate);

        _world.Frame(0.02f);

        // ... and then all of it at once.
        Assert.Equal(AdsMediationType.Admob, MediationSettings.MediationForBanner);
        Assert.Equal(AdsMediationType.Admob, MediationSettings.MediationForRect);
        Assert.Equal(9, _settings.bannerSetting.bannerRefreshRate);
        Assert.Equal(9, MediationSettings.bannerRefreshRate);
        Assert.Equal(AdPosition.Bottom, MediationSettings.defaultAdaptiveBNAdPosition);
    }

    [Fact]
    public void A_duplicate_counts_no_session_and_leaves_the_registration_alone()
    {
        Assert.Equal(1, JSON_RemoteSettings.currentsession);

        var duplicate = _world.CreateObject("Remote again").AddComponent<JSON_RemoteSettings>();
        _world.Frame(0.02f);

        Assert.True(duplicate.IsDestroyed);
        Assert.Same(_settings, JSON_RemoteSettings._instance);
        Assert.Equal(1, JSON_RemoteSettings.currentsession);
        Assert.Equal(1, _world.Prefs.GetInt(JSON_RemoteSettings.SessionKey));
    }

    public static TheoryData<bool, bool, string, bool> UiGates => new()
    {
        // first session, first flow, restriction members on, expected canShowUIAds
        { true, true, "", true },
        { true, true, """{"RestictUIAdAppLaunch":true}""", false },
        { true, false, """{"RestictUIAdAppLaunch":true}""", true },
        { true, false, """{"RestrictUIAdFistSession":true}""", false },
        { false, true, """{"RestictUIAdAppLaunchSecSession":true}""", false },
        { false, false, """{"RestictUIAdAppLaunchSecSession":true}""", true },
        { false, false, """{"RestrictUIFromSecondSession":true}""", false },
        { false, true, """{"RestrictUIAdFistSession":true}""", true },
    };

    [Theory]
    [MemberData(nameof(UiGates))]
    public void The_ui_interstitial_gate_follows_session_flow_and_restrictions(bool firstSession, bool firstFlow, string restriction, bool expected)
    {
        if (restriction.Length > 0) Update("tv_adsRestriction", restriction);
        JSON_RemoteSettings.isFirstSession = firstSession;
        JSON_RemoteSettings.isFirstFlow = firstFlow;

        Assert.Equal(expected, _settings.canShowUIAds());
    }

    [Fact]
    public void The_first_session_alternate_cool_down_holds_only_until_gameplay_first_starts()
    {
        Update("tv_adsRestriction", """{"AlternativeInterstitialCoolDownTimeFirstSession":25,"AlternativeInterstitialCoolDownTime":7}""");
        Assert.True(JSON_RemoteSettings.isFirstSession);
        Assert.True(JSON_RemoteSettings.isFirstFlow);
        Assert.Equal(25, _settings.GetUIAlterAdTimer());

        JSON_RemoteSettings.FirstUIFlowCompleted();

        Assert.Equal(7, _settings.GetUIAlterAdTimer());
    }
}
