using System.Collections;
using System.Runtime.InteropServices;
using BuildSite.Platform;

namespace BuildSite.App.Simulation;

/// <summary>
/// The simulator's process with the runtime set for many worlds side by side, settings the runtime reads only as
/// a process starts:
/// <list type="bullet">
/// <item>no profile-guided tiering (<c>DOTNET_TieredPGO=0</c>): while it measures the code it is about to compile
/// again, every thread bumps the same counters, and sessions on all cores ran at half their speed with it, on
/// three times the machine's time;</item>
/// <item>a collector that collects the youngest objects after 64 MB of them (<c>DOTNET_GCgen0size</c>) and keeps
/// objects up to 256 KB with the small ones (<c>DOTNET_GCLOHThreshold</c>): every collection stops every session,
/// each session's physics world brings a 128 KB table, and with the runtime's defaults the sessions spent a third
/// of their time stopped, the large tables setting off full collections.</item>
/// </list>
/// A simulator run starts itself once more in place with them (the same process, its id, its standard streams and
/// its exit code), before anything else; a setting given in the environment is kept as given. Only the game's own
/// process does this, on Linux and macOS, not a test host calling in.
/// <para>Why a start at all: the runtime takes these only from the environment or the runtime config a process
/// starts with, and the game's config is the window's (its young generation is kept small for memory). Why in
/// place: a child process would need the signals, the exit code and the streams handed on, and a batch system's
/// job (one pod, one process) would see two; execve keeps all of it as it is.</para>
/// </summary>
internal static partial class SimulatorRuntime
{
    /// <summary>The variables and the values the simulator runs with.</summary>
    public static readonly (string Name, string Value)[] Settings =
    [
        ("DOTNET_TieredPGO", "0"),
        ("DOTNET_GCgen0size", "0x4000000"),
        ("DOTNET_GCLOHThreshold", "0x40000"),
    ];

    public static void Ensure()
    {
        var missing = Settings.Where(s => Environment.GetEnvironmentVariable(s.Name) is null).ToList();
        if (missing.Count == 0 || !Startup.IsGameProcess) return;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return;
        var (program, leading) = Self();
        // Both lists end in a null entry, as execve takes them.
        string?[] argv = [program, .. leading, .. Environment.GetCommandLineArgs().Skip(1), null];
        string?[] environment =
        [
            .. missing.Select(s => $"{s.Name}={s.Value}"),
            .. Environment.GetEnvironmentVariables().Cast<DictionaryEntry>().Select(e => $"{e.Key}={e.Value}"),
            null,
        ];
        Console.Out.Flush();
        Console.Error.Flush();
        Exec(program, argv, environment);
        // Only when the start did not happen: the run goes on here, as it is.
        Log.Debug($"simulate: {program} could not be started again with the simulator's runtime settings (error {Marshal.GetLastPInvokeError()})");
    }

    /// <summary>How to start this program again: the launcher beside it, or the host running it (dotnet) with its dll.</summary>
    private static (string Program, string[] Leading) Self()
    {
        var launcher = Path.Combine(AppContext.BaseDirectory, "buildsite");
        if (File.Exists(launcher)) return (launcher, []);
        return (Environment.ProcessPath ?? "dotnet", [Path.Combine(AppContext.BaseDirectory, "buildsite.dll")]);
    }

    // Returns only when the start failed (-1, the reason in errno): a successful one replaces this program.
    [LibraryImport("libc", EntryPoint = "execve", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int Exec(string path, string?[] argv, string?[] envp);
}
