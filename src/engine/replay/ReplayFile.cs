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
    /// <summary>The line of the recording each of <see cref="Arguments"/> is on, counted from 1.</summary>
    public List<int> ArgumentLines { get; } = new();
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

    /// <summary>The largest recording read: hours of a windowed session, and the player's files besides.</summary>
    public const long MaxBytes = 64L << 20;

    /// <summary>The most frames a recording may run: a day of frames at 240 a second.</summary>
    public const long MaxFrames = 24L * 3600 * 240;

    public static ReplayFile Load(string path)
    {
        string text;
        try { text = ReadBounded(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ReplayFormatException($"{path}: can't be read: {e.Message}");
        }
        var lines = text.Split('\n');
        // The last line ends with a newline like the others; a line of its own after it is no line.
        var count = lines.Length > 0 && lines[^1].Length == 0 ? lines.Length - 1 : lines.Length;
        return Parse(new ArraySegment<string>(lines, 0, count).Select(l => l.EndsWith('\r') ? l[..^1] : l).ToList(), path);
    }

    // Reads the whole file, but no more than MaxBytes of it: a device that never ends (/dev/zero) is refused too.
    private static string ReadBounded(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite, 1, FileOptions.SequentialScan);
        var buffer = new MemoryStream();
        var chunk = new byte[1 << 16];
        int n;
        while ((n = stream.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (buffer.Length + n > MaxBytes)
                throw new ReplayFormatException($"{path}: the recording is larger than the {MaxBytes >> 20} MB a recording may be");
            buffer.Write(chunk, 0, n);
        }
        return new UTF8Encoding(false, false).GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }

    /// <summary>What is wrong with one line of a recording, in words of the recording's own.</summary>
    private sealed class LineProblem(string why) : Exception(why);

    public static ReplayFile Parse(IReadOnlyList<string> lines, string name)
    {
        var file = new ReplayFile();
        if (lines.Count > 0 && lines[0] == OldMagic)
            throw new ReplayFormatException($"{name}:1: recorded by an older build in a format this one no longer plays (\"{OldMagic}\"); record the run again");
        if (lines.Count == 0 || (lines[0] != Magic && lines[0] != SecondMagic)) throw new ReplayFormatException($"{name}:1: not a BuildSite recording (it should start with \"{Magic}\")");
        var inInput = false;
        var ended = false;
        long frame = 0;
        var lastInputLine = 0;
        for (var at = 1; at < lines.Count; at++)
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
                        case "seed": file.Seed = (int)Whole(rest, "seed", int.MinValue, int.MaxValue); break;
                        case "start":
                            // The range the runtime's dates hold, in milliseconds since 1970.
                            file.StartUtc = DateTimeOffset.FromUnixTimeMilliseconds(Whole(rest, "start time", -62135596800000, 253402300799999));
                            break;
                        case "arg":
                            file.Arguments.Add(Text(rest));
                            file.ArgumentLines.Add(at + 1);
                            break;
                        case "file":
                            var (fileName, data) = Split(rest);
                            if (!IsPlayerFileName(fileName))
                                throw new LineProblem($"the file name \"{Shown(fileName)}\" is not inside the data or config folder as one of its files (data/NAME or config/NAME)");
                            if (!file.Files.TryAdd(fileName, Bytes(data))) throw new LineProblem($"the file \"{fileName}\" is given twice");
                            break;
                        case "window": file.Windowed = true; break;
                        case "input": inInput = true; break;
                        default: throw new LineProblem($"unknown header line \"{Shown(word)}\"");
                    }
                    continue;
                }
                if (ended)
                {
                    var (word, rest) = Split(line);
                    if (word == "digest") file.Digest = rest;
                    else if (word == "trace") file.Trace.Add(rest);
                    else throw new LineProblem($"unknown line \"{Shown(word)}\" after the end");
                    continue;
                }
                if (line.StartsWith("end ", StringComparison.Ordinal))
                {
                    file.EndFrame = Whole(line[4..], "end frame", 0, MaxFrames);
                    if (file.EndFrame < frame)
                        throw new LineProblem($"the end frame {file.EndFrame} is before the last frame of input, {frame} (line {lastInputLine + 1})");
                    ended = true;
                    continue;
                }
                var tokens = line.Split(' ');
                var step = Whole(tokens[0], "count of frames since the line before", 1, MaxFrames);
                frame += step;
                if (frame > MaxFrames) throw new LineProblem($"frame {frame} is past the {MaxFrames} frames a recording may run");
                var f = new ReplayFrame(frame) { Line = at + 1 };
                for (var i = 1; i < tokens.Length; i++) ReadToken(f, tokens[i]);
                file.Frames.Add(f);
                lastInputLine = at;
            }
            catch (LineProblem e) { throw new ReplayFormatException($"{name}:{at + 1}: {e.Message}"); }
        }
        if (!inInput) throw new ReplayFormatException($"{name}:{lines.Count}: the recording has no input section");
        if (!ended) throw new ReplayFormatException($"{name}:{lines.Count}: the recording has no end line (the run that made it did not stop cleanly)");
        return file;
    }

    // "data/prefs.json": a file right inside the data or config folder, as the recorder keeps them.
    private static bool IsPlayerFileName(string name)
    {
        var slash = name.IndexOf('/');
        if (slash < 0 || name[..slash] is not ("data" or "config")) return false;
        var file = name[(slash + 1)..];
        return file.Length is > 0 and <= 255 && file is not ("." or "..") && file.IndexOfAny(['/', '\\', '\0']) < 0;
    }

    private static void ReadToken(ReplayFrame f, string token)
    {
        if (token.Length == 0) throw new LineProblem("two spaces in a row (an empty input)");
        var body = token[1..];
        switch (token[0])
        {
            case 'd': f.DeltaTime = Float(body); break;
            case 'q':
                foreach (var label in body.Split(','))
                {
                    if (!IsLabel(label)) throw new LineProblem($"\"{Shown(label)}\" is not a label of main-thread work");
                    f.Ran.Add(label);
                }
                break;
            case 'k': f.Keys.Add(Change(body, BuildSite.Platform.InputState.KeyCount)); break;
            case 'b': f.PointerButtons.Add(Change(body, 3)); break;
            case 'g': f.PadButtons.Add(Change(body, Enum.GetValues<BuildSite.Platform.GamepadButton>().Length)); break;
            case 'a':
                var colon = body.IndexOf(':');
                if (colon < 0) throw new LineProblem($"expected axis:value in \"{Shown(token)}\"");
                f.Axes.Add((Index(body[..colon], Enum.GetValues<BuildSite.Platform.GamepadAxis>().Length), Float(body[(colon + 1)..])));
                break;
            case 'p':
                var comma = body.IndexOf(',');
                if (comma < 0) throw new LineProblem($"expected x,y in \"{Shown(token)}\"");
                f.Pointer = new Vector2(Float(body[..comma]), Float(body[(comma + 1)..]));
                break;
            case 'c': f.PadConnected = Flag(body); break;
            case 'o': f.Focus = Flag(body); break;
            case 'm': f.Paused = Flag(body); break;
            case 'F': f.FullScreen = Flag(body); break;
            case 's':
                var parts = body.Split(',');
                if (parts.Length != 4) throw new LineProblem($"expected width,height,scale,full in \"{Shown(body)}\"");
                f.Screen = new RecordedScreen(Pixels(parts[0]), Pixels(parts[1]), Float(parts[2]), Flag(parts[3]));
                break;
            case 'w': f.Scroll = Float(body); break;
            case 't': f.Typed = Text(body); break;
            default: throw new LineProblem($"unknown input \"{Shown(token)}\"");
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

    // "+87": key, button or index 87 went down ('-': up).
    private static (int, bool) Change(string body, int count)
    {
        if (body.Length < 2) throw new LineProblem($"expected + or - and a number after the input's letter, not \"{Shown(body)}\"");
        var down = body[0] switch
        {
            '+' => true,
            '-' => false,
            _ => throw new LineProblem($"expected + or - in \"{Shown(body)}\""),
        };
        return (Index(body[1..], count), down);
    }

    private static bool Flag(string body) => body switch
    {
        "1" => true,
        "0" => false,
        _ => throw new LineProblem($"expected 1 or 0, not \"{Shown(body)}\""),
    };

    private static int Pixels(string text)
    {
        var n = Whole(text, "screen size", long.MinValue, long.MaxValue);
        if (n < 1 || n > 1 << 16) throw new LineProblem($"{n} is not a screen size in pixels");
        return (int)n;
    }

    private static int Index(string text, int count)
    {
        var i = Whole(text, "index", long.MinValue, long.MaxValue);
        if (i < 0 || i >= count) throw new LineProblem($"{i} is out of range (0 to {count - 1})");
        return (int)i;
    }

    private static long Whole(string text, string what, long min, long max)
    {
        if (!long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var n))
            throw new LineProblem($"the {what} \"{Shown(text)}\" is not a whole number");
        if (n < min || n > max) throw new LineProblem($"the {what} {n} is out of range ({min} to {max})");
        return n;
    }

    private static float Float(string text)
    {
        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v))
            throw new LineProblem($"\"{Shown(text)}\" is not a number");
        if (!float.IsFinite(v)) throw new LineProblem($"\"{Shown(text)}\" is not a finite number");
        return v;
    }

    private static byte[] Bytes(string base64)
    {
        try { return Convert.FromBase64String(base64); }
        catch (FormatException) { throw new LineProblem($"\"{Shown(base64)}\" is not base64 text"); }
    }

    private static string Text(string base64)
    {
        try { return new UTF8Encoding(false, true).GetString(Bytes(base64)); }
        catch (DecoderFallbackException) { throw new LineProblem($"\"{Shown(base64)}\" is not UTF-8 text in base64"); }
    }

    // A piece of a damaged line as a message shows it: short, and without what a terminal would act on.
    private static string Shown(string text)
    {
        var shown = text.Length > 40 ? text[..40] + "…" : text;
        return string.Concat(shown.Select(c => char.IsControl(c) ? '?' : c));
    }

    private static (string, string) Split(string line)
    {
        var space = line.IndexOf(' ');
        return space < 0 ? (line, "") : (line[..space], line[(space + 1)..]);
    }
}
