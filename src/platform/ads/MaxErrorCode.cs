namespace BuildSite.Platform;

/// <summary>Why a MAX load or display failed.</summary>
public enum MaxErrorCode
{
    Unspecified = -1,
    NoFill = 204,
    AdLoadFailed = -5001,
    AdDisplayFailed = -4205,
    NetworkError = -1000,
    NetworkTimeout = -1001,
    NoNetwork = -1009,
    InvalidAdUnitId = -5603,
    SdkNotInitialized = -5210,
    FullscreenAdAlreadyShowing = -23,
    FullscreenAdNotReady = -24,
}
