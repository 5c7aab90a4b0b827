using System.Text;
using BuildSite.Platform;
using BuildSite.Sandbox.Services;

namespace BuildSite.Sandbox.Analytics;

/// <summary>
/// Posts events in batches to a collector address over HTTP (a JSON array of the event lines). A batch goes
/// when it is full or the flush time has passed; one request at a time, on a worker thread. Events that could
/// not be posted are kept for the next try, up to a cap (the oldest go first, and the log says so).
/// </summary>
public sealed class EventCollector : IDisposable
{
    private readonly object _gate = new();
    private readonly List<string> _queue = new();
    private readonly Uri _address;
    private readonly LazyHttpClient _http;
    private readonly int _batchSize;
    private readonly int _maxQueued;
    private readonly TimeSpan _flushInterval;
    private readonly TimeProvider _time;
    private readonly Timer _timer;
    private Task _sending = Task.CompletedTask;
    private bool _failing;
    private long _dropped;

    public EventCollector(Uri address, int batchSize, TimeSpan flushInterval, int maxQueued, TimeProvider? time = null, HttpMessageHandler? handler = null)
    {
        if (address.Scheme != Uri.UriSchemeHttp && address.Scheme != Uri.UriSchemeHttps)
            throw new ArgumentException($"the collector address must be http or https, not {address.Scheme}:");
        _address = address;
        _batchSize = Math.Max(1, batchSize);
        _maxQueued = Math.Max(_batchSize, maxQueued);
        _flushInterval = flushInterval > TimeSpan.Zero ? flushInterval : TimeSpan.FromSeconds(10);
        _time = time ?? TimeProvider.System;
        // Redirects are not followed, so events go to the configured address only.
        _http = new LazyHttpClient(() => new HttpClient(handler ?? new SocketsHttpHandler { AllowAutoRedirect = false })
        {
            Timeout = TimeSpan.FromSeconds(10),
        });
        _timer = new Timer(_ => Flush(), null, _flushInterval, _flushInterval);
    }

    /// <summary>Events waiting to be posted.</summary>
    public int Queued
    {
        get { lock (_gate) return _queue.Count; }
    }

    public long Posted { get; private set; }

    public void Add(string jsonLine)
    {
        bool full;
        lock (_gate)
        {
            _queue.Add(jsonLine);
            if (_queue.Count > _maxQueued)
            {
                var over = _queue.Count - _maxQueued;
                _queue.RemoveRange(0, over);
                if (_dropped == 0) Log.Warning($"analytics collector {_address.Host}: can't keep up; dropping the oldest events");
                _dropped += over;
            }
            full = _queue.Count >= _batchSize;
        }
        if (full) Flush();
    }

    /// <summary>Starts posting what is queued, batch by batch, unless posting is under way; the task ends when it stops.</summary>
    public Task Flush()
    {
        lock (_gate)
        {
            if (!_sending.IsCompleted || _queue.Count == 0) return _sending;
            _sending = Task.Run(SendAll);
            return _sending;
        }
    }

    private async Task SendAll()
    {
        while (true)
        {
            List<string> batch;
            lock (_gate)
            {
                if (_queue.Count == 0) return;
                batch = _queue.Take(_batchSize).ToList();
            }
            if (!await Send(batch).ConfigureAwait(false)) return;
        }
    }

    /// <summary>Posts one batch; false when it failed (the events stay queued).</summary>
    private async Task<bool> Send(List<string> batch)
    {
        var body = "[" + string.Join(",", batch) + "]";
        try
        {
            using var content = new StringContent(body, Encoding.UTF8, "application/json");
            using var response = await _http.Client.PostAsync(_address, content).ConfigureAwait(false);
            if (!response.IsSuccessStatusCode) throw new HttpRequestException($"HTTP {(int)response.StatusCode} {response.ReasonPhrase}");
            lock (_gate)
            {
                // The queue only grows at its end (or loses its oldest), so the batch is still its head unless trimmed.
                var n = Math.Min(batch.Count, _queue.Count);
                var head = 0;
                while (head < n && ReferenceEquals(_queue[head], batch[head])) head++;
                _queue.RemoveRange(0, head);
                Posted += batch.Count;
            }
            if (_failing) Log.Info($"analytics collector {_address.Host}: posting again");
            _failing = false;
            return true;
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
        {
            if (!_failing) Log.Warning($"analytics collector {_address.Host}: post failed ({e.Message}); the events are kept for the next try");
            _failing = true;
            return false;
        }
    }

    public void Dispose()
    {
        _timer.Dispose();
        try { Flush().Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
        _http.Dispose();
    }
}
