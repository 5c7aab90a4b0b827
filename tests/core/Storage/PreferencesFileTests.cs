/*
 * Checks PreferencesFile, a key and value store kept in one folder as prefs.json with its last
 * good copy in prefs.json.bak. An open store holds a lock on its folder, so the tests dispose one
 * before they open the next. Outcome then tells where the values came from: nowhere yet, the file,
 * the backup, or an empty start after both were damaged. Tests that read log lines attach a
 * MemoryLogSink through Capture and remove it in a finally block. Numbered generations, with the
 * same number in "Coins" and "name", show which save a copy came from and whether it is whole.
 */
using System.Text;
using BuildSite.Engine.Storage;
using BuildSite.Platform;

namespace BuildSite.Core.Tests.Storage;

public class PreferencesFileTests
{
    /// <summary>
    /// Saves once per generation, so after 1 and 2 the file holds 2 and the backup holds 1. The
    /// returned store is still open and holds the folder's lock; the caller has to dispose it
    /// before opening the folder again.
    /// </summary>
    private static PreferencesFile SaveGenerations(TempFolder dir, params int[] generations)
    {
        var prefs = new PreferencesFile(dir.Path);
        foreach (var g in generations)
        {
            prefs.SetInt("Coins", g);
            prefs.SetString("name", "gen " + g);
            prefs.Save();
        }
        return prefs;
    }

    /// <summary>
    /// The sink joins a log shared by the whole process, so each caller must remove it again or it
    /// keeps collecting lines from later tests.
    /// </summary>
    private static MemoryLogSink Capture()
    {
        var log = new MemoryLogSink();
        Log.AddSink(log);
        return log;
    }

    [Fact]
    public void Values_survive_reopening()
    {
        using var dir = new TempFolder();
        // The inner block ends before the folder is opened again, because the second store would
        // be refused while this one holds the lock.
        using (var prefs = new PreferencesFile(dir.Path))
        {
            Assert.Equal(PreferencesLoad.Fresh, prefs.Outcome);
            prefs.SetInt("Coins", 250);
            prefs.SetInt("unlockedLevels", int.MinValue);
            prefs.SetFloat("tv_revenue", 0.1f);
            // JSON has no number for NaN or infinity, so the file format needs another form for
            // these two values.
            prefs.SetFloat("nan", float.NaN);
            prefs.SetFloat("inf", float.NegativeInfinity);
            prefs.SetString("text", "Ünïcødé \"quoted\"\nline two \u0000 end");
            prefs.SetString("empty", "");
            prefs.SetInt("deleted", 1);
            // The key is set and deleted before the one save, so the file must not bring it back.
            prefs.DeleteKey("deleted");
            prefs.Save();
        }

        using var again = new PreferencesFile(dir.Path);
        Assert.Equal(PreferencesLoad.Loaded, again.Outcome);
        Assert.Equal(250, again.GetInt("Coins"));
        Assert.Equal(int.MinValue, again.GetInt("unlockedLevels"));
        Assert.Equal(0.1f, again.GetFloat("tv_revenue"));
        Assert.True(float.IsNaN(again.GetFloat("nan")));
        Assert.Equal(float.NegativeInfinity, again.GetFloat("inf"));
        Assert.Equal("Ünïcødé \"quoted\"\nline two \u0000 end", again.GetString("text"));
        // An empty string is a stored value, so its key must not be mistaken for a missing one.
        Assert.True(again.HasKey("empty"));
        Assert.False(again.HasKey("deleted"));
        // Types stay apart: an int key read as a float gives the caller's default.
        Assert.Equal(-1f, again.GetFloat("Coins", -1f));
    }

