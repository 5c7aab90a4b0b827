using System.Collections.Concurrent;
using System.Diagnostics;
using System.Text;
using System.Text.Json;
using Xunit.Sdk;

namespace BuildSite.Tests;

/// <summary>
/// Raylib holds one window per process, so a test that opens the window begins with
/// <c>if (OwnProcess.RunsElsewhere()) return;</c>. In the test run, the first such call in a test class starts every
/// test of that class (each row of a theory) at once, each in a process of its own — the test program, given that one
/// test — and then each test waits for its own child and takes its outcome as its own: a failure with the child's
/// message and stack trace, a skip with the child's reason (no display stays skipped, never passed), a pass only when
/// the child reported that very test passed. In the child the call returns false and the test does its work there, in
/// a window no other test shares, so the windows run side by side. Every test of such a class begins with the call.
/// </summary>
public static class OwnProcess
{
    private const string Variable = "BUILDSITE_OWN_PROCESS_TEST";

    /// <summary>How long a child may take before it is killed and its test fails with what it printed.</summary>
    public static readonly TimeSpan Limit = TimeSpan.FromMinutes(10);

    /// <summary>
    /// How many children open their windows at once: under software OpenGL each window keeps a few cores busy, and
    /// the game's own playthroughs in the window in other tests draw beside them.
    /// </summary>
    public static readonly int Windows = Math.Max(2, (Environment.ProcessorCount + 3) / 4);

    private static readonly SemaphoreSlim WindowSlots = new(Windows);

    private const string Nice = "/usr/bin/nice";

    // A run filtered to some of a class's tests still starts all of them; whatever is left running when the test
    // program ends goes with it, so no window stays open on the display.
    private static readonly List<Process> Running = [];

    static OwnProcess() => AppDomain.CurrentDomain.ProcessExit += (_, _) =>
    {
        lock (Running)
            foreach (var child in Running)
                try { child.Kill(entireProcessTree: true); }
                catch (InvalidOperationException) { }
                catch (System.ComponentModel.Win32Exception) { }
    };

    private static readonly ConcurrentDictionary<string, Lazy<IReadOnlyDictionary<string, Task<Run>>>> Classes = new();

    private sealed record Run(List<JsonElement> Events, StringBuilder Printed, bool TimedOut, int ExitCode = 0);

    /// <summary>True when the test ran in a child and passed there: the caller returns. False inside that child.</summary>
    public static bool RunsElsewhere()
    {
        var context = TestContext.Current;
        var test = context.Test ?? throw new InvalidOperationException("OwnProcess.RunsElsewhere() is called from a running test");
        var name = test.TestDisplayName;
        var wanted = Environment.GetEnvironmentVariable(Variable);
        if (wanted is not null)
        {
            Assert.SkipWhen(wanted != name, $"another test runs in this process ({wanted})");
            return false;
        }

        var assembly = context.TestAssembly?.AssemblyPath ?? throw new InvalidOperationException("no test assembly");
        var className = test.TestCase.TestClassName ?? throw new InvalidOperationException("no test class");
        var runs = Classes.GetOrAdd(className, c => new(() => StartClass(assembly, c))).Value;
        // A test the listing did not name the same way (it should not happen) still runs, on its own.
        var run = runs.TryGetValue(name, out var started) ? started : Start(assembly, ["-method", $"{className}.{test.TestCase.TestMethodName}"], name);
        return Outcome(name, run.GetAwaiter().GetResult());
    }

    /// <summary>Lists the class's tests, a theory row by row, and starts a child for each.</summary>
    private static IReadOnlyDictionary<string, Task<Run>> StartClass(string assembly, string className)
    {
        var listing = Start(assembly, ["-class", className, "-list", "full/json"], null).GetAwaiter().GetResult();
        var line = listing.Printed.ToString().Split('\n').Select(l => l.Trim().Replace("\u001b[0m", "")).FirstOrDefault(l => l.StartsWith('['))
            ?? throw new InvalidOperationException($"the test program listed no tests of {className}:\n{Tail(listing.Printed)}");
        var runs = new Dictionary<string, Task<Run>>();
        foreach (var testCase in JsonDocument.Parse(line).RootElement.EnumerateArray())
        {
            if (Text(testCase, "DisplayName") is not { } display || Text(testCase, "ID") is not { } id) continue;
            // A child is found by its test's name: two of one name would share a child, and one of them never run.
            if (runs.ContainsKey(display)) throw new InvalidOperationException($"two tests of {className} are both named {display}");
            runs[display] = Start(assembly, ["-id", id], display);
        }
        return runs;
    }

