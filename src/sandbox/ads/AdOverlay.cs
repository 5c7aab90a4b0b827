using System.Numerics;
using BuildSite.Platform;

namespace BuildSite.Sandbox.Ads;

/// <summary>
/// Puts the sandbox ads on screen with the UI widgets: banners on a canvas above the game's UI, and the full-screen
/// ad on a blocking canvas above everything, with a close button, so the game gets no pointer, key or control
/// input until the ad is closed. It mirrors <see cref="SandboxAds"/> each frame just before the UI is laid out;
/// its objects survive scene loads, as the networks' own views do.
/// </summary>
public sealed class AdOverlay : IWorldSystem
{
    /// <summary>Above every canvas the game authors.</summary>
    public const int BannerSortOrder = 30000;
    public const int FullScreenSortOrder = 32000;

    // The ad's area, as fractions of the window.
    private static readonly Vector2 BodyMin = new(0.1f, 0.12f);
    private static readonly Vector2 BodyMax = new(0.9f, 0.88f);

    private static readonly Color MobileAdsColor = new(0.13f, 0.45f, 0.42f);
    private static readonly Color MaxColor = new(0.16f, 0.3f, 0.6f);

    private readonly SandboxAds _ads;
    private readonly Dictionary<ShownBanner, BannerWidgets> _bannerWidgets = new();
    private readonly List<ShownBanner> _gone = new();
    private SceneObject? _bannerRoot;
    private Canvas? _bannerCanvas;
    private SceneObject? _fullRoot;
    private Canvas? _fullCanvas;
    private Panel? _fullBody;
    private Text? _fullTitle;
    private Text? _fullLabel;
    private Text? _fullStatus;
    private Button? _closeButton;
    private Button? _bodyButton;
    private ShownAd? _shown;
    private int _statusKey;

    public AdOverlay(SandboxAds ads) => _ads = ads;

    /// <summary>Just before the UI lays out, so an ad shown this frame is up in this frame's layout.</summary>
    public int Order => UiSystem.UiOrder - 1;

    /// <summary>The close button of the full-screen ad on screen (none when no ad is up), for tests.</summary>
    public Button? CloseButton => _ads.Current is null ? null : _closeButton;

    /// <summary>The ad's own area: a tap there is a click on the ad.</summary>
    public Button? AdBody => _ads.Current is null ? null : _bodyButton;

    public Canvas? FullScreenCanvas => _fullCanvas;

    public void OnUi(World world) => Sync(world);

    public void Sync(World world)
    {
        var size = UiSystem.ScreenSize(world);
        SyncBanners(world, size);
        SyncFullScreen(world, size);
    }

    // ---- banners ----

    private sealed record BannerWidgets(SceneObject Bar, RectTransform BarRect, Panel BarPanel, SceneObject View, RectTransform ViewRect);

    private void SyncBanners(World world, Vector2 size)
    {
        if (_bannerRoot is null || _bannerRoot.IsDestroyed)
        {
            if (_ads.Banners.Count == 0) return;
            _bannerWidgets.Clear();
            _bannerRoot = world.CreateObject("SandboxAds Banners");
            _bannerRoot.KeepAcrossSceneLoads();
            _bannerCanvas = _bannerRoot.AddComponent<Canvas>();
            _bannerCanvas.sortOrder = BannerSortOrder;
            _bannerCanvas.keyboardNavigation = false;
            _bannerCanvas.ignoreSafeArea = true; // the banners are what the safe area leaves room for
        }
        // One reference pixel is one window pixel: banner places are computed in pixels.
        _bannerCanvas!.referenceResolution = size;

        // Runs every frame: gone views collect in a kept list and the banners are walked by index, so the
        // overlay makes no garbage while banners are up.
        var banners = _ads.Banners;
        foreach (var b in _bannerWidgets.Keys)
            if (b.Destroyed || !banners.Contains(b)) _gone.Add(b);
        foreach (var gone in _gone)
        {
            world.Destroy(_bannerWidgets[gone].Bar);
            world.Destroy(_bannerWidgets[gone].View);
            _bannerWidgets.Remove(gone);
        }
        _gone.Clear();
        for (var i = 0; i < banners.Count; i++)
        {
            var b = banners[i];
            if (!_bannerWidgets.TryGetValue(b, out var w)) _bannerWidgets[b] = w = CreateBanner(world, b);
            var (x, y, bw, bh) = b.Bounds;
            var visible = b.IsVisible;
            w.View.SetActive(visible);
            w.Bar.SetActive(visible && b.Background is not null);
            if (!visible) continue;
            w.ViewRect.Place(Vector2.Zero, new Vector2(x, y), new Vector2(bw, bh), Vector2.Zero);
            w.BarRect.Place(Vector2.Zero, new Vector2(0, y), new Vector2(size.X, bh), Vector2.Zero);
            if (b.Background is { } bg) w.BarPanel.color = bg;
        }
    }

