namespace BuildSite.Platform;

/// <summary>The standard event and parameter names of the analytics service.</summary>
public static class FirebaseAnalyticsNames
{
    public const string EventScreenView = "screen_view";
    public const string EventAdImpression = "ad_impression";

    public const string ParameterValue = "value";
    public const string ParameterCurrency = "currency";
    public const string ParameterAdPlatform = "ad_platform";
    public const string ParameterAdSource = "ad_source";
    public const string ParameterAdFormat = "ad_format";
    public const string ParameterAdUnitName = "ad_unit_name";
    public const string ParameterScreenName = "screen_name";
    public const string ParameterScreenClass = "screen_class";
}
