using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace BuildSite.Sandbox.Tests.Services;

/// <summary>A real HTTP server on 127.0.0.1 for the service tests: answers by path, counts and keeps requests.</summary>
public sealed class LoopbackServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly ConcurrentDictionary<string, Func<HttpListenerRequest, Answer>> _routes = new();
    private readonly ConcurrentQueue<(string Path, string Method, string Body)> _requests = new();
    private readonly Task _loop;

    public sealed record Answer(int Status, byte[] Body, string ContentType = "application/json", bool Chunked = false, string? Location = null);

    public LoopbackServer()
    {
        for (var attempt = 0; ; attempt++)
        {
            var port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
            try
            {
                _listener.Start();
                BaseAddress = $"http://127.0.0.1:{port}/";
                break;
            }
            catch (HttpListenerException) when (attempt < 5) { }
        }
        _loop = Task.Run(Serve);
    }

    public string BaseAddress { get; } = "";

    public string Url(string path) => BaseAddress + path.TrimStart('/');

    public int Hits(string path) => _requests.Count(r => r.Path == "/" + path.TrimStart('/'));

    public IReadOnlyList<(string Path, string Method, string Body)> Requests => _requests.ToArray();

    public void Serve(string path, string body, int status = 200) => Serve(path, Encoding.UTF8.GetBytes(body), status);

    public void Serve(string path, byte[] body, int status = 200, string contentType = "application/json", bool chunked = false) =>
        _routes["/" + path.TrimStart('/')] = _ => new Answer(status, body, contentType, chunked);

    /// <summary>Answers <paramref name="path"/> with a redirect to <paramref name="location"/>.</summary>
    public void ServeRedirect(string path, string location, int status = 307) =>
        _routes["/" + path.TrimStart('/')] = _ => new Answer(status, Encoding.UTF8.GetBytes("moved"), "text/plain", Location: location);

    private async Task Serve()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            try
            {
                var path = context.Request.Url!.AbsolutePath;
                string body;
                using (var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8)) body = await reader.ReadToEndAsync();
                _requests.Enqueue((path, context.Request.HttpMethod, body));
                var answer = _routes.TryGetValue(path, out var route) ? route(context.Request) : new Answer(404, Encoding.UTF8.GetBytes("not here"));
                context.Response.StatusCode = answer.Status;
                context.Response.ContentType = answer.ContentType;
                if (answer.Location is not null) context.Response.RedirectLocation = answer.Location;
                if (answer.Chunked) context.Response.SendChunked = true;
                else context.Response.ContentLength64 = answer.Body.Length;
                await context.Response.OutputStream.WriteAsync(answer.Body);
                context.Response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException) { }
        }
    }

    private static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        try { _loop.Wait(TimeSpan.FromSeconds(2)); } catch (AggregateException) { }
    }
}
