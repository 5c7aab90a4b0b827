using BuildSite.Game.AdsAdmob;
using BuildSite.Game.AdsCore;

namespace BuildSite.Game.Tests.AdsAdmob;

/// <summary>The back-ends' plugin-log lines never carry a unit id or an account value in clear.</summary>
public sealed class BackendLogTests
{
    private static readonly string[] Tags =
    [
        "AdmobMediationWrapper", "BannerAdManager", "InterstitialAdManager", "RewardedAdManager", "RewardedInterAdManager",
        "AppOpenAdManager", "MaxAdsPlugin", "MaxAppOpenAdManager",
    ];

    [Fact]
    public void Loads_failures_shows_and_revenue_log_every_id_masked()
    {
        using var w = new BackendWorld();
        const string unknownAdmob = "ca-app-pub-0000000000000000/7777777777";
        const string unknownMax = "00000000000000ff";
        w.Remote.adIds.interstitialId_VideoInterId = unknownAdmob;
        w.Remote.adIds.Max_adUnitId_Interstitial = unknownMax;
        MediationSettings.Max_Sdk_Key = "k3y-0123456789abcdefghijklmnopqrstuvwxyz-0123456789abcdefghijklmnopqrstuvwxyz_ABCDEFGHIJ";
        w.StartAdmob();
        w.StartMax();

        w.Wrapper.LoadInterstitialAd(unknownAdmob);
        w.Wrapper.ShowBannerAd();
        w.Max.LoadInterstitialAd(null);
        w.Max.CreateBanner(null, null);
        Assert.True(AppOpenAdManager.Instance.LoadAd(BackendWorld.AdmobAppOpen, true, null));
        w.CloseShown();
        w.Seconds(3);

        var lines = w.LogSink.Lines.Select(l => l.Message).Where(m => Tags.Any(t => m.StartsWith(t, StringComparison.Ordinal))).ToList();
        Assert.Contains(lines, l => l.Contains("(secret, ", StringComparison.Ordinal));
        string[] secrets = [unknownAdmob, unknownMax, BackendWorld.AdmobBanner, BackendWorld.AdmobStatic, BackendWorld.AdmobAppOpen,
            BackendWorld.MaxBanner, MediationSettings.Max_Sdk_Key, "0000000000000000"];
        Assert.All(lines, l => Assert.DoesNotContain(secrets, s => l.Contains(s, StringComparison.Ordinal)));
    }
}
