using System.Text;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Net;

/// <summary>
/// The legacy download object: a web GET started when it is made, over <see cref="WebRequest"/>, that
/// scripts poll or wait for as an asynchronous operation. Once done it has the body as text (UTF-8,
/// without a byte-order mark) and as bytes, or the error; before that all three are null. Disposing it
/// cancels a download still running.
/// </summary>
public sealed class WebDownload : AsyncOperation, IDisposable
{
    private readonly WebRequest _request;
    private string? _text;
    private bool _cancelled;

    public WebDownload(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        _request = WebRequest.Get(url).SendWebRequest();
        AsyncOperations.Of(World.Current).Start(this);
    }

    public string Url => _request.Url;

    /// <summary>The body; null until the download has succeeded.</summary>
    public byte[]? Bytes => IsDone && !_cancelled ? _request.Data : null;

    /// <summary>The body as text; null until the download has succeeded.</summary>
    public string? Text => Bytes is { } b ? _text ??= DecodeUtf8(b) : null;

    /// <summary>Why the download failed ("HTTP/1.1 404 Not Found", a connection error); null while it runs and when it succeeded.</summary>
    public string? Error => !IsDone ? null : _cancelled ? "the download was cancelled" : _request.Error;

    /// <summary>The HTTP status code, 0 until a response came.</summary>
    public long ResponseCode => _request.ResponseCode;

    /// <summary>Bytes received so far.</summary>
    public long BytesDownloaded => _request.DownloadedBytes;

    protected internal override bool Step()
    {
        if (!_request.IsDone)
        {
            Progress = _request.DownloadProgress;
            return false;
        }
        Finish();
        return true;
    }

    private static string DecodeUtf8(byte[] b)
    {
        var span = b.AsSpan();
        if (span.StartsWith((ReadOnlySpan<byte>)[0xEF, 0xBB, 0xBF]))
            span = span[3..];
        return Encoding.UTF8.GetString(span);
    }

    public void Dispose()
    {
        if (!_request.IsDone)
            _cancelled = true;
        _request.Dispose();
        Finish();
    }

    public override string ToString() => $"download of {Url}{(IsDone ? Error is null ? " (done)" : " (failed)" : $" ({Progress:P0})")}";
}
