using BuildSite.Game.Ads;
using BuildSite.Game.AdsCore;
using BuildSite.Game.Remote;
using BuildSite.Game.Screens;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Menus;

/// <summary>
/// Level selection: one button per level, opened up to the highest unlocked level (which glows), the next locked
/// one offered for a rewarded video, the coin total, and the chosen level started in the gameplay scene.
/// Back (also Escape or the pad's B) returns to mode selection.
/// </summary>
public sealed class LevelSelection : Component
{
    public SceneObject? norewadpannel;
    public SceneObject? congrats;
    public SceneObject? loadingScreen;

    /// <summary>The loading screen's bar, following the load of the gameplay scene.</summary>
    public Image? loadingBar;
    public SceneObject[] levels = [];
    public Text? coinsText;
    public int unlockLevels = 1;

    private AdsPlugin? Ads => AdsPlugin.InstanceIn(World);
    private static bool UiAdsAllowed => JSON_RemoteSettings.Live?.canShowUIAds() == true;
    private static bool ForcedAd => JSON_RemoteSettings.Live?.CanShowForceAd() == true;

    protected override void OnCreated()
    {
        this.DesignEvent("Tarvolk_Level_Selection_Screen:Scene_Opened");
        if (RemoteValues._instance is { IsDestroyed: false } remote) remote.LogScreen("Tarvolk_Level_Selection");
    }

    protected override void OnActivated()
    {
        if (GetService<UiSystem>() is { } ui)
        {
            ui.onCancel.AddListener(OnCancel);
            // A full-screen ad over the list, closed with a click, took the focus with the click: the level the
            // player is most likely to play next gets it back, so Enter or the pad's A works at once.
            ui.FocusAfterCover(this, NextLevel);
        }
        EventManager.OnEconomyUpdatedEvent += UpdateCoinText;
    }

    protected override void OnDeactivated()
    {
        if (GetService<UiSystem>() is { } ui)
        {
            ui.onCancel.RemoveListener(OnCancel);
            ui.StopFocusAfterCover(this);
        }
        EventManager.OnEconomyUpdatedEvent -= UpdateCoinText;
    }

    protected override void OnFirstFrame()
    {
        if (EconomyManager.instance is { } economy)
        {
            unlockLevels = economy.GetUnlockLevelValue();
            Log.Info("unlockLevels" + unlockLevels);
        }
        GameConstants.currentLevel = unlockLevels;
        Log.Info("MissionOpen" + GameConstants.currentLevel);
        for (var i = 1; i <= unlockLevels && i < levels.Length; i++) Open(levels[i]);
        Child(At(unlockLevels + 1), "RewardButton")?.SetActive(true);
        Child(At(unlockLevels), "glow")?.SetActive(true);
        UpdateCoinText();
        FocusLevel(unlockLevels);
    }

    // Escape or the pad's B with no panel up (the UI hands it on only then).
    private void OnCancel()
    {
        if (loadingScreen is not { ActiveInHierarchy: true }) Back();
    }

    public void UpdateCoinText()
    {
        if (coinsText is not null) coinsText.text = string.Format("{0}", EconomyManager.instance?.GetCoinValue() ?? 0);
    }

    public void level(int i)
    {
        if ((UiAdsAllowed || ForcedAd) && Ads is { } ads) ads.showInterstitialAd(true, AdsPlacement.LevelSelection);
        Ads?.ShowRectAd();
        Ads?.showRectAdLoadingScreen();
        loadingScreen?.SetActive(true);
        GameConstants.currentLevel = i;
        this.DesignEvent($"Tarvlok_Level_Selection_Screen:Level_{i + 1}:Clicked");
        StartRoutine(MenuLoading.Load(World, "GamePLAY", loadingScreen, loadingBar, null));
    }

    public void WatchVideoToUnlockLevel()
    {
        this.DesignEvent($"Tarvlok_Level_Selection_Screen:Level {unlockLevels}Rewarded_Video_BTN:Clicked");
        if (Ads is { } ads && ads.IsRewardedVideoAdAvailable(MediationSettings.rewardedVideoId))
        {
            this.DesignEvent($"Tarvlok_Level_Selection_Screen:Level{unlockLevels}Rewarded_Video_BTN:Show_Rewarded_Video");
            ads.ShowRewardedVideo(onRewardedAdCloseAction);
        }
        else PanelTween.Show(norewadpannel);
    }

    public void onRewardedAdCloseAction(string adUnit, bool rewarded)
    {
        if (!rewarded || EconomyManager.instance is not { } economy) return;
        economy.UnlockLevel(1);
        unlockLevels = economy.GetUnlockLevelValue();
        Log.Info("Unlocked Level" + unlockLevels);
        if (unlockLevels <= 6) Child(At(unlockLevels + 1), "RewardButton")?.SetActive(true);
        var now = At(unlockLevels);
        Child(now, "RewardButton")?.SetActive(false);
        Child(now, "Lock")?.SetActive(false);
        Child(now, "glow")?.SetActive(true);
        Child(At(unlockLevels - 1), "glow")?.SetActive(false);
        if (now?.GetComponent<Button>() is { } button) OpenButton(button);
        this.DesignEvent($"Tarvolk_Level_Selection_Screen:Level{unlockLevels}Rewarded_Video_BTN:Level{unlockLevels}Unlock_Level");
        PanelTween.Show(congrats);
        FocusLevel(unlockLevels);
    }

    public void Back()
    {
        if (UiAdsAllowed) Ads?.showInterstitialAd(false, AdsPlacement.LevelSelection);
        World.Scenes.LoadScene("ModeSelection");
    }

    public void ClosePanels()
    {
        PanelTween.Hide(norewadpannel);
        PanelTween.Hide(congrats);
    }

    private SceneObject? At(int i) => i >= 0 && i < levels.Length ? levels[i] : null;

    private static SceneObject? Child(SceneObject? level, string name) => level?.FindChild(name);

    private static void Open(SceneObject? level)
    {
        if (level is null) return;
        if (level.GetComponent<Button>() is { } button) OpenButton(button);
        Child(level, "Lock")?.SetActive(false);
    }

    // A locked card's look keeps its button switched off (see LevelCardLook); an opened one is switched on at once,
    // so it can take the focus in the same frame.
    private static void OpenButton(Button button)
    {
        button.interactable = true;
        button.Enabled = true;
    }

    /// <summary>The button of the level the player is most likely to play next, when it is open.</summary>
    private Button? NextLevel() => At(unlockLevels)?.GetComponent<Button>() is { IsInteractable: true } b ? b : null;

    // The keyboard and pad start on the level the player is most likely to play next.
    private void FocusLevel(int i)
    {
        if (At(i)?.GetComponent<Button>() is { IsInteractable: true } b) World.GetService<UiSystem>()?.Focus(b);
    }
}
