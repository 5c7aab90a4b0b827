using BuildSite.Engine;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Sandbox.Tests.Ads;

/// <summary>
/// A headless world with both sandbox networks on known settings: every format fills, answers within
/// 0.5..1 s, never fails to show, plays 5 s and rewards at 3 s. Tests change the settings before they act.
/// </summary>
internal sealed class AdsTestWorld
{
    public const string AdmobBanner = "ca-app-pub-0000000000000000/1000000001";
    public const string AdmobInter = "ca-app-pub-0000000000000000/1000000002";
    public const string AdmobRewarded = "ca-app-pub-0000000000000000/1000000003";
    public const string MaxBanner = "0000000000000b01";
    public const string MaxInter = "0000000000000a01";
    public const string MaxRewarded = "0000000000000c01";
    public const string MaxMrec = "0000000000000d01";
    public const string MaxAppOpen = "0000000000000e01";

    public AdsTestWorld(int seed = 7, Action<AdsSandboxSettings>? tune = null)
    {
        Settings = new AdsSandboxSettings();
        foreach (var net in new[] { Settings.MobileAds, Settings.Max })
        {
            net.InitDelay = 0.5;
            net.AdSources.AddRange(["Source One", "Source Two"]);
            net.Adapters.Add(new("SandboxExchangeAdapter", true));
            net.Adapters.Add(new("SandboxVideoAdapter", false));
            foreach (var f in Enum.GetValues<SandboxAdFormat>())
            {
                var s = net.Format(f);
                s.FillRate = 1;
                s.LatencyMin = 0.5;
                s.LatencyMax = 1;
                s.ShowFailureRate = 0;
                s.RevenueMin = 0.01;
                s.RevenueMax = 0.02;
                s.AdLength = 5;
                s.RewardTime = 3;
                s.RewardType = "coins";
                s.RewardAmount = 10;
            }
        }
        Settings.MobileAds.UnitIds.UnionWith([AdmobBanner, AdmobInter, AdmobRewarded]);
        Settings.Max.UnitIds.UnionWith([MaxBanner, MaxInter, MaxRewarded, MaxMrec, MaxAppOpen]);
        tune?.Invoke(Settings);
        Runner = new HeadlessRunner(assetsFolder: RepoAssets.Folder, seed: seed);
        Ads = SandboxAdsModule.Install(Runner.World, Settings, seed);
        MobileAds = Runner.World.RequireService<IMobileAds>();
        MobileAds.RaiseAdEventsOnMainThread = true;
        Max = Runner.World.RequireService<IMaxSdk>();
    }

    public AdsSandboxSettings Settings { get; }
    public HeadlessRunner Runner { get; }
    public SandboxAds Ads { get; }
    public IMobileAds MobileAds { get; }
    public IMaxSdk Max { get; }
    public World World => Runner.World;

    public void Seconds(double s) => Runner.RunSeconds(s, 0.02f);

    public bool Until(Func<bool> condition, double maxSeconds = 30) =>
        Runner.RunUntil(condition, (int)(maxSeconds / 0.02), 0.02f);

    public void InitMax()
    {
        Max.InitializeSdk([MaxBanner, MaxInter, MaxRewarded, MaxMrec, MaxAppOpen]);
        Assert.True(Until(Max.IsInitialized));
    }

    public T LoadAdmob<T>(Action<string, AdRequest, Action<T?, LoadAdError?>> load, string unit) where T : class
    {
        T? ad = null;
        LoadAdError? error = null;
        load(unit, new AdRequest(), (a, e) => { ad = a; error = e; });
        Assert.True(Until(() => ad is not null || error is not null), "the load never answered");
        Assert.Null(error);
        return ad!;
    }
}
