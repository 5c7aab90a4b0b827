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

    // ---- the snapshot in force: one per fetch, swapped in whole ----

    public static TheoryData<string, Func<RemoteAdsSnapshot, object>, object> Defaults => new()
    {
        { "rectangle delay", s => s.ShouldDelayForRectAds, false },
        { "rectangle wait", s => s.WaitTimeForRectAds, 5 },
        { "gameplay interval", s => s.Gameplay.InterAdTimeInGamePlay, 90 },
        { "first gameplay interval", s => s.Gameplay.InterAdTimeInGamePlayFirstTime, 90 },
        { "launch wait", s => s.AppOpen.OpenAdOnLaunchWaitTime, 10f },
        { "banner refresh", s => s.Banner.bannerRefreshRate, 13.0 },
        { "interstitial cool-down", s => s.Restriction.InterstitialCoolDownTime, 10f },
        { "banner network", s => s.AdsType.MediationForBanner, 1 },
        { "banner fail-over", s => s.FailOver.enableBannerFailOverLogic, true },
        { "sampling ratio", s => s.Sampling.SamplingRatioMAXFRB, 100f },
        { "first milestone", s => s.Tcpa.AdsLTVThreshold[0], 0.1 },
        { "ads-type text", s => s.AdsTypeText, "" },
    };

    [Theory]
    [MemberData(nameof(Defaults))]
    public void Before_any_fetch_and_without_a_holder_every_member_is_at_its_default(string member, Func<RemoteAdsSnapshot, object> read, object expected)
    {
        Assert.Equal(expected, read(_settings.Snapshot));
        Assert.Equal(expected, read(RemoteAdsSnapshot.Defaults));

        var bare = new World(new MemoryPreferences());
        using (bare.Enter()) Assert.Equal(expected, read(RemoteAdsSnapshot.Current));
        _ = member;
    }

    [Fact]
    public void Readers_take_the_holders_snapshot_and_the_defaults_once_it_is_gone()
    {
        Update("tv_bannerSetting", """{"bannerBgBar":true}""");
        using (_world.Enter())
        {
            Assert.Same(_settings.Snapshot, RemoteAdsSnapshot.Current);
            Assert.True(RemoteAdsSnapshot.Current.Banner.bannerBgBar);
        }

        _world.Destroy(_settings.Object);
        _world.Frame(0.02f);

        using (_world.Enter()) Assert.Same(RemoteAdsSnapshot.Defaults, RemoteAdsSnapshot.Current);
    }

    public static TheoryData<string, string, Func<RemoteAdsSnapshot, object>, object, string?> Bounds => new()
    {
        // remote key, value, member read, value in force, warning (null: in range, none)
        { "tv_gpIntersAd", """{"InterAdTimeInGamePlay":0}""", s => s.Gameplay.InterAdTimeInGamePlay, 90, "JSON_RemoteSettings: InterAdTimeInGamePlay 0 is not above 0; 90 is used" },
        { "tv_gpIntersAd", """{"InterAdTimeInGamePlayFirstTime":-5}""", s => s.Gameplay.InterAdTimeInGamePlayFirstTime, 90, "JSON_RemoteSettings: InterAdTimeInGamePlayFirstTime -5 is not above 0; 90 is used" },
        { "tv_gpIntersAd", """{"InterAdTimeInGamePlay":1}""", s => s.Gameplay.InterAdTimeInGamePlay, 1, null },
        { "tv_gpIntersAd", """{"InterAdTimeInGamePlay":86400}""", s => s.Gameplay.InterAdTimeInGamePlay, 86400, null },
        { "tv_appOpenSetting", """{"OpenAdOnLaunchWaitTime":-1}""", s => s.AppOpen.OpenAdOnLaunchWaitTime, 10f, "JSON_RemoteSettings: OpenAdOnLaunchWaitTime -1 is below 0; 10 is used" },
        { "tv_appOpenSetting", """{"OpenAdOnLaunchWaitTime":600}""", s => s.AppOpen.OpenAdOnLaunchWaitTime, 30f, "JSON_RemoteSettings: OpenAdOnLaunchWaitTime 600 capped at 30 seconds" },
        { "tv_appOpenSetting", """{"OpenAdOnLaunchWaitTime":0}""", s => s.AppOpen.OpenAdOnLaunchWaitTime, 0f, null },
        { "tv_appOpenSetting", """{"OpenAdOnLaunchWaitTime":30}""", s => s.AppOpen.OpenAdOnLaunchWaitTime, 30f, null },
        { "tv_waittimeforrectads", "-3", s => s.WaitTimeForRectAds, 0, "JSON_RemoteSettings: tv_waittimeforrectads -3 is below 0; 0 is used" },
        { "tv_waittimeforrectads", "900", s => s.WaitTimeForRectAds, 30, "JSON_RemoteSettings: tv_waittimeforrectads 900 capped at 30 seconds" },
        { "tv_waittimeforrectads", "12", s => s.WaitTimeForRectAds, 12, null },
    };

    [Theory]
    [MemberData(nameof(Bounds))]
    public void A_remote_timing_is_held_to_the_range_declared_beside_its_field(string key, string value, Func<RemoteAdsSnapshot, object> read, object expected, string? warning)
    {
        Update(key, value);

        Assert.Equal(expected, read(_settings.Snapshot));
        if (warning is not null) Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message == warning);
        else Assert.DoesNotContain(_log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("JSON_RemoteSettings:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_launch_wait_that_is_not_a_number_takes_the_default()
    {
        // JSON has no NaN: a scene's value is the way one comes in, bounded at the first frame.
        var world = new World(new MemoryPreferences());
        var settings = world.CreateObject("Remote").AddComponent<JSON_RemoteSettings>();
        settings.appOpenSetting.OpenAdOnLaunchWaitTime = float.NaN;

        world.Frame(0.02f);

        Assert.Equal(10f, settings.Snapshot.AppOpen.OpenAdOnLaunchWaitTime);
        Assert.Same(settings.Snapshot.AppOpen, settings.appOpenSetting);
    }

    public static TheoryData<string, Func<RemoteAdsSnapshot, object>> Records => new()
    {
        { "tv_FailOverLogic", s => s.FailOver },
        { "tv_DataSampling", s => s.Sampling },
        { "tv_AdsType", s => s.AdsType },
        { "tv_adsRestriction", s => s.Restriction },
        { "tv_gpIntersAd", s => s.Gameplay },
        { "tv_adIds", s => s.Ids },
        { "tv_bannerSetting", s => s.Banner },
        { "tv_interstialSetting", s => s.Interstitial },
        { "tv_appOpenSetting", s => s.AppOpen },
        { "tv_rewardedSetting", s => s.Rewarded },
        { "tv_tcpa_json_data", s => s.Tcpa },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void A_blank_or_malformed_text_leaves_the_record_of_the_snapshot_before_in_force(string key, Func<RemoteAdsSnapshot, object> record)
    {
        Update(key, "{}");
        var before = _settings.Snapshot;

        foreach (var bad in new[] { "", "null", "{ not json", "[1, 2]" })
        {
            Update(key, bad);

            Assert.NotSame(before, _settings.Snapshot);
            Assert.Same(record(before), record(_settings.Snapshot));
        }
        Assert.Equal("[1, 2]", Text(_settings, key));
    }

    [Theory]
    [InlineData("tv_waittimeforrectads", "five", "JSON_RemoteSettings: tv_waittimeforrectads is not a whole number; it stays 7")]
    [InlineData("tv_shouldDelayforRectAds", "fals", "JSON_RemoteSettings: tv_shouldDelayforRectAds is not a boolean; it stays True")]
    public void A_scalar_that_does_not_convert_keeps_the_value_before(string key, string bad, string warning)
    {
        Update("tv_waittimeforrectads", "7");
        Update("tv_shouldDelayforRectAds", "true");

        Update(key, bad);

        Assert.Equal(7, _settings.Snapshot.WaitTimeForRectAds);
        Assert.True(_settings.Snapshot.ShouldDelayForRectAds);
        Assert.Equal(7, JSON_RemoteSettings.waittimeforrectads);
        Assert.True(JSON_RemoteSettings.shouldDelayforRectAds);
        Assert.Contains(_log.Lines, l => l.Level == LogLevel.Warning && l.Message == warning);
    }

    [Fact]
    public void The_names_other_code_reads_are_filled_from_the_snapshot_in_force()
    {
        foreach (var (key, _) in Keys) _config.Values[key] = "{}";
        _config.Values["tv_bannerSetting"] = """{"bannerRefreshRate":9,"AdaptiveBNAdPosition":1}""";
        _config.Values["tv_waittimeforrectads"] = "8";
        _settings.UpdateValuesAfterFirebsae();

        var s = _settings.Snapshot;
        object[] names = [_settings.failOverLogic, _settings.dataSampling, _settings.remoteAds, _settings.adsRestriction, _settings.gpIntersAd,
            _settings.adIds, _settings.bannerSetting, _settings.interstialSetting, _settings.appOpenSetting, _settings.rewardedSetting, _settings.tcpaObjectdata];
        object[] held = [s.FailOver, s.Sampling, s.AdsType, s.Restriction, s.Gameplay, s.Ids, s.Banner, s.Interstitial, s.AppOpen, s.Rewarded, s.Tcpa];
        // Every record the snapshot carries is in the list, so a record added to it without its field fails here.
        var records = typeof(RemoteAdsSnapshot).GetProperties(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public).Count(p => p.PropertyType.IsClass && p.PropertyType != typeof(string));
        Assert.Equal(records, held.Length);
        Assert.Equal(held.Length, names.Length);
        for (var i = 0; i < held.Length; i++) Assert.Same(held[i], names[i]);
        foreach (var (key, _) in Keys) Assert.Equal(_config.Values[key], Text(_settings, key));
        Assert.Equal(8, JSON_RemoteSettings.waittimeforrectads);
        Assert.Equal(9, MediationSettings.bannerRefreshRate);
        Assert.Equal(AdPosition.Bottom, MediationSettings.defaultAdaptiveBNAdPosition);
    }

    [Fact]
    public void A_held_snapshot_never_changes_and_a_fetch_from_a_worker_comes_in_whole_on_the_main_thread()
    {
        Update("tv_bannerSetting", """{"bannerRefreshRate":4}""");
        var before = _settings.Snapshot;
        var banner = before.Banner;
        _config.Values["tv_bannerSetting"] = """{"bannerRefreshRate":9}""";
        _config.Values["tv_interstialSetting"] = """{"interstitialRefreshRate":9}""";
        _config.Values["tv_waittimeforrectads"] = "9";

        var worker = new Thread(_settings.UpdateValuesAfterFirebsae);
        worker.Start();
        worker.Join();
        Assert.Same(before, _settings.Snapshot);

        _world.Frame(0.02f);

        var after = _settings.Snapshot;
        Assert.NotSame(before, after);
        Assert.Equal((9.0, 9.0, 9), (after.Banner.bannerRefreshRate, after.Interstitial.interstitialRefreshRate, after.WaitTimeForRectAds));
        // The snapshot a reader took before is as it was, record and all.
        Assert.Same(banner, before.Banner);
        Assert.Equal((4.0, 60.0, 5), (before.Banner.bannerRefreshRate, before.Interstitial.interstitialRefreshRate, before.WaitTimeForRectAds));
    }

    [Fact]
    public void While_fetches_land_from_a_worker_every_frame_sees_all_of_one_fetch()
    {
        var worker = new Thread(() =>
        {
            for (var i = 1; i <= 60; i++)
            {
                // Each fetch carries its number in three records and a scalar.
                _config.Values["tv_bannerSetting"] = $$"""{"bannerRefreshRate":{{i}}}""";
                _config.Values["tv_interstialSetting"] = $$"""{"interstitialRefreshRate":{{i}}}""";
                _config.Values["tv_gpIntersAd"] = $$"""{"InterAdTimeInGamePlay":{{i}}}""";
                _config.Values["tv_waittimeforrectads"] = (i % 30).ToString(System.Globalization.CultureInfo.InvariantCulture);
                _settings.UpdateValuesAfterFirebsae();
            }
        });
        worker.Start();
        var seen = new List<int>();
        for (var frames = 0; worker.IsAlive || _settings.Snapshot.Gameplay.InterAdTimeInGamePlay != 60; frames++)
        {
            Assert.True(frames < 1_000_000, "the last fetch never came in");
            _world.Frame(0.02f);
            var s = _settings.Snapshot;
            var n = s.Gameplay.InterAdTimeInGamePlay;
            if (n == 90) continue;   // no fetch in yet
            Assert.Equal((double)n, s.Banner.bannerRefreshRate);
            Assert.Equal((double)n, s.Interstitial.interstitialRefreshRate);
            Assert.Equal(n % 30, s.WaitTimeForRectAds);
            seen.Add(n);
        }
        worker.Join();
        Assert.Equal(seen.Order(), seen);
    }

    [Fact]
    public void The_keys_with_a_default_register_it_and_the_others_none()
    {
        Update("tv_waittimeforrectads", "12");
        var defaults = new Dictionary<string, object>();

        _settings.setDefaultValues(defaults);

        var expected = new Dictionary<string, object>
        {
            ["tv_AdsType"] = "", ["tv_adsRestriction"] = "", ["tv_gpIntersAd"] = "", ["tv_FailOverLogic"] = "",
            ["tv_DataSampling"] = "", ["tv_tcpa_json_data"] = "", ["tv_shouldDelayforRectAds"] = false, ["tv_waittimeforrectads"] = 12,
        };
        Assert.Equal(expected.OrderBy(e => e.Key, StringComparer.Ordinal), defaults.OrderBy(e => e.Key, StringComparer.Ordinal));
    }

    [Fact]
    public void Every_member_of_the_snapshot_is_read_from_its_key_and_taken_over()
    {
        foreach (var (key, _) in Keys) _config.Values[key] = "{}";
        _config.Values["tv_shouldDelayforRectAds"] = "true";
        _config.Values["tv_waittimeforrectads"] = "7";
        _settings.UpdateValuesAfterFirebsae();

        // A member the update leaves at its default (a record as the same object) was never read or taken over.
        var after = _settings.Snapshot;
        var members = typeof(RemoteAdsSnapshot).GetProperties(System.Reflection.BindingFlags.Instance | System.Reflection.BindingFlags.Public);
        Assert.Equal(24, members.Length);
        foreach (var member in members)
            Assert.False(Equals(member.GetValue(after), member.GetValue(RemoteAdsSnapshot.Defaults)), $"{member.Name} kept its default");
        Assert.Equal((true, 7), (JSON_RemoteSettings.shouldDelayforRectAds, JSON_RemoteSettings.waittimeforrectads));
    }

    private static readonly (string Key, Func<JSON_RemoteSettings, string> Text)[] Keys =
    [
        ("tv_FailOverLogic", s => s.failover_json), ("tv_DataSampling", s => s.JSON_ADS_SAMPLING), ("tv_AdsType", s => s.JSON_ADS_TYPE_SETTINGS),
        ("tv_adsRestriction", s => s.JSON_ADS_RESTRICTION), ("tv_gpIntersAd", s => s.JSON__GP_AD), ("tv_adIds", s => s.JSON_MED_SETTINGS_Ids),
        ("tv_bannerSetting", s => s.JSON_MED_SETTINGS_Banner), ("tv_interstialSetting", s => s.JSON_MED_SETTINGS_Interstial),
        ("tv_appOpenSetting", s => s.JSON_MED_SETTINGS_AppOpen), ("tv_rewardedSetting", s => s.JSON_MED_SETTINGS_Rewarded),
        ("tv_tcpa_json_data", s => s.JSON_TCPA),
    ];

    private static string Text(JSON_RemoteSettings s, string key) => Keys.Single(k => k.Key == key).Text(s);
}
