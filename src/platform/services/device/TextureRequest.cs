namespace BuildSite.Platform;

/// <summary>
/// An image download into a texture. It is filled in on the main thread, so a routine may poll
/// <see cref="IsDone"/> and then read the rest.
/// </summary>
public sealed class TextureRequest
{
    public TextureRequest(string url) => Url = url;

    public string Url { get; }
    public bool IsDone { get; private set; }
    public WebRequestResult Result { get; private set; } = WebRequestResult.InProgress;

    /// <summary>Why it failed, for the log; null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>The HTTP status of the answer, 0 when there was none.</summary>
    public long ResponseCode { get; private set; }

    public Texture? Texture { get; private set; }

    internal void Succeed(Texture texture, long responseCode)
    {
        Texture = texture;
        ResponseCode = responseCode;
        Result = WebRequestResult.Success;
        IsDone = true;
    }

    internal void Fail(WebRequestResult result, string error, long responseCode = 0)
    {
        Result = result;
        Error = error;
        ResponseCode = responseCode;
        IsDone = true;
    }
}