    private BannerWidgets CreateBanner(World world, ShownBanner b)
    {
        var bar = world.CreateObject("Background " + b.UnitId, _bannerRoot!.Transform);
        var barRect = bar.AddComponent<RectTransform>();
        var barPanel = bar.AddComponent<Panel>();
        barPanel.raycastTarget = false;

        var view = world.CreateObject($"{b.Network} {b.Format} {b.UnitId}", _bannerRoot.Transform);
        var viewRect = view.AddComponent<RectTransform>();
        var panel = view.AddComponent<Panel>();
        panel.color = b.Network == _ads.Settings.Max.DisplayName ? MaxColor : MobileAdsColor;
        panel.outlineColor = Color.White;
        panel.outlineWidth = 1;
        var button = view.AddComponent<Button>();
        button.navigable = false;
        button.onClick.AddListener(b.Click);

        var label = world.CreateObject("Label", view.Transform);
        label.AddComponent<RectTransform>().Stretch(4, 2, 4, 2);
        var text = label.AddComponent<Text>();
        text.text = b.Label;
        text.color = Color.White;
        text.fontSize = b.HeightDp >= 200 ? 18 : 12;
        text.minPixelSize = 10;
        // The network gives the banner's size: a larger text size grows the label only as far as it holds its lines.
        text.keepLines = true;
        text.alignment = TextAlignment.MiddleCenter;
        return new BannerWidgets(bar, barRect, barPanel, view, viewRect);
    }

    // ---- the full-screen ad ----

    private void SyncFullScreen(World world, Vector2 size)
    {
        var ad = _ads.Current;
        if (ad is null)
        {
            if (_fullRoot is { IsDestroyed: false } && _fullRoot.ActiveSelf) _fullRoot.SetActive(false);
            _shown = null;
            return;
        }
        if (_fullRoot is null || _fullRoot.IsDestroyed)
        {
            BuildFullScreen(world);
            _shown = null; // new widgets: fill in every text
        }
        _fullCanvas!.referenceResolution = size;
        if (!_fullRoot!.ActiveSelf) _fullRoot.SetActive(true);
        var key = StatusKey(ad);
        if (!ReferenceEquals(_shown, ad))
        {
            _shown = ad;
            _fullBody!.color = ad.Network == _ads.Settings.Max.DisplayName ? MaxColor : MobileAdsColor;
            _fullTitle!.text = ad.Lines.Count > 0 || ad.Length <= 0 ? ad.Network + " " + ad.Format : "Test Ad";
            _fullLabel!.text = ad.Label;
        }
        else if (key == _statusKey) return;
        // The status text changes at most once a second, so it is built only then, not every frame.
        _statusKey = key;
        _fullStatus!.text = Status(ad);
    }

    /// <summary>What the status line shows, as one number: the whole seconds of a countdown, or a negative state.</summary>
    private static int StatusKey(ShownAd ad)
    {
        if (ad.Lines.Count > 0) return -1;
        if (ad.OffersReward) return ad.RewardEarned ? -2 : (int)Math.Ceiling(ad.RewardCountdown);
        return ad.Finished ? -3 : (int)Math.Ceiling(ad.Length - ad.Watched);
    }

