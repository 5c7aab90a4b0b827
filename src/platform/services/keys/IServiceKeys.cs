namespace BuildSite.Platform;

/// <summary>
/// The secrets the outside services need (developer keys, SDK keys), from a settings file rather than the code;
/// a world service. Never log or show a value: use <see cref="SecretText.Mask"/>.
/// </summary>
public interface IServiceKeys
{
    /// <summary>The key's value, or null when the settings have none.</summary>
    string? Get(string name);
}
