using System.Numerics;
using BuildSite.Game.AdsMax;
using BuildSite.Platform;

namespace BuildSite.Game.Ads;

/// <summary>
/// Builds the orchestrator's covers as UI on their own canvas, kept across scene loads: above the game and its
/// menus, below the networks' banners and full-screen ads. Each cover takes the input while it shows, so the game
/// under it can't be played through a loading screen. All start hidden.
/// </summary>
public static class AdCovers
{
    public const string RootName = "AdCovers";
    /// <summary>Above every game canvas and the inspectors; the ad networks draw from 30000 up.</summary>
    public const int SortOrder = 29000;

    private static readonly Color Shade = new(0.03f, 0.04f, 0.06f, 0.92f);
    private static readonly Color Card = new(0.12f, 0.14f, 0.18f, 1f);
    private static readonly Color Ink = new(0.95f, 0.96f, 0.98f, 1f);
    private static readonly Color Accent = new(1f, 0.78f, 0.2f, 1f);

    /// <summary>Fills whichever of the orchestrator's covers the scene did not set.</summary>
    public static void BuildMissing(AdsPlugin plugin)
    {
        Build(plugin);
        // The MAX app-open ad shows under the MAX plugin's cover: the same launch cover.
        if (MaxAdsPlugin.Instance is { LoadingScreen: null } max) max.LoadingScreen = plugin.LoadingScreen;
    }

    private static void Build(AdsPlugin plugin)
    {
        if (plugin.LoadingScreen is not null && plugin.GameplayAdLoadingScreen is not null && plugin.RewardedVideoAdLoadingScreen is not null
            && plugin.interstitialAdLoadingScreen is not null && plugin.rectAdLoading is not null && plugin.AdsTimeText is not null)
            return;
        var world = plugin.World;
        var root = world.CreateObject(RootName);
        root.KeepAcrossSceneLoads();
        var canvas = root.AddComponent<Canvas>();
        canvas.sortOrder = SortOrder;
        canvas.referenceResolution = new Vector2(1920, 1080);
        canvas.keyboardNavigation = false;

        plugin.LoadingScreen ??= FullCover(world, root, "LoadingScreen", "Loading", "One moment...");
        if (plugin.GameplayAdLoadingScreen is null)
        {
            var screen = FullCover(world, root, "GameplayAdLoadingScreen", "Ad break", "The game is paused and goes on by itself.");
            plugin.GameplayAdLoadingScreen = screen;
            plugin.LoadingAdsObjects ??= Line(world, screen.FindChild("Card")!, "LoadingAdsObjects", "Loading ad...", 34, 195, Accent);
        }
        plugin.LoadingAdsObjects ??= Line(world, root, "LoadingAdsObjects", "Loading ad...", 34, 195, Accent);
        plugin.RewardedVideoAdLoadingScreen ??= FullCover(world, root, "RewardedVideoAdLoadingScreen", "Loading video", "Your reward comes when the video ends.");
        plugin.interstitialAdLoadingScreen ??= FullCover(world, root, "interstitialAdLoadingScreen", "Loading ad", "The game goes on right after it.");
        plugin.rectAdLoading ??= FullCover(world, root, "rectAdLoading", "Loading", "One moment...");
        if (plugin.AdsTimeText is null)
        {
            // One object with its badge and its text, so showing and hiding the text's object does both.
            var badge = world.CreateObject("AdsTimeText", root.Transform);
            badge.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0, 24), new Vector2(520, 76), new Vector2(0.5f, 0f));
            var panel = badge.AddComponent<Panel>();
            panel.color = new Color(0.04f, 0.05f, 0.07f, 0.9f);
            panel.outlineColor = Accent;
            panel.outlineWidth = 2;
            panel.roundness = 0.4f;
            panel.raycastTarget = false;
            var text = badge.AddComponent<Text>();
            text.fontSize = 38;
            text.color = Accent;
            text.alignment = TextAlignment.MiddleCenter;
            text.raycastTarget = false;
            plugin.AdsTimeText = text;
            badge.SetActive(false);
        }
    }

    private static SceneObject FullCover(World world, SceneObject root, string name, string title, string note)
    {
        var cover = world.CreateObject(name, root.Transform);
        cover.AddComponent<RectTransform>().Stretch();
        var shade = cover.AddComponent<Panel>();
        shade.color = Shade;
        shade.blocksInput = true;
        var card = world.CreateObject("Card", cover.Transform);
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(760, 320));
        var panel = card.AddComponent<Panel>();
        panel.color = Card;
        panel.roundness = 0.12f;
        panel.outlineColor = new Color(1f, 1f, 1f, 0.18f);
        panel.outlineWidth = 2;
        Line(world, card, "Title", title, 56, 40, Ink);
        Line(world, card, "Note", note, 30, 140, new Color(0.75f, 0.78f, 0.84f, 1f));
        var track = world.CreateObject("Track", card.Transform);
        track.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1f), new Vector2(0, -60), new Vector2(640, 10), new Vector2(0.5f, 1f));
        var trackPanel = track.AddComponent<Panel>();
        trackPanel.color = new Color(1f, 1f, 1f, 0.08f);
        trackPanel.roundness = 1f;
        trackPanel.raycastTarget = false;
        var marker = world.CreateObject("Marker", track.Transform);
        var markerRect = marker.AddComponent<RectTransform>();
        markerRect.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(80, 10));
        var markerPanel = marker.AddComponent<Panel>();
        markerPanel.color = Accent;
        markerPanel.roundness = 1f;
        markerPanel.raycastTarget = false;
        var motion = cover.AddComponent<CoverAnimation>();
        motion.shade = shade;
        motion.shadeAlpha = Shade.A;
        motion.card = card.GetComponent<RectTransform>();
        motion.cardSize = new Vector2(760, 320);
        motion.marker = markerRect;
        cover.SetActive(false);
        return cover;
    }

    private static SceneObject Line(World world, SceneObject parent, string name, string text, int size, float top, Color color)
    {
        var t = TextIn(world, parent, name, text, size, r => r.Place(new Vector2(0.5f, 0f), new Vector2(0, top), new Vector2(700, size * 1.5f), new Vector2(0.5f, 0f)), color);
        t.alignment = TextAlignment.MiddleCenter;
        return t.Object;
    }

    private static Text TextIn(World world, SceneObject parent, string name, string text, int size, Action<RectTransform> place, Color color)
    {
        var o = world.CreateObject(name, parent.Transform);
        place(o.AddComponent<RectTransform>());
        var label = o.AddComponent<Text>();
        label.text = text;
        label.fontSize = size;
        label.color = color;
        label.raycastTarget = false;
        return label;
    }
}
