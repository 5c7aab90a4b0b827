namespace BuildSite.Platform;

/// <summary>An error of the consent service: a code and a message for the log.</summary>
public sealed record FormError(int ErrorCode, string Message)
{
    public const int Internal = 1;
    public const int Network = 2;
    public const int InvalidOperation = 3;
    public const int Timeout = 4;

    public override string ToString() => $"{Message} (code {ErrorCode})";
}
