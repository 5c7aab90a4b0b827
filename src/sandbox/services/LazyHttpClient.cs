namespace BuildSite.Sandbox.Services;

/// <summary>
/// An HTTP client made at its first request rather than with its service: most runs never reach the network,
/// and making a client (with the networking libraries behind it) is a good part of a start.
/// </summary>
internal sealed class LazyHttpClient : IDisposable
{
    private readonly Lock _gate = new();
    private readonly Func<HttpClient> _make;
    private HttpClient? _client;
    private bool _disposed;

    public LazyHttpClient(Func<HttpClient> make)
    {
        ArgumentNullException.ThrowIfNull(make);
        _make = make;
    }

    /// <summary>Whether a request made the client.</summary>
    public bool IsCreated => Volatile.Read(ref _client) is not null;

    /// <summary>The client, made now if no request made it yet.</summary>
    public HttpClient Client
    {
        get
        {
            if (Volatile.Read(ref _client) is { } made) return made;
            lock (_gate)
            {
                ObjectDisposedException.ThrowIf(_disposed, this);
                if (_client is null) Volatile.Write(ref _client, _make());
                return _client!;
            }
        }
    }

    public void Dispose()
    {
        HttpClient? client;
        lock (_gate)
        {
            _disposed = true;
            client = _client;
        }
        client?.Dispose();
    }
}