    private static Task<Run> Start(string assembly, string[] select, string? test)
    {
        var program = Path.ChangeExtension(assembly, null);
        string[] command = File.Exists(program) ? [program] : ["dotnet", assembly];
        // A window test counts frames, not seconds, so it can wait for the cores: at a lower priority it leaves them
        // to the tests that keep real time (the sound device's) and to the playthroughs in the window, which are the
        // longest of the run, and fills the gaps.
        if (test is not null && File.Exists(Nice)) command = [Nice, "-n", "10", .. command];
        var start = new ProcessStartInfo(command[0]);
        foreach (var a in command[1..]) start.ArgumentList.Add(a);
        // Each row of a theory a test case of its own, so a child runs one row.
        foreach (var a in select.Concat(["-preEnumerateTheories", "-reporter", "json", "-noLogo", "-noColor", "-parallel", "none"])) start.ArgumentList.Add(a);
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        start.WorkingDirectory = Path.GetDirectoryName(assembly)!;
        if (test is not null) start.Environment[Variable] = test;

        var run = new Run([], new StringBuilder(), false);
        return Task.Run(async () =>
        {
            // The listing opens no window; a test does.
            var slot = test is null ? null : WindowSlots;
            if (slot is not null) await slot.WaitAsync();
            try
            {
                using var child = Process.Start(start)!;
                lock (Running) Running.Add(child);
                try
                {
                    child.OutputDataReceived += (_, e) => Take(e.Data);
                    child.ErrorDataReceived += (_, e) => Take(e.Data);
                    child.BeginOutputReadLine();
                    child.BeginErrorReadLine();
                    if (!child.WaitForExit(Limit))
                    {
                        try { child.Kill(entireProcessTree: true); }
                        catch (InvalidOperationException) { } // it ended meanwhile
                        child.WaitForExit();
                        return run with { TimedOut = true };
                    }
                    child.WaitForExit(); // the last lines
                    return run with { ExitCode = child.ExitCode };
                }
                finally { lock (Running) Running.Remove(child); }
            }
            finally { slot?.Release(); }
        });

        void Take(string? line)
        {
            if (line is null) return;
            if (line.StartsWith("{\"$type\":", StringComparison.Ordinal))
            {
                try
                {
                    var e = JsonDocument.Parse(line).RootElement.Clone();
                    lock (run.Events) run.Events.Add(e);
                    return;
                }
                catch (JsonException) { }
            }
            lock (run.Printed) run.Printed.AppendLine(line);
        }
    }

    private static bool Outcome(string name, Run run)
    {
        var (events, printed) = (run.Events, run.Printed);
        if (run.TimedOut)
            throw new FailedInItsOwnProcess($"{name} did not finish in its own process within {Limit.TotalMinutes:0} min; it printed:\n{Tail(printed)}", null);
        string? id = null;
        foreach (var e in events)
        {
            if (Type(e) == "test-starting" && Text(e, "TestDisplayName") == name) id = Text(e, "TestUniqueID");
            if (id is null || Text(e, "TestUniqueID") != id) continue;
            switch (Type(e))
            {
                case "test-passed":
                    // A test that passed in a process that then crashed or failed its clean-up did not pass.
                    if (run.ExitCode != 0)
                        throw new FailedInItsOwnProcess($"{name} passed in its own process, which then ended with exit code {run.ExitCode}; it printed:\n{Tail(printed)}", null);
                    return true;
                case "test-skipped":
                    Assert.Skip(Text(e, "Reason") ?? "skipped in its own process");
                    break;
                case "test-failed":
                    var messages = Texts(e, "Messages");
                    var traces = Texts(e, "StackTraces");
                    var types = Texts(e, "ExceptionTypes");
                    var message = new StringBuilder();
                    for (var i = 0; i < messages.Count; i++)
                    {
                        if (i > 0) message.Append("\n---- ");
                        var type = i < types.Count ? types[i] : null;
                        message.Append(type is null || type.StartsWith("Xunit.Sdk.", StringComparison.Ordinal) ? messages[i] : $"{type} : {messages[i]}");
                    }
                    if (printed.Length > 0) message.Append("\n\nIts process printed:\n").Append(Tail(printed));
                    throw new FailedInItsOwnProcess(message.ToString(), string.Join("\n----- Inner Stack Trace -----\n", traces));
            }
        }
        var errors = events.Where(e => Type(e) is { } t && (t.EndsWith("-cleanup-failure", StringComparison.Ordinal) || t == "error-message"))
            .Select(e => string.Join("\n", Texts(e, "Messages")));
        throw new FailedInItsOwnProcess($"{name} did not report an outcome in its own process. {string.Join("\n", errors)}\nIt printed:\n{Tail(printed)}", null);
    }

    private static string? Type(JsonElement e) => Text(e, "$type");

    private static string? Text(JsonElement e, string property) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    private static List<string> Texts(JsonElement e, string property) =>
        e.TryGetProperty(property, out var v) && v.ValueKind == JsonValueKind.Array
            ? v.EnumerateArray().Select(x => x.ValueKind == JsonValueKind.String ? x.GetString() ?? "" : "").ToList()
            : [];

    private static string Tail(StringBuilder printed)
    {
        lock (printed)
        {
            var lines = printed.ToString().Split('\n');
            return string.Join("\n", lines.Skip(Math.Max(0, lines.Length - 60)));
        }
    }

    /// <summary>The child's failure, told as the test's own: its message, and its stack trace in place of this one.</summary>
    private sealed class FailedInItsOwnProcess(string message, string? childStackTrace) : XunitException(message)
    {
        public override string? StackTrace => childStackTrace ?? base.StackTrace;
    }
}
