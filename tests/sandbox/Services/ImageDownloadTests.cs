using System.Text;
using BuildSite.Platform;

namespace BuildSite.Sandbox.Tests.Services;

/// <summary>Image downloads into textures over a loopback server: decoded, capped, checked.</summary>
public sealed class ImageDownloadTests : IDisposable
{
    private readonly LoopbackServer _server = new();
    private readonly ServiceRig _rig = new(ServiceRig.NewRoot(), """{ "images": { "maxBytes": 2000, "maxDimension": 64, "timeoutSeconds": 5 } }""");

    public void Dispose() => _server.Dispose();

    private TextureRequest Get(string url)
    {
        var request = _rig.World.RequireService<IWebTextures>().GetTexture(url);
        Assert.True(_rig.RunUntil(() => request.IsDone));
        return request;
    }

    [Fact]
    public void A_png_becomes_a_texture_with_its_pixels()
    {
        _server.Serve("cp.png", TinyPng.Make(3, 2, (x, y) => ((byte)(x * 100), (byte)(y * 200), 7, 255)), contentType: "image/png");
        var request = Get(_server.Url("cp.png"));
        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(200, request.ResponseCode);
        var texture = request.Texture!;
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.Equal(Color.FromBytes(200, 200, 7, 255), texture.GetPixel(2, 1));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void An_image_over_the_size_cap_fails(bool chunked)
    {
        var big = TinyPng.Make(40, 40, (x, y) => ((byte)(x * 37 + y * 11), (byte)(x * y), (byte)(y * 53), 255));
        Assert.True(big.Length > 2000);
        _server.Serve("big.png", big, contentType: "image/png", chunked: chunked);
        var request = Get(_server.Url("big.png"));
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("more than the 2000", request.Error);
        Assert.Null(request.Texture);
    }

    [Fact]
    public void An_image_larger_than_the_accepted_dimensions_fails_before_decoding()
    {
        _server.Serve("wide.png", TinyPng.Make(200, 1, (_, _) => (0, 0, 0, 255)), contentType: "image/png");
        var request = Get(_server.Url("wide.png"));
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("200×1", request.Error);
    }

    [Theory]
    [InlineData("<html>not found</html>")]
    [InlineData("GIF89a....")]
    public void Bytes_that_are_not_an_image_fail(string body)
    {
        _server.Serve("fake.png", Encoding.UTF8.GetBytes(body), contentType: "image/png");
        var request = Get(_server.Url("fake.png"));
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("not a PNG or JPEG", request.Error);
    }

    [Fact]
    public void A_damaged_png_fails_as_damaged()
    {
        var png = TinyPng.Make(4, 4, (_, _) => (1, 2, 3, 255));
        _server.Serve("cut.png", png[..40], contentType: "image/png");
        var request = Get(_server.Url("cut.png"));
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
    }

    [Fact]
    public void An_error_status_is_a_protocol_error()
    {
        var request = Get(_server.Url("missing.png"));
        Assert.Equal((WebRequestResult.ProtocolError, 404L), (request.Result, request.ResponseCode));
        Assert.Contains("404", request.Error);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("javascript:alert(1)")]
    public void Only_web_addresses_are_downloaded(string url)
    {
        var request = Get(url);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Contains("only http and https", request.Error);
    }

    [Fact]
    public void A_failure_the_download_does_not_expect_still_ends_the_request()
    {
        var world = new World(new MemoryPreferences());
        using var textures = new BuildSite.Sandbox.Device.SandboxWebTextures(world.MainThread, new BuildSite.Sandbox.Services.ImageSettings(), new ThrowingHandler());
        var request = textures.GetTexture("https://example.invalid/cp.png");

        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!request.IsDone && DateTime.UtcNow < deadline)
        {
            world.Frame(1f / 60f);
            Thread.Sleep(1);
        }

        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("not here", request.Error);
    }

    private sealed class ThrowingHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancel) =>
            throw new NotSupportedException("not here");
    }
}
