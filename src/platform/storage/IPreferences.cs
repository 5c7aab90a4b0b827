namespace BuildSite.Platform;

/// <summary>
/// The persistent preferences store: int, float and string values under string keys. Reads take the caller's
/// default for an absent key (or one of another type). Changes are kept in memory until <see cref="Save"/>,
/// which the app runs on pause and on quit.
/// </summary>
public interface IPreferences
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>Writes the store to disk now.</summary>
    void Save();
}
