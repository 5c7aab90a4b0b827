using BuildSite.Platform;
using BuildSite.Sandbox.Device;
using BuildSite.Sandbox.Services;
namespace BuildSite.Sandbox.Remote;

/// <summary>
/// Where the remote document comes from: an http(s) address or a file (a path or a file: address). Any other
/// address is kept so that each fetch fails with the reason, rather than the game silently using another source.
/// </summary>
public sealed class RemoteConfigSource
{
    private readonly Uri? _web;
    private readonly string? _file;
    private readonly string? _problem;

    private RemoteConfigSource(Uri? web, string? file, string? problem, string shown)
    {
        _web = web;
        _file = file;
        _problem = problem;
        Shown = shown;
    }

    /// <summary>The source as the log shows it: a web address without its user name, password and query, which may carry secrets.</summary>
    public string Shown { get; }

    public bool IsWeb => _web is not null;

    public static RemoteConfigSource From(string? address, string bundledFile)
    {
        if (string.IsNullOrWhiteSpace(address)) return new(null, Path.GetFullPath(bundledFile), null, Path.GetFullPath(bundledFile));
        if (Uri.TryCreate(address, UriKind.Absolute, out var uri))
        {
            if (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
                return new(uri, null, null, WebAddress.Shown(uri));
            if (uri.Scheme == Uri.UriSchemeFile) return new(null, uri.LocalPath, null, uri.LocalPath);
            if (!address.StartsWith('/'))
                return new(null, null, $"the remote-config address \"{uri.Scheme}:…\" is neither http(s) nor a file", uri.Scheme + ":…");
        }
        var path = Path.GetFullPath(address);
        return new(null, path, null, path);
    }

    /// <summary>Reads the document, at most <paramref name="maxBytes"/> (asking <paramref name="http"/> for a client only for a web address); throws <see cref="RemoteFetchFailure"/> saying why not.</summary>
    public async Task<byte[]> ReadAsync(Func<HttpClient> http, int maxBytes, CancellationToken cancel)
    {
        if (_problem is not null) throw new RemoteFetchFailure(_problem);
        if (_file is not null) return ReadFile(_file, maxBytes);
        try
        {
            using var response = await http().GetAsync(_web!, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if ((int)response.StatusCode is >= 300 and < 400)
                throw new RemoteFetchFailure($"{Shown} answered HTTP {(int)response.StatusCode} {response.ReasonPhrase}, sending the fetch elsewhere; only the configured address is fetched");
            if (!response.IsSuccessStatusCode)
                throw new RemoteFetchFailure($"{Shown} answered HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength is long length && length > maxBytes)
                throw new RemoteFetchFailure($"the document from {Shown} is {length} bytes, more than the {maxBytes} accepted");
            await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            return await CappedDownload.ReadAsync(stream, maxBytes, cancel).ConfigureAwait(false)
                ?? throw new RemoteFetchFailure($"the document from {Shown} is more than the {maxBytes} bytes accepted");
        }
        catch (OperationCanceledException)
        {
            throw new RemoteFetchFailure($"{Shown} did not answer in time");
        }
        catch (HttpRequestException e)
        {
            throw new RemoteFetchFailure($"{Shown} can't be reached: {e.Message}");
        }
        catch (IOException e)
        {
            throw new RemoteFetchFailure($"reading from {Shown} failed: {e.Message}");
        }
    }

    /// <summary>What is wrong with the document when it is a file, or null; a web address is fetched only by a run.</summary>
    public string? CheckFile(int maxBytes, int maxKeys)
    {
        if (_problem is not null) return _problem;
        if (_file is null) return null;
        try
        {
            RemoteConfigDocument.Parse(ReadFile(_file, maxBytes), maxKeys);
            return null;
        }
        catch (RemoteFetchFailure e) { return e.Message; }
        catch (FormatException e) { return $"{_file}: {e.Message}"; }
    }

    private static byte[] ReadFile(string path, int maxBytes)
    {
        try
        {
            var info = new FileInfo(path);
            if (!info.Exists) throw new RemoteFetchFailure($"there is no remote-config file {path}");
            if (info.Length > maxBytes) throw new RemoteFetchFailure($"{path} is {info.Length} bytes, more than the {maxBytes} accepted");
            // A device or a pipe reports no length: the read itself stops past the limit.
            return LimitedFile.ReadAllBytes(path, maxBytes);
        }
        catch (FileTooLargeException)
        {
            throw new RemoteFetchFailure($"{path} holds more than the {maxBytes} bytes accepted");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new RemoteFetchFailure($"{path} can't be read: {e.Message}");
        }
    }

}
