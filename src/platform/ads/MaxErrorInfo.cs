namespace BuildSite.Platform;

/// <summary>A MAX failure as its events report it.</summary>
public sealed record MaxErrorInfo(MaxErrorCode Code, string Message, int MediatedNetworkErrorCode = 0, string MediatedNetworkErrorMessage = "")
{
    public override string ToString() => $"{Code} ({(int)Code}): {Message}";
}
