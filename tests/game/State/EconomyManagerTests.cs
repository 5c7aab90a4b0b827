using BuildSite.Game.State;
using BuildSite.Platform;

namespace BuildSite.Game.Tests.State;

public sealed class EconomyManagerTests : IDisposable
{
    private readonly MemoryPreferences _prefs = new();
    private readonly World _world;
    private readonly MemoryLogSink _log = new();

    public EconomyManagerTests()
    {
        _world = new World(_prefs);
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
    }

    private EconomyManager NewManager() => _world.CreateObject("Economy").AddComponent<EconomyManager>();

    [Fact]
    public void A_fresh_install_has_no_coins_and_only_the_first_level_open()
    {
        var economy = NewManager();
        Assert.Equal(0, economy.GetCoinValue());
        Assert.Equal(0, economy.GetUnlockLevelValue());
        Assert.False(_prefs.HasKey("Coins"));
    }

    [Fact]
    public void Adding_coins_stores_the_total_and_tells_each_display_once()
    {
        var economy = NewManager();
        var calls = new List<string>();
        EventManager.OnEconomyUpdatedEvent += () => calls.Add("menu " + EconomyManager.instance!.GetCoinValue());
        EventManager.OnEconomyUpdatedEvent += () => calls.Add("shop " + EconomyManager.instance!.GetCoinValue());

        economy.AddCoins(250);

        Assert.Equal(250, _prefs.GetInt("Coins"));
        Assert.Equal(new[] { "menu 250", "shop 250" }, calls);
        Assert.Equal(1, _prefs.SaveCount); // kept as it is earned, not only at pause and quit
    }

    [Theory]
    [InlineData(new[] { 100, -30 }, 70)]
    [InlineData(new[] { -50 }, -50)]          // not clamped
    [InlineData(new[] { 1, 1, 1 }, 3)]
    public void Coin_amounts_add_up_with_any_sign(int[] amounts, int total)
    {
        var economy = NewManager();
        foreach (var a in amounts) economy.AddCoins(a);
        Assert.Equal(total, economy.GetCoinValue());
        Assert.Equal(total, _prefs.GetInt("Coins"));
    }

    [Fact]
    public void Unlocking_twice_stores_two_logs_the_value_and_fires_no_event()
    {
        var economy = NewManager();
        var fired = 0;
        EventManager.OnEconomyUpdatedEvent += () => fired++;

        economy.UnlockLevel(1);
        economy.UnlockLevel(1);

        Assert.Equal(2, _prefs.GetInt("unlockedLevels"));
        Assert.Equal(2, economy.GetUnlockLevelValue());
        Assert.Equal(0, fired);
        Assert.Equal(2, _prefs.SaveCount);
        Assert.Contains(_log.Lines, l => l.Message == "Level Unlocked2");
        Assert.False(_prefs.HasKey("UnlockedLevels")); // the upper-case key belongs to the drilling machines
    }

    [Fact]
    public void A_value_written_behind_the_cache_after_the_first_read_is_not_seen()
    {
        var economy = NewManager();
        _prefs.SetInt("Coins", 40);
        Assert.Equal(40, economy.GetCoinValue());
        _prefs.SetInt("Coins", 999);
        Assert.Equal(40, economy.GetCoinValue());
        economy.AddCoins(10);
        Assert.Equal(50, _prefs.GetInt("Coins")); // the cache, not the newer stored value, is added to
    }

    [Fact]
    public void The_newest_manager_takes_over_and_survives_scene_loads()
    {
        var first = NewManager();
        var second = NewManager();
        Assert.Same(second, EconomyManager.instance);
        Assert.False(first.IsDestroyed);
        Assert.Same(_world.PersistentScene, second.Object.Scene);

        _world.Destroy(first.Object);
        _world.Frame(0.02f);
        Assert.Same(second, EconomyManager.instance); // the old one going doesn't clear the new reference
    }

    [Fact]
    public void Earnings_reach_the_file_as_they_are_earned_through_the_write_behind_store()
    {
        var folder = Path.Combine(Path.GetTempPath(), "buildsite-earned-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var store = new BuildSite.Engine.Storage.PreferencesFile(folder) { WritesBehind = true })
            {
                var economy = new World(store).CreateObject("Economy").AddComponent<EconomyManager>();
                economy.AddCoins(120);
                economy.UnlockLevel(1);
                store.Flush();   // the writer thread is done; nothing else saves, as after a kill
                var onDisk = BuildSite.Engine.Storage.PreferencesFormat.Parse(File.ReadAllBytes(store.FilePath));
                Assert.Equal(120, onDisk["Coins"].Int);
                Assert.Equal(1, onDisk["unlockedLevels"].Int);
            }
        }
        finally { Directory.Delete(folder, recursive: true); }
    }
}
