using BuildSite.Game.Ads;
using BuildSite.Game.AdsAdmob;
using BuildSite.Game.AdsCore;
using BuildSite.Game.AdsMax;
using BuildSite.Game.Consent;
using BuildSite.Game.CrossPromo;
using BuildSite.Game.Level;
using BuildSite.Game.Machines;
using BuildSite.Game.Menus;
using BuildSite.Game.Remote;
using BuildSite.Game.Sound;
using BuildSite.Platform;

namespace BuildSite.Game.State;

/// <summary>
/// Everything the game keeps at class level, for one world: the managers' registered instances, the values the
/// screens hand to each other, the ads and remote settings. <see cref="GameModule"/> makes a fresh one for each
/// world it installs; a world built without it gets one at first use. The class-level names of the game
/// (<c>GameConstants.currentLevel</c>, <c>MediationSettings.adsPluginInitialized</c>, <c>EconomyManager.instance</c>
/// ...) forward to the state of the world this thread works on (<see cref="World.Current"/>), so two worlds
/// running side by side never see each other's.
/// </summary>
public sealed class GameState
{
    /// <summary>The state of the world this thread works on.</summary>
    public static GameState Current => WorldState<GameState>.Current;

    /// <summary>The world's state (made at first use when no game module installed one).</summary>
    public static GameState Of(World world) => WorldState<GameState>.Of(world);

    /// <summary>Gives a new world its fresh state; a world that has one already is an error.</summary>
    public static GameState Install(World world) => WorldState<GameState>.Install(world);

    // screens and menus
    internal readonly GameConstants.ClassState GameConstants = new();
    internal readonly EventManager.ClassState EventManager = new();
    internal readonly EconomyManager.ClassState EconomyManager = new();
    internal readonly SoundManager.ClassState SoundManager = new();
    internal readonly MainMenu.ClassState MainMenu = new();
    internal readonly ModeSelectionScript.ClassState ModeSelectionScript = new();

    // the level
    internal readonly LevelPlay.ClassState LevelPlay = new();
    internal readonly RefManager.ClassState RefManager = new();
    internal readonly GameOverController.ClassState GameOverController = new();
    internal readonly DirectionArrow.ClassState DirectionArrow = new();
    internal readonly Driller.ClassState Driller = new();

    // ads
    internal readonly DebugLog.ClassState DebugLog = new();
    internal readonly AdsOrchestrator.ClassState AdsOrchestrator = new();
    internal readonly MediationSettings.ClassState MediationSettings = new();
    internal readonly AdsPlugin.ClassState AdsPlugin = new();
    internal readonly AdmobMediationWrapper.ClassState AdmobMediationWrapper = new();
    internal readonly AppOpenAdManager.ClassState AppOpenAdManager = new();
    internal readonly MaxAdsPlugin.ClassState MaxAdsPlugin = new();
    internal readonly MaxAppOpenAdManager.ClassState MaxAppOpenAdManager = new();

    // remote config, attribution, consent, cross-promotion
    internal readonly JSON_RemoteSettings.ClassState JSON_RemoteSettings = new();
    internal readonly FirebaseConfig.ClassState FirebaseConfig = new();
    internal readonly RemoteValues.ClassState RemoteValues = new();
    internal readonly AppFlyerHandler.ClassState AppFlyerHandler = new();
    internal readonly GDPRScript.ClassState GDPRScript = new();
    internal readonly InGameCpHandling.ClassState InGameCpHandling = new();
    internal readonly InGameCP_Manager.ClassState InGameCP_Manager = new();
}
