namespace BuildSite.Platform;

/// <summary>
/// The attribution service (AppsFlyer-shaped), a world service. Notices and conversion data arrive on the main
/// thread. The developer key is a secret: read it from <see cref="IServiceKeys"/>, never log it.
/// </summary>
public interface IAppsFlyer
{
    /// <summary>A notice for each request the service made (start, revenue), with its status.</summary>
    event Action<AttributionRequestResponse>? OnRequestResponse;

    void InitSDK(string devKey, string appId, IConversionDataReceiver? conversionDataReceiver);

    /// <summary>Send the consent string of the transparency-and-consent framework with the start.</summary>
    void EnableTCFDataCollection(bool shouldCollect);

    /// <summary>Starts the service; the outcome arrives as a request-response notice.</summary>
    void StartSDK();

    void SetIsDebug(bool shouldEnable);

    /// <summary>Whether the service has started with a valid key and can take events.</summary>
    bool IsSDKInitialized();

    /// <summary>Reports one paid impression; dropped while the service is not initialised.</summary>
    void LogAdRevenue(AdRevenueData adRevenueData, IReadOnlyDictionary<string, string>? additionalParameters);
}
