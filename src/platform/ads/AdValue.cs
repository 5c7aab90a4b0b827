namespace BuildSite.Platform;

/// <summary>What a mobile-ads paid event earned: <see cref="Value"/> in micro-units (millionths) of <see cref="CurrencyCode"/>.</summary>
public sealed record AdValue(long Value, string CurrencyCode, AdValuePrecision Precision = AdValuePrecision.Estimated);
