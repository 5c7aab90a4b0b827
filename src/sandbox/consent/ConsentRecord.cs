namespace BuildSite.Sandbox.Consent;

/// <summary>The stored outcome of the consent form.</summary>
internal sealed class ConsentRecord
{
    public string Choice { get; set; } = "None";
    public bool PersonalisedAds { get; set; }
    public DateTime? AnsweredUtc { get; set; }
}
