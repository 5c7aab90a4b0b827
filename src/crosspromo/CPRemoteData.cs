namespace BuildSite.Game.CrossPromo;

/// <summary>The cross-promotion document. Members missing from a document keep these values.</summary>
public sealed class CPRemoteData
{
    /// <summary>Master switch of the promotion buttons and cards.</summary>
    public bool CanShowCp = true;
    /// <summary>Seconds between the games a button or card shows; 0 does not rotate.</summary>
    public int timeToRefreshCp = 5;
    public List<Cps> CpsData = new();
    /// <summary>Switch of the gameplay pop-up card.</summary>
    public bool CanShowGpCp = true;
    /// <summary>Seconds before the pop-up first shows.</summary>
    public int TimeToshow = 10;
    /// <summary>Seconds the pop-up stays in.</summary>
    public int ShowingTime = 20;
    /// <summary>Seconds the pop-up stays out between appearances.</summary>
    public int outTime = 10;
}