    private static string Status(ShownAd ad)
    {
        if (ad.Lines.Count > 0) return string.Join("\n", ad.Lines);
        if (ad.OffersReward)
            return ad.RewardEarned
                ? "Reward earned. Close the ad to collect it."
                : $"Reward in {Math.Ceiling(ad.RewardCountdown):0} s. Closing now gives no reward.";
        return ad.Finished ? "The ad has ended." : $"Ad ends in {Math.Ceiling(ad.Length - ad.Watched):0} s";
    }

    private void BuildFullScreen(World world)
    {
        _fullRoot = world.CreateObject("SandboxAds FullScreen");
        _fullRoot.KeepAcrossSceneLoads();
        _fullCanvas = _fullRoot.AddComponent<Canvas>();
        _fullCanvas.sortOrder = FullScreenSortOrder;
        _fullCanvas.blocksInput = true;
        _fullCanvas.ignoreSafeArea = true;

        var shade = world.CreateObject("Shade", _fullRoot.Transform);
        shade.AddComponent<RectTransform>().Stretch();
        var shadePanel = shade.AddComponent<Panel>();
        // The game stays faintly visible behind the ad, so a screenshot shows what the ad covers.
        shadePanel.color = new Color(0.02f, 0.02f, 0.03f, 0.7f);

        var body = world.CreateObject("Ad", _fullRoot.Transform);
        var bodyRect = body.AddComponent<RectTransform>();
        bodyRect.anchorMin = BodyMin;
        bodyRect.anchorMax = BodyMax;
        bodyRect.sizeDelta = Vector2.Zero;
        _fullBody = body.AddComponent<Panel>();
        _fullBody.roundness = 0.05f;
        _bodyButton = body.AddComponent<Button>();
        _bodyButton.navigable = false;
        _bodyButton.onClick.AddListener(() => _ads.Current?.Click());

        _fullTitle = AddText(world, body, "Title", new Vector2(0, 0.08f), new Vector2(1, 0.3f), 64);
        _fullLabel = AddText(world, body, "Label", new Vector2(0, 0.32f), new Vector2(1, 0.5f), 26);
        _fullStatus = AddText(world, body, "Status", new Vector2(0, 0.52f), new Vector2(1, 0.95f), 24);

        var close = world.CreateObject("Close", _fullRoot.Transform);
        // In the ad's own top-right corner, so it never sits over a control of the game faintly seen around the ad.
        close.AddComponent<RectTransform>().Place(new Vector2(BodyMax.X, BodyMin.Y), new Vector2(-16, 16), new Vector2(120, 48), new Vector2(1, 0));
        var closePanel = close.AddComponent<Panel>();
        closePanel.color = new Color(0.85f, 0.85f, 0.85f);
        closePanel.roundness = 0.3f;
        _closeButton = close.AddComponent<Button>();
        // Escape and the pad's back button close the ad through the UI, which then gives them to nothing else:
        // the key that closes an ad does not also work the screen under it.
        _closeButton.clickOnCancel = true;
        _closeButton.onClick.AddListener(() => _ads.Current?.Close());
        // Both click as the game's own buttons do.
        var click = world.Assets.Resolve<AudioClip>(UiBuilder.ClickSound);
        _closeButton.clickSound = click;
        _bodyButton.clickSound = click;
        var x = world.CreateObject("Text", close.Transform);
        x.AddComponent<RectTransform>().Stretch();
        var t = x.AddComponent<Text>();
        t.text = "Close";
        t.fontSize = 24;
        t.alignment = TextAlignment.MiddleCenter;
    }

    private static Text AddText(World world, SceneObject parent, string name, Vector2 min, Vector2 max, int size)
    {
        var o = world.CreateObject(name, parent.Transform);
        var r = o.AddComponent<RectTransform>();
        r.anchorMin = min;
        r.anchorMax = max;
        r.sizeDelta = new Vector2(-40, 0);
        var t = o.AddComponent<Text>();
        t.fontSize = size;
        t.color = Color.White;
        t.alignment = TextAlignment.MiddleCenter;
        return t;
    }
}
