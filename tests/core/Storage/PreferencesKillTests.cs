/*
 * Kills a separate process while it saves preferences and checks what is left on disk. Child
 * starts that process on the test's folder, collects its output and remembers the number in its
 * latest "saved" line. Each round waits for a first save, kills the child after a short random
 * delay and opens the same folder to compare all keys with that number. The folder is kept between
 * rounds, so each child starts on what the killed one before it left.
 */
using System.Diagnostics;
using BuildSite.Engine.Storage;
using BuildSite.Platform;

namespace BuildSite.Core.Tests.Storage;

/// <summary>
/// A process that saves the store in a loop is killed outright (SIGKILL: no handlers, no flushing) at random
/// moments. Whatever the moment, the store must then open as one whole generation, the last one saved or the
/// one being saved, from the file itself and without any complaint.
/// </summary>
[Collection(ChildProcessCollection.Name)]
public class PreferencesKillTests
{
    /// <summary>
    /// Given to the child as an argument and used again as the bound of the checking loop, so both
    /// sides agree on how many keys of each type there are.
    /// </summary>
    private const int Keys = 20;
    private const int Rounds = 30;

    /// <summary>
    /// Output arrives on other threads, so the list is guarded by a lock, the last number is read
    /// and written with Volatile, and the event signals the first save.
    /// </summary>
    private sealed class Child : IDisposable
    {
        private readonly Process _process;
        private readonly ManualResetEventSlim _saved = new();
        private readonly List<string> _output = new();
        private int _lastSaved = -1;

        public Child(string folder)
        {
            // The child program must be next to the test assembly; a missing build output fails
            // here and not as a timeout later.
            var dll = Path.Combine(AppContext.BaseDirectory, "BuildSite.PrefsChild.dll");
            Assert.True(File.Exists(dll), $"the child program is missing: {dll}");
            // The arguments are passed as a list, so a folder path with spaces needs no quoting.
            var start = new ProcessStartInfo(DotnetHost(), [dll, folder, Keys.ToString()])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            _process = new Process { StartInfo = start };
            _process.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the stream and carries no output.
                if (e.Data is null) return;
                lock (_output) _output.Add(e.Data);
                if (e.Data.StartsWith("saved ", StringComparison.Ordinal))
                {
                    // "saved 12" gives 12 after the six characters of the prefix. The number is
                    // stored before the event is set, so a thread that wakes up already sees it.
                    Volatile.Write(ref _lastSaved, int.Parse(e.Data[6..]));
                    _saved.Set();
                }
            };
            // Errors are read as well, because a child that fills an unread pipe would block; they
            // also explain a failure in the test's message.
            _process.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (_output) _output.Add("stderr: " + e.Data); };
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public int LastSaved => Volatile.Read(ref _lastSaved);

        public string Output
        {
            get { lock (_output) return string.Join("\n", _output); }
        }

        /// <summary>Waits for the first save; a child that never gets there fails the test with its output.</summary>
        public void WaitUntilSaving()
        {
            // A child that has already exited counts as failed even if it saved, because the test
            // needs one that is still saving.
            if (!_saved.Wait(TimeSpan.FromSeconds(20)) || _process.HasExited)
                Assert.Fail("the child never saved:\n" + Output);
        }

        public void Kill()
        {
            _process.Kill();
            // Without a timeout this also waits for the redirected output to be read to its end,
            // so LastSaved is final once Kill returns.
            _process.WaitForExit();
        }

        public void Dispose()
        {
            // Covers a test that fails before its own Kill, so no child is left running and
            // holding the folder. The event is disposed last, when no output handler can set it
            // any more.
            if (!_process.HasExited) Kill();
            _process.Dispose();
            _saved.Dispose();
        }

        /// <summary>
        /// Prefers the dotnet host named by the environment, then the current process if that is
        /// dotnet itself, and otherwise leaves the search to the system's path.
        /// </summary>
        private static string DotnetHost()
        {
            var host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH");
            if (!string.IsNullOrEmpty(host) && File.Exists(host)) return host;
            var self = Environment.ProcessPath;
            if (self != null && Path.GetFileNameWithoutExtension(self) == "dotnet") return self;
            return "dotnet";
        }
    }

    [Fact]
    public void A_store_killed_while_saving_opens_as_one_whole_generation()
    {
        using var dir = new TempFolder();
        // The fixed seed repeats the same delays, but the exact moment of each kill still depends
        // on the machine.
        var random = new Random(20261223);
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var known = 0;
            for (var round = 0; round < Rounds; round++)
            {
                int lastSaved;
                using (var child = new Child(dir.Path))
                {
                    child.WaitUntilSaving();
                    if (round == 0)
                    {
                        // While it runs, the store is its alone.
                        var e = Assert.Throws<PreferencesLockedException>(() => new PreferencesFile(dir.Path));
                        Assert.Contains(dir.Path, e.Message);
                    }
                    // Waits 0 to 24 milliseconds, as the upper bound is exclusive, to spread the
                    // kills over different stages of a save.
                    Thread.Sleep(random.Next(0, 25));
                    child.Kill();
                    lastSaved = child.LastSaved;
                    // The child must get past the generation found in the round before, which
                    // shows that it carried on from the stored value and that this round tested
                    // new saves.
                    Assert.True(lastSaved > known, $"round {round}: the child saved nothing new ({lastSaved}):\n{child.Output}");
                }

                using var prefs = new PreferencesFile(dir.Path);
                var generation = prefs.GetInt("generation", -1);
                Assert.Equal(PreferencesLoad.Loaded, prefs.Outcome);
                // The child can be killed after the file is in place but before it reports so.
                // With "saved 41" as the last line, the file may hold 41 or 42, but nothing older
                // or newer.
                Assert.InRange(generation, lastSaved, lastSaved + 1);
                for (var k = 0; k < Keys; k++)
                {
                    // The default of -1 makes a missing key fail, since no saved generation has
                    // that number.
                    Assert.Equal(generation, prefs.GetInt($"int{k}", -1));
                    Assert.Equal(generation + 0.5f, prefs.GetFloat($"float{k}", -1));
                    Assert.Equal($"generation {generation}", prefs.GetString($"string{k}"));
                }
                known = generation;
            }
            // Loading from a backup or finding damage would log a path in this folder, so silence
            // about it means that each round opened cleanly.
            Assert.DoesNotContain(log.Lines, l => l.Message.Contains(dir.Path, StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(log);
        }
    }
}
