using System.Text.Json;
using BuildSite.Game.Ads;
using BuildSite.Game.AdsCore;
using BuildSite.Game.Remote;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Game.Tests.Ads;

/// <summary>The record of why ads did or did not show, its file, its inspector, and what reaches the revenue events.</summary>
public sealed class DecisionRecordTests : IDisposable
{
    private sealed class RevenueLog : IAdRevenueEvents
    {
        public readonly List<string> Lines = new();
        public void LogAdmobAdRevenue(string adSourceName, string AdUnitId, string adFormat, string currencyCode, double revenue, string adPlacement) =>
            Lines.Add($"admob {AdUnitId} {adFormat} {currencyCode} {revenue > 0}");
        public void LogMAXAdRevenue(string adSourceName, string AdUnitId, string adFormat, double revenue, string adPlacement) =>
            Lines.Add($"max {AdUnitId} {adPlacement} {revenue > 0}");
    }

    private readonly AdsRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void Each_decision_is_appended_to_the_state_folder_as_one_json_line()
    {
        _rig.StartNetworks();
        _rig.SetRemote("tv_adsRestriction", """{"EnableAlternateInterAds":false}""");
        _rig.Plugin.ResetInterAdCoolTime("");
        _rig.Time.Advance(3);

        _rig.Plugin.showInterstitialAd(false, AdsPlacement.ExitScreen);
        _rig.SetRemote("tv_AdsType", """{"MediationForRewardedVideo":2}""");
        _rig.Plugin.ShowRewardedVideo((_, _) => { });

        var lines = File.ReadAllLines(_rig.Plugin.Decisions.FilePath!);
        Assert.Equal(2, lines.Length);
        using var first = JsonDocument.Parse(lines[0]);
        var e = first.RootElement;
        Assert.Equal("Interstitial", e.GetProperty("format").GetString());
        Assert.Equal("ExitScreen", e.GetProperty("placement").GetString());
        Assert.Equal(JsonValueKind.Null, e.GetProperty("network").ValueKind);
        Assert.Equal("dropped", e.GetProperty("outcome").GetString());
        Assert.Equal("cool-down, 7 s left", e.GetProperty("reason").GetString());
        Assert.Equal("2026-03-01T12:00:03", e.GetProperty("time").GetString()![..19]);
        using var second = JsonDocument.Parse(lines[1]);
        Assert.Equal("rewarded videos switched off remotely", second.RootElement.GetProperty("reason").GetString());
    }

    [Fact]
    public void F8_shows_and_hides_the_newest_decisions()
    {
        var inspector = _rig.Plugin.Object.AddComponent<AdInspectorOverlay>();
        _rig.SetRemote("tv_AdsType", """{"MediationForBanner":2}""");
        _rig.Plugin.ShowBannerAd();

        _rig.Runner.Input.Tap(Key.F8);
        _rig.Frames(2);

        Assert.True(inspector.IsVisible);
        Assert.Contains("Banner - dropped: banners switched off remotely", inspector.ListText);

        _rig.Plugin.ShowRectAd();
        _rig.Frames(1);
        Assert.StartsWith(AdDecisionRecorder.Describe(_rig.Plugin.Decisions.Newest(0)), inspector.ListText);

        _rig.Runner.Input.Tap(Key.F8);
        _rig.Frames(2);
        Assert.False(inspector.IsVisible);
    }

    [Fact]
    public void Paid_ads_of_both_networks_reach_the_revenue_events_service()
    {
        var revenue = new RevenueLog();
        _rig.World.ReplaceService<IAdRevenueEvents>(revenue);
        _rig.StartNetworks();
        _rig.SetRemote("tv_AdsType", """{"MediationForBanner":0,"MediationForInterstitial":1}""");

        _rig.Plugin.LoadInterstitialAd();
        Assert.True(_rig.Until(() => _rig.Plugin.IsInterstitialAdAvailable(true)));
        _rig.Plugin.showInterstitialAd(true, AdsPlacement.Complete);
        _rig.Frames(5);
        _rig.CloseAd();
        _rig.Plugin.ShowBannerAd();
        _rig.Seconds(3);

        Assert.Contains($"max {AdsRig.MaxInter} Complete True", revenue.Lines);
        Assert.Contains(revenue.Lines, l => l.StartsWith($"admob {AdsRig.AdmobBanner} ", StringComparison.Ordinal));
    }

    [Fact]
    public void The_account_values_come_from_the_services_settings_and_never_reach_a_log_line()
    {
        const string sdkKey = "Key-From-The-Services-Settings-0123456789abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQR";
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var world = new World(new MemoryPreferences());
            JSON_RemoteSettings.pluginLogsEnabled = true;
            world.SetService<IServiceKeys>(new Keys(new() { [ServiceKeyNames.MaxSdkKey] = sdkKey, [ServiceKeyNames.AdmobApplicationId] = "ca-app-pub-1234567890123456~1234567890" }));
            world.CreateObject("Remote").AddComponent<JSON_RemoteSettings>();
            var plugin = world.CreateObject("Ads").AddComponent<AdsPlugin>();
            world.Frame(0.02f);
            JSON_RemoteSettings._instance!.GenetrateJson();

            Assert.Equal(sdkKey, MediationSettings.Max_Sdk_Key);
            Assert.Equal("ca-app-pub-1234567890123456~1234567890", MediationSettings.applicationId);
            Assert.True(log.Contains($"Max_Sdk_Key (secret, {sdkKey.Length} characters)"));
            Assert.False(log.Contains(sdkKey));
            Assert.False(log.Contains("1234567890123456~1234567890"));
        }
        finally
        {
            JSON_RemoteSettings.pluginLogsEnabled = false;
            Log.RemoveSink(log);
        }
    }

    private sealed class Keys(Dictionary<string, string> values) : IServiceKeys
    {
        public string? Get(string name) => values.TryGetValue(name, out var v) ? v : null;
    }
}
