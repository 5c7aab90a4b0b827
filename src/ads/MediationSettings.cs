using BuildSite.Platform;

namespace BuildSite.Game;

/// <summary>
/// The process-wide ads settings: which network serves each format, the gates that keep an app-open ad or an
/// interstitial from following another full-screen ad, the lifetimes of loaded ads and the banner geometry.
/// Starts from the values below; the remote ads settings overwrite part of it after each fetch, and the ads code
/// flips the state flags as ads open and close. Nothing here is persisted.
/// <para>The account values (<see cref="applicationId"/>, <see cref="Max_Sdk_Key"/> and the MAX unit ids) come from
/// the services settings (<see cref="IServiceKeys"/>) when the orchestrator starts, never from the code; they are
/// secrets and only ever appear masked in a log line.</para>
/// </summary>
public static class MediationSettings
{
    public static double bannerRefreshRate = 2;
    public static double rectangleRefreshRate = 5;
    /// <summary>Minutes a loaded AdMob interstitial stays usable.</summary>
    public static double interstitialRefreshRate = 60;
    /// <summary>Minutes a loaded AdMob rewarded video stays usable.</summary>
    public static double rewardedVDRefreshRate = 60;
    /// <summary>Minutes a loaded AdMob rewarded interstitial stays usable.</summary>
    public static double rewardedInterRefreshRate = 60;
    public static AdPosition defaultAdaptiveBNAdPosition = AdPosition.TopLeft;
    public static AdPosition defalutRectangleAdPosition = AdPosition.BottomRight;
    /// <summary>Gate of the app-open ad on return from the background; cleared by any full-screen ad or banner click.</summary>
    public static bool shouldShowOpenAd = true;
    public static bool is_FirebaseAvailable = false;
    public static bool shouldShowAppOpenOnLoad = true;
    /// <summary>While set, the next interstitial request that is not from gameplay is dropped (and clears it).</summary>
    public static bool RestrictInterAdAfterOpenAd = false;
    public static bool isOrientationChanged = false;
    public static ScreenOrientation appOrientation = ScreenOrientation.LandscapeLeft;
    public static float adaptiveBannerScreenRatio = 0.5f;
    public static AdsMediationType MedationForAppOpen = AdsMediationType.Max;
    public static AdsMediationType MediationForInterstitial = AdsMediationType.Max;
    public static AdsMediationType MediationForRewardedVideo = AdsMediationType.Max;
    public static AdsMediationType MediationForBanner = AdsMediationType.Max;
    public static AdsMediationType MediationForRect = AdsMediationType.Max;
    /// <summary>The unit the menus ask the rewarded check about; nothing fills it (the live ids are the remote ones).</summary>
    public static string rewardedVideoId = "";
    public static MaxBannerPosition Max_bannerPosition = MaxBannerPosition.TopCenter;
    public static MaxAdViewPosition Max_rectbannerPosition = MaxAdViewPosition.BottomRight;
    /// <summary>The toggle of the alternating interstitial policy.</summary>
    public static bool canShowAlternativeAds = true;
    /// <summary>Set once the AdMob SDK reports its initialisation; every AdMob call and fallback waits for it.</summary>
    public static bool adsPluginInitialized = false;

    // Declared for the remote tooling and the scene data; nothing in the game consults them.
    public static bool IsAppOpen = true;
    public static bool userConsent = true;
    public static bool admobPluginInitialized = false;
    public static bool maxPluginInitialized = false;
    public static bool pluginLogsEnabled = false;
    public static bool shouldEnableflrMode_Banner = false;
    public static bool shouldEnableflrMode_Interstitial = false;
    public static bool shouldEnableflrMode_RewadrdVideo = false;
    public static bool shouldEnableflrMode_RewardedInterstitial = false;
    public static bool shouldEnableflrMode_OpenAd = false;
    public static bool shouldLoadNShowOpenAd = false;
    public static bool shouldShowOnLoad = false;
    public static bool canShowMaxAppOpen = false;
    public static bool canShowMaxAds = false;
    public static bool CanShowAdsInspector = false;
    public static bool enableOpenAd = true;
    public static bool enableOpenAdOnLaunch = true;
    public static bool enableOpenAdOnPause = false;
    public static float OpenAdOnLaunchWaitTime = 10;
    public static bool hasShownAppOpenAdonLaunch = false;
    public static bool isInitCalled = false;
    public static string launchAppOpenAdId = "";
    public static string pauseAppOpenAdId = "";
    public static string adaptiveBannerAdUnitId = "";
    public static string rectangleAdUnitId = "";
    public static string rewardedInterstitialId = "";
    public static string interstitialId_VideoInterId = "";
    public static string interstitialId_StaticInterId = "";
    public static string nativeAdUnitId = "";
    public static List<string> flr_InterstitialIds = ["", "", ""];
    public static List<string> flr_SimpleBannerIds = ["", "", ""];
    public static List<string> flr_RectangleIds = ["", "", ""];
    public static List<string> flr_RewardedVideoIds = ["", "", ""];
    public static List<string> flr_RewardedInterIds = ["", "", ""];
    public static List<string> flr_OpenAdslIds = ["", "", ""];

    // Account values: filled from the services settings at start-up (see LoadAccountValues).
    public static string applicationId = "";
    public static string Max_Sdk_Key = "";
    public static string Max_bannerAdUnitId = "";
    public static string Max_AppOpenAdUnitId = "";
    public static string Max_rectAdUnitId = "";
    public static string Max_adUnitId_Interstitial = "";
    public static string Max_adUnitId_Rewarded = "";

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
