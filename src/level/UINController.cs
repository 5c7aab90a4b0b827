using BuildSite.Game.Ads;
using BuildSite.Game.Machines;
using BuildSite.Game.Menus;
using BuildSite.Game.Remote;
using BuildSite.Game.Screens;
using BuildSite.Game.Sound;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Level;

/// <summary>
/// The in-level flow: types out the objective, pauses and resumes, restarts, leaves to mode selection, skips the
/// level for a rewarded video, and ends the level as completed or failed by switching to the result scene.
/// A level ends once: the first of complete, fail or leave wins, stops the level clock, and only it goes on.
/// </summary>
public sealed class UINController : Component, ILevelEnd
{
    // The registration is the one the machines reach the in-level UI by.
    public static UINController? instance { get => (UINController?)LevelPlay.Ui; set => LevelPlay.Ui = value; }

    public const float TypingInterval = 0.07f;
    public const float CompletionWait = 3f;
    public const float FailureWait = 1f;
    public const float LoadingWait = 3f;

    public SceneObject? PausePanel;
    public SceneObject? loadingScreen;
    public SceneObject? ObjectivePanel;
    public Text? objectiveDescription;
    public SceneObject? confetti;

    /// <summary>The loading screen's bar, following the load of the next scene.</summary>
    public Image? loadingBar;

    /// <summary>The settings panel (volumes, display, controls), opened over the pause panel.</summary>
    public SceneObject? settingsPanel;

    /// <summary>The line that says how to pause, kept to the player's own keys and pad button.</summary>
    public Text? pauseHint;

    private int _hintVersion = -1;

    /// <summary>The completion sequence has started.</summary>
    public bool complete;

    // The pause action counts only after it was seen released with the game's controls live, so the key that
    // closed a panel (Escape) does not pause the level a frame later.
    private bool _pauseArmed;
    private long _pausedFrame = -1;

    public LevelOutcome Outcome { get; private set; } = LevelOutcome.None;

    // Game time stands still while a full-screen ad covers the level in play, as it does under the pause panel:
    // the level clock, the physics and the gameplay ad countdown wait for the ad to close.
    private Func<bool>? _adHold;

    private SoundManager? Sound => SoundManager.Live;
    private AdsPlugin? Ads => AdsPlugin.InstanceIn(World);
    // The remote-config client's level events (silent until it has started).
    private static RemoteValues? Remote => Managers.Alive(RemoteValues._instance);
    private SFX_Sounds? Clips => SoundManager.Live?.SFX_spounds;

    /// <summary>The development keys (F complete, G fail, T pause flags) work in a development build only.</summary>
    private bool DevKeys => World.GetService<LaunchOptions>()?.Dev == true;

    protected override void OnCreated()
    {
        instance = this;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
        if (_adHold is not null) Clock.RemoveHold(_adHold);
    }

    private bool AdCoversPlay() => Outcome == LevelOutcome.None && World.GetService<IAdScreen>()?.FullScreenAdShowing == true;

    protected override void OnActivated()
    {
        GameConstants.isGamePaused = false;
        GameConstants.islevelCompleted = false;
        GameConstants.isLevelFailed = false;
    }

    // The completion sequence, made when the level starts so that completing it in play makes nothing there.
    private Routine? _completion;

    protected override void OnFirstFrame()
    {
        _completion = PrepareRoutine(Completion());
        Clock.AddHold(_adHold = AdCoversPlay);
        if (Sound is { } s) s.ChangeBackgroundSound(Clips?.GamePlaySound);
        ShowObjective();
        this.ProgressionEvent(ProgressionStatus.Start, "Tarvolk", "Level_" + GameConstants.currentLevel);
        Remote?.LevelStart(GameConstants.currentLevel);
    }

    protected override void OnFrame()
    {
        ShowPauseHint();
        var input = World.Input;
        if (DevKeys)
        {
            if (input.GetKeyDown(Key.F)) GameConstants.islevelCompleted = true;
            if (input.GetKeyDown(Key.G)) GameConstants.isLevelFailed = true;
            if (input.GetKeyDown(Key.T)) GameConstants.isGamePaused = true;
        }

        if (GameConstants.isGamePaused)
        {
            ObjectivePanel?.SetActive(false);
            PausePanel?.SetActive(true);
            Clock.TimeScale = 0f;
            // The pad's Start resumes as it paused (Escape and B work the resume button themselves).
            if (_pausedFrame < Clock.FrameCount && input.GetButtonDown(GamepadButton.Start) && Outcome == LevelOutcome.None) OnResumeClick();
        }
        else _pausedFrame = Clock.FrameCount;

        if (Bindings is { } bindings)
        {
            var pressed = bindings.GetActionDown(DefaultBindings.Pause);
            if (_pauseArmed && pressed && !GameConstants.isGamePaused && Outcome == LevelOutcome.None) OnPauseClick();
            _pauseArmed = !bindings.Suspended && !bindings.GetActionHeld(DefaultBindings.Pause);
        }
    }

