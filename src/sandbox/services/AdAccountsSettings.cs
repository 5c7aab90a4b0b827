namespace BuildSite.Sandbox.Services;

/// <summary>The ad accounts' application id, SDK key and MAX unit ids. Secrets: never log or show them.</summary>
public sealed class AdAccountsSettings
{
    public string AdmobApplicationId { get; set; } = "";
    public string MaxSdkKey { get; set; } = "";
    public string MaxBannerAdUnitId { get; set; } = "";
    public string MaxAppOpenAdUnitId { get; set; } = "";
    public string MaxRectAdUnitId { get; set; } = "";
    public string MaxInterstitialAdUnitId { get; set; } = "";
    public string MaxRewardedAdUnitId { get; set; } = "";

    public override string ToString() => "AdAccountsSettings";
}
