namespace Moonfold.Engine.Net;

/// <summary>
/// A web GET that runs in the background while the caller polls <see cref="IsDone"/>. The body is kept
/// whole in memory. Only http and https URLs are fetched; anything else fails as a connection error.
/// </summary>
public sealed class WebRequest : IDisposable
{
    private static readonly HttpClient s_client = new() { Timeout = TimeSpan.FromMinutes(5) };

    private Task? _task;
    private CancellationTokenSource? _cancel;

    private WebRequest(string url) => Url = url;

    public static WebRequest Get(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        return new WebRequest(url);
    }

    public string Url { get; }

    private volatile int _result;

    public bool IsDone => Result != WebRequestResult.InProgress;

    public WebRequestResult Result => (WebRequestResult)_result;

    /// <summary>Why the request failed: the transport's message, or "HTTP/1.1 404 Not Found".</summary>
    public string? Error { get; private set; }

    public long ResponseCode { get; private set; }

    /// <summary>The downloaded body; null until the request has succeeded.</summary>
    public byte[]? Data { get; private set; }

    /// <summary>Starts the request; <see cref="IsDone"/> turns true when it ends either way.</summary>
    public WebRequest SendWebRequest()
    {
        if (_task is not null)
            throw new InvalidOperationException("The request has already been sent.");
        _cancel = new CancellationTokenSource();
        _task = Task.Run(() => RunAsync(_cancel.Token));
        return this;
    }

    private async Task RunAsync(CancellationToken token)
    {
        try
        {
            if (!Uri.TryCreate(Url, UriKind.Absolute, out var uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
            {
                Finish(WebRequestResult.ConnectionError, $"Cannot fetch '{Url}': only http and https URLs are supported", null);
                return;
            }
            using var response = await s_client.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            ResponseCode = (long)response.StatusCode;
            if (!response.IsSuccessStatusCode)
            {
                Finish(WebRequestResult.ProtocolError, $"HTTP/{response.Version} {(int)response.StatusCode} {response.ReasonPhrase}", null);
                return;
            }
            var body = await ReadBodyAsync(response.Content, token).ConfigureAwait(false);
            Finish(WebRequestResult.Success, null, body);
        }
        catch (Exception e)
        {
            Finish(WebRequestResult.ConnectionError, e.Message, null);
        }
    }

    /// <summary>How much of the body has arrived, 0 to 1: by the announced length, else 0 until it is all there.</summary>
    public float DownloadProgress => IsDone ? 1f : _expected > 0 ? (float)Math.Min(1.0, (double)Interlocked.Read(ref _received) / _expected) : 0f;

    /// <summary>Bytes of the body received so far.</summary>
    public long DownloadedBytes => Interlocked.Read(ref _received);

    private long _received;
    private long _expected;

    private async Task<byte[]> ReadBodyAsync(HttpContent content, CancellationToken token)
    {
        _expected = content.Headers.ContentLength ?? 0;
        using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var body = _expected is > 0 and <= int.MaxValue ? new MemoryStream((int)_expected) : new MemoryStream();
        var chunk = new byte[16 * 1024];
        int n;
        while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            body.Write(chunk, 0, n);
            Interlocked.Add(ref _received, n);
        }
        return body.ToArray();
    }

    private void Finish(WebRequestResult result, string? error, byte[]? data)
    {
        Error = error;
        Data = data;
        // Published last (a volatile write): a poller that sees IsDone also sees the error and the data.
        _result = (int)result;
    }

    public void Dispose()
    {
        _cancel?.Cancel();
        _cancel?.Dispose();
        _cancel = null;
        Data = null;
    }
}