    [Fact]
    public void Pausing_the_world_writes_the_store_to_disk()
    {
        using var dir = new TempFolder();
        using (var prefs = new PreferencesFile(dir.Path))
        {
            var world = new World(prefs);
            // The test never calls Save itself: pausing the world is the step expected to write
            // this value.
            prefs.SetInt("Coins", 42);
            world.SetPaused(true);
        }
        using var again = new PreferencesFile(dir.Path);
        Assert.Equal(42, again.GetInt("Coins"));
    }

    [Fact]
    public void Saves_written_behind_reach_the_disk_in_order_and_closing_waits_for_the_last()
    {
        using var dir = new TempFolder();
        // With WritesBehind on, Save can return before its data is on disk; Flush and Dispose are
        // the points where the test may rely on the file.
        using (var prefs = new PreferencesFile(dir.Path) { WritesBehind = true })
        {
            for (var g = 1; g <= 40; g++)
            {
                prefs.SetInt("Coins", g);
                prefs.SetString("name", "gen " + g);
                prefs.Save();
                if (g == 1) prefs.Flush(); // a file to keep a good copy of from then on
            }
            // Without this wait the file could still hold an earlier generation when it is read
            // below.
            prefs.Flush();
            // The file is parsed directly, because a second PreferencesFile would be refused while
            // this store is open.
            var onDisk = PreferencesFormat.Parse(File.ReadAllBytes(dir.File("prefs.json")));
            Assert.Equal(40, onDisk["Coins"].Int);
            // The last good copy is a whole earlier save, never a mix.
            var backup = PreferencesFormat.Parse(File.ReadAllBytes(dir.File("prefs.json.bak")));
            // The range leaves open which earlier save became the backup, so not all 40 saves need
            // to reach the disk one by one. Only 40 itself is ruled out, as it belongs in the main
            // file.
            Assert.InRange(backup["Coins"].Int, 1, 39);
            Assert.Equal("gen " + backup["Coins"].Int, backup["name"].String);

            prefs.SetInt("Coins", 41);
            // There is deliberately no Flush after this save, so only the wait in Dispose can
            // bring 41 to disk.
            prefs.Save();
        }
        // Disposing waited for the save still being written.
        using var again = new PreferencesFile(dir.Path);
        Assert.Equal(41, again.GetInt("Coins"));
    }

    [Fact]
    public void A_save_written_behind_that_fails_is_logged_and_the_next_save_writes_again()
    {
        using var dir = new TempFolder();
        var log = Capture();
        try
        {
            using (var prefs = new PreferencesFile(dir.Path) { WritesBehind = true })
            {
                // A folder where the temporary file must go: the write fails whatever the user's rights.
                Directory.CreateDirectory(dir.File("prefs.json.tmp"));
                prefs.SetInt("Coins", 7);
                prefs.Save();
                // Waits until the failed write is over, so that its error is in the log before the
                // next check. The failure is reported there and not thrown from Flush.
                prefs.Flush();
                Assert.Contains(log.Lines, l => l.Level == LogLevel.Error && l.Message.StartsWith("preferences could not be saved: ", StringComparison.Ordinal));
                // A failed write must leave nothing under the real name, or the next start would
                // take it for a saved store.
                Assert.False(File.Exists(dir.File("prefs.json")));

                // With the folder out of the way the temporary file can be created, so the next
                // save can succeed.
                Directory.Delete(dir.File("prefs.json.tmp"));
                prefs.Save(); // nothing changed since, but the values never reached the disk
            }
            using var again = new PreferencesFile(dir.Path);
            Assert.Equal(7, again.GetInt("Coins"));
        }
        finally { Log.RemoveSink(log); }
    }

    private static byte[] Utf8(string s) => Encoding.UTF8.GetBytes(s);

    /// <summary>
    /// Edits the file as text, so the pattern must match the written spacing, such as "int": 2 with
    /// one space. A pattern that is not found leaves the file intact; the store then loads it
    /// normally and the test fails on Outcome.
    /// </summary>
    private static byte[] Replace(byte[] file, string from, string to) => Utf8(Encoding.UTF8.GetString(file).Replace(from, to));

