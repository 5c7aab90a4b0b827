using System.Globalization;
using System.Reflection;
using BuildSite.Platform;

namespace BuildSite.App;

/// <summary>Reads the command line into <see cref="LaunchOptions"/>; a bad option is a <see cref="UsageException"/>.</summary>
public static class CommandLine
{
    public const string Usage = """
        usage: buildsite [options]        (an option's value after a space or an =: --frames 60, --frames=60)
          --headless            run without a window (no sound, no drawing)
          --frames N            stop after N frames
          --unpaced             frames as fast as they go, each 1/60 s of game time (the window's vsync and
                                60-a-second cap off); headless, --frames and --bot run so already
          --scene NAME          start in scene NAME instead of the first scene
          --data-dir DIR        keep preferences, caches, logs and settings under DIR
          --seed N              seed for every random number, so runs repeat
          --check               load every scene and prefab, resolve every reference, and exit
          --screenshot PATH     write a PNG of the last frame (with --frames)
          --ads-config FILE     sandbox ad networks' behaviour (default assets/sandbox/ads.json)
          --remote-config URL   remote-config document: an http(s) address or a file
          --accept-terms        accept the terms of use (and the game's consent screen) as a tap would; kept
          --level N             start straight in the gameplay scene at level index N (0 is the first level)
          --dev                 development keys in the level (development builds only)
          --assets DIR          the game's data folder (default: found next to the program)
          --simulate-ads N      run N simulated sessions of the ad policy (with --remote-config) and print the figures
          --jobs N              with --simulate-ads: sessions that run at once (default: one per core)
          --compare A.json B.json   with --simulate-ads: the same seeds under two remote configs, side by side
          --out FILE.jsonl      with --simulate-ads: one JSON line per session (its figures and seed)
          --report DIR          with --simulate-ads or --merge: a page with the figures' charts and a sample session
          --shard I/N           with --simulate-ads and --out: run share I (0 to N-1) of the seeds
          --merge FILES...      summarise (compare, report) the --out files of shards as one run
          --record FILE         write the seed and every input of this run into FILE
          --replay FILE         play a recorded run back headless and check it ends the same way
          --bot                 the automatic player plays every level through the keys, pointer and pad; exit 0
                                only when it completed them all
          --loop                with --bot: play the game again and again until stopped
          --install-desktop-entry    add BuildSite to the desktop's application menu (current user) and exit
          --uninstall-desktop-entry  take it out of the menu again and exit
          --log-level LEVEL     the least log level shown: debug, info, warn or error (default info, or BUILDSITE_LOG)
          --version             print the version and exit
          --help                print this and exit
        """;

#if DEBUG
    public const bool DevelopmentBuild = true;
#else
    public const bool DevelopmentBuild = false;
#endif

    /// <summary>A log level by the name --log-level and BUILDSITE_LOG take (any case), or null.</summary>
    public static LogLevel? Level(string name) => name.ToLowerInvariant() switch
    {
        "debug" => LogLevel.Debug,
        "info" => LogLevel.Info,
        "warn" or "warning" => LogLevel.Warning,
        "error" => LogLevel.Error,
        _ => null,
    };

    /// <summary>"buildsite 1.0.0", with the commit it was built from when the build knew it.</summary>
    public static string VersionLine()
    {
        var info = typeof(CommandLine).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";
        var plus = info.IndexOf('+', StringComparison.Ordinal);
        if (plus < 0) return "buildsite " + info;
        var commit = info[(plus + 1)..];
        return $"buildsite {info[..plus]} (commit {commit[..Math.Min(12, commit.Length)]})";
    }

