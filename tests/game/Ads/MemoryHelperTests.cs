using BuildSite.Game.Ads;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.Ads;

public sealed class MemoryHelperTests : IDisposable
{
    private sealed class Device : IDevice
    {
        public Func<DeviceMemoryInfo> Memory = () => new DeviceMemoryInfo(1L << 32, 1L << 33);
        public bool OpenURL(string url) => false;
        public bool OpenRemoteURL(string url) => false;
        public bool IsRemoteURLAllowed(string url) => false;
        public void Quit() { }
        public DeviceMemoryInfo GetMemoryInfo() => Memory();
        public string? GetLaunchIntentForPackage(string packageName) => null;
    }

    private readonly MemoryLogSink _log = new();
    private readonly World _world = new();
    private readonly Device _device = new();
    private readonly MemoryHelper _helper;
    private int _lowNotices;

    public MemoryHelperTests()
    {
        Log.AddSink(_log);
        _world.SetService<IDevice>(_device);
        _helper = _world.CreateObject("Memory").AddComponent<MemoryHelper>();
        _helper.OnLowMemory += () => _lowNotices++;
    }

    public void Dispose() => Log.RemoveSink(_log);

    [Theory]
    [InlineData(209_610_342L, true)]      // 199.9 MiB
    [InlineData(200L * 1024 * 1024, false)]
    [InlineData(4L << 30, false)]
    public void Memory_below_the_threshold_warns_and_notifies(long availableBytes, bool low)
    {
        _device.Memory = () => new DeviceMemoryInfo(availableBytes, 8L << 30);

        _helper.CheckMemory();

        Assert.Equal(low, _helper.ISMemoryLow());
        Assert.Equal(low ? 1 : 0, _lowNotices);
        Assert.Equal(low, _log.Contains("Low memory detected! Please free up some space for better performance."));
        Assert.True(_log.Contains($"[MemoryHelper] Available Memory: {availableBytes / (1024 * 1024)} MB"));
    }

    [Fact]
    public void A_failed_query_reads_minus_one_and_counts_as_low()
    {
        _device.Memory = () => throw new IOException("meminfo unreadable");

        _helper.CheckMemory();

        Assert.Equal(-1, _helper.GetAvailableMemoryMB());
        Assert.True(_log.Contains("Error checking system memory: meminfo unreadable"));
        Assert.Equal(1, _lowNotices);
    }

    [Fact]
    public void Checks_run_five_seconds_after_the_first_frame_and_then_every_ten()
    {
        _device.Memory = () => new DeviceMemoryInfo(1L << 20, 8L << 30);
        for (var i = 0; i < 50 * 26; i++) _world.Frame(0.02f); // 26 game seconds

        Assert.Equal(3, _lowNotices); // at 5, 15 and 25 s
    }
}
