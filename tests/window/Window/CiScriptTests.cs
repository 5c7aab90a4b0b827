using System.Diagnostics;

namespace BuildSite.Window.Tests.Window;

/// <summary>
/// .ci/run starts a sound server for the audio test when none answers, and stops it again on the way out, whether
/// the tests passed or not. Run here against a server of its own (its own runtime folder), so no other test's
/// server is touched.
/// </summary>
public sealed class CiScriptTests : IDisposable
{
    private readonly string _runtime = Directory.CreateTempSubdirectory("buildsite-ci-runtime-").FullName;
    private readonly string _home = Directory.CreateTempSubdirectory("buildsite-ci-home-").FullName;

    public void Dispose()
    {
        // Should the script have left its server running, it must not outlive the test (without pactl none ran).
        if (Needs.OnPath("pactl")) Pactl(out _, "exit");
        try { Directory.Delete(_runtime, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        try { Directory.Delete(_home, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private static string Script()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var script = Path.Combine(dir.FullName, ".ci", "run");
            if (File.Exists(script)) return script;
        }
        throw new FileNotFoundException(".ci/run not found above " + AppContext.BaseDirectory);
    }

    private ProcessStartInfo Start(string file, params string[] args)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) start.ArgumentList.Add(a);
        start.Environment["XDG_RUNTIME_DIR"] = _runtime;
        start.Environment["HOME"] = _home;
        start.Environment.Remove("PULSE_SERVER");
        return start;
    }

    private bool Pactl(out string output, params string[] args)
    {
        using var p = Process.Start(Start("pactl", args))!;
        output = p.StandardOutput.ReadToEnd();
        p.WaitForExit(10_000);
        return p.HasExited && p.ExitCode == 0;
    }

    [Theory]
    [InlineData("exit 0", 0)]
    [InlineData("exit 3", 3)]
    public void The_sound_server_it_started_is_stopped_when_it_ends(string tests, int exitCode)
    {
        Assert.SkipUnless(Needs.OnPath("pulseaudio") && Needs.OnPath("pactl"), "pulseaudio/pactl are not installed");
        Assert.SkipWhen(Pactl(out _, "info"), "a sound server already answers in the test's own runtime folder");

        var start = Start("bash", Script());
        start.Environment["BUILDSITE_CI_NO_INSTALL"] = "1";
        // A display is given so that the script starts none; the "tests" note the server they ran with.
        start.Environment["DISPLAY"] = ":buildsite-ci-test";
        start.Environment["BUILDSITE_CI_TEST_COMMAND"] = $"pactl info > \"$HOME/during.txt\"; pactl get-default-sink >> \"$HOME/during.txt\"; {tests}";
        using var ci = Process.Start(start)!;
        var said = ci.StandardOutput.ReadToEndAsync();
        var complained = ci.StandardError.ReadToEndAsync();
        Assert.True(ci.WaitForExit(60_000), ".ci/run did not end");

        Assert.True(exitCode == ci.ExitCode, $"exit code {ci.ExitCode}\n{said.Result}\n{complained.Result}");
        var during = File.ReadAllText(Path.Combine(_home, "during.txt"));
        Assert.Contains(Path.Combine(_runtime, "pulse"), during);
        Assert.Contains("buildsite_null", during);
        Assert.False(Pactl(out var after, "info"), "the sound server .ci/run started still answers:\n" + after);
    }
}
