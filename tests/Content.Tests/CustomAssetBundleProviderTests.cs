using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using Moonfold.Engine;
using Moonfold.Engine.Assets;
using Moonfold.Host.Content;

namespace Moonfold.Content.Tests;

public class CustomAssetBundleProviderTests : IDisposable
{
    private readonly ContentWorld _t = new();
    private readonly LogCapture _log = new();
    private readonly CustomAssetBundleProvider _provider = new();

    public void Dispose()
    {
        _log.Dispose();
        _t.Dispose();
    }

    private ProvideHandle Provide(string? id)
    {
        var handle = new ProvideHandle(id is null ? null : new ResourceLocation("b", id, _provider.ProviderId));
        _provider.Provide(handle);
        Assert.True(handle.IsCompleted);
        return handle;
    }

    [Fact]
    public void AnEncryptedBundleOpensFromMemory()
    {
        var path = _t.Write("b.bundle", EncryptionUtility.Encrypt(BundleFiles.Zip(("x.txt", "secret"))));

        var h = Provide(path);

        Assert.True(h.Succeeded);
        Assert.Null(h.Error);
        var bundle = Assert.IsType<CustomAssetBundleResource>(h.Result).GetAssetBundle();
        Assert.Equal("secret"u8.ToArray(), bundle.LoadEntryBytes("x.txt"));
        Assert.Equal([(LogLevel.Info, "尝试加载AB包路径: " + path)], _log.Messages);
        Assert.Equal(typeof(IAssetBundleResource), _provider.GetDefaultType(new ResourceLocation("b", path, "")));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public void NoPathFailsWithoutAMessage(string? id)
    {
        var h = Provide(id);
        Assert.False(h.Succeeded);
        Assert.Null(h.Result);
        Assert.Equal("无效的Bundle路径。", h.Error!.Message);
        Assert.Empty(_log.Messages);
    }

    [Fact]
    public void AnUnreadableFileLogsTheReadError()
    {
        var path = Path.Combine(_t.Folder, "missing.bundle");
        var h = Provide(path);
        Assert.False(h.Succeeded);
        var e = Assert.IsType<FileNotFoundException>(h.Error);
        Assert.Equal(
            [(LogLevel.Info, "尝试加载AB包路径: " + path), (LogLevel.Error, "读取AB包数据失败: " + e.Message)],
            _log.Messages);
    }

    [Theory]
    [InlineData(63)]
    [InlineData(70)]
    public void ADecryptionErrorEndsTheRequestWithoutAMessageOfItsOwn(int length)
    {
        var path = _t.Write("short.bundle", RandomNumberGenerator.GetBytes(length));
        var h = Provide(path);
        Assert.False(h.Succeeded);
        Assert.IsAssignableFrom<CryptographicException>(h.Error);
        Assert.Equal([(LogLevel.Info, "尝试加载AB包路径: " + path)], _log.Messages);
    }

    [Fact]
    public void DecryptedBytesThatAreNoBundleFail()
    {
        var path = _t.Write("plain.bundle", EncryptionUtility.Encrypt("not a zip"u8.ToArray()));
        var h = Provide(path);
        Assert.False(h.Succeeded);
        Assert.Null(h.Result);
        Assert.Equal("加载解密后的AssetBundle失败。", h.Error!.Message);
        Assert.Single(_log.Messages);
    }

    [Fact]
    public void OnAndroidTheBundleIsDownloaded()
    {
        _t.World.App.Platform = RuntimePlatform.Android;
        var file = EncryptionUtility.Encrypt(BundleFiles.Zip(("x.txt", "over the wire")));
        using var server = new LoopbackServer(path => path == "/b.bundle" ? file : null);
        var url = server.Prefix + "b.bundle";

        var h = Provide(url);

        Assert.True(h.Succeeded, h.Error?.Message);
        Assert.Equal("over the wire"u8.ToArray(), ((IAssetBundleResource)h.Result!).GetAssetBundle().LoadEntryBytes("x.txt"));
        Assert.Equal(
            [(LogLevel.Info, "尝试加载AB包路径: " + url), (LogLevel.Info, "安卓平台最终加载路径: " + url)],
            _log.Messages);
    }

    [Fact]
    public void OnAndroidAFailedDownloadNamesTheRequestErrorAndThePath()
    {
        _t.World.App.Platform = RuntimePlatform.Android;
        using var server = new LoopbackServer(_ => null);
        var url = server.Prefix + "gone.bundle";

        var h = Provide(url);

        Assert.False(h.Succeeded);
        Assert.Equal("加载AB包失败: HTTP/1.1 404 Not Found, 路径: " + url, h.Error!.Message);
        Assert.Equal((LogLevel.Error, "读取AB包数据失败: " + h.Error.Message), _log.Messages[^1]);
    }

    [Fact]
    public void OnAndroidAPlainFilePathIsStillFetchedAsAUrl()
    {
        _t.World.App.Platform = RuntimePlatform.Android;
        var path = _t.Write("local.bundle", EncryptionUtility.Encrypt(BundleFiles.Zip(("x.txt", "x"))));

        var h = Provide(path);

        Assert.False(h.Succeeded);
        Assert.StartsWith("加载AB包失败: ", h.Error!.Message);
        Assert.EndsWith(", 路径: " + path, h.Error.Message);
        Assert.Contains((LogLevel.Info, "安卓平台最终加载路径: " + path), _log.Messages);
    }

    /// <summary>
    /// An HTTP server on 127.0.0.1 at a port the system picks; the handler gives the body for a path, or
    /// null for 404. It holds its socket from the bind to the end, so no other process can take the port.
    /// </summary>
    private sealed class LoopbackServer : IDisposable
    {
        private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
        private readonly Func<string, byte[]?> _handler;
        private readonly CancellationTokenSource _stop = new();
        private readonly Task _loop;

        public LoopbackServer(Func<string, byte[]?> handler)
        {
            _handler = handler;
            _listener.Start();
            Prefix = $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";
            _loop = Task.Run(ServeAsync);
        }

        public string Prefix { get; }

        private async Task ServeAsync()
        {
            while (true)
            {
                try
                {
                    using var client = await _listener.AcceptTcpClientAsync(_stop.Token);
                    await AnswerAsync(client.GetStream());
                }
                catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException)
                {
                    return;
                }
                catch (IOException)
                {
                    // The client went away mid-request; serve the next one.
                }
            }
        }

        // One request per connection: the request line names the path, the headers are read and ignored.
        private async Task AnswerAsync(NetworkStream stream)
        {
            using var reader = new StreamReader(stream, Encoding.ASCII, leaveOpen: true);
            var requestLine = await reader.ReadLineAsync(_stop.Token);
            while (!string.IsNullOrEmpty(await reader.ReadLineAsync(_stop.Token)))
            {
            }
            var body = _handler(requestLine?.Split(' ') is [_, var path, ..] ? path : "");
            var head = body is null ? "404 Not Found\r\nContent-Length: 0" : $"200 OK\r\nContent-Length: {body.Length}";
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {head}\r\nConnection: close\r\n\r\n"), _stop.Token);
            if (body is not null)
                await stream.WriteAsync(body, _stop.Token);
        }

        public void Dispose()
        {
            _stop.Cancel();
            _listener.Stop();
            _loop.Wait(TimeSpan.FromSeconds(5));
            _stop.Dispose();
        }
    }
}
