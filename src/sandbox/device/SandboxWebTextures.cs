/*
 * GetTexture returns its request at once and finishes it later. A refused address is failed
 * through the main-thread queue, while an accepted one goes to a worker that runs Download and
 * then Decode. Neither of those touches the request: they describe the end in an Outcome, and
 * Complete turns it into a success or a failure on the main thread. Limits are read from the
 * settings during each download, so a changed setting applies to the next one.
 */
using System.Net.Http.Headers;
using BuildSite.Platform;
using BuildSite.Sandbox.Services;
using StbImageSharp;

namespace BuildSite.Sandbox.Device;

/// <summary>
/// Image downloads: an http(s) GET on a worker thread with a timeout and a size cap, a check that the bytes are
/// a PNG or JPEG of an accepted size before decoding, and the result handed to the main thread, where the
/// request is completed and the texture made.
/// </summary>
public sealed class SandboxWebTextures : IWebTextures, IDisposable
{
    /// <summary>
    /// Compared with the first bytes of the body itself; the Content-Type the server sends plays no
    /// part.
    /// </summary>
    private static readonly byte[] PngSignature = [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];
    private static readonly byte[] JpegSignature = [0xFF, 0xD8, 0xFF];

    private readonly MainThreadQueue _mainThread;
    private readonly ImageSettings _settings;
    private readonly LazyHttpClient _http;

