using System.Globalization;
using System.Numerics;
using BuildSite.Platform;
using BuildSite.Sandbox.Ads;

namespace BuildSite.Demo;

/// <summary>
/// The sandbox networks' test bench (scene "Demo_Sandbox"): a column of buttons per network that load and show
/// each format through the same interfaces the game's back-ends use, and the networks' events listed on screen
/// as they arrive. With <see cref="autoShow"/> on it starts both networks and puts up a banner and an
/// interstitial by itself, for screenshots and smoke runs.
/// </summary>
public sealed class DemoSandbox : Component
{
    public string admobBannerId = "ca-app-pub-0000000000000000/1000000001";
    public string admobRectangleId = "ca-app-pub-0000000000000000/1000000002";
    public string admobInterstitialId = "ca-app-pub-0000000000000000/1000000003";
    public string admobRewardedId = "ca-app-pub-0000000000000000/1000000004";
    public string admobRewardedInterstitialId = "ca-app-pub-0000000000000000/1000000005";
    public string admobAppOpenId = "ca-app-pub-0000000000000000/1000000006";
    public string maxBannerId = "0000000000000b01";
    public string maxMrecId = "0000000000000d01";
    public string maxInterstitialId = "0000000000000a01";
    public string maxRewardedId = "0000000000000c01";
    public string maxAppOpenId = "0000000000000e01";

    /// <summary>Start both networks, show a bottom banner and an interstitial without a click.</summary>
    public bool autoShow;

    /// <summary>Lines of the event list on screen.</summary>
    public int eventLines = 22;

    private readonly List<string> _events = new();
    private IMobileAds? _admob;
    private IMaxSdk? _max;
    private Text? _eventText;
    private IBannerView? _banner;
    private IBannerView? _rectangle;
    private IInterstitialAd? _interstitial;
    private IRewardedAd? _rewarded;
    private IRewardedInterstitialAd? _rewardedInter;
    private IAppOpenAd? _appOpen;
    private bool _maxBannerCreated;
    private bool _maxMrecCreated;
    private bool _autoInterstitialShown;

    /// <summary>The events so far, oldest first.</summary>
    public IReadOnlyList<string> Events => _events;

    protected override void OnFirstFrame()
    {
        _admob = World.GetService<IMobileAds>();
        _max = World.GetService<IMaxSdk>();
        BuildUi();
        if (_admob is null || _max is null)
        {
            Add("the sandbox ad networks are not installed");
            return;
        }
        _admob.RaiseAdEventsOnMainThread = true;
        SubscribeMax(_max);
        if (autoShow)
        {
            InitAdmob();
            InitMax();
        }
    }

    // ---- mobile-ads network ----

    public void InitAdmob()
    {
        if (_admob is null) return;
        Add("AdMob: initialising");
        _admob.Initialize(status =>
        {
            var ready = status.GetAdapterStatusMap().Values.Count(a => a.InitializationState == AdapterState.Ready);
            Add($"AdMob: initialised, {ready} of {status.GetAdapterStatusMap().Count} adapters ready");
            if (autoShow)
            {
                LoadAdmobBanner();
                LoadAdmobInterstitial();
            }
        });
    }

    public void LoadAdmobBanner()
    {
        if (_admob is null) return;
        _banner?.Destroy();
        var width = _admob.GetDeviceSafeWidth() / 2;
        _banner = _admob.CreateBannerView(admobBannerId, _admob.GetCurrentOrientationAnchoredAdaptiveBannerAdSizeWithWidth(width), AdPosition.Bottom);
        Watch(_banner, "Banner", retry: autoShow ? LoadAdmobBanner : null);
        _banner.LoadAd(new AdRequest());
        Add("AdMob Banner: loading");
    }

    public void HideAdmobBanner() => _banner?.Hide();
    public void ShowAdmobBanner() => _banner?.Show();

    public void LoadAdmobRectangle()
    {
        if (_admob is null) return;
        _rectangle?.Destroy();
        _rectangle = _admob.CreateBannerView(admobRectangleId, AdSize.MediumRectangle, AdPosition.BottomRight);
        Watch(_rectangle, "Rectangle", retry: null);
        _rectangle.LoadAd(new AdRequest());
        Add("AdMob Rectangle: loading");
    }

    public void DestroyAdmobBanners()
    {
        _banner?.Destroy();
        _rectangle?.Destroy();
        _banner = _rectangle = null;
        Add("AdMob: banners destroyed");
    }

