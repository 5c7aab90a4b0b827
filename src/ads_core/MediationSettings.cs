using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.AdsCore;

/// <summary>
/// The world's ads settings (class-level names over its <see cref="GameState"/>): which network serves each
/// format, the gates that keep an app-open ad or an interstitial from following another full-screen ad, the
/// lifetimes of loaded ads and the banner geometry.
/// Starts from the values below; the remote ads settings overwrite part of it after each fetch, and the ads code
/// flips the state flags as ads open and close. Nothing here is persisted.
/// <para>The account values (<see cref="applicationId"/>, <see cref="Max_Sdk_Key"/> and the MAX unit ids) come from
/// the services settings (<see cref="IServiceKeys"/>) when the orchestrator starts, never from the code; they are
/// secrets and only ever appear masked in a log line.</para>
/// </summary>
public static class MediationSettings
{
    // The values behind the class-level names below: one set per world, in its GameState.
    internal sealed class ClassState
    {
        public double bannerRefreshRate = 2;
        public double rectangleRefreshRate = 5;
        public double interstitialRefreshRate = 60;
        public double rewardedVDRefreshRate = 60;
        public double rewardedInterRefreshRate = 60;
        public AdPosition defaultAdaptiveBNAdPosition = AdPosition.TopLeft;
        public AdPosition defalutRectangleAdPosition = AdPosition.BottomRight;
        public bool shouldShowOpenAd = true;
        public bool is_FirebaseAvailable = false;
        public bool shouldShowAppOpenOnLoad = true;
        public bool RestrictInterAdAfterOpenAd = false;
        public bool isOrientationChanged = false;
        public ScreenOrientation appOrientation = ScreenOrientation.LandscapeLeft;
        public float adaptiveBannerScreenRatio = 0.5f;
        public AdsMediationType MedationForAppOpen = AdsMediationType.Max;
        public AdsMediationType MediationForInterstitial = AdsMediationType.Max;
        public AdsMediationType MediationForRewardedVideo = AdsMediationType.Max;
        public AdsMediationType MediationForBanner = AdsMediationType.Max;
        public AdsMediationType MediationForRect = AdsMediationType.Max;
        public string rewardedVideoId = "";
        public MaxBannerPosition Max_bannerPosition = MaxBannerPosition.TopCenter;
        public MaxAdViewPosition Max_rectbannerPosition = MaxAdViewPosition.BottomRight;
        public bool canShowAlternativeAds = true;
        public bool adsPluginInitialized = false;
        public bool IsAppOpen = true;
        public bool userConsent = true;
        public bool admobPluginInitialized = false;
        public bool maxPluginInitialized = false;
        public bool pluginLogsEnabled = false;
        public bool shouldEnableflrMode_Banner = false;
        public bool shouldEnableflrMode_Interstitial = false;
        public bool shouldEnableflrMode_RewadrdVideo = false;
        public bool shouldEnableflrMode_RewardedInterstitial = false;
        public bool shouldEnableflrMode_OpenAd = false;
        public bool shouldLoadNShowOpenAd = false;
        public bool shouldShowOnLoad = false;
        public bool canShowMaxAppOpen = false;
        public bool canShowMaxAds = false;
        public bool CanShowAdsInspector = false;
        public bool enableOpenAd = true;
        public bool enableOpenAdOnLaunch = true;
        public bool enableOpenAdOnPause = false;
        public float OpenAdOnLaunchWaitTime = 10;
        public bool hasShownAppOpenAdonLaunch = false;
        public bool isInitCalled = false;
        public string launchAppOpenAdId = "";
        public string pauseAppOpenAdId = "";
        public string adaptiveBannerAdUnitId = "";
        public string rectangleAdUnitId = "";
        public string rewardedInterstitialId = "";
        public string interstitialId_VideoInterId = "";
        public string interstitialId_StaticInterId = "";
        public string nativeAdUnitId = "";
        public List<string> flr_InterstitialIds = ["", "", ""];
        public List<string> flr_SimpleBannerIds = ["", "", ""];
        public List<string> flr_RectangleIds = ["", "", ""];
        public List<string> flr_RewardedVideoIds = ["", "", ""];
        public List<string> flr_RewardedInterIds = ["", "", ""];
        public List<string> flr_OpenAdslIds = ["", "", ""];
        public string applicationId = "";
        public string Max_Sdk_Key = "";
        public string Max_bannerAdUnitId = "";
        public string Max_AppOpenAdUnitId = "";
        public string Max_rectAdUnitId = "";
        public string Max_adUnitId_Interstitial = "";
        public string Max_adUnitId_Rewarded = "";
    }

