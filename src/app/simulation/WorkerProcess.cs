using System.Diagnostics;
using System.Text.Json;

namespace BuildSite.App.Simulation;

/// <summary>
/// Sessions run by a child process of this program (<c>--simulate-ads-worker</c>), which runs them one after the
/// other in its own <see cref="InProcessSessions"/>: each request goes to it as a JSON line on its standard input,
/// and the figures come back as a JSON line on its standard output.
/// </summary>
public sealed class WorkerProcess : ISessionRunner
{
    public const string Option = "--simulate-ads-worker";

    private readonly Process _process;
    private readonly Task<string> _errors;

    public WorkerProcess(string assetsFolder)
    {
        var (program, leading) = Self();
        var start = new ProcessStartInfo(program)
        {
            RedirectStandardInput = true, RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false,
        };
        foreach (var a in leading) start.ArgumentList.Add(a);
        start.ArgumentList.Add(Option);
        start.ArgumentList.Add("--assets");
        start.ArgumentList.Add(assetsFolder);
        _process = Process.Start(start) ?? throw new InvalidOperationException("the session worker did not start");
        _errors = _process.StandardError.ReadToEndAsync();
    }

    public SessionFigures Run(SessionRequest request)
    {
        try
        {
            _process.StandardInput.WriteLine(JsonSerializer.Serialize(request, SessionFiguresJson.Default.SessionRequest));
            _process.StandardInput.Flush();
            while (_process.StandardOutput.ReadLine() is { } line)
            {
                if (!line.StartsWith('{')) continue;
                if (JsonSerializer.Deserialize(line, SessionFiguresJson.Default.SessionFigures) is { } figures) return figures;
            }
        }
        catch (Exception e) when (e is IOException or JsonException or InvalidOperationException)
        {
            return Failed(request, e.Message);
        }
        return Failed(request, "the session worker stopped without figures: " + Tail());
    }

    private static SessionFigures Failed(SessionRequest request, string problem) =>
        new() { Seed = request.Seed, Config = request.Config, Problem = problem };

    private string Tail()
    {
        _process.WaitForExit(5000);
        var text = _errors.IsCompleted ? _errors.Result : "";
        return string.Join(" | ", text.Split('\n', StringSplitOptions.RemoveEmptyEntries).TakeLast(3));
    }

    public void Dispose()
    {
        try
        {
            _process.StandardInput.Close();
            if (!_process.WaitForExit(10_000)) _process.Kill();
        }
        catch (Exception e) when (e is IOException or InvalidOperationException) { }
        _process.Dispose();
    }

    /// <summary>The child's side: runs each request that comes on standard input and answers with its figures.</summary>
    public static int Serve(string assetsFolder)
    {
        PlayerModel model;
        try { model = PlayerModel.Load(assetsFolder); }
        catch (UsageException e)
        {
            Console.Error.WriteLine("buildsite: " + e.Problem);
            return ExitCodes.Usage;
        }
        using var sessions = new InProcessSessions(assetsFolder, model);
        var output = Console.Out;
        while (Console.In.ReadLine() is { } line)
        {
            if (line.Length == 0) continue;
            SessionRequest? request;
            try { request = JsonSerializer.Deserialize(line, SessionFiguresJson.Default.SessionRequest); }
            catch (JsonException e)
            {
                Console.Error.WriteLine("buildsite: a session request that can't be read: " + e.Message);
                return ExitCodes.Usage;
            }
            if (request is null) continue;
            output.WriteLine(JsonSerializer.Serialize(sessions.Run(request), SessionFiguresJson.Default.SessionFigures));
            output.Flush();
        }
        return ExitCodes.Clean;
    }

    /// <summary>How to start this program again: the launcher beside it, or dotnet with its dll.</summary>
    private static (string Program, string[] Leading) Self()
    {
        var launcher = Path.Combine(AppContext.BaseDirectory, "buildsite");
        if (File.Exists(launcher)) return (launcher, []);
        var dotnet = Environment.ProcessPath is { } p && Path.GetFileNameWithoutExtension(p) == "dotnet" ? p : "dotnet";
        return (dotnet, [Path.Combine(AppContext.BaseDirectory, "buildsite.dll")]);
    }
}
