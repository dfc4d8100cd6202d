using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Tumbleforge.Tests.Harness;

/// <summary>
/// A real HTTP server on 127.0.0.1 and a free port, for this test only. It answers each request with
/// the reply its path is given (status, body, delay), records what it was sent (bodies read up to
/// 64 KiB), serves at most <see cref="MaxRequests"/> requests and stops when disposed.
/// </summary>
public sealed class LoopbackServer : IDisposable
{
    public const int MaxRequests = 32;
    private const int MaxBodyBytes = 64 * 1024;

    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentDictionary<string, Reply> _replies = new(StringComparer.Ordinal);
    private readonly Task _serving;

    public LoopbackServer()
    {
        for (var attempt = 0; ; attempt++)
        {
            Port = FreePort();
            _listener.Prefixes.Clear();
            _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
            try
            {
                _listener.Start();
                break;
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                // Another process took the port between the probe and the start; try another.
            }
        }

        _serving = Task.Run(ServeAsync);
    }

    public sealed record Reply(int Status, string Body, TimeSpan Delay = default);

    public sealed record Received(string Method, string Path, string? ContentType, string Body);

    public int Port { get; }

    public ConcurrentQueue<Received> Requests { get; } = new();

    public string Url(string pathAndQuery) => $"http://127.0.0.1:{Port}{pathAndQuery}";

    public void Answer(string path, int status, string body, TimeSpan delay = default) => _replies[path] = new Reply(status, body, delay);

    /// <summary>A port nothing listens on (bound for a moment, then let go), for refused connections.</summary>
    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Close();
        try
        {
            _serving.Wait(TimeSpan.FromSeconds(5));
        }
        catch (AggregateException)
        {
            // The listener was closed under a pending accept: that is how it stops.
        }

        _stop.Dispose();
    }

    private async Task ServeAsync()
    {
        for (var served = 0; served < MaxRequests && !_stop.IsCancellationRequested; served++)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync().ConfigureAwait(false);
            }
            catch (Exception exception) when (exception is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }

            _ = Task.Run(() => HandleAsync(context));
        }
    }

    private async Task HandleAsync(HttpListenerContext context)
    {
        try
        {
            var request = context.Request;
            var buffer = new byte[MaxBodyBytes];
            var length = 0;
            int read;
            while (length < buffer.Length && (read = await request.InputStream.ReadAsync(buffer.AsMemory(length), _stop.Token).ConfigureAwait(false)) > 0)
            {
                length += read;
            }

            var path = request.Url!.AbsolutePath;
            Requests.Enqueue(new Received(request.HttpMethod, path, request.ContentType, Encoding.UTF8.GetString(buffer, 0, length)));
            var reply = _replies.GetValueOrDefault(path) ?? new Reply(404, "{}");
            if (reply.Delay > TimeSpan.Zero)
            {
                await Task.Delay(reply.Delay, _stop.Token).ConfigureAwait(false);
            }

            var bytes = Encoding.UTF8.GetBytes(reply.Body);
            context.Response.StatusCode = reply.Status;
            context.Response.ContentType = "application/json";
            context.Response.ContentLength64 = bytes.Length;
            await context.Response.OutputStream.WriteAsync(bytes, _stop.Token).ConfigureAwait(false);
            context.Response.Close();
        }
        catch (Exception exception) when (exception is OperationCanceledException or HttpListenerException or ObjectDisposedException or IOException)
        {
            // Stopped, or the client gave up (a timed-out request): nothing more to send.
        }
    }
}
