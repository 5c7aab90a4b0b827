using System.Globalization;
using System.Numerics;
using System.Text;

namespace BuildSite.Engine.Replay;

/// <summary>
/// A recorded run in a compact line format: a header with the run's seed, its command-line arguments and the
/// player's files as they were at the start; then one line for each frame in which something changed, led by
/// the frames since the line before; then the end frame, the digest of the run and its trace. A line:
/// <c>3 d0.016666668 k+87 p640,360 b+0 qscene-read#2,main#7</c> means three frames on, the frame time changed, key
/// 87 went down, the pointer moved, the left button went down, and the second scene read's result then the main
/// thread's seventh posted piece of work were run, in that order. A run made in the window says so in its header
/// (<c>window</c>), and its lines carry what the window did to the game between frames: <c>o0</c> / <c>o1</c> the
/// focus lost or taken, <c>m1</c> / <c>m0</c> the window minimised or back, <c>F1</c> / <c>F0</c> the full-screen
/// setting, <c>s1920,1080,1,1</c> the screen's pixels, scale factor and whether it fills the monitor.
/// </summary>
public sealed class ReplayFile
{
    public const string Magic = "buildsite-replay 3";

    // The second format is the third without the window's header line and events; it plays back the same.
    private const string SecondMagic = "buildsite-replay 2";

    // The first format counted the other threads' work each frame ran without naming it, which can't be played
    // back faithfully when two results come in the same frame.
    private const string OldMagic = "buildsite-replay 1";

    public int Seed { get; set; }
    /// <summary>The wall-clock time the run started at, which its clock-driven wall time counts from.</summary>
    public DateTimeOffset StartUtc { get; set; } = DateTimeOffset.UnixEpoch;
    public List<string> Arguments { get; } = new();
    /// <summary>The run was made with the window (not headless), so someone could answer what the game asked.</summary>
    public bool Windowed { get; set; }
    /// <summary>Files of the player's folders at the start, by path relative to the data root ("data/prefs.json").</summary>
    public SortedDictionary<string, byte[]> Files { get; } = new(StringComparer.Ordinal);
    public List<ReplayFrame> Frames { get; } = new();
    public long EndFrame { get; set; }
    public string Digest { get; set; } = "";
    public List<string> Trace { get; } = new();

    public static string FormatFloat(float v) => v.ToString("R", CultureInfo.InvariantCulture);