    private void ShowPauseHint()
    {
        if (pauseHint is null || Bindings is not { } b || b.Version == _hintVersion || !b.ActionNames.Contains(DefaultBindings.Pause)) return;
        _hintVersion = b.Version;
        var binding = b.GetBinding(DefaultBindings.Pause);
        var keys = GameSettingsPanel.Describe(binding, negative: false, pad: false);
        var pad = GameSettingsPanel.Describe(binding, negative: false, pad: true);
        pauseHint.text = (keys, pad) switch
        {
            ("-", "-") => "",
            (_, "-") => $"{keys}: pause",
            ("-", _) => $"pad {pad}: pause",
            _ => $"{keys} · pad {pad}: pause",
        };
    }

    // ---- objective ----

    public void ShowObjective()
    {
        PanelTween.Show(ObjectivePanel);
        var text = Level_Manager.Instance?.ActiveLevel?.DescriptionMessage ?? "";
        if (objectiveDescription is not null) objectiveDescription.text = text;
        TypeWrite(text, TypingInterval);
    }

    public void TypeWrite(string Objective, float Time)
    {
        StopRoutine(nameof(setObjective));
        StartRoutine(setObjective(Objective, Time));
    }

    /// <summary>Types the objective one character at a time, in real time (pausing does not stop it).</summary>
    public IEnumerator<Wait> setObjective(string Objective, float Time)
    {
        if (objectiveDescription is null) yield break;
        objectiveDescription.text = "";
        // Every stage of the typing is made here, up front, so typing a character on a later frame makes nothing.
        var objective = Objective ?? "";
        var typed = new string[objective.Length];
        for (var i = 0; i < typed.Length; i++) typed[i] = objective[..(i + 1)];
        foreach (var shown in typed)
        {
            objectiveDescription.text = shown;
            yield return Wait.RealSeconds(Time);
        }
        yield return Wait.RealSeconds(0);
    }

    public void ObjetivePanelOkay()
    {
        Clock.TimeScale = 1f;
        PanelTween.Hide(ObjectivePanel);
        Ads?.StartGamePlayTimeCounter();
    }

    public void OnPlayClick()
    {
        Clock.TimeScale = 1f;
        PanelTween.Hide(ObjectivePanel);
    }

    public void changercctotouchcontrols() => Sound?.ButtonClick();

    // ---- pause ----

    public void OnPauseClick()
    {
        if (Outcome != LevelOutcome.None) return;
        Sound?.ButtonClick();
        Clock.TimeScale = 0.1f;
        Ads?.pauseGpAdTimer();
        Ads?.LoadRectangleAd();
        Sound?.PauseAllSound();
        GameConstants.isGamePaused = true;
        PanelTween.Show(PausePanel);
    }

    public void OnResumeClick()
    {
        Ads?.ResumeGpAdTimer();
        Ads?.HideRectAd();
        if (Sound is { } s)
        {
            s.ResumeAllsounds();
            s.ChangeBackgroundSound(Clips?.GamePlaySound);
            s.ButtonClick();
        }
        Clock.TimeScale = 1f;
        GameConstants.isGamePaused = false;
        PanelTween.Hide(PausePanel);
    }

    /// <summary>The pause panel's settings button: the settings panel comes up over it; its close goes back to it.</summary>
    public void OnSettingsClick()
    {
        if (!GameConstants.isGamePaused || Outcome != LevelOutcome.None) return;
        Sound?.ButtonClick();
        PanelTween.Show(settingsPanel);
    }

    public void OnMenuClick()
    {
        if (!Leave()) return;
        PanelTween.Hide(PausePanel);
        this.DesignEvent($"Pause_Screen:Level_{GameConstants.currentLevel + 1}_Home_Btn:Clicked");
        Sound?.ButtonClick();
        GameConstants.isGamePaused = false;
        Ads?.PauseGamePlayInterstitial();
        Ads?.EndGamePlay();
        Clock.TimeScale = 1f;
        Sound?.ChangeBackgroundSound(Clips?.DefaultMainMenuSound);
        StartRoutine(LoadSceneAsyncLoading("ModeSelection"));
    }

    public void OnRestartClick()
    {
        if (!Leave()) return;
        PanelTween.Hide(PausePanel);
        GameConstants.isGamePaused = false;
        Ads?.PauseGamePlayInterstitial();
        Ads?.EndGamePlay();
        Clock.TimeScale = 1f;
        if (Sound is { } s)
        {
            s.ResumeAllsounds();
            s.ChangeBackgroundSound(Clips?.GamePlaySound);
        }
        this.DesignEvent($"Pelmora_Screen:Level_{GameConstants.currentLevel + 1}_Restart_Btn:Clicked");
        Remote?.PauseRestart(GameConstants.currentLevel);
        StartRoutine(LoadSceneAsyncLoading(World.Scenes.ActiveSceneName));
    }