    public void LoadAdmobInterstitial()
    {
        if (_admob is null) return;
        Add("AdMob Interstitial: loading");
        _admob.LoadInterstitialAd(admobInterstitialId, new AdRequest(), (ad, error) =>
        {
            if (ad is null) { Add("AdMob Interstitial: failed to load: " + error?.GetMessage()); RetryAutoInterstitial(); return; }
            _interstitial = ad;
            Watch(ad, "Interstitial");
            ad.OnAdFullScreenContentFailed += _ => RetryAutoInterstitial();
            Add("AdMob Interstitial: loaded from " + Source(ad.GetResponseInfo()));
            if (autoShow && !_autoInterstitialShown)
            {
                _autoInterstitialShown = true;
                ad.Show();
            }
        });
    }

    private void RetryAutoInterstitial()
    {
        if (!autoShow || World.GetService<SandboxAds>()?.Current is not null) return;
        _autoInterstitialShown = false;
        CallLater(nameof(LoadAdmobInterstitial), 1f);
    }

    public void ShowAdmobInterstitial() => ShowOrSay(_interstitial, "Interstitial", () => _interstitial!.Show());

    public void LoadAdmobRewarded()
    {
        if (_admob is null) return;
        Add("AdMob Rewarded: loading");
        _admob.LoadRewardedAd(admobRewardedId, new AdRequest(), (ad, error) =>
        {
            if (ad is null) { Add("AdMob Rewarded: failed to load: " + error?.GetMessage()); return; }
            _rewarded = ad;
            Watch(ad, "Rewarded");
            Add("AdMob Rewarded: loaded from " + Source(ad.GetResponseInfo()));
        });
    }

    public void ShowAdmobRewarded() =>
        ShowOrSay(_rewarded, "Rewarded", () => _rewarded!.Show(r => Add($"AdMob Rewarded: reward {r.Amount.ToString(CultureInfo.InvariantCulture)} {r.Type}")));

    public void LoadAdmobRewardedInterstitial()
    {
        if (_admob is null) return;
        Add("AdMob Rewarded Interstitial: loading");
        _admob.LoadRewardedInterstitialAd(admobRewardedInterstitialId, new AdRequest(), (ad, error) =>
        {
            if (ad is null) { Add("AdMob Rewarded Interstitial: failed to load: " + error?.GetMessage()); return; }
            _rewardedInter = ad;
            Watch(ad, "Rewarded Interstitial");
            Add("AdMob Rewarded Interstitial: loaded from " + Source(ad.GetResponseInfo()));
        });
    }

    public void ShowAdmobRewardedInterstitial() =>
        ShowOrSay(_rewardedInter, "Rewarded Interstitial",
            () => _rewardedInter!.Show(r => Add($"AdMob Rewarded Interstitial: reward {r.Amount.ToString(CultureInfo.InvariantCulture)} {r.Type}")));

    public void LoadAdmobAppOpen()
    {
        if (_admob is null) return;
        Add("AdMob App Open: loading");
        _admob.LoadAppOpenAd(admobAppOpenId, new AdRequest(), (ad, error) =>
        {
            if (ad is null) { Add("AdMob App Open: failed to load: " + error?.GetMessage()); return; }
            _appOpen = ad;
            Watch(ad, "App Open");
            Add("AdMob App Open: loaded from " + Source(ad.GetResponseInfo()));
        });
    }

    public void ShowAdmobAppOpen() => ShowOrSay(_appOpen, "App Open", () => _appOpen!.Show());

    public void OpenAdInspector() => _admob?.OpenAdInspector(e => Add("AdMob: ad inspector closed" + (e is null ? "" : ": " + e.GetMessage())));

    private void ShowOrSay(IFullScreenAd? ad, string format, Action show)
    {
        if (ad is null || !ad.CanShowAd()) { Add($"AdMob {format}: nothing loaded to show"); return; }
        show();
    }

    private void Watch(IBannerView view, string format, Action? retry)
    {
        view.OnBannerAdLoaded += () => Add($"AdMob {format}: loaded from {Source(view.GetResponseInfo())}");
        view.OnBannerAdLoadFailed += e =>
        {
            Add($"AdMob {format}: failed to load: {e.GetMessage()}");
            if (retry is not null) CallLater(nameof(LoadAdmobBanner), 1f);
        };
        view.OnAdImpressionRecorded += () => Add($"AdMob {format}: impression");
        view.OnAdPaid += v => Add($"AdMob {format}: paid {v.Value} micros {v.CurrencyCode}");
        view.OnAdClicked += () => Add($"AdMob {format}: clicked");
    }

    private void Watch(IFullScreenAd ad, string format)
    {
        ad.OnAdFullScreenContentOpened += () => Add($"AdMob {format}: opened");
        ad.OnAdImpressionRecorded += () => Add($"AdMob {format}: impression");
        ad.OnAdPaid += v => Add($"AdMob {format}: paid {v.Value} micros {v.CurrencyCode}");
        ad.OnAdClicked += () => Add($"AdMob {format}: clicked");
        ad.OnAdFullScreenContentClosed += () => Add($"AdMob {format}: closed");
        ad.OnAdFullScreenContentFailed += e => Add($"AdMob {format}: failed to open: {e.GetMessage()}");
    }