    public static LaunchOptions Parse(IReadOnlyList<string> args)
    {
        var o = new LaunchOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // --option=value is --option value.
            string? inline = null;
            if (arg.StartsWith("--", StringComparison.Ordinal) && arg.IndexOf('=', StringComparison.Ordinal) is > 2 and var eq)
            {
                inline = arg[(eq + 1)..];
                arg = arg[..eq];
            }
            string Value()
            {
                if (inline is { } given)
                {
                    inline = null;
                    if (string.IsNullOrWhiteSpace(given)) throw new UsageException($"{arg} needs a value, not an empty one");
                    return given;
                }
                if (i + 1 >= args.Count || args[i + 1].StartsWith("--", StringComparison.Ordinal))
                    throw new UsageException($"{arg} needs a value");
                // An empty value is no value: "--data-dir \"\"" would put every file in the current folder.
                if (string.IsNullOrWhiteSpace(args[i + 1]))
                    throw new UsageException($"{arg} needs a value, not an empty one");
                return args[++i];
            }
            int Number(int min)
            {
                var text = Value();
                if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) || n < min)
                    throw new UsageException($"{arg} takes a whole number of at least {min}, not \"{text}\"");
                return n;
            }
            LogLevel LevelValue()
            {
                var text = Value();
                return Level(text) ?? throw new UsageException($"--log-level takes debug, info, warn or error, not \"{text}\"");
            }
            List<string> Rest()
            {
                var files = new List<string>();
                if (inline is not null) files.Add(Value());
                while (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal)) files.Add(args[++i]);
                if (files.Count == 0) throw new UsageException($"{arg} needs at least one file");
                return files;
            }
            (int, int) Shard(string text)
            {
                var cut = text.IndexOf('/');
                if (cut > 0 && int.TryParse(text[..cut], NumberStyles.None, CultureInfo.InvariantCulture, out var index)
                    && int.TryParse(text[(cut + 1)..], NumberStyles.None, CultureInfo.InvariantCulture, out var count) && count >= 1 && index < count)
                    return (index, count);
                throw new UsageException($"--shard takes I/N, a share from 0 to N-1 of N shards (0/4 is the first of four), not \"{text}\"");
            }
            o = arg switch
            {
                "--headless" => o with { Headless = true },
                "--frames" => o with { Frames = Number(1) },
                "--unpaced" => o with { Unpaced = true },
                "--scene" => o with { Scene = Value() },
                "--data-dir" => o with { DataDir = Value() },
                "--seed" => o with { Seed = Number(int.MinValue) },
                "--check" => o with { Check = true },
                "--screenshot" => o with { Screenshot = Value() },
                "--ads-config" => o with { AdsConfig = Value() },
                "--remote-config" => o with { RemoteConfig = Value() },
                "--accept-terms" => o with { AcceptTerms = true },
                "--assets" => o with { AssetsFolder = Value() },
                "--level" => o with { Level = Number(0) },
                "--dev" => DevelopmentBuild ? o with { Dev = true } : throw new UsageException("--dev works in development builds only"),
                "--record" => o with { Record = Value() },
                // The simulator is a studio tool, run from the .NET build: it restarts itself under the .NET runtime's
                // settings for many threads, which the player build has no runtime to take.
                "--simulate-ads" when !System.Runtime.CompilerServices.RuntimeFeature.IsDynamicCodeSupported =>
                    throw new UsageException("--simulate-ads runs in the .NET build (dotnet run --project src/app), not the native player build"),
                "--simulate-ads" => o with { SimulateAds = Number(1) },
                "--simulate-ads-session" => o with { SimulateAdsSession = Number(int.MinValue) },
                "--jobs" => o with { Jobs = Number(1) },
                "--compare" => o with { Compare = [Value(), Value()] },
                "--out" => o with { Out = Value() },
                "--report" => o with { Report = Value() },
                "--shard" => o with { Shard = Shard(Value()) },
                "--merge" => o with { Merge = Rest() },
                "--replay" => o with { Replay = Value() },
                "--bot" => o with { Bot = true },
                "--loop" => o with { Loop = true },
                "--install-desktop-entry" => o with { InstallDesktopEntry = true },
                "--uninstall-desktop-entry" => o with { UninstallDesktopEntry = true },
                "--log-level" => o with { LogLevel = LevelValue() },
                "--version" => o with { ShowVersion = true },
                "--help" or "-h" => throw new UsageException(null),
                _ => throw new UsageException($"unknown option \"{arg}\""),
            };
            if (inline is not null) throw new UsageException($"{arg} takes no value, not \"{inline}\"");
        }
        if (o.Level is not null && o.Scene is not null)
            throw new UsageException("--level starts in the gameplay scene; drop --scene");
        if (o.Record is not null && o.Replay is not null)
            throw new UsageException("--record and --replay can't be given together");
        if (o.Loop && !o.Bot)
            throw new UsageException("--loop repeats the automatic player's game; add --bot");
        if (o.Bot && o.Replay is not null)
            throw new UsageException("--replay plays the recorded input back; drop --bot");
        if (o.InstallDesktopEntry && o.UninstallDesktopEntry)
            throw new UsageException("--install-desktop-entry and --uninstall-desktop-entry can't be given together");
        var simulates = o.SimulateAds is not null;
        if (!simulates && o.Merge is null && (o.Compare is not null || o.Out is not null || o.Report is not null || o.Shard is not null))
            throw new UsageException("--compare, --out, --report and --shard belong to --simulate-ads (--report also to --merge)");
        if (o.Merge is not null && (simulates || o.Compare is not null || o.Out is not null || o.Shard is not null))
            throw new UsageException("--merge summarises sessions already run: drop --simulate-ads, --compare, --out and --shard");
        if (o.Shard is not null && o.Out is null)
            throw new UsageException("--shard writes its sessions for a later --merge: add --out FILE.jsonl");
        if (o.Compare is not null && o.RemoteConfig is not null)
            throw new UsageException("--compare gives the two remote configs; drop --remote-config");
        if (o.Jobs > 0 && !simulates)
            throw new UsageException("--jobs belongs to --simulate-ads");
        if (o.Screenshot is not null && o.Headless)
            throw new UsageException("--screenshot needs the window; drop --headless");
        return o with { Arguments = args.ToArray() };
    }
}
