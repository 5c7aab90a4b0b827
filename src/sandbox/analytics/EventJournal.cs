using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using BuildSite.Platform;

namespace BuildSite.Sandbox.Analytics;

/// <summary>
/// Where one sandbox analytics service puts its events: one JSON line per event appended to its file in the
/// data folder, the last few kept in memory for the inspector, and optionally a collector that gets them in
/// batches. Any text that equals one of the services' secrets is masked before it is written anywhere.
/// Safe to call from any thread.
/// </summary>
public sealed class EventJournal : IRecordedEvents, IDisposable
{
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly object _gate = new();
    private readonly Queue<RecordedEvent> _recent = new();
    private readonly int _keep;
    private readonly string[] _secrets;
    private readonly TimeProvider _time;
    private readonly EventCollector? _collector;
    private readonly long _maxFileBytes;
    private long _total;
    private bool _fileBroken;
    public EventJournal(string serviceName, string filePath, int keepInMemory, IEnumerable<string>? secrets = null,
        TimeProvider? time = null, EventCollector? collector = null, long maxFileBytes = DefaultMaxFileBytes)
    {
        _maxFileBytes = Math.Max(1024, maxFileBytes);
        ServiceName = serviceName;
        FilePath = Path.GetFullPath(filePath);
        _keep = Math.Max(1, keepInMemory);
        _secrets = (secrets ?? []).Where(s => s.Length >= 4).ToArray();
        _time = time ?? TimeProvider.System;
        _collector = collector;
    }

    /// <summary>Beyond this the file is renamed to NAME.1 (replacing the older one) and a new one begun.</summary>
    public const long DefaultMaxFileBytes = 8L << 20;

    public string ServiceName { get; }
    public string FilePath { get; }

    public IReadOnlyList<RecordedEvent> Recent
    {
        get { lock (_gate) return _recent.ToArray(); }
    }

    public long TotalCount
    {
        get { lock (_gate) return _total; }
    }

    /// <summary>Records one event; <paramref name="fields"/> are written after the time, service and event name.</summary>
    public RecordedEvent Record(string name, IEnumerable<KeyValuePair<string, object?>> fields, string note = "")
    {
        var now = _time.GetUtcNow().UtcDateTime;
        var (json, line) = Compose(now, name, fields, note);
        var ev = new RecordedEvent(now, ServiceName, Mask(name), json) { Note = note };
        lock (_gate)
        {
            _total++;
            _recent.Enqueue(ev);
            while (_recent.Count > _keep) _recent.Dequeue();
            Append(line);
        }
        _collector?.Add(json);
        return ev;
    }

    public void Dispose() => _collector?.Dispose();

    // The calling thread's writer and its buffer, used again for each event it records: a world records hundreds.
    [ThreadStatic] private static ArrayBufferWriter<byte>? _buffer;
    [ThreadStatic] private static Utf8JsonWriter? _writer;

    /// <summary>The event as its JSON text, and as the file's line (UTF-8, with its line break).</summary>
    private (string Json, byte[] Line) Compose(DateTime now, string name, IEnumerable<KeyValuePair<string, object?>> fields, string note)
    {
        var buffer = _buffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        var w = _writer ??= new Utf8JsonWriter(buffer, WriterOptions);
        w.Reset(buffer);
        w.WriteStartObject();
        w.WriteString("time", now.ToString("O"));
        w.WriteString("service", ServiceName);
        w.WriteString("event", Mask(name));
        foreach (var (key, value) in fields) WriteValue(w, Mask(key), value);
        if (note.Length > 0) w.WriteString("note", Mask(note));
        w.WriteEndObject();
        w.Flush();
        var text = buffer.WrittenSpan;
        var line = new byte[text.Length + 1];
        text.CopyTo(line);
        line[^1] = (byte)'\n';
        return (Encoding.UTF8.GetString(text), line);
    }

    private void WriteValue(Utf8JsonWriter w, string key, object? value)
    {
        w.WritePropertyName(key);
        WriteValue(w, value);
    }

    private void WriteValue(Utf8JsonWriter w, object? value)
    {
        switch (value)
        {
            case null: w.WriteNullValue(); break;
            case string s: w.WriteStringValue(Mask(s)); break;
            case bool b: w.WriteBooleanValue(b); break;
            case double d when double.IsFinite(d): w.WriteNumberValue(d); break;
            case float f when float.IsFinite(f): w.WriteNumberValue(f); break;
            case int i: w.WriteNumberValue(i); break;
            case long l: w.WriteNumberValue(l); break;
            case double or float: w.WriteStringValue(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture)); break;
            case IEnumerable<KeyValuePair<string, object?>> map:
                w.WriteStartObject();
                foreach (var (k, v) in map) WriteValue(w, Mask(k), v);
                w.WriteEndObject();
                break;
            case IEnumerable<KeyValuePair<string, string>> texts:
                w.WriteStartObject();
                foreach (var (k, v) in texts) { w.WritePropertyName(Mask(k)); w.WriteStringValue(Mask(v)); }
                w.WriteEndObject();
                break;
            default: w.WriteStringValue(Mask(Convert.ToString(value, System.Globalization.CultureInfo.InvariantCulture) ?? "")); break;
        }
    }

    /// <summary>Replaces every secret inside <paramref name="text"/> by its mask.</summary>
    private string Mask(string text)
    {
        foreach (var s in _secrets)
            if (text.Contains(s, StringComparison.Ordinal)) text = text.Replace(s, SecretText.Mask(s), StringComparison.Ordinal);
        return text;
    }

    private void Append(byte[] line)
    {
        if (_fileBroken) return;
        try
        {
            // The folder is made once; one taken away meanwhile is made again.
            var existing = new FileInfo(FilePath);
            if (existing.Exists && existing.Length >= _maxFileBytes) File.Move(FilePath, FilePath + ".1", overwrite: true);
            try { LineFile.Append(FilePath, line); }
            catch (DirectoryNotFoundException)
            {
                // The first line, or the folder taken away since: made, and the line written again.
                Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
                LineFile.Append(FilePath, line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Keep recording in memory; one line in the log says why the file stopped growing.
            _fileBroken = true;
            Log.Error($"{ServiceName}: events can't be written to {FilePath} ({e.Message}); they are kept in memory only");
        }
    }
}
