using BuildSite.Game.Machines;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Level;

/// <summary>
/// Switches on the chosen level of the gameplay scene: only its content, its machine at its spawn point, and its
/// own set-up list. The level index comes from <see cref="GameConstants.currentLevel"/> and is taken when the
/// manager is created, so whatever reads <see cref="ActiveLevel_No"/> before the first frame sees the right level.
/// The last manager stays reachable through <see cref="Instance"/> after its scene is gone (the result screen
/// pays by its level).
/// </summary>
public sealed class Level_Manager : Component, ILevelTimes
{
    // The registration is the one the machines reach the level manager by.
    public static Level_Manager? Instance { get => (Level_Manager?)LevelPlay.Manager; set => LevelPlay.Manager = value; }

    /// <summary>Index of the active level in <see cref="ref_LevelData"/>.</summary>
    public int ActiveLevel_No;

    /// <summary>The on-screen player controls; switched off when the level is completed.</summary>
    public SceneObject? PlayerControlls;

    /// <summary>The manager's own audio source, taken from its object before the first frame.</summary>
    public AudioSource? Ards;

    /// <summary>The level table: entry i is the level of index i.</summary>
    public LevelData[] ref_LevelData = [];

    /// <summary>The entry of the active level, or null when the index has no entry.</summary>
    public LevelData? ActiveLevel =>
        ActiveLevel_No >= 0 && ActiveLevel_No < ref_LevelData.Length ? ref_LevelData[ActiveLevel_No] : null;

    float? ILevelTimes.ActiveLevelTime
    {
        get
        {
            var table = ref_LevelData;
            var i = ActiveLevel_No;
            if (table is null || i < 0 || i >= table.Length || table[i] is not { } entry) return null;
            return entry.LevelTimer;
        }
    }

    protected override void OnCreated()
    {
        ActiveLevel_No = GameConstants.currentLevel;
        // A manager of a scene that was unloaded counts as absent, so each new gameplay scene takes over.
        if (Instance is null || Instance.IsDestroyed) Instance = this;
    }

    protected override void OnFirstFrame()
    {
        _Game_Start();
        Ards = GetComponent<AudioSource>();
        VehicleSettings.MobileControllerEnabled = true;
    }

    public void _Game_Start()
    {
        ActiveLevel_No = GameConstants.currentLevel;
        Log.Info("GameConstants.currentLevel" + ActiveLevel_No);
        LevelActivation(ActiveLevel_No);
    }

    public void LevelActivation(int value)
    {
        foreach (var entry in ref_LevelData)
            entry?.Level_Data?.SetActive(false);

        if (value < 0 || value >= ref_LevelData.Length || ref_LevelData[value] is not { } level)
        {
            Log.Warning($"there is no level {value} in the level table ({ref_LevelData.Length} levels); nothing is switched on");
            return;
        }

        level.Level_Data?.SetActive(true);
        Log.Info("Here in vehicle ");
        if (level.PlayerPos is { } spawn && level.PlayerVehicle is { } machine)
        {
            Log.Info("Here in vehicle 1");
            machine.Transform.SetParent(spawn.Transform, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity);
        }
        level.PlayerVehicle?.SetActive(true);
        level.CustomObjects?.Invoke();
    }

    /// <summary>Back to the main menu without a loading screen (for scene wiring).</summary>
    public void ChangeScene() => World.Scenes.LoadSceneAsync("MainMenu");

    /// <summary>Plays the clip once on the manager's own source, over whatever it plays (for scene wiring).</summary>
    public void PlayDeathSound(AudioClip clip) => Ards?.PlayOneShot(clip);
}