    private static ClassState Own => GameState.Current.MediationSettings;

    public static double bannerRefreshRate { get => Own.bannerRefreshRate; set => Own.bannerRefreshRate = value; }
    public static double rectangleRefreshRate { get => Own.rectangleRefreshRate; set => Own.rectangleRefreshRate = value; }
    /// <summary>Minutes a loaded AdMob interstitial stays usable.</summary>
    public static double interstitialRefreshRate { get => Own.interstitialRefreshRate; set => Own.interstitialRefreshRate = value; }
    /// <summary>Minutes a loaded AdMob rewarded video stays usable.</summary>
    public static double rewardedVDRefreshRate { get => Own.rewardedVDRefreshRate; set => Own.rewardedVDRefreshRate = value; }
    /// <summary>Minutes a loaded AdMob rewarded interstitial stays usable.</summary>
    public static double rewardedInterRefreshRate { get => Own.rewardedInterRefreshRate; set => Own.rewardedInterRefreshRate = value; }
    public static AdPosition defaultAdaptiveBNAdPosition { get => Own.defaultAdaptiveBNAdPosition; set => Own.defaultAdaptiveBNAdPosition = value; }
    public static AdPosition defalutRectangleAdPosition { get => Own.defalutRectangleAdPosition; set => Own.defalutRectangleAdPosition = value; }
    /// <summary>Gate of the app-open ad on return from the background; cleared by any full-screen ad or banner click.</summary>
    public static bool shouldShowOpenAd { get => Own.shouldShowOpenAd; set => Own.shouldShowOpenAd = value; }
    public static bool is_FirebaseAvailable { get => Own.is_FirebaseAvailable; set => Own.is_FirebaseAvailable = value; }
    public static bool shouldShowAppOpenOnLoad { get => Own.shouldShowAppOpenOnLoad; set => Own.shouldShowAppOpenOnLoad = value; }
    /// <summary>While set, the next interstitial request that is not from gameplay is dropped (and clears it).</summary>
    public static bool RestrictInterAdAfterOpenAd { get => Own.RestrictInterAdAfterOpenAd; set => Own.RestrictInterAdAfterOpenAd = value; }
    public static bool isOrientationChanged { get => Own.isOrientationChanged; set => Own.isOrientationChanged = value; }
    public static ScreenOrientation appOrientation { get => Own.appOrientation; set => Own.appOrientation = value; }
    public static float adaptiveBannerScreenRatio { get => Own.adaptiveBannerScreenRatio; set => Own.adaptiveBannerScreenRatio = value; }
    public static AdsMediationType MedationForAppOpen { get => Own.MedationForAppOpen; set => Own.MedationForAppOpen = value; }
    public static AdsMediationType MediationForInterstitial { get => Own.MediationForInterstitial; set => Own.MediationForInterstitial = value; }
    public static AdsMediationType MediationForRewardedVideo { get => Own.MediationForRewardedVideo; set => Own.MediationForRewardedVideo = value; }
    public static AdsMediationType MediationForBanner { get => Own.MediationForBanner; set => Own.MediationForBanner = value; }
    public static AdsMediationType MediationForRect { get => Own.MediationForRect; set => Own.MediationForRect = value; }
    /// <summary>The unit the menus ask the rewarded check about; nothing fills it (the live ids are the remote ones).</summary>
    public static string rewardedVideoId { get => Own.rewardedVideoId; set => Own.rewardedVideoId = value; }
    public static MaxBannerPosition Max_bannerPosition { get => Own.Max_bannerPosition; set => Own.Max_bannerPosition = value; }
    public static MaxAdViewPosition Max_rectbannerPosition { get => Own.Max_rectbannerPosition; set => Own.Max_rectbannerPosition = value; }
    /// <summary>The toggle of the alternating interstitial policy.</summary>
    public static bool canShowAlternativeAds { get => Own.canShowAlternativeAds; set => Own.canShowAlternativeAds = value; }
    /// <summary>Set once the AdMob SDK reports its initialisation; every AdMob call and fallback waits for it.</summary>
    public static bool adsPluginInitialized { get => Own.adsPluginInitialized; set => Own.adsPluginInitialized = value; }

