namespace BuildSite.Platform;

/// <summary>A mobile-ads load failure; carries the response information of the failed request.</summary>
public sealed class LoadAdError : AdError
{
    // The network's own numbering of load failures.
    public const int ErrorCodeInternalError = 0;
    public const int ErrorCodeInvalidRequest = 1;
    public const int ErrorCodeNetworkError = 2;
    public const int ErrorCodeNoFill = 3;

    private readonly ResponseInfo? _response;

    public LoadAdError(int code, string message, ResponseInfo? response) : base(code, message)
    {
        _response = response;
    }

    public ResponseInfo? GetResponseInfo() => _response;

    public override string ToString() => base.ToString() + (_response is null ? "" : ", " + _response);
}
