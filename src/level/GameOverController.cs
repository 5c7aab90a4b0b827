using BuildSite.Game.Ads;
using BuildSite.Game.Menus;
using BuildSite.Game.Remote;
using BuildSite.Game.Screens;
using BuildSite.Game.Sound;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Level;

/// <summary>
/// The result screen after every level. A completed level pays its score (100 per level number) in coins, unlocks
/// the next level, reveals the stars and offers a video that doubles the reward; a failed level shows the failure
/// panel. Next, menu and restart leave through a loading screen.
/// </summary>
public sealed class GameOverController : Component
{
    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public GameOverController? instannce;
    }

    private static ClassState Own => GameState.Current.GameOverController;

    public static GameOverController? instannce { get => Own.instannce; set => Own.instannce = value; }

    public const float StarInterval = 0.5f;
    public const float LoadingWait = 3f;

    public SceneObject[] star = [];
    public Text? LevelCompleteText;
    public int levelScore;
    public SceneObject? levelCompleted;
    public SceneObject? levelFailed;
    public SceneObject? DoubleRewardBtn;
    public SceneObject? loadingScreen;
    public Image? loadingInnerBar;

    private SoundManager? Sound => SoundManager.Live;
    private SFX_Sounds? Clips => SoundManager.Live?.SFX_spounds;
    private AdsPlugin? Ads => AdsPlugin.InstanceIn(World);

    protected override void OnCreated()
    {
        if (instannce is null || instannce.IsDestroyed) instannce = this;
    }

    protected override void OnFirstFrame()
    {
        Log.Info("#in GameOver " + Flag(GameConstants.islevelCompleted) + " " + Flag(GameConstants.isLevelFailed));
        levelScore = 100 * ((Level_Manager.Instance?.ActiveLevel_No ?? 0) + 1);
        Clock.TimeScale = 1f;
    }

    private static string Flag(bool value) => value ? "True" : "False";

    protected override void OnFrame()
    {
        if (GameConstants.islevelCompleted)
        {
            PanelTween.Show(levelCompleted);
            StartRoutine(Complete());
        }
        else if (GameConstants.isLevelFailed)
        {
            StartRoutine(Failed());
        }
    }

    private IEnumerator<Wait> Complete()
    {
        if (LevelCompleteText is not null) LevelCompleteText.text = levelScore.ToString();
        Log.Info("#in Complete1 cortoutine");
        GameConstants.isLevelFailed = false;
        Log.Info("#setting panel true");
        PanelTween.Show(levelCompleted);
        Log.Info("#setting panel true1");
        Ads?.ShowRectAd();
        Ads?.ShowLevelCompleteFailInterstitialAd();
        GameConstants.islevelCompleted = false;

        if (EconomyManager.instance is { } economy)
        {
            economy.AddCoins(levelScore);
            Log.Info($"GetUnlockLevelValue + {economy.GetUnlockLevelValue()}");
            if (economy.GetUnlockLevelValue() <= 6)
            {
                Log.Info("#Complete2");
                GameConstants.currentLevel++;
                economy.UnlockLevel(1);
            }
            else
            {
                GameConstants.currentLevel++;
                if (GameConstants.currentLevel > 7) GameConstants.currentLevel = 7;
                Log.Info("#Complete3");
            }
            Log.Info("#Unlocked Value" + economy.GetUnlockLevelValue());
        }

        this.ProgressionEvent(ProgressionStatus.Complete, "Tarvolk", "Level_" + GameConstants.currentLevel);

        foreach (var s in star)
        {
            s?.SetActive(true);
            Sound?.CompleteSound1(Clips?.stars);
            yield return Wait.RealSeconds(StarInterval);
        }
    }

    private IEnumerator<Wait> Failed()
    {
        Sound?.PauseAllSound();
        Sound?.CompleteSound(Clips?.LevelFailSound);
        Ads?.ShowRectAd();
        Ads?.ShowLevelCompleteFailInterstitialAd();
        PanelTween.Show(levelFailed);
        this.ProgressionEvent(ProgressionStatus.Fail, "Tarvolk", "Level_" + GameConstants.currentLevel);
        GameConstants.islevelCompleted = false;
        GameConstants.isLevelFailed = false;
        yield return Wait.NextFrame;
    }

    public void showDoubleRewardVideo() => Ads?.ShowRewardedVideo(onRewardedDOubleAdCloseAction);

    public void onRewardedDOubleAdCloseAction(string adUnit, bool rewarded)
    {
        if (rewarded)
        {
            EconomyManager.instance?.AddCoins(levelScore);
            if (LevelCompleteText is not null) LevelCompleteText.text = (levelScore * 2).ToString();
            DoubleRewardBtn?.SetActive(false);
        }
        Ads?.LoadRewardedVideoAd();
    }

    public void OnNextClick()
    {
        Clock.TimeScale = 1f;
        Sound?.ButtonClick();
        StartRoutine(LoadSceneAsyncLoading(GameConstants.currentLevel > 7 ? "LevelSelection" : "GamePLAY"));
        Sound?.ChangeBackgroundSound(Clips?.GamePlaySound);
    }

    public void OnMenuClick()
    {
        Sound?.ButtonClick();
        Clock.TimeScale = 1f;
        PanelTween.Hide(levelFailed);
        Log.Info("#setting complete panel false");
        PanelTween.Hide(levelCompleted);
        Sound?.ResumeAllsounds();
        Sound?.ChangeBackgroundSound(Clips?.DefaultMainMenuSound);
        StartRoutine(LoadSceneAsyncLoading("MainMenu"));
    }

    /// <summary>Plays the level that was just played again, whether it was completed or failed.</summary>
    public void OnRestartClick()
    {
        if (Level_Manager.Instance is { } played) GameConstants.currentLevel = played.ActiveLevel_No;
        if (levelFailed is { ActiveSelf: true } && RemoteValues._instance is { IsDestroyed: false } remote) remote.FailedRestart(GameConstants.currentLevel);
        Clock.TimeScale = 1f;
        PanelTween.Hide(levelFailed);
        Log.Info("#setting complete panel false");
        PanelTween.Hide(levelCompleted);
        Sound?.ResumeAllsounds();
        Sound?.ChangeBackgroundSound(Clips?.GamePlaySound);
        StartRoutine(LoadSceneAsyncLoading("GamePLAY"));
    }

    public IEnumerator<Wait> LoadSceneAsyncLoading(string str)
    {
        Ads?.showRectAdLoadingScreen();
        loadingScreen?.SetActive(true);
        Clock.TimeScale = 1f;
        // The next scene loads behind the loading screen and comes in once the screen has been up its 3 seconds;
        // the bar follows the load all the while.
        return MenuLoading.LoadAfter(World, str, LoadingWait, loadingScreen, loadingInnerBar, null);
    }
}
