using BuildSite.Game.Ads;
using BuildSite.Game.AdsAdmob;
using BuildSite.Game.AdsMax;
using BuildSite.Game.CrossPromo;
using BuildSite.Game.Notifications;
using BuildSite.Game.Remote;
using BuildSite.Game.Sound;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game;

/// <summary>
/// Installs the game's own managers on one object kept across scene loads: the economy, the sound manager (with
/// the game's clips by asset name), the remote ads settings, both ad back-ends, the ads orchestrator with its ad inspector, and the remote-config,
/// attribution, cross-promotion and notification clients. They
/// stay reachable through their class-level instances (<see cref="EconomyManager.instance"/>,
/// <see cref="SoundManager.instance"/>, <see cref="JSON_RemoteSettings._instance"/>, <see cref="AdsPlugin.Instance"/>).
/// A check run installs none: it runs no game code. More managers join here, one line each.
/// </summary>
public static class GameModule
{
    /// <summary>Name of the object that holds the managers.</summary>
    public const string ManagersObject = "GameManagers";

    public static void Install(World world, LaunchOptions options)
    {
        if (options.Check) return;
        // A fresh class-level state for this world: its managers register in it, not in another world's.
        GameState.Install(world);
        // The remote values' readers above the remote client, after its own (the ads settings, attribution).
        world.SetService(new RemoteValueReaders()
            .Add("InGameCP_Manager", (_, defaults) => InGameCP_Manager.instance?.setDefaultValues(defaults), _ => InGameCP_Manager.instance?.UpdateValueFromFirebasse())
            .Add("Remote_NotificationManager", (w, defaults) => w.FindObjectOfType<Remote_NotificationManager>()?.setDefaultValues(defaults),
                w => w.FindObjectOfType<Remote_NotificationManager>()?.UpdateValuesAfterFirebsae()));
        var managers = world.CreateObject(ManagersObject);
        managers.KeepAcrossSceneLoads();
        managers.AddComponent<EconomyManager>();
        managers.AddComponent<SoundManager>(m => m.SFX_spounds = Clips(world.Assets));
        // The ads managers each on an object of their own: a duplicate of one destroys its own object only.
        Child(world, managers, "JSON_RemoteSettings").AddComponent<JSON_RemoteSettings>();
        Child(world, managers, "MaxAdsPlugin").AddComponent<MaxAdsPlugin>();
        Child(world, managers, "AdmobMediationWrapper").AddComponent<AdmobMediationWrapper>();
        var ads = Child(world, managers, "AdsPlugin");
        ads.AddComponent<AdsPlugin>(a => a.NextSceneName = "MainMenu");
        ads.AddComponent<AdInspectorOverlay>();
        // The service clients, each on an object of its own too; the consent step of the first scene starts them.
        Child(world, managers, "FirebaseConfig").AddComponent<FirebaseConfig>();
        Child(world, managers, "RemoteValues").AddComponent<RemoteValues>();
        Child(world, managers, "AppFlyerHandler").AddComponent<AppFlyerHandler>();
        Child(world, managers, "InGameCP_Manager").AddComponent<InGameCP_Manager>();
        Child(world, managers, "Remote_NotificationManager").AddComponent<Remote_NotificationManager>();
    }

    private static SceneObject Child(World world, SceneObject parent, string name) => world.CreateObject(name, parent.Transform);

    /// <summary>The game's clips from the sound set's names; a name with no clip stays empty (and silent).</summary>
    public static SFX_Sounds Clips(AssetRegistry assets) => new()
    {
        ButtonClip = assets.Resolve<AudioClip>(UiBuilder.ClickSound),
        DefaultMainMenuSound = assets.Resolve<AudioClip>("menu_music"),
        GamePlaySound = assets.Resolve<AudioClip>("level_music"),
        LevelCompleteSound = assets.Resolve<AudioClip>("level_complete"),
        LevelFailSound = assets.Resolve<AudioClip>("level_fail"),
        stars = assets.Resolve<AudioClip>("star"),
        Sparkle = assets.Resolve<AudioClip>("sparkle"),
        collision = assets.Resolve<AudioClip>("collision"),
    };
}
