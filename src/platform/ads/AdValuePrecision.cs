namespace BuildSite.Platform;

/// <summary>How exact the value of a mobile-ads paid event is.</summary>
public enum AdValuePrecision
{
    Unknown = 0,
    Estimated = 1,
    PublisherProvided = 2,
    Precise = 3,
}
