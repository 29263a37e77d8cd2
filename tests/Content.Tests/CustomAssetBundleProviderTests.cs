using System.Net;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.RegularExpressions;
using Moonfold.Content.Encryption;
using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Host.Content;

namespace Moonfold.Content.Tests;

public class CustomAssetBundleProviderTests : IDisposable
{
    private readonly TestWorld _t = new("content");
    private readonly CustomAssetBundleProvider _provider = new();
    private LoopbackServer? _server;

    public void Dispose()
    {
        _server?.Dispose();
        _t.Dispose();
    }

    private LoopbackServer Serve(Func<string, byte[]?> handler) => _server = new LoopbackServer(handler);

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
        var path = _t.WriteFile("b.bundle", EncryptionUtility.Encrypt(BundleFiles.Zip(("x.txt", "secret"))));

        var h = Provide(path);

        Assert.True(h.Succeeded);
        Assert.Null(h.Error);
        var bundle = Assert.IsType<CustomAssetBundleResource>(h.Result).GetAssetBundle();
        Assert.Equal("secret"u8.ToArray(), bundle.LoadEntryBytes("x.txt"));
        Assert.Equal([(LogLevel.Info, "尝试加载AB包路径: " + path)], _t.Log.Messages);
        Assert.Equal(typeof(IAssetBundleResource), _provider.GetDefaultType(new ResourceLocation("b", path, "")));
    }

    /// <summary>Where a failing request's identifier points.</summary>
    public enum Source
    {
        NoId,
        EmptyId,
        MissingFile,
        TooShort,
        NotWholeBlocks,
        WrongPadding,
        NotABundle,
        AndroidNotFound,
        AndroidLocalFile,
    }

    private const string kTried = "Info 尝试加载AB包路径: {id}";
    private const string kOnAndroid = "Info 安卓平台最终加载路径: {id}";
    private const string kReadFailed = "Error 读取AB包数据失败: {error}";

    // The error each failing request ends with and every line it logs. "{id}" stands for the identifier,
    // "{error}" for the error's message and "*" in a message for any text.
    public static TheoryData<Source, Type, string, string[]> Failures => new()
    {
        { Source.NoId, typeof(AssetLoadException), "无效的Bundle路径。", [] },
        { Source.EmptyId, typeof(AssetLoadException), "无效的Bundle路径。", [] },
        { Source.MissingFile, typeof(FileNotFoundException), "*{id}*", [kTried, kReadFailed] },
        // Decryption errors end the request without a log line of their own; the error names the bundle and its file.
        { Source.TooShort, typeof(AssetLoadException), "the bundle 'b' ({id}) could not be decrypted: *at least 64 bytes*", [kTried] },
        { Source.NotWholeBlocks, typeof(AssetLoadException), "the bundle 'b' ({id}) could not be decrypted: *whole 16-byte blocks*", [kTried] },
        { Source.WrongPadding, typeof(AssetLoadException), "the bundle 'b' ({id}) could not be decrypted: Padding is invalid*", [kTried] },
        { Source.NotABundle, typeof(AssetLoadException), "加载解密后的AssetBundle失败。", [kTried] },
        { Source.AndroidNotFound, typeof(AssetLoadException), "加载AB包失败: HTTP/1.1 404 Not Found, 路径: {id}", [kTried, kOnAndroid, kReadFailed] },
        // A plain file path is still fetched as a URL there, and that fails.
        { Source.AndroidLocalFile, typeof(AssetLoadException), "加载AB包失败: *, 路径: {id}", [kTried, kOnAndroid, kReadFailed] },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void AFailedRequestEndsWithItsErrorAndLogsOnlyWhatItReached(Source source, Type error, string message, string[] logged)
    {
        var id = Place(source);

        var h = Provide(id);

        Assert.False(h.Succeeded);
        Assert.Null(h.Result);
        Assert.IsAssignableFrom(error, h.Error);
        string Fill(string text) => text.Replace("{id}", id).Replace("{error}", h.Error!.Message);
        Assert.Matches("(?s)^" + string.Join(".*", message.Split('*').Select(part => Regex.Escape(Fill(part)))) + "$", h.Error!.Message);
        Assert.Equal(logged.Select(Fill), _t.Log.Messages.Select(m => $"{m.Level} {m.Text}"));
    }

    /// <summary>Makes the identifier, and the file or server it names, for a failing request.</summary>
    private string? Place(Source source)
    {
        if (source is Source.AndroidNotFound or Source.AndroidLocalFile)
            _t.World.App.Platform = RuntimePlatform.Android;
        return source switch
        {
            Source.NoId => null,
            Source.EmptyId => "",
            Source.MissingFile => Path.Combine(_t.Folder, "missing.bundle"),
            Source.TooShort => _t.WriteFile("short.bundle", RandomNumberGenerator.GetBytes(63)),
            Source.NotWholeBlocks => _t.WriteFile("ragged.bundle", RandomNumberGenerator.GetBytes(70)),
            Source.WrongPadding => _t.WriteFile("damaged.bundle", Damaged(EncryptionUtility.Encrypt(BundleFiles.Zip(("x.txt", "x"))))),
            Source.NotABundle => _t.WriteFile("plain.bundle", EncryptionUtility.Encrypt("not a zip"u8.ToArray())),
            Source.AndroidNotFound => Serve(_ => null).Prefix + "gone.bundle",
            Source.AndroidLocalFile => _t.WriteFile("local.bundle", EncryptionUtility.Encrypt(BundleFiles.Zip(("x.txt", "x")))),
            _ => throw new ArgumentOutOfRangeException(nameof(source)),
        };
    }

    /// <summary>
    /// The file with its padding broken, every time: in CBC the last block's plain text is the previous
    /// cipher block (or the IV) XOR-ed in, so flipping the high bit of that block's last byte turns the
    /// padding length (1 to 16) into 129 to 144, which no padding can be. (Changing the last cipher byte
    /// instead garbles the block at random and gives valid padding about once in 256 runs.)
    /// </summary>
    internal static byte[] Damaged(byte[] file)
    {
        file[^17] ^= 0x80;
        return file;
    }

    [Fact]
    public void OnAndroidTheBundleIsDownloaded()
    {
        _t.World.App.Platform = RuntimePlatform.Android;
        var file = EncryptionUtility.Encrypt(BundleFiles.Zip(("x.txt", "over the wire")));
        var url = Serve(path => path == "/b.bundle" ? file : null).Prefix + "b.bundle";

        var h = Provide(url);

        Assert.True(h.Succeeded, h.Error?.Message);
        Assert.Equal("over the wire"u8.ToArray(), ((IAssetBundleResource)h.Result!).GetAssetBundle().LoadEntryBytes("x.txt"));
        Assert.Equal(
            [(LogLevel.Info, "尝试加载AB包路径: " + url), (LogLevel.Info, "安卓平台最终加载路径: " + url)],
            _t.Log.Messages);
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
