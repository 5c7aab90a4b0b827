/*
 * Keeps typed preferences in a dictionary with case-sensitive keys. The typed setters go through
 * Set, which stores the value and then calls Changed; deletions call it too. A subclass persists
 * by overriding Write, which Save calls, or by reacting to Changed.
 */
namespace BuildSite.Platform;

/// <summary>A preferences store that lives in memory; the file-backed store builds on it.</summary>
public class MemoryPreferences : IPreferences
{
    protected readonly Dictionary<string, PreferenceValue> Values = new(StringComparer.Ordinal);

    public int SaveCount { get; private set; }

    /// <summary>
    /// A copy, so later changes don't show in a snapshot already taken.
    /// </summary>
    public IReadOnlyDictionary<string, PreferenceValue> Snapshot => new Dictionary<string, PreferenceValue>(Values);

    /// <summary>
    /// A value stored as another type counts as absent: after SetInt("a", 1), GetFloat("a") returns
    /// its default.
    /// </summary>
    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Type == PreferenceType.Int ? v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Type == PreferenceType.Float ? v.Float : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Type == PreferenceType.String ? v.String! : defaultValue;

    public void SetInt(string key, int value) => Set(key, PreferenceValue.Of(value));
    public void SetFloat(string key, float value) => Set(key, PreferenceValue.Of(value));
    /// <summary>
    /// Null is stored as an empty string, so a String entry set here has non-null text for
    /// GetString.
    /// </summary>
    public void SetString(string key, string value) => Set(key, PreferenceValue.Of(value ?? ""));

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void DeleteKey(string key)
    {
        if (Values.Remove(key)) Changed();
    }

    public void DeleteAll()
    {
        // Unlike DeleteKey, this reports a change even when nothing was stored.
        Values.Clear();
        Changed();
    }

    public void Save()
    {
        SaveCount++;
        Write();
    }

    private void Set(string key, PreferenceValue value)
    {
        ArgumentNullException.ThrowIfNull(key);
        Values[key] = value;
        Changed();
    }

    /// <summary>Called after every change.</summary>
    protected virtual void Changed() { }

    /// <summary>Persists the values; nothing to do in memory.</summary>
    protected virtual void Write() { }
}
