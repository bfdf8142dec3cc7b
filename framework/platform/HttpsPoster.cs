using System.Net.Http.Headers;
using System.Text;
using NeonVolley.Engine;

namespace Qelto.HyperCasual.Platform;

/// <summary>How a POST ended. <see cref="Error"/> is empty on success.</summary>
public readonly record struct HttpPostResult(bool Success, int StatusCode, string Error);

public interface IHttpPoster
{
    /// <summary>
    /// Posts <paramref name="body"/> without blocking; <paramref name="completed"/> runs on the main thread.
    /// Header values are never logged.
    /// </summary>
    void Post(Uri url, string body, string contentType, IReadOnlyList<KeyValuePair<string, string>> headers, Action<HttpPostResult> completed);
}

/// <summary>
/// POST over HTTPS with <see cref="HttpClient"/>. Anything but an https URL is refused before a byte is sent, so a
/// key in a header never travels in clear. Each request is bounded by <see cref="Timeout"/>.
/// </summary>
public sealed class HttpsPoster : IHttpPoster, IDisposable
{
    readonly HttpClient client;

    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(15);

    /// <param name="handler">the message handler (certificate policy); the default trusts the system's roots.</param>
    public HttpsPoster(HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        client = handler == null ? new HttpClient() : new HttpClient(handler, disposeHandler: true);
        client.Timeout = timeout ?? DefaultTimeout;
    }

    public TimeSpan Timeout => client.Timeout;

    public void Post(Uri url, string body, string contentType, IReadOnlyList<KeyValuePair<string, string>> headers, Action<HttpPostResult> completed)
    {
        PlatformFrameSystem.Ensure();
        if (!url.IsAbsoluteUri || url.Scheme != Uri.UriSchemeHttps)
        {
            var refused = new HttpPostResult(false, 0, "refused: " + (url.IsAbsoluteUri ? url.Scheme : "relative") + " URL is not HTTPS");
            MainThread.Post(() => completed(refused));
            return;
        }
        var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new StringContent(body, Encoding.UTF8) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue(contentType) { CharSet = "utf-8" };
        foreach (var h in headers) request.Headers.TryAddWithoutValidation(h.Key, h.Value);
        _ = Send(request, completed);
    }

    async Task Send(HttpRequestMessage request, Action<HttpPostResult> completed)
    {
        HttpPostResult result;
        try
        {
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false);
            int code = (int)response.StatusCode;
            result = response.IsSuccessStatusCode
                ? new HttpPostResult(true, code, "")
                : new HttpPostResult(false, code, $"HTTP {code} {response.ReasonPhrase}");
        }
        catch (TaskCanceledException)
        {
            result = new HttpPostResult(false, 0, $"timed out after {client.Timeout.TotalSeconds:0.#} s");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            result = new HttpPostResult(false, 0, e.InnerException == null ? e.Message : e.Message + " (" + e.InnerException.Message + ")");
        }
        finally { request.Dispose(); }
        MainThread.Post(() => completed(result));
    }

    public void Dispose() => client.Dispose();
}

/// <summary>Whether the internet can be reached.</summary>
public interface INetworkReachability
{
    bool IsReachable { get; }
}

/// <summary>This machine has a network interface up (other than loopback).</summary>
public sealed class DesktopNetworkReachability : INetworkReachability
{
    public bool IsReachable
    {
        get
        {
            try { return System.Net.NetworkInformation.NetworkInterface.GetIsNetworkAvailable(); }
            catch (Exception e) { Log.Exception(e, "network reachability"); return false; }
        }
    }
}
