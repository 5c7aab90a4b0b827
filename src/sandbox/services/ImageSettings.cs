namespace BuildSite.Sandbox.Services;

/// <summary>Limits of image downloads.</summary>
public sealed class ImageSettings
{
    public double TimeoutSeconds { get; set; } = 15;
    public int MaxBytes { get; set; } = 4 << 20;
    /// <summary>Largest accepted width and height, so a small file can't unpack into a huge texture.</summary>
    public int MaxDimension { get; set; } = 4096;
}
