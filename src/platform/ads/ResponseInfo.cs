namespace BuildSite.Platform;

/// <summary>What the mobile-ads network says about the request behind a loaded ad or a failure.</summary>
public sealed class ResponseInfo
{
    private readonly AdapterResponseInfo? _loaded;

    public ResponseInfo(string responseId, AdapterResponseInfo? loadedAdapter)
    {
        ResponseId = responseId;
        _loaded = loadedAdapter;
    }

    public string ResponseId { get; }

    /// <summary>The adapter that filled the request; none when nothing filled.</summary>
    public AdapterResponseInfo? GetLoadedAdapterResponseInfo() => _loaded;

    public string? GetMediationAdapterClassName() => _loaded?.AdapterClassName;

    public string GetResponseId() => ResponseId;

    public override string ToString() => $"response {ResponseId}, adapter {_loaded?.AdapterClassName ?? "none"}, source {_loaded?.AdSourceName ?? "none"}";
}
