using BuildSite.Game.Ads;
using BuildSite.Game.AdsCore;
using BuildSite.Game.Remote;
using BuildSite.Game.Screens;
using BuildSite.Game.Sound;
using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Menus;

/// <summary>
/// The main menu: the coin total, play (with its loading bar), free coins for a rewarded video, the store and
/// privacy links, the settings panel and the exit panel. Escape or the pad's B with no panel open asks to exit.
/// </summary>
public sealed class MainMenu : Component
{
    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public MainMenu? instance;
    }

    private static ClassState Own => GameState.Current.MainMenu;

    public static MainMenu? instance { get => Own.instance; set => Own.instance = value; }

    public const int FreeCoins = 250;
    public const float ExitRest = 3f;

    public SceneObject? rewardpannel;
    /// <summary>The music volume slider of the settings panel.</summary>
    public Slider? slider;
    public SceneObject? loadingScreen;
    public SceneObject? settingsPopup;
    public Text? coinsTextMain;
    public Text? dialycointext;
    public SceneObject? ExitPanel;
    public Image? InnerBar;
    public Text? percentageText;
    public SceneObject? ExitBtn;
    public bool _CanExit = true;

    private SoundManager? Sound => SoundManager.Live;
    private AdsPlugin? Ads => AdsPlugin.InstanceIn(World);
    private static bool UiAdsAllowed => JSON_RemoteSettings.Live?.canShowUIAds() == true;

    protected override void OnCreated()
    {
        instance = this;
        Clock.TimeScale = 1f;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    protected override void OnActivated()
    {
        GetService<UiSystem>()?.onCancel.AddListener(OnCancel);
        EventManager.OnEconomyUpdatedEvent += UpdateCoinText;
    }

    protected override void OnDeactivated()
    {
        GetService<UiSystem>()?.onCancel.RemoveListener(OnCancel);
        EventManager.OnEconomyUpdatedEvent -= UpdateCoinText;
    }

    protected override void OnFirstFrame()
    {
        UpdateCoinText();
        if (RemoteValues._instance is { IsDestroyed: false } remote) remote.LogScreen("Main_Menu");
        this.DesignEvent("Main_Menu_Screen:Scene_Opened");
    }

    // Escape or the pad's B with no panel up (the UI hands it on only then).
    private void OnCancel()
    {
        if (loadingScreen is not { ActiveInHierarchy: true }) ShowExit();
    }

    public void UpdateCoinText()
    {
        var coins = EconomyManager.instance?.GetCoinValue() ?? 0;
        var text = string.Format("{0}", coins);
        if (coinsTextMain is not null) coinsTextMain.text = text;
        if (dialycointext is not null) dialycointext.text = text;
    }

    public void btn_play()
    {
        if (UiAdsAllowed) Ads?.showInterstitialAd(false, AdsPlacement.MainMenuPlay);
        GameConstants.currentLevel = 1;
        StartRoutine(LoadSceneAsyncLoading("ModeSelection"));
        this.DesignEvent("Main_Menu_Screen:play_BTN:Clicked");
    }

    public IEnumerator<Wait> LoadSceneAsyncLoading(string str) => MenuLoading.Load(World, str, loadingScreen, InnerBar, percentageText);

    public void more_apps()
    {
        Sound?.ButtonClick();
        OutsideLinks.Open(World, GameConstants.MORE_APPS_URL);
        this.DesignEvent("Main_Menu_Screen:more_apps_BTN:Clicked");
    }

    public void rate_us()
    {
        Sound?.ButtonClick();
        Prefs.SetInt(PreferenceKeys.IsRateUsDone, 1);
        OutsideLinks.Open(World, GameConstants.RATE_US_LINK);
    }

    public void PrivacyPolicyOpen()
    {
        Sound?.ButtonClick();
        OutsideLinks.Open(World, GameConstants.POLICY_LINK);
        this.DesignEvent("Main_Menu_Screen:Privacy_Policy_BTN:Clicked");
    }

    public void ShowSettings()
    {
        Sound?.ButtonClick();
        PanelTween.Show(settingsPopup);
        this.DesignEvent("Main_Menu_Screen:Settings_BTN:Clicked");
    }

    public void ExitSettings()
    {
        this.DesignEvent("Main_Menu_Screen:Settings_Close_BTN:Clicked");
        PanelTween.Hide(settingsPopup);
    }

    /// <summary>The music slider sets the player's saved music volume, which every music source plays at.</summary>
    public void ChangeVolume()
    {
        if (slider is not null && World.GetService<PlayerSettings>() is { } settings) settings.MusicVolume = slider.value;
    }

    public void ShowExit()
    {
        if (!_CanExit) return;
        Ads?.ShowRectAd();
        PanelTween.Show(ExitPanel);
        Sound?.ButtonClick();
        if (UiAdsAllowed) Ads?.showInterstitialAd(false, AdsPlacement.ExitScreen);
        this.DesignEvent("Main_Menu_Screen:Exit_BTN:Clicked");
    }

    public void ExitYes()
    {
        this.DesignEvent("Main_Menu_Screen:Exit_Yes_BTN:Clicked");
        if (World.GetService<IDevice>() is { } device) device.Quit();
        else World.Quit();
    }

    public void ExitNo()
    {
        ExitPanelClose();
        PanelTween.Hide(ExitPanel);
        Ads?.HideRectAd();
        Ads?.LoadAdaptiveBannereAd();
        this.DesignEvent("Main_Menu_Screen:Exit_No_BTN:Clicked");
    }

    public void ExitPanelClose()
    {
        _CanExit = false;
        ExitBtn?.SetActive(false);
        CallLater(nameof(ShowExitBtn), ExitRest);
    }

    public void ShowExitBtn()
    {
        ExitBtn?.SetActive(true);
        _CanExit = true;
    }

    public void OnClickWatchVideo()
    {
        this.DesignEvent("Main_Menu_Screen:Free_Coin_BTN:Clicked");
        this.DesignEvent("Main_Menu_Screen:Free_Coin_BTN:Show_Rewarded_Video");
        Ads?.ShowRewardedVideo(onRewardedAdCloseAction);
    }

    public void onRewardedAdCloseAction(string adUnit, bool rewarded)
    {
        if (!rewarded) return;
        EconomyManager.instance?.AddCoins(FreeCoins);
        PanelTween.Show(rewardpannel);
        this.DesignEvent(string.Format("Main_Menu_Screen:Free_Coin_BTN:Grant_{0}_Cash", FreeCoins));
    }

    /// <summary>The reward panel's OK.</summary>
    public void CloseRewardPanel() => PanelTween.Hide(rewardpannel);

    public void changercctotouchcontrols() => Sound?.ButtonClick();
    public void changercctostearing() => Sound?.ButtonClick();
}
