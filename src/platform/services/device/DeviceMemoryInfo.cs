namespace BuildSite.Platform;

/// <summary>The device's memory figures in bytes.</summary>
public readonly record struct DeviceMemoryInfo(long AvailMem, long TotalMem);