    // Declared for the remote tooling and the scene data; nothing in the game consults them.
    public static bool IsAppOpen { get => Own.IsAppOpen; set => Own.IsAppOpen = value; }
    public static bool userConsent { get => Own.userConsent; set => Own.userConsent = value; }
    public static bool admobPluginInitialized { get => Own.admobPluginInitialized; set => Own.admobPluginInitialized = value; }
    public static bool maxPluginInitialized { get => Own.maxPluginInitialized; set => Own.maxPluginInitialized = value; }
    public static bool pluginLogsEnabled { get => Own.pluginLogsEnabled; set => Own.pluginLogsEnabled = value; }
    public static bool shouldEnableflrMode_Banner { get => Own.shouldEnableflrMode_Banner; set => Own.shouldEnableflrMode_Banner = value; }
    public static bool shouldEnableflrMode_Interstitial { get => Own.shouldEnableflrMode_Interstitial; set => Own.shouldEnableflrMode_Interstitial = value; }
    public static bool shouldEnableflrMode_RewadrdVideo { get => Own.shouldEnableflrMode_RewadrdVideo; set => Own.shouldEnableflrMode_RewadrdVideo = value; }
    public static bool shouldEnableflrMode_RewardedInterstitial { get => Own.shouldEnableflrMode_RewardedInterstitial; set => Own.shouldEnableflrMode_RewardedInterstitial = value; }
    public static bool shouldEnableflrMode_OpenAd { get => Own.shouldEnableflrMode_OpenAd; set => Own.shouldEnableflrMode_OpenAd = value; }
    public static bool shouldLoadNShowOpenAd { get => Own.shouldLoadNShowOpenAd; set => Own.shouldLoadNShowOpenAd = value; }
    public static bool shouldShowOnLoad { get => Own.shouldShowOnLoad; set => Own.shouldShowOnLoad = value; }
    public static bool canShowMaxAppOpen { get => Own.canShowMaxAppOpen; set => Own.canShowMaxAppOpen = value; }
    public static bool canShowMaxAds { get => Own.canShowMaxAds; set => Own.canShowMaxAds = value; }
    public static bool CanShowAdsInspector { get => Own.CanShowAdsInspector; set => Own.CanShowAdsInspector = value; }
    public static bool enableOpenAd { get => Own.enableOpenAd; set => Own.enableOpenAd = value; }
    public static bool enableOpenAdOnLaunch { get => Own.enableOpenAdOnLaunch; set => Own.enableOpenAdOnLaunch = value; }
    public static bool enableOpenAdOnPause { get => Own.enableOpenAdOnPause; set => Own.enableOpenAdOnPause = value; }
    public static float OpenAdOnLaunchWaitTime { get => Own.OpenAdOnLaunchWaitTime; set => Own.OpenAdOnLaunchWaitTime = value; }
    public static bool hasShownAppOpenAdonLaunch { get => Own.hasShownAppOpenAdonLaunch; set => Own.hasShownAppOpenAdonLaunch = value; }
    public static bool isInitCalled { get => Own.isInitCalled; set => Own.isInitCalled = value; }
    public static string launchAppOpenAdId { get => Own.launchAppOpenAdId; set => Own.launchAppOpenAdId = value; }
    public static string pauseAppOpenAdId { get => Own.pauseAppOpenAdId; set => Own.pauseAppOpenAdId = value; }
    public static string adaptiveBannerAdUnitId { get => Own.adaptiveBannerAdUnitId; set => Own.adaptiveBannerAdUnitId = value; }
    public static string rectangleAdUnitId { get => Own.rectangleAdUnitId; set => Own.rectangleAdUnitId = value; }
    public static string rewardedInterstitialId { get => Own.rewardedInterstitialId; set => Own.rewardedInterstitialId = value; }
    public static string interstitialId_VideoInterId { get => Own.interstitialId_VideoInterId; set => Own.interstitialId_VideoInterId = value; }
    public static string interstitialId_StaticInterId { get => Own.interstitialId_StaticInterId; set => Own.interstitialId_StaticInterId = value; }
    public static string nativeAdUnitId { get => Own.nativeAdUnitId; set => Own.nativeAdUnitId = value; }
    public static List<string> flr_InterstitialIds { get => Own.flr_InterstitialIds; set => Own.flr_InterstitialIds = value; }
    public static List<string> flr_SimpleBannerIds { get => Own.flr_SimpleBannerIds; set => Own.flr_SimpleBannerIds = value; }
    public static List<string> flr_RectangleIds { get => Own.flr_RectangleIds; set => Own.flr_RectangleIds = value; }
    public static List<string> flr_RewardedVideoIds { get => Own.flr_RewardedVideoIds; set => Own.flr_RewardedVideoIds = value; }
    public static List<string> flr_RewardedInterIds { get => Own.flr_RewardedInterIds; set => Own.flr_RewardedInterIds = value; }
    public static List<string> flr_OpenAdslIds { get => Own.flr_OpenAdslIds; set => Own.flr_OpenAdslIds = value; }

