using BuildSite.Game.Ads;
using BuildSite.Game.AdsCore;
using BuildSite.Game.Remote;
using BuildSite.Game.Screens;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Menus;

/// <summary>
/// Mode selection: the coin total, the progress through the main mode, free coins for a rewarded video, on to
/// level selection or back to the main menu (also Escape or the pad's B).
/// </summary>
public sealed class ModeSelectionScript : Component
{
    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public ModeSelectionScript? instance;
    }

    private static ClassState Own => GameState.Current.ModeSelectionScript;

    public static ModeSelectionScript? instance { get => Own.instance; set => Own.instance = value; }

    public const int FreeCoins = 300;

    public SceneObject? norewadpannel;
    public SceneObject? congratspannel;
    public Text? coinText;
    public Text? modeProgressText;
    public Text? percentageText;
    public Image? InnerBar;
    public SceneObject? loadingScreen;

    private AdsPlugin? Ads => AdsPlugin.InstanceIn(World);
    private static bool UiAdsAllowed => JSON_RemoteSettings.Live?.canShowUIAds() == true;
    private static bool ForcedAd => JSON_RemoteSettings.Live?.CanShowForceAd() == true;

    protected override void OnCreated() => instance = this;

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnActivated()
    {
        GetService<UiSystem>()?.onCancel.AddListener(OnCancel);
        EventManager.OnEconomyUpdatedEvent += UpdateEconomy;
    }

    protected override void OnDeactivated()
    {
        GetService<UiSystem>()?.onCancel.RemoveListener(OnCancel);
        EventManager.OnEconomyUpdatedEvent -= UpdateEconomy;
    }

    /// <summary>The main mode's progress in whole percent for the highest unlocked level index.</summary>
    public static string ProgressText(int unlocked)
    {
        var progress = unlocked < 7 ? unlocked * 0.125 * 100 : 100;
        return Math.Round(progress, MidpointRounding.ToEven).ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }

    protected override void OnFirstFrame()
    {
        var unlocked = EconomyManager.instance?.GetUnlockLevelValue() ?? 0;
        if (modeProgressText is not null) modeProgressText.text = ProgressText(unlocked);
        this.DesignEvent("Mode_Selection_Screen:Scene_Opened");
        UpdateEconomy();
        Ads?.LoadRewardedVideoAd();
        if (RemoteValues._instance is { IsDestroyed: false } remote) remote.LogScreen("Mode_Selection");
    }

    // Escape or the pad's B with no panel up (the UI hands it on only then).
    private void OnCancel()
    {
        if (loadingScreen is not { ActiveInHierarchy: true }) Back();
    }

    public void UpdateEconomy()
    {
        if (coinText is not null) coinText.text = string.Format("{0}", EconomyManager.instance?.GetCoinValue() ?? 0);
    }

    public void OnSelectButtonClick()
    {
        this.DesignEvent("Mode_Selection_Screen:Tarvolk_Clicked");
        if (UiAdsAllowed && !ForcedAd) Ads?.showInterstitialAd(false, AdsPlacement.ModeSelection);
        StartRoutine(LoadSceneAsyncLoading("LevelSelection"));
    }

    public void Back()
    {
        if (UiAdsAllowed) Ads?.showInterstitialAd(false, AdsPlacement.ModeSelection);
        StartRoutine(LoadSceneAsyncLoading("MainMenu"));
    }

    public IEnumerator<Wait> LoadSceneAsyncLoading(string str) => MenuLoading.Load(World, str, loadingScreen, InnerBar, percentageText);

    public void OnClickWatchVideo()
    {
        if (Ads is not { } ads || !ads.IsRewardedVideoAdAvailable(MediationSettings.rewardedVideoId))
        {
            PanelTween.Show(norewadpannel);
            return;
        }
        ads.ShowRewardedVideo(onRewardedAdCloseAction);
    }

    /// <summary>The free-coins video closed: the coins only when the reward was earned.</summary>
    public void onRewardedAdCloseAction(string adUnit, bool rewarded)
    {
        if (!rewarded) return;
        EconomyManager.instance?.AddCoins(FreeCoins);
        PanelTween.Show(congratspannel);
    }

    public void ClosePanels()
    {
        PanelTween.Hide(norewadpannel);
        PanelTween.Hide(congratspannel);
    }
}
