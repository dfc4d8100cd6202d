using Tumbleforge.Platform.Scene;

namespace ZDCore.Utils;

/// <summary>
/// Base component of the toolkit. It remembers the web-image requests it made and cancels the ones
/// still pending when it is destroyed, so no callback reaches a destroyed component.
/// </summary>
public abstract class BaseBehaviour : Behaviour
{
    protected readonly List<string> m_imageRequests = new();

    public void ImageRequest(string url, Action<WebImage> callback, Action<string>? failedCallback = null, Action<float>? progressCallback = null, string? cancelKey = null, float requestTimeout = 30f)
    {
        var key = cancelKey ?? url;
        m_imageRequests.Add(key);
        WebImageLoader.Request(url, key, image =>
        {
            m_imageRequests.Remove(key);
            callback(image);
        }, error =>
        {
            m_imageRequests.Remove(key);
            failedCallback?.Invoke(error);
        }, progressCallback, requestTimeout);
    }

    public void CancelRequests()
    {
        foreach (var key in m_imageRequests)
        {
            WebImageLoader.Cancel(key);
        }

        m_imageRequests.Clear();
    }

    protected sealed override void OnDestroy()
    {
        CancelRequests();
        OnDestroyed();
    }

    /// <summary>Called when the component is destroyed, after its pending requests were cancelled.</summary>
    protected virtual void OnDestroyed()
    {
    }
}