    private static string Source(ResponseInfo? info) => info?.GetLoadedAdapterResponseInfo()?.AdSourceName ?? "(unknown source)";

    // ---- MAX network ----

    public void InitMax()
    {
        if (_max is null) return;
        Add("MAX: initialising");
        _max.InitializeSdk([maxAppOpenId, maxInterstitialId, maxRewardedId, maxMrecId, maxBannerId]);
    }

    public void CreateMaxBanner()
    {
        if (_max is null) return;
        if (!_maxBannerCreated)
        {
            _max.CreateBanner(maxBannerId, MaxBannerPosition.TopCenter);
            _max.SetBannerBackgroundColor(maxBannerId, Color.Black);
            _maxBannerCreated = _max.IsInitialized();
        }
        _max.ShowBanner(maxBannerId);
        _max.StartBannerAutoRefresh(maxBannerId);
    }

    public void HideMaxBanner() => _max?.HideBanner(maxBannerId);

    public void CreateMaxMrec()
    {
        if (_max is null) return;
        if (!_maxMrecCreated)
        {
            _max.CreateMRec(maxMrecId, MaxAdViewPosition.BottomLeft);
            _maxMrecCreated = _max.IsInitialized();
        }
        _max.ShowMRec(maxMrecId);
    }

    public void HideMaxMrec() => _max?.HideMRec(maxMrecId);
    public void LoadMaxInterstitial() { Add("MAX Interstitial: loading"); _max?.LoadInterstitial(maxInterstitialId); }
    public void ShowMaxInterstitial() => ShowMax(_max?.IsInterstitialReady(maxInterstitialId), "Interstitial", () => _max!.ShowInterstitial(maxInterstitialId, "GamePlay"));
    public void LoadMaxRewarded() { Add("MAX Rewarded: loading"); _max?.LoadRewardedAd(maxRewardedId); }
    public void ShowMaxRewarded() => ShowMax(_max?.IsRewardedAdReady(maxRewardedId), "Rewarded", () => _max!.ShowRewardedAd(maxRewardedId));
    public void LoadMaxAppOpen() { Add("MAX App Open: loading"); _max?.LoadAppOpenAd(maxAppOpenId); }
    public void ShowMaxAppOpen() => ShowMax(_max?.IsAppOpenAdReady(maxAppOpenId), "App Open", () => _max!.ShowAppOpenAd(maxAppOpenId));
    public void ShowMediationDebugger() => _max?.ShowMediationDebugger();

    private void ShowMax(bool? ready, string format, Action show)
    {
        if (ready != true) { Add($"MAX {format}: nothing ready to show"); return; }
        show();
    }

    private void SubscribeMax(IMaxSdk max)
    {
        max.OnSdkInitializedEvent += c => Add($"MAX: initialised with {c.AdUnitIds.Count} ad units");
        Subscribe(max.Banner, "Banner");
        Subscribe(max.MRec, "MREC");
        Subscribe(max.Interstitial, "Interstitial");
        Subscribe(max.Rewarded, "Rewarded");
        Subscribe(max.AppOpen, "App Open");
        max.Rewarded.OnAdReceivedRewardEvent += (_, r, _) => Add($"MAX Rewarded: reward {r.Amount} {r.Label}");
    }

