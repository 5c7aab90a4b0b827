using BuildSite.Platform;

namespace BuildSite.Sandbox.Ads;

/// <summary>The sandbox ad networks' behaviour, read from assets/sandbox/ads.json.</summary>
public sealed class AdsSandboxSettings
{
    public const string MobileAdsKey = "admob";
    public const string MaxKey = "max";

    public AdNetworkSettings MobileAds { get; } = new() { DisplayName = "AdMob" };
    public AdNetworkSettings Max { get; } = new() { DisplayName = "MAX" };

    /// <summary>Where these settings came from, for log lines.</summary>
    public string Source { get; set; } = "built-in";

    /// <summary>The path of the settings file the game ships, under the assets folder.</summary>
    public static string DefaultPath(string assetsFolder) => Path.Combine(assetsFolder, "sandbox", "ads.json");

    /// <summary>Reads the file at <paramref name="path"/>; a bad file throws <see cref="AdsSettingsException"/> naming file and place.</summary>
    public static AdsSandboxSettings Load(string path)
    {
        string text;
        try { text = LimitedFile.ReadAllText(path, LimitedFile.SettingsBytes); }
        catch (FileTooLargeException e)
        {
            throw new AdsSettingsException(path, "", e.Reason);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new AdsSettingsException(path, "", "cannot be read: " + e.Message);
        }
        return AdsSettingsReader.Parse(text, path);
    }

    public static AdsSandboxSettings Parse(string json, string source = "ads.json") => AdsSettingsReader.Parse(json, source);
}