    /// <summary>
    /// Each row holds a label, a function that turns good bytes into damaged ones, and a part of
    /// the problem expected in the log. The rows run from text that cannot be parsed to files that
    /// parse but fail on checksum, format or value type. The forged row needs a matching checksum,
    /// because otherwise the checksum would be reported before the type check is reached.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>, string> Damage => new()
    {
        { "empty", _ => [], "the file is empty" },
        { "torn", b => b[..^10], "torn or is not JSON" },
        { "zeros written over its end", b => [.. b[..^40], .. new byte[40]], "torn or is not JSON" },
        { "a value changed", b => Replace(b, "\"int\": 2", "\"int\": 3"), "checksum does not match" },
        { "a key changed", b => Replace(b, "\"Coins\"", "\"Coinz\""), "checksum does not match" },
        { "not ours", _ => Utf8("{\"Coins\": 5}"), "not a preferences file" },
        { "a newer format", b => Replace(b, "\"format\": 1", "\"format\": 2"), "format 2" },
        { "a value of the wrong type, checksum and all", _ => Forged("{\"Coins\": {\"int\": 1.5}}"), "the key \"Coins\" has a int value that is not one" },
    };

    /// <summary>A file with a right checksum over wrong values: what a newer or buggy writer might leave.</summary>
    private static byte[] Forged(string values)
    {
        // The hash covers exactly the text placed after "values" below, so both must use the same
        // string; even a different space would break the match.
        var hash = Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(Utf8(values)));
        return Utf8($"{{\"format\": 1, \"sha256\": \"{hash}\", \"values\": {values}}}");
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_file_is_reported_kept_aside_and_the_last_good_copy_loaded(string what, Func<byte[], byte[]> damage, string problem)
    {
        // The label only names the case in the test results; the discard marks it as unused on
        // purpose.
        _ = what;
        using var dir = new TempFolder();
        // Disposing at once releases the lock, and leaves generation 2 in the file and generation
        // 1 in the backup.
        SaveGenerations(dir, 1, 2).Dispose();
        var path = dir.File(PreferencesFile.DefaultFileName);
        var damaged = damage(File.ReadAllBytes(path));
        File.WriteAllBytes(path, damaged);
        var log = Capture();
        try
        {
            using var prefs = new PreferencesFile(dir.Path);

            Assert.Equal(PreferencesLoad.FromBackup, prefs.Outcome);
            // Both values must come from generation 1, so nothing from the damaged generation 2
            // may be mixed in.
            Assert.Equal((1, "gen 1"), (prefs.GetInt("Coins"), prefs.GetString("name")));
            var aside = Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.damaged-*"));
            // The copy set aside must equal the damaged bytes exactly, so it can still be examined
            // or rescued by hand.
            Assert.Equal(damaged, File.ReadAllBytes(aside));
            Assert.Contains(log.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith(path + " is damaged: ") && l.Message.Contains(problem));
            Assert.True(log.Contains("using the last good copy " + prefs.BackupPath));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void Values_recovered_from_the_last_good_copy_become_the_file_at_the_next_save()
    {
        using var dir = new TempFolder();
        SaveGenerations(dir, 1, 2).Dispose();
        File.WriteAllText(dir.File("prefs.json"), "garbage");

        // Nothing is changed between opening and saving, so Save must not skip the write as
        // needless: the recovered values are not yet in the main file.
        using (var prefs = new PreferencesFile(dir.Path)) prefs.Save();

        using var again = new PreferencesFile(dir.Path);
        Assert.Equal(PreferencesLoad.Loaded, again.Outcome);
        Assert.Equal(1, again.GetInt("Coins"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_last_good_copy_follows_the_saves_and_holds_the_one_before_the_last(bool reopenBetweenSaves)
    {
        using var dir = new TempFolder();
        // The first branch opens a new store for each save, so the backup has to be made from a
        // file that an earlier store wrote. The other branch saves three times through one store.
        // Both must leave generation 2 in the backup.
        if (reopenBetweenSaves)
            foreach (var g in new[] { 1, 2, 3 }) SaveGenerations(dir, g).Dispose();
        else SaveGenerations(dir, 1, 2, 3).Dispose();

        // The backup alone: with the file gone it is what loads.
        File.Delete(dir.File("prefs.json"));
        using var prefs = new PreferencesFile(dir.Path);
        Assert.Equal(PreferencesLoad.FromBackup, prefs.Outcome);
        Assert.Equal((2, "gen 2"), (prefs.GetInt("Coins"), prefs.GetString("name")));
    }

    [Fact]
    public void A_missing_file_is_replaced_by_its_last_good_copy()
    {
        using var dir = new TempFolder();
        SaveGenerations(dir, 1, 2).Dispose();
        File.Delete(dir.File("prefs.json"));

        using var prefs = new PreferencesFile(dir.Path);
        // A missing file alone does not make a store Fresh; the backup is looked for first.
        Assert.Equal(PreferencesLoad.FromBackup, prefs.Outcome);
        Assert.Equal(1, prefs.GetInt("Coins"));
    }

    [Fact]
    public void With_both_copies_damaged_the_store_starts_empty_says_so_and_keeps_both_aside()
    {
        using var dir = new TempFolder();
        SaveGenerations(dir, 1, 2).Dispose();
        File.WriteAllText(dir.File("prefs.json"), "garbage");
        File.WriteAllText(dir.File("prefs.json.bak"), "more garbage");
        var log = Capture();
        try
        {
            using (var prefs = new PreferencesFile(dir.Path))
            {
                // StartedEmpty differs from Fresh: both hold no values, but here earlier ones were
                // lost and the caller can tell.
                Assert.Equal(PreferencesLoad.StartedEmpty, prefs.Outcome);
                Assert.False(prefs.HasKey("Coins"));
                Assert.True(log.Contains("starting with empty preferences"));
                prefs.SetInt("Coins", 7);
                prefs.Save();
            }

            // The two patterns do not overlap, because "prefs.json." is followed by "damaged-" in
            // one and by "bak." in the other. Each therefore finds exactly one file.
            Assert.Equal("garbage", File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.damaged-*"))));
            Assert.Equal("more garbage", File.ReadAllText(Assert.Single(Directory.GetFiles(dir.Path, "prefs.json.bak.damaged-*"))));
            using var again = new PreferencesFile(dir.Path);
            Assert.Equal((PreferencesLoad.Loaded, 7), (again.Outcome, again.GetInt("Coins")));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }

    [Fact]
    public void A_second_store_on_the_same_folder_is_refused_with_a_clear_message()
    {
        using var dir = new TempFolder();
        // Not a using declaration, because the lock has to be released halfway through the test.
        var first = new PreferencesFile(dir.Path);

        var e = Assert.Throws<PreferencesLockedException>(() => new PreferencesFile(dir.Path));
        Assert.Contains("Another BuildSite is already running", e.Message);
        Assert.Contains(dir.Path, e.Message);
        Assert.Equal(dir.File(PreferencesFile.LockFileName), e.LockFile);

        first.Dispose();
        using var second = new PreferencesFile(dir.Path);
        // Fresh shows that opening and closing without a save leaves nothing behind that counts as
        // stored preferences.
        Assert.Equal(PreferencesLoad.Fresh, second.Outcome);
    }

    [Fact]
    public void Saving_after_dispose_is_refused()
    {
        using var dir = new TempFolder();
        var prefs = new PreferencesFile(dir.Path);
        prefs.Dispose();
        // Setting a value after Dispose is still accepted, since an exception here would fail the
        // test; only Save refuses.
        prefs.SetInt("Coins", 1);
        Assert.Throws<ObjectDisposedException>(prefs.Save);
    }
}
