using System.Globalization;
using BuildSite.Game.AdsCore;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Remote;

/// <summary>
/// The game-side remote-config and analytics client: the same start, defaults, fetch and hand-over as
/// <see cref="FirebaseConfig"/>, without the revenue events, plus the game's own events: a screen view per menu
/// screen and the level start, complete and fail events. Everything it sends waits for its start
/// (<see cref="StartInitlization"/>, bound in the first scene); before that, events are dropped. Its request
/// to load "Splash" shares the run's one switch with the other client, so the scene loads once.
/// </summary>
public sealed class RemoteValues : Component
{
    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public RemoteValues? _instance;
    }

    private static ClassState Own => GameState.Current.RemoteValues;

    public static RemoteValues? _instance { get => Own._instance; set => Own._instance = value; }

    public const double SceneSwitchSeconds = 3;

    /// <summary>Initialisation has run; gates every event.</summary>
    public bool is_initialized;
    public Dictionary<string, object>? defaults;
    public bool once;
    public bool canLoadNext;

    private bool _started;

    protected override void OnCreated()
    {
        if (Managers.IsSecond(this, _instance))
        {
            Destroy(Object);
            return;
        }
        _instance = this;
        KeepAcrossSceneLoads();
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(_instance, this)) _instance = null;
    }

    protected override void OnFrame()
    {
        if (!canLoadNext) return;
        canLoadNext = false;
        try { World.Scenes.LoadScene(SplashSceneSwitch.SceneName); }
        catch (ArgumentException e) { Log.Error("RemoteValues: " + e.Message); }
    }

    public static void log(string msg) => Log.Info("RemoteConfig::" + msg);

    public void StartInitlization()
    {
        if (_started) return;
        _started = true;
        var app = World.GetService<IFirebaseApp>();
        if (app is not null) RemoteFetch.CheckDependencies(World, app, "RemoteValues", iniliaze);
        StartRoutine(SwitchAtTheLatest());
    }

    private IEnumerator<Wait> SwitchAtTheLatest()
    {
        yield return Wait.Seconds(SceneSwitchSeconds);
        RequestSceneSwitch();
    }

    private void iniliaze()
    {
        if (is_initialized) return;
        defaults = new Dictionary<string, object>();
        RemoteReaders.CollectDefaults(World, defaults, step => Log.Info("RemoteValues: defaults " + step));
        var config = World.GetService<IRemoteConfig>();
        if (config is not null)
            RemoteFetch.Start(World, config, defaults, "RemoteValues", log, HandToReaders);
        is_initialized = true;
        MediationSettings.is_FirebaseAvailable = true;
    }

    private void HandToReaders()
    {
        RemoteReaders.Update(World, step => Log.Info("RemoteValues: update " + step));
        RequestSceneSwitch();
    }

    private void RequestSceneSwitch()
    {
        if (once) return;
        once = true;
        if (SplashSceneSwitch.Of(World).TryClaim()) canLoadNext = true;
    }

    public ConfigValue getRemoteValue(string key)
    {
        var value = World.GetService<IRemoteConfig>()?.GetValue(key) ?? new ConfigValue("", ValueSource.StaticValue);
        DebugLog.Log("Getting Remote Value for Key: " + key + " Value:" + value.StringValue);
        return value;
    }

    /// <summary>The screen-view event of a menu screen: one parameter named after the screen, with an empty value.</summary>
    public void LogScreen(string ScreenName)
    {
        if (!is_initialized) return;
        World.GetService<IFirebaseAnalytics>()?.LogEvent(FirebaseAnalyticsNames.EventScreenView, ScreenName ?? "", "");
    }

    public void LevelStart(int lvlNo)
    {
        LogEvent("LevelStart_" + Number(lvlNo));
        // The names of the level's end events are made as it starts, so that ending it in play makes none.
        _endNamesLevel = lvlNo;
        _completedName = "LevelComplete_" + Number(lvlNo);
        _failedName = "LevelFail_" + Number(lvlNo);
    }

    public void LevelCompleted(int lvlNo) => LogEvent(lvlNo == _endNamesLevel && _completedName is { } n ? n : "LevelComplete_" + Number(lvlNo));
    public void LevelFailed(int lvlNo) => LogEvent(lvlNo == _endNamesLevel && _failedName is { } n ? n : "LevelFail_" + Number(lvlNo));

    private int _endNamesLevel = -1;
    private string? _completedName, _failedName;
    public void PauseRestart(int lvlNo) => LogEvent("LevelFail_" + Number(lvlNo));
    public void FailedRestart(int lvlNo) => LogEvent("LevelFail_" + Number(lvlNo));

    public void LogEvent(string name)
    {
        if (!is_initialized) return;
        World.GetService<IFirebaseAnalytics>()?.LogEvent(name);
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);
}
