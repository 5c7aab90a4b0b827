using BuildSite.Platform;

namespace BuildSite.Game.Ads;

/// <summary>
/// Watches the device's available memory: every 10 seconds (first after 5) it writes the figure to the log and,
/// below <see cref="memoryThresholdMB"/>, a warning and <see cref="OnLowMemory"/>. A query that fails counts as
/// low memory: it only logs and notifies.
/// </summary>
public sealed class MemoryHelper : Component
{
    public const long BytesPerMB = 1024 * 1024;

    /// <summary>Low-memory threshold in mebibytes; set in the scene.</summary>
    public int memoryThresholdMB = 200;

    /// <summary>Called on each check that finds memory below the threshold.</summary>
    public event Action? OnLowMemory;

    protected override void OnFirstFrame() => CallRepeating(nameof(CheckMemory), 5, 10);

    protected override void OnDestroyed() => CancelCall(nameof(CheckMemory));

    /// <summary>Available system memory in mebibytes, or −1 when the device can't tell.</summary>
    public long GetAvailableMemoryMB()
    {
        try
        {
            var device = World.GetService<IDevice>() ?? throw new InvalidOperationException("no device service");
            return device.GetMemoryInfo().AvailMem / BytesPerMB;
        }
        catch (Exception e)
        {
            Log.Error("Error checking system memory: " + e.Message);
            return -1;
        }
    }

    public void CheckMemory()
    {
        var m = GetAvailableMemoryMB();
        Log.Info(string.Format(System.Globalization.CultureInfo.InvariantCulture, "[MemoryHelper] Available Memory: {0} MB", m));
        if (m < memoryThresholdMB)
        {
            PromptUserLowMemory();
            OnLowMemory?.Invoke();
        }
    }

    public bool ISMemoryLow() => GetAvailableMemoryMB() < memoryThresholdMB;

    public void ForceCheckMemory()
    {
        Log.Info("[MemoryHelper] Force checking memory...");
        CheckMemory();
    }

    public void PromptUserLowMemory() => Log.Warning("Low memory detected! Please free up some space for better performance.");

    public void ForcePromptUserLowMemory()
    {
        Log.Info("[MemoryHelper] Forcing low memory prompt...");
        PromptUserLowMemory();
    }
}
