using BuildSite.Platform;

namespace BuildSite.Sandbox.Services;

/// <summary>The services' secrets as the settings files give them.</summary>
public sealed class SettingsServiceKeys : IServiceKeys
{
    private readonly Dictionary<string, string> _keys = new(StringComparer.Ordinal);

    public SettingsServiceKeys(ServicesSettings settings)
    {
        Put(ServiceKeyNames.AppsFlyerDevKey, settings.AppsFlyer.DevKey);
        Put(ServiceKeyNames.GameAnalyticsGameKey, settings.GameAnalytics.GameKey);
        Put(ServiceKeyNames.GameAnalyticsSecretKey, settings.GameAnalytics.SecretKey);
        var ads = settings.AdAccounts;
        Put(ServiceKeyNames.AdmobApplicationId, ads.AdmobApplicationId);
        Put(ServiceKeyNames.MaxSdkKey, ads.MaxSdkKey);
        Put(ServiceKeyNames.MaxBannerAdUnitId, ads.MaxBannerAdUnitId);
        Put(ServiceKeyNames.MaxAppOpenAdUnitId, ads.MaxAppOpenAdUnitId);
        Put(ServiceKeyNames.MaxRectAdUnitId, ads.MaxRectAdUnitId);
        Put(ServiceKeyNames.MaxInterstitialAdUnitId, ads.MaxInterstitialAdUnitId);
        Put(ServiceKeyNames.MaxRewardedAdUnitId, ads.MaxRewardedAdUnitId);
    }

    public string? Get(string name) => _keys.TryGetValue(name, out var v) ? v : null;

    /// <summary>Every secret value, so sinks can make sure none slips into a file.</summary>
    internal IEnumerable<string> Values => _keys.Values;

    private void Put(string name, string? value)
    {
        if (!string.IsNullOrEmpty(value)) _keys[name] = value;
    }

    public override string ToString() => $"service keys: {string.Join(", ", _keys.Select(k => k.Key + " " + SecretText.Mask(k.Value)))}";
}
