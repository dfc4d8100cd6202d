using System.Collections.Concurrent;
using Tumbleforge.Platform.Diagnostics;

namespace ZDCore.Utils;

/// <summary>The downloaded bytes of an image, with the address they came from.</summary>
public sealed record WebImage(string Url, byte[] Data);

/// <summary>
/// Downloads images over HTTP(S) off the main thread and hands the results back on the main thread
/// (see <see cref="DispatchCompleted"/>). Requests are keyed so they can be cancelled.
/// </summary>
public static class WebImageLoader
{
    private static readonly HttpClient s_http = new();
    private static readonly ConcurrentDictionary<string, CancellationTokenSource> s_pending = new();
    private static readonly ConcurrentQueue<Action> s_completed = new();

    public static int PendingCount => s_pending.Count;

    public static void Request(string url, string key, Action<WebImage> done, Action<string> failed, Action<float>? progress, float timeoutSeconds)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            s_completed.Enqueue(() => failed($"Not a web address: {url}"));
            return;
        }

        var cancel = new CancellationTokenSource(TimeSpan.FromSeconds(Math.Max(1f, timeoutSeconds)));
        if (s_pending.TryRemove(key, out var earlier))
        {
            earlier.Cancel();
        }

        s_pending[key] = cancel;
        _ = Task.Run(async () =>
        {
            try
            {
                var data = await s_http.GetByteArrayAsync(uri, cancel.Token).ConfigureAwait(false);
                Complete(key, cancel, () =>
                {
                    progress?.Invoke(1f);
                    done(new WebImage(url, data));
                });
            }
            catch (OperationCanceledException) when (!s_pending.TryGetValue(key, out var current) || current != cancel)
            {
                // Cancelled by the owner: no callback.
            }
            catch (Exception exception)
            {
                Complete(key, cancel, () => failed(exception.Message));
            }
        });
    }

    private static void Complete(string key, CancellationTokenSource cancel, Action callback)
    {
        if (s_pending.TryGetValue(key, out var current) && current == cancel && s_pending.TryRemove(key, out _))
        {
            s_completed.Enqueue(callback);
        }
    }

    public static void Cancel(string key)
    {
        if (s_pending.TryRemove(key, out var cancel))
        {
            cancel.Cancel();
        }
    }

    /// <summary>Runs the callbacks of finished requests; called once per frame on the main thread.</summary>
    public static void DispatchCompleted()
    {
        while (s_completed.TryDequeue(out var callback))
        {
            try
            {
                callback();
            }
            catch (Exception exception)
            {
                Log.Exception(exception);
            }
        }
    }
}