    private void Subscribe(MaxAdViewEvents e, string format)
    {
        e.OnAdLoadedEvent += (_, i) => Add($"MAX {format}: loaded from {i.NetworkName}");
        e.OnAdLoadFailedEvent += (_, x) => Add($"MAX {format}: failed to load: {x.Message}");
        e.OnAdClickedEvent += (_, _) => Add($"MAX {format}: clicked");
        e.OnAdRevenuePaidEvent += (_, i) => Add($"MAX {format}: revenue {i.Revenue.ToString("0.######", CultureInfo.InvariantCulture)} USD");
    }

    private void Subscribe(MaxFullScreenAdEvents e, string format)
    {
        e.OnAdLoadedEvent += (_, i) => Add($"MAX {format}: loaded from {i.NetworkName}");
        e.OnAdLoadFailedEvent += (_, x) => Add($"MAX {format}: failed to load: {x.Message}");
        e.OnAdDisplayedEvent += (_, i) => Add($"MAX {format}: displayed{(i.Placement is null ? "" : " at " + i.Placement)}");
        e.OnAdDisplayFailedEvent += (_, x, _) => Add($"MAX {format}: failed to display: {x.Message}");
        e.OnAdClickedEvent += (_, _) => Add($"MAX {format}: clicked");
        e.OnAdHiddenEvent += (_, _) => Add($"MAX {format}: hidden");
        e.OnAdRevenuePaidEvent += (_, i) => Add($"MAX {format}: revenue {i.Revenue.ToString("0.######", CultureInfo.InvariantCulture)} USD");
    }

    // ---- screen ----

    private void Add(string line)
    {
        var stamp = Clock.RealTime.ToString("0.00", CultureInfo.InvariantCulture);
        _events.Add($"{stamp} {line}");
        Log.Info("Demo_Sandbox: " + line);
        if (_eventText is null) return;
        var from = Math.Max(0, _events.Count - Math.Max(1, eventLines));
        _eventText.text = string.Join("\n", _events.Skip(from));
    }

    private void BuildUi()
    {
        var root = CreateObject("Demo UI", Transform);
        var canvas = root.AddComponent<Canvas>();
        canvas.referenceResolution = new Vector2(1280, 720);

        var background = CreateObject("Background", root.Transform);
        background.AddComponent<RectTransform>().Stretch();
        background.AddComponent<Panel>().color = new Color(0.2f, 0.22f, 0.25f);

        Title(root, "Sandbox ad networks", new Vector2(20, 60));
        var admob = new (string, Action)[]
        {
            ("Initialise", InitAdmob), ("Load banner", LoadAdmobBanner), ("Hide banner", HideAdmobBanner),
            ("Show banner", ShowAdmobBanner), ("Load rectangle", LoadAdmobRectangle), ("Destroy banners", DestroyAdmobBanners),
            ("Load interstitial", LoadAdmobInterstitial), ("Show interstitial", ShowAdmobInterstitial),
            ("Load rewarded", LoadAdmobRewarded), ("Show rewarded", ShowAdmobRewarded),
            ("Load rewarded inter.", LoadAdmobRewardedInterstitial), ("Show rewarded inter.", ShowAdmobRewardedInterstitial),
            ("Load app open", LoadAdmobAppOpen), ("Show app open", ShowAdmobAppOpen), ("Ad inspector", OpenAdInspector),
        };
        var max = new (string, Action)[]
        {
            ("Initialise", InitMax), ("Show banner", CreateMaxBanner), ("Hide banner", HideMaxBanner),
            ("Show MREC", CreateMaxMrec), ("Hide MREC", HideMaxMrec),
            ("Load interstitial", LoadMaxInterstitial), ("Show interstitial", ShowMaxInterstitial),
            ("Load rewarded", LoadMaxRewarded), ("Show rewarded", ShowMaxRewarded),
            ("Load app open", LoadMaxAppOpen), ("Show app open", ShowMaxAppOpen), ("Mediation debugger", ShowMediationDebugger),
        };
        Column(root, "AdMob", 20, admob);
        Column(root, "MAX", 250, max);

        var events = CreateObject("Events", root.Transform);
        events.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(490, 100), new Vector2(770, 520), Vector2.Zero);
        events.AddComponent<Panel>().color = new Color(0.08f, 0.08f, 0.1f, 0.9f);
        var textObject = CreateObject("Text", events.Transform);
        textObject.AddComponent<RectTransform>().Stretch(10, 8, 10, 8);
        _eventText = textObject.AddComponent<Text>();
        _eventText.color = new Color(0.85f, 0.95f, 0.85f);
        _eventText.fontSize = 14;
        _eventText.minPixelSize = 10;
        _eventText.wrap = false;
        _eventText.text = "Events appear here as the networks send them.";
    }

    private void Title(SceneObject root, string text, Vector2 at)
    {
        var o = CreateObject("Title", root.Transform);
        o.AddComponent<RectTransform>().Place(Vector2.Zero, at, new Vector2(700, 30), Vector2.Zero);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = 24;
        t.color = Color.White;
    }

    private void Column(SceneObject root, string network, float x, IReadOnlyList<(string Label, Action Act)> buttons)
    {
        Title(root, network, new Vector2(x, 100));
        for (var i = 0; i < buttons.Count; i++)
        {
            var (label, act) = buttons[i];
            var o = CreateObject($"{network} {label}", root.Transform);
            o.AddComponent<RectTransform>().Place(Vector2.Zero, new Vector2(x, 135 + i * 32), new Vector2(210, 28), Vector2.Zero);
            var panel = o.AddComponent<Panel>();
            panel.color = new Color(0.85f, 0.87f, 0.9f);
            panel.roundness = 0.3f;
            o.AddComponent<Button>().onClick.AddListener(act);
            var t = CreateObject("Text", o.Transform);
            t.AddComponent<RectTransform>().Stretch();
            var text = t.AddComponent<Text>();
            text.text = label;
            text.fontSize = 15;
            text.minPixelSize = 10;
            text.alignment = TextAlignment.MiddleCenter;
        }
    }
}
