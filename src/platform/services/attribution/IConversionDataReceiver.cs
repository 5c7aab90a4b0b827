namespace BuildSite.Platform;

/// <summary>Receives the attribution service's conversion data (JSON text) after its start; on the main thread.</summary>
public interface IConversionDataReceiver
{
    void OnConversionDataSuccess(string conversionData);
    void OnConversionDataFail(string error);
    void OnAppOpenAttribution(string attributionData) { }
    void OnAppOpenAttributionFailure(string error) { }
}
