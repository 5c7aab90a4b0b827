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
        var managers = world.CreateObject(ManagersObject);
        managers.KeepAcrossSceneLoads();
        managers.AddComponent<EconomyManager>();
        managers.AddComponent<SoundManager>(m => m.SFX_spounds = Clips(world.Assets));
        managers.AddComponent<JSON_RemoteSettings>();
        managers.AddComponent<MaxAdsPlugin>();
        managers.AddComponent<AdmobMediationWrapper>();
        managers.AddComponent<AdsPlugin>(a => a.NextSceneName = "MainMenu");
        managers.AddComponent<AdInspectorOverlay>();
        // The service clients: the consent step of the first scene starts them.
        managers.AddComponent<FirebaseConfig>();
        managers.AddComponent<RemoteValues>();
        managers.AddComponent<AppFlyerHandler>();
        managers.AddComponent<InGameCP_Manager>();
        managers.AddComponent<Remote_NotificationManager>();
    }

    /// <summary>The game's clips from the sound set's names; a name with no clip stays empty (and silent).</summary>
    public static SFX_Sounds Clips(AssetRegistry assets) => new()
    {
        ButtonClip = assets.Resolve<AudioClip>("click"),
        DefaultMainMenuSound = assets.Resolve<AudioClip>("menu_music"),
        GamePlaySound = assets.Resolve<AudioClip>("level_music"),
        LevelCompleteSound = assets.Resolve<AudioClip>("level_complete"),
        LevelFailSound = assets.Resolve<AudioClip>("level_fail"),
        stars = assets.Resolve<AudioClip>("star"),
        Sparkle = assets.Resolve<AudioClip>("sparkle"),
        collision = assets.Resolve<AudioClip>("collision"),
    };
}