    public static string FrameLine(ReplayFrame f, long previous)
    {
        var line = new StringBuilder();
        line.Append(f.Frame - previous);
        if (f.DeltaTime is { } dt) line.Append(" d").Append(FormatFloat(dt));
        if (f.Focus is { } focus) line.Append(" o").Append(focus ? '1' : '0');
        if (f.Paused is { } paused) line.Append(" m").Append(paused ? '1' : '0');
        if (f.FullScreen is { } full) line.Append(" F").Append(full ? '1' : '0');
        if (f.Screen is { } s)
            line.Append(" s").Append(s.Width.ToString(CultureInfo.InvariantCulture)).Append(',').Append(s.Height.ToString(CultureInfo.InvariantCulture))
                .Append(',').Append(FormatFloat(s.Scale)).Append(',').Append(s.FullScreen ? '1' : '0');
        foreach (var (k, down) in f.Keys) line.Append(" k").Append(down ? '+' : '-').Append(k);
        if (f.Pointer is { } p) line.Append(" p").Append(FormatFloat(p.X)).Append(',').Append(FormatFloat(p.Y));
        foreach (var (b, down) in f.PointerButtons) line.Append(" b").Append(down ? '+' : '-').Append(b);
        if (f.PadConnected is { } c) line.Append(" c").Append(c ? '1' : '0');
        foreach (var (b, down) in f.PadButtons) line.Append(" g").Append(down ? '+' : '-').Append(b);
        foreach (var (a, v) in f.Axes) line.Append(" a").Append(a).Append(':').Append(FormatFloat(v));
        if (f.Scroll != 0) line.Append(" w").Append(FormatFloat(f.Scroll));
        if (f.Typed.Length > 0) line.Append(" t").Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(f.Typed)));
        if (f.Ran.Count > 0) line.Append(" q").AppendJoin(',', f.Ran);
        return line.ToString();
    }

    public static string HeaderText(int seed, DateTimeOffset start, IEnumerable<string> arguments, IEnumerable<KeyValuePair<string, byte[]>> files,
        bool windowed = false)
    {
        var text = new StringBuilder();
        text.Append(Magic).Append('\n');
        text.Append("seed ").Append(seed.ToString(CultureInfo.InvariantCulture)).Append('\n');
        if (windowed) text.Append("window\n");
        text.Append("start ").Append(start.ToUnixTimeMilliseconds().ToString(CultureInfo.InvariantCulture)).Append('\n');
        foreach (var a in arguments) text.Append("arg ").Append(Convert.ToBase64String(Encoding.UTF8.GetBytes(a))).Append('\n');
        foreach (var (name, bytes) in files) text.Append("file ").Append(name).Append(' ').Append(Convert.ToBase64String(bytes)).Append('\n');
        text.Append("input\n");
        return text.ToString();
    }

    public static ReplayFile Load(string path)
    {
        string[] lines;
        try { lines = File.ReadAllLines(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"{path}: can't be read: {e.Message}");
        }
        return Parse(lines, path);
    }

    public static ReplayFile Parse(IReadOnlyList<string> lines, string name)
    {
        var file = new ReplayFile();
        var at = 0;
        ReplayFormatException Bad(string why) => new($"{name}:{at + 1}: {why}");
        if (lines.Count > 0 && lines[0] == OldMagic)
            throw new ReplayFormatException($"{name}:1: recorded by an older build in a format this one no longer plays (\"{OldMagic}\"); record the run again");
        if (lines.Count == 0 || (lines[0] != Magic && lines[0] != SecondMagic)) throw new ReplayFormatException($"{name}:1: not a BuildSite recording (it should start with \"{Magic}\")");
        var inInput = false;
        var ended = false;
        long frame = 0;
        for (at = 1; at < lines.Count; at++)
        {
            var line = lines[at];
            if (line.Length == 0) continue;
            try
            {
                if (!inInput)
                {
                    var (word, rest) = Split(line);
                    switch (word)
                    {
                        case "seed": file.Seed = int.Parse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture); break;
                        case "start": file.StartUtc = DateTimeOffset.FromUnixTimeMilliseconds(long.Parse(rest, NumberStyles.Integer, CultureInfo.InvariantCulture)); break;
                        case "arg": file.Arguments.Add(Encoding.UTF8.GetString(Convert.FromBase64String(rest))); break;
                        case "file":
                            var (fileName, data) = Split(rest);
                            if (fileName.Contains("..", StringComparison.Ordinal) || Path.IsPathRooted(fileName) ||
                                !(fileName.StartsWith("data/", StringComparison.Ordinal) || fileName.StartsWith("config/", StringComparison.Ordinal)))
                                throw Bad($"the file name \"{fileName}\" is not inside the data or config folder");
                            file.Files[fileName] = Convert.FromBase64String(data);
                            break;
                        case "window": file.Windowed = true; break;
                        case "input": inInput = true; break;
                        default: throw Bad($"unknown header line \"{word}\"");
                    }
                    continue;
                }
                if (ended)
                {
                    var (word, rest) = Split(line);
                    if (word == "digest") file.Digest = rest;
                    else if (word == "trace") file.Trace.Add(rest);
                    else throw Bad($"unknown line \"{word}\" after the end");
                    continue;
                }
                if (line.StartsWith("end ", StringComparison.Ordinal))
                {
                    file.EndFrame = long.Parse(line[4..], NumberStyles.Integer, CultureInfo.InvariantCulture);
                    ended = true;
                    continue;
                }
                var tokens = line.Split(' ');
                frame += long.Parse(tokens[0], NumberStyles.Integer, CultureInfo.InvariantCulture);
                var f = new ReplayFrame(frame);
                for (var i = 1; i < tokens.Length; i++) ReadToken(f, tokens[i]);
                file.Frames.Add(f);
            }
            catch (Exception e) when (e is FormatException or OverflowException or IndexOutOfRangeException or ArgumentException)
            {
                throw Bad(e.Message);
            }
        }
        if (!inInput) throw new ReplayFormatException($"{name}: the recording has no input section");
        if (!ended) throw new ReplayFormatException($"{name}: the recording has no end line (the run that made it did not stop cleanly)");
        return file;
    }

    private static void ReadToken(ReplayFrame f, string token)
    {
        var body = token[1..];
        switch (token[0])
        {
            case 'd': f.DeltaTime = Float(body); break;
            case 'q':
                foreach (var label in body.Split(','))
                {
                    if (!IsLabel(label)) throw new FormatException($"\"{label}\" is not a label of main-thread work");
                    f.Ran.Add(label);
                }
                break;
            case 'k': f.Keys.Add((Index(body[1..], BuildSite.Platform.InputState.KeyCount), Down(body))); break;
            case 'b': f.PointerButtons.Add((Index(body[1..], 3), Down(body))); break;
            case 'g': f.PadButtons.Add((Index(body[1..], Enum.GetValues<BuildSite.Platform.GamepadButton>().Length), Down(body))); break;
            case 'a':
                var colon = body.IndexOf(':');
                f.Axes.Add((Index(body[..colon], Enum.GetValues<BuildSite.Platform.GamepadAxis>().Length), Float(body[(colon + 1)..])));
                break;
            case 'p':
                var comma = body.IndexOf(',');
                f.Pointer = new Vector2(Float(body[..comma]), Float(body[(comma + 1)..]));
                break;
            case 'c': f.PadConnected = body == "1"; break;
            case 'o': f.Focus = Flag(body); break;
            case 'm': f.Paused = Flag(body); break;
            case 'F': f.FullScreen = Flag(body); break;
            case 's':
                var parts = body.Split(',');
                if (parts.Length != 4) throw new FormatException($"expected width,height,scale,full in \"{body}\"");
                f.Screen = new RecordedScreen(Pixels(parts[0]), Pixels(parts[1]), Float(parts[2]), Flag(parts[3]));
                break;
            case 'w': f.Scroll = Float(body); break;
            case 't': f.Typed = Encoding.UTF8.GetString(Convert.FromBase64String(body)); break;
            default: throw new FormatException($"unknown input \"{token}\"");
        }
    }

    // "source#n", as the main-thread queue gives them.
    private static bool IsLabel(string label)
    {
        var hash = label.LastIndexOf('#');
        return hash > 0 && hash < label.Length - 1 && label.AsSpan(hash + 1).IndexOfAnyExceptInRange('0', '9') < 0 &&
            label.AsSpan(0, hash).IndexOfAnyExcept(LabelSourceChars) < 0;
    }

    private static readonly System.Buffers.SearchValues<char> LabelSourceChars =
        System.Buffers.SearchValues.Create("abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUVWXYZ0123456789-_.");

    private static bool Down(string body) => body[0] switch
    {
        '+' => true,
        '-' => false,
        _ => throw new FormatException($"expected + or - in \"{body}\""),
    };

    private static bool Flag(string body) => body switch
    {
        "1" => true,
        "0" => false,
        _ => throw new FormatException($"expected 1 or 0, not \"{body}\""),
    };

    private static int Pixels(string text)
    {
        var n = int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (n < 1 || n > 1 << 16) throw new FormatException($"{n} is not a screen size in pixels");
        return n;
    }

    private static int Index(string text, int count)
    {
        var i = int.Parse(text, NumberStyles.Integer, CultureInfo.InvariantCulture);
        if (i < 0 || i >= count) throw new FormatException($"{i} is out of range (0 to {count - 1})");
        return i;
    }

    private static float Float(string text)
    {
        var v = float.Parse(text, NumberStyles.Float, CultureInfo.InvariantCulture);
        if (!float.IsFinite(v)) throw new FormatException($"\"{text}\" is not a finite number");
        return v;
    }

    private static (string, string) Split(string line)
    {
        var space = line.IndexOf(' ');
        return space < 0 ? (line, "") : (line[..space], line[(space + 1)..]);
    }
}