    /// <summary>
    /// A handler passed in belongs to the HttpClient built on it, which disposes it along with
    /// itself.
    /// </summary>
    public SandboxWebTextures(MainThreadQueue mainThread, ImageSettings settings, HttpMessageHandler? handler = null)
    {
        _mainThread = mainThread;
        _settings = settings;
        _http = new LazyHttpClient(() =>
        {
            var http = handler is null ? new HttpClient() : new HttpClient(handler);
            http.Timeout = Timeout.InfiniteTimeSpan; // each request has its own
            http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("image/png"));
            http.DefaultRequestHeaders.Accept.Add(new MediaTypeWithQualityHeaderValue("image/jpeg"));
            return http;
        });
    }

    public TextureRequest GetTexture(string url)
    {
        // A null url becomes "" only for the request; TryParse still gets the null and refuses it
        // as empty.
        var request = new TextureRequest(url ?? "");
        if (!WebAddress.TryParse(url, out var address, out var problem))
        {
            var reason = "address refused: " + problem;
            _mainThread.Post(() => request.Fail(WebRequestResult.ConnectionError, reason));
            return request;
        }
        // Counted as under way from here, so a fast run gives the download its frames and a playback knows it.
        var ticket = _mainThread.BeginOutsideWork("web-texture");
        _ = Task.Run(async () =>
        {
            Outcome outcome;
            // Whatever goes wrong on the worker, the request must end: a caller waiting on it would wait forever.
            try { outcome = await Download(address).ConfigureAwait(false); }
            catch (Exception e) { outcome = Outcome.Failed(WebRequestResult.DataProcessingError, $"{WebAddress.Shown(address)}: the download failed: {e.Message}", 0); }
            // The worker only hands over the outcome, so the request and the texture are touched
            // on the main thread alone.
            ticket.Post(() => Complete(request, address, outcome));
        });
        return request;
    }

    public void Dispose() => _http.Dispose();

    private static void Complete(TextureRequest request, Uri address, Outcome outcome)
    {
        // The image decides the branch. Without one the outcome came from Outcome.Failed, which
        // requires an error text, so Error is not null below.
        if (outcome.Image is { } image)
            request.Succeed(Texture.FromPixels(WebAddress.Shown(address), image.Width, image.Height, image.Data), outcome.Status);
        else
            request.Fail(outcome.Result, outcome.Error!, outcome.Status);
    }

    private async Task<Outcome> Download(Uri address)
    {
        var shown = WebAddress.Shown(address);
        var maxBytes = Math.Max(1, _settings.MaxBytes);
        // The floor keeps a zero setting from cancelling at once and a negative one from making
        // the constructor throw: 0 gives 0.1 s. The one token covers connecting, headers and body
        // together.
        using var timeout = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(0.1, _settings.TimeoutSeconds)));
        byte[] bytes;
        long status;
        try
        {
            // Returns once the headers are in, so the status and declared length are checked
            // before the body is fetched; the default would buffer the whole body first.
            using var response = await _http.Client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, timeout.Token).ConfigureAwait(false);
            status = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode)
                return Outcome.Failed(WebRequestResult.ProtocolError, $"HTTP/1.1 {status} {response.ReasonPhrase}", status);
            // The declared length is a shortcut and may be absent. With a cap of 1000, a declared
            // 1500 is refused here unread; an undeclared 1500 is stopped by the capped read below,
            // which returns null.
            if (response.Content.Headers.ContentLength is long length && length > maxBytes)
                return Outcome.Failed(WebRequestResult.DataProcessingError, $"{shown}: the image is {length} bytes, more than the {maxBytes} accepted", status);
            await using var stream = await response.Content.ReadAsStreamAsync(timeout.Token).ConfigureAwait(false);
            var read = await CappedDownload.ReadAsync(stream, maxBytes, timeout.Token).ConfigureAwait(false);
            if (read is null)
                return Outcome.Failed(WebRequestResult.DataProcessingError, $"{shown}: the image is more than the {maxBytes} bytes accepted", status);
            bytes = read;
        }
        catch (OperationCanceledException)
        {
            // The timeout is the only source of cancellation here. The status is 0 even when the
            // headers had already arrived.
            return Outcome.Failed(WebRequestResult.ConnectionError, $"{shown}: request timeout after {_settings.TimeoutSeconds:0.#} s", 0);
        }
        catch (HttpRequestException e)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, $"Cannot connect to destination host {address.Host}: {e.Message}", 0);
        }
        catch (IOException e)
        {
            return Outcome.Failed(WebRequestResult.ConnectionError, $"{shown}: the download broke off: {e.Message}", 0);
        }
        // Outside the try, so a decoding error is not reported as a connection error, and the
        // timeout does not cover decoding.
        return Decode(bytes, shown, status);
    }

    private Outcome Decode(byte[] bytes, string shown, long status)
    {
        if (!StartsWith(bytes, PngSignature) && !StartsWith(bytes, JpegSignature))
            return Outcome.Failed(WebRequestResult.DataProcessingError, $"{shown}: the answer is not a PNG or JPEG image", status);
        try
        {
            // Reads only the header for the dimensions, because a small file can declare a huge
            // picture: 20000×20000 would need 1.6 GB as RGBA. The check must stay ahead of the
            // full decode.
            using (var probe = new MemoryStream(bytes, writable: false))
            {
                var info = ImageInfo.FromStream(probe) ?? throw new InvalidOperationException("the image header can't be read");
                var max = Math.Max(1, _settings.MaxDimension);
                if (info.Width <= 0 || info.Height <= 0 || info.Width > max || info.Height > max)
                    return Outcome.Failed(WebRequestResult.DataProcessingError, $"{shown}: the image is {info.Width}×{info.Height}, larger than the {max}×{max} accepted", status);
            }
            // Asking for RGBA gives four bytes per pixel whatever the file holds, so a 100×50
            // greyscale image also yields 20,000 bytes.
            var image = ImageResult.FromMemory(bytes, ColorComponents.RedGreenBlueAlpha);
            return new Outcome(image, WebRequestResult.Success, null, status);
        }
        catch (Exception e) when (e is InvalidOperationException or ArgumentException or IndexOutOfRangeException or NullReferenceException or OverflowException)
        {
            // The filter lists what counts as damaged data. Another exception type passes on to
            // the catch in GetTexture, which still ends the request but with status 0.
            return Outcome.Failed(WebRequestResult.DataProcessingError, $"{shown}: the image is damaged: {e.Message}", status);
        }
    }

    /// <summary>
    /// The length is tested first because slicing a body shorter than the signature would throw.
    /// </summary>
    private static bool StartsWith(byte[] bytes, byte[] signature) =>
        bytes.Length >= signature.Length && bytes.AsSpan(0, signature.Length).SequenceEqual(signature);


    /// <summary>
    /// Holds either an image and no error, or an error and no image. Status is the HTTP code, or 0
    /// when the exchange did not complete.
    /// </summary>
    private sealed record Outcome(ImageResult? Image, WebRequestResult Result, string? Error, long Status)
    {
        public static Outcome Failed(WebRequestResult result, string error, long status) => new(null, result, error, status);
    }
}