    // ---- skip ----

    public void levelonskip()
    {
        if (Outcome != LevelOutcome.None) return;
        this.DesignEvent($"Tarvolk_Screen_:{GameConstants.currentLevel}_Skip_Btn:Clicked");
        Ads?.ShowRewardedVideo(skiplevel);
    }

    /// <summary>The skip video closed: on to the next level when the reward was earned, else the level goes on.</summary>
    public void skiplevel(string adUnit, bool rewarded)
    {
        if (!rewarded) return;
        if (!Leave()) return;
        // The gameplay ad countdown ends with the level, as it does for every other way out.
        Ads?.EndGamePlay();
        PanelTween.Hide(PausePanel);
        GameConstants.isGamePaused = false;
        loadingScreen?.SetActive(true);
        var economy = EconomyManager.instance;
        if (economy is not null && economy.GetUnlockLevelValue() <= 6) economy.UnlockLevel(1);
        var levels = Level_Manager.Instance?.ref_LevelData.Length ?? 0;
        if (GameConstants.currentLevel + 1 < levels)
        {
            GameConstants.currentLevel++;
            StartRoutine(LoadSceneAsyncLoading(World.Scenes.ActiveSceneName));
        }
        else
        {
            // The last level has no next one to skip to: back to the level list.
            StartRoutine(LoadSceneAsyncLoading("LevelSelection"));
        }
    }

    // ---- endings ----

    public void OnComplete()
    {
        StopLevelClock();
        Ads?.EndGamePlay();
        if (complete || Outcome != LevelOutcome.None) return;
        complete = true;
        Outcome = LevelOutcome.Completed;
        GameConstants.islevelCompleted = true;
        GameConstants.isLevelFailed = false;
        if (Log.IsEnabled(LogLevel.Info)) Log.Info("CurrentLevel" + GameConstants.currentLevel);
        Remote?.LevelCompleted(GameConstants.currentLevel);
        if (Sound is { } s)
        {
            s.PauseAllSound();
            s.CompleteSound(Clips?.LevelCompleteSound);
        }
        PanelTween.Hide(ObjectivePanel);
        Clock.TimeScale = 1f;
        StartRoutine(_completion ?? PrepareRoutine(Completion()));
        _completion = null;
    }

    private IEnumerator<Wait> Completion()
    {
        confetti?.SetActive(true);
        Level_Manager.Instance?.PlayerControlls?.SetActive(false);
        yield return Wait.RealSeconds(CompletionWait);
        World.Scenes.LoadSceneAsync("GameOver");
    }

    public void OnFailed()
    {
        Ads?.EndGamePlay();
        StopLevelClock();
        if (Outcome != LevelOutcome.None) return;
        Outcome = LevelOutcome.Failed;
        GameConstants.islevelCompleted = false;
        GameConstants.isLevelFailed = true;
        Prefs.SetInt(PreferenceKeys.CompleteCount, 0);
        Remote?.LevelFailed(GameConstants.currentLevel);
        PanelTween.Hide(ObjectivePanel);
        if (Sound is { } s)
        {
            s.PauseAllSound();
            s.CompleteSound(Clips?.LevelFailSound);
        }
        StartRoutine(Failure());
    }

    private IEnumerator<Wait> Failure()
    {
        if (Sound is { } s)
        {
            s.PauseAllSound();
            s.CompleteSound(Clips?.LevelFailSound);
        }
        yield return Wait.RealSeconds(FailureWait);
        World.Scenes.LoadSceneAsync("GameOver");
        yield return Wait.NextFrame;
    }

    /// <summary>Takes the level's ending for leaving it; false when it already ended.</summary>
    private bool Leave()
    {
        if (Outcome != LevelOutcome.None) return false;
        Outcome = LevelOutcome.Left;
        StopLevelClock();
        return true;
    }

    private static void StopLevelClock()
    {
        if (RefManager.instance is { IsDestroyed: false, ref_timer: { } timer }) timer.StopTimer();
    }

    public IEnumerator<Wait> LoadSceneAsyncLoading(string str)
    {
        loadingScreen?.SetActive(true);
        Ads?.showRectAdLoadingScreen();
        Clock.TimeScale = 1f;
        // The next scene loads behind the loading screen and comes in once the screen has been up its 3 seconds.
        return MenuLoading.LoadAfter(World, str, LoadingWait, loadingScreen, loadingBar, null);
    }
}
