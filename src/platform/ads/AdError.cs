namespace BuildSite.Platform;

/// <summary>A mobile-ads failure: a code, a domain and a message. Full-screen ads that fail to open report one.</summary>
public class AdError
{
    public const string SdkDomain = "mobile-ads";

    public AdError(int code, string message, string domain = SdkDomain, AdError? cause = null)
    {
        Code = code;
        Message = message;
        Domain = domain;
        Cause = cause;
    }

    public int Code { get; }
    public string Message { get; }
    public string Domain { get; }
    public AdError? Cause { get; }

    public int GetCode() => Code;
    public string GetMessage() => Message;
    public string GetDomain() => Domain;
    public AdError? GetCause() => Cause;

    public override string ToString() => $"Code: {Code}, Message: {Message}, Domain: {Domain}";
}
