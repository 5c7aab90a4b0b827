namespace BuildSite.Platform;

/// <summary>
/// The analytics service (Firebase-shaped), a world service. Events are sent as given; names and parameter
/// names follow <see cref="FirebaseAnalyticsNames"/> where the service has a standard one.
/// </summary>
public interface IFirebaseAnalytics
{
    void LogEvent(string name);
    void LogEvent(string name, string parameterName, string parameterValue);
    void LogEvent(string name, string parameterName, double parameterValue);
    void LogEvent(string name, params AnalyticsParameter[] parameters);
}