    // Account values: filled from the services settings at start-up (see LoadAccountValues).
    public static string applicationId { get => Own.applicationId; set => Own.applicationId = value; }
    public static string Max_Sdk_Key { get => Own.Max_Sdk_Key; set => Own.Max_Sdk_Key = value; }
    public static string Max_bannerAdUnitId { get => Own.Max_bannerAdUnitId; set => Own.Max_bannerAdUnitId = value; }
    public static string Max_AppOpenAdUnitId { get => Own.Max_AppOpenAdUnitId; set => Own.Max_AppOpenAdUnitId = value; }
    public static string Max_rectAdUnitId { get => Own.Max_rectAdUnitId; set => Own.Max_rectAdUnitId = value; }
    public static string Max_adUnitId_Interstitial { get => Own.Max_adUnitId_Interstitial; set => Own.Max_adUnitId_Interstitial = value; }
    public static string Max_adUnitId_Rewarded { get => Own.Max_adUnitId_Rewarded; set => Own.Max_adUnitId_Rewarded = value; }

    /// <summary>Takes the account values from the services settings; a value the settings lack stays as it is.</summary>
    public static void LoadAccountValues(IServiceKeys? keys)
    {
        if (keys is null) return;
        applicationId = keys.Get(ServiceKeyNames.AdmobApplicationId) ?? applicationId;
        Max_Sdk_Key = keys.Get(ServiceKeyNames.MaxSdkKey) ?? Max_Sdk_Key;
        Max_bannerAdUnitId = keys.Get(ServiceKeyNames.MaxBannerAdUnitId) ?? Max_bannerAdUnitId;
        Max_AppOpenAdUnitId = keys.Get(ServiceKeyNames.MaxAppOpenAdUnitId) ?? Max_AppOpenAdUnitId;
        Max_rectAdUnitId = keys.Get(ServiceKeyNames.MaxRectAdUnitId) ?? Max_rectAdUnitId;
        Max_adUnitId_Interstitial = keys.Get(ServiceKeyNames.MaxInterstitialAdUnitId) ?? Max_adUnitId_Interstitial;
        Max_adUnitId_Rewarded = keys.Get(ServiceKeyNames.MaxRewardedAdUnitId) ?? Max_adUnitId_Rewarded;
    }

    /// <summary>Back to the values of a fresh start; tests use it.</summary>
    public static void ResetToStartValues()
    {
        bannerRefreshRate = 2; rectangleRefreshRate = 5;
        interstitialRefreshRate = 60; rewardedVDRefreshRate = 60; rewardedInterRefreshRate = 60;
        defaultAdaptiveBNAdPosition = AdPosition.TopLeft; defalutRectangleAdPosition = AdPosition.BottomRight;
        shouldShowOpenAd = true; is_FirebaseAvailable = false; shouldShowAppOpenOnLoad = true;
        RestrictInterAdAfterOpenAd = false; isOrientationChanged = false;
        appOrientation = ScreenOrientation.LandscapeLeft; adaptiveBannerScreenRatio = 0.5f;
        MedationForAppOpen = MediationForInterstitial = MediationForRewardedVideo = MediationForBanner = MediationForRect = AdsMediationType.Max;
        rewardedVideoId = "";
        Max_bannerPosition = MaxBannerPosition.TopCenter; Max_rectbannerPosition = MaxAdViewPosition.BottomRight;
        canShowAlternativeAds = true; adsPluginInitialized = false; userConsent = true;
        admobPluginInitialized = false; maxPluginInitialized = false;
        applicationId = ""; Max_Sdk_Key = "";
        Max_bannerAdUnitId = Max_AppOpenAdUnitId = Max_rectAdUnitId = Max_adUnitId_Interstitial = Max_adUnitId_Rewarded = "";
    }
}
