using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Text;
using Tumbleforge.Platform.Diagnostics;
using ZDCore.Utils;

namespace ZDCore.Networking;

/// <summary>
/// Sends JSON POST requests and reports each outcome on the main thread, at the next frame: the
/// response parsed by the prototype given with that request, or an error text. Requests may
/// overlap; each completion carries its own request's prototype.
/// </summary>
public static class HTTPRequester
{
    /// <summary>Kept for callers that read it; the requester's few log lines do not depend on it.</summary>
    public const bool SHOW_DEBUG_LOG = false;

    public const float DEFAULT_TIMEOUT_SECONDS = 30f;

    /// <summary>A larger answer is refused as an error rather than held in memory.</summary>
    public const int MAX_RESPONSE_BYTES = 16 * 1024 * 1024;

    private static readonly HttpClient s_http = new(new SocketsHttpHandler { PooledConnectionLifetime = TimeSpan.FromMinutes(2) })
    {
        // Each request has its own time limit (its cancellation), so the client's own stays out of the way.
        Timeout = Timeout.InfiniteTimeSpan,
        MaxResponseContentBufferSize = MAX_RESPONSE_BYTES,
    };

    private static readonly ConcurrentQueue<Completion> s_completed = new();
    private static readonly ConcurrentDictionary<CancellationTokenSource, byte> s_pending = new();

    public delegate void ServerDataDelegate(ServerData data);

    public delegate void StringDelegate(string text);

    /// <summary>A request's answer, parsed by its prototype (whatever its HTTP status).</summary>
    public static event ServerDataDelegate? HTTPResponseReceived;

    /// <summary>A request that got no answer: refused, unresolved, timed out, too large.</summary>
    public static event StringDelegate? HTTPErrorReceived;

    /// <summary>Seconds a request started from now may take, from sending to the last byte of the answer.</summary>
    public static float TimeoutSeconds { get; set; } = DEFAULT_TIMEOUT_SECONDS;

    /// <summary>Requests sent and not yet handed back on the main thread.</summary>
    public static int PendingCount => s_pending.Count + s_completed.Count;

    public static void GetData(string url, ServerData serverDataType, string? jsonBody = null) => PostRequest(url, serverDataType, jsonBody);

    public static void HTTPRequest(string url, ServerData serverDataType, string? jsonBody = null) => PostRequest(url, serverDataType, jsonBody);

    /// <summary>
    /// Posts <paramref name="jsonBody"/> (none when null) to <paramref name="url"/> with the content
    /// type application/json; the answer is parsed by <paramref name="dataType"/>.
    /// </summary>
    public static void PostRequest(string url, ServerData dataType, string? jsonBody = null)
    {
        ArgumentNullException.ThrowIfNull(dataType);

        // The pump that hands completions back runs on the shared host; make sure there is one.
        _ = SharedRoutineHost.Instance;
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            // The address itself is not repeated: it may carry a key.
            s_completed.Enqueue(new Completion("POST (no address)", dataType, null, "the address is not an absolute http or https address", TimeSpan.Zero));
            return;
        }

        var seconds = TimeoutSeconds > 0f && float.IsFinite(TimeoutSeconds) ? TimeoutSeconds : DEFAULT_TIMEOUT_SECONDS;
        var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(seconds));
        s_pending[cancel] = 0;
        var described = "POST " + WithoutSecrets(uri);
        _ = Task.Run(() => Send(uri, described, dataType, jsonBody, seconds, cancel));
    }

    public static ServerData ParseData(string json, ServerData type) => type.CreateFromJSON(json);

    public static void SendHTTPResponseReceivedEvent(ServerData data) => HTTPResponseReceived?.Invoke(data);

    public static void SendHTTPErrorReceivedEvent(string json) => HTTPErrorReceived?.Invoke(json);

    /// <summary>Drops every request in flight and every outcome not yet handed back; none of them is reported.</summary>
    public static void CancelAll()
    {
        foreach (var cancel in s_pending.Keys)
        {
            if (s_pending.TryRemove(cancel, out _))
            {
                cancel.Cancel();
            }
        }

        s_completed.Clear();
    }

    /// <summary>Hands finished requests to the listeners; called once a frame on the main thread.</summary>
    public static void DispatchCompleted()
    {
        while (s_completed.TryDequeue(out var completion))
        {
            try
            {
                Complete(completion);
            }
            catch (Exception exception)
            {
                // A listener's fault must not stop the other completions or the frame.
                Log.Exception(exception);
            }
        }
    }

    private static void Complete(Completion completion)
    {
        if (completion.Error is { } error)
        {
            Log.Error($"Error While Sending: {completion.Request}: {error} ({Milliseconds(completion.Duration)} ms)");
            SendHTTPErrorReceivedEvent(error);
            return;
        }

        SendHTTPResponseReceivedEvent(ParseData(completion.Body!, completion.Prototype));
    }

    private static async Task Send(Uri uri, string described, ServerData prototype, string? jsonBody, float seconds, CancellationTokenSource cancel)
    {
        var clock = Stopwatch.StartNew();
        string? body = null;
        string? error = null;
        try
        {
            using var request = new HttpRequestMessage(HttpMethod.Post, uri)
            {
                Content = new StringContent(jsonBody ?? string.Empty, Encoding.UTF8, "application/json"),
            };
            using var response = await s_http.SendAsync(request, HttpCompletionOption.ResponseContentRead, cancel.Token).ConfigureAwait(false);
            body = await response.Content.ReadAsStringAsync(cancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (cancel.IsCancellationRequested)
        {
            if (!s_pending.ContainsKey(cancel))
            {
                cancel.Dispose();
                return; // cancelled by CancelAll: nobody is told
            }

            error = $"no complete answer within {seconds.ToString("0.###", CultureInfo.InvariantCulture)} s";
        }
        catch (HttpRequestException exception)
        {
            error = exception.Message;
        }
        catch (Exception exception) when (exception is IOException or InvalidOperationException or OperationCanceledException)
        {
            error = exception.Message;
        }

        if (s_pending.TryRemove(cancel, out _))
        {
            s_completed.Enqueue(new Completion(described, prototype, body, error, clock.Elapsed));
        }

        cancel.Dispose();
    }

    /// <summary>The address as it may be logged: scheme, host, port and path; no user, password, query or fragment.</summary>
    internal static string WithoutSecrets(Uri uri) =>
        uri.GetComponents(UriComponents.SchemeAndServer | UriComponents.Path, UriFormat.UriEscaped);

    private static string Milliseconds(TimeSpan duration) => ((long)duration.TotalMilliseconds).ToString(CultureInfo.InvariantCulture);

    /// <summary>One finished request with everything its completion needs, captured when it was sent.</summary>
    private sealed record Completion(string Request, ServerData Prototype, string? Body, string? Error, TimeSpan Duration);
}
