using BuildSite.Platform;

namespace BuildSite.Game.Tests.CrossPromo;

/// <summary>Image downloads that finish when the test says, each address with a picture of its own or a failure.</summary>
internal sealed class ScriptedImages : IWebTextures
{
    private readonly Dictionary<string, TextureRequest> _pending = new(StringComparer.Ordinal);
    private readonly List<string> _asked = new();

    /// <summary>Every address asked for, in order, repeats included.</summary>
    public IReadOnlyList<string> Asked => _asked;

    public TextureRequest GetTexture(string url)
    {
        _asked.Add(url);
        var request = new TextureRequest(url);
        _pending[url] = request;
        return request;
    }

    public bool IsPending(string url) => _pending.ContainsKey(url);

    public Texture Succeed(string url)
    {
        var picture = Texture.Solid(url, 4, 4, Color.White);
        Take(url).Succeed(picture, 200);
        return picture;
    }

    public void Fail(string url) => Take(url).Fail(WebRequestResult.ProtocolError, "HTTP/1.1 404 Not Found", 404);

    /// <summary>Finishes every download still under way, successfully.</summary>
    public void SucceedAll()
    {
        foreach (var url in _pending.Keys.ToArray()) Succeed(url);
    }

    private TextureRequest Take(string url)
    {
        if (!_pending.Remove(url, out var request)) throw new InvalidOperationException($"{url} was not asked for");
        return request;
    }
}
