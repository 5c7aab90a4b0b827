namespace BuildSite.Platform;

/// <summary>HTTP download of PNG and JPEG images into textures, a world service.</summary>
public interface IWebTextures
{
    /// <summary>Starts the download at once; the request completes in a later frame.</summary>
    TextureRequest GetTexture(string url);
}
