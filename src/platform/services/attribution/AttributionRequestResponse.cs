namespace BuildSite.Platform;

/// <summary>A request-response notice of the attribution service: the HTTP-like status of one of its requests.</summary>
public sealed record AttributionRequestResponse(int StatusCode, string Description)
{
    public override string ToString() => $"statusCode = {StatusCode} errorDescription = {Description}";
}
