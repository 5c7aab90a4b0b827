using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using BuildSite.Game.AdsBackends;
using BuildSite.Game.AdsCore;
using BuildSite.Platform;

namespace BuildSite.Game.Ads;

/// <summary>
/// The orchestrator's record of why each ad did or did not show: the newest entries in memory for the ad
/// inspector, and every entry appended as one JSON line to <see cref="FileName"/> in the state folder.
/// Reasons never carry an account value.
/// </summary>
public sealed class AdDecisionRecorder
{
    public const string FileName = "ads-decisions.jsonl";
    public const int Keep = 64;

    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly AdDecision[] _ring = new AdDecision[Keep];
    private int _next, _count;
    private World? _world;
    private string? _path;
    private bool _fileBroken;

    /// <summary>Counts every entry; the inspector redraws when it changes.</summary>
    public long Version { get; private set; }

    public int Count => _count;

    /// <summary>The file entries go to, or null when there is no state folder.</summary>
    public string? FilePath => _path;

    /// <summary>The i-th newest entry kept (0 is the newest).</summary>
    public AdDecision Newest(int i)
    {
        if ((uint)i >= (uint)_count) throw new ArgumentOutOfRangeException(nameof(i));
        return _ring[(_next - 1 - i + Keep) % Keep];
    }

    /// <summary>The newest entry, if any.</summary>
    public AdDecision? Last => _count == 0 ? null : Newest(0);

    internal void Attach(World world)
    {
        _world = world;
        if (world.GetService<AppPaths>() is { } paths) _path = paths.State(FileName);
    }

    internal void Detach() => _world = null;

    public void Record(AdFormat format, AdsPlacement? placement, AdsMediationType? network, AdOutcome outcome, string reason)
    {
        var now = AdBackends.Now(_world);
        var entry = new AdDecision(now, _world?.Clock.Time ?? 0, format, placement, network, outcome, reason);
        _ring[_next] = entry;
        _next = (_next + 1) % Keep;
        if (_count < Keep) _count++;
        Version++;
        DebugLog.Log("AdsPlugin: decision " + Describe(entry));
        Append(entry);
    }

    /// <summary>One line for the inspector and the log.</summary>
    public static string Describe(in AdDecision d)
    {
        var sb = new StringBuilder(96);
        sb.Append(d.Time.ToString("HH:mm:ss", CultureInfo.InvariantCulture)).Append(' ')
          .Append(d.Format);
        if (d.Placement is { } p) sb.Append('/').Append(p);
        sb.Append(' ').Append(d.Network?.ToString() ?? "-").Append(' ').Append(d.Outcome.ToString().ToLowerInvariant());
        if (d.Reason.Length > 0) sb.Append(": ").Append(d.Reason);
        return sb.ToString();
    }

    private void Append(in AdDecision d)
    {
        if (_path is null || _fileBroken) return;
        try
        {
            using var stream = new MemoryStream(256);
            using (var w = new Utf8JsonWriter(stream, WriterOptions))
            {
                w.WriteStartObject();
                w.WriteString("time", d.Time.ToString("o", CultureInfo.InvariantCulture));
                w.WriteNumber("gameTime", Math.Round(d.GameTime, 3));
                w.WriteString("format", d.Format.ToString());
                if (d.Placement is { } p) w.WriteString("placement", p.ToString()); else w.WriteNull("placement");
                if (d.Network is { } n) w.WriteString("network", n.ToString()); else w.WriteNull("network");
                w.WriteString("outcome", d.Outcome.ToString().ToLowerInvariant());
                w.WriteString("reason", d.Reason);
                w.WriteEndObject();
            }
            stream.WriteByte((byte)'\n');
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            LineFile.Append(_path, stream.GetBuffer().AsSpan(0, (int)stream.Length), FileShare.ReadWrite);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _fileBroken = true;
            Log.Error($"AdsPlugin: can't append to {_path} ({e.Message}); decisions stay in memory only");
        }
    }
}
