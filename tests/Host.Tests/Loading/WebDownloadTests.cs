/*
 * Tests the Lua download object against an HTTP listener that runs in the test process. The
 * constructor finds a free loopback port, starts the listener and leaves ServeAsync answering in
 * the background, choosing the reply by path. Tests start downloads from Lua and call RunUntil,
 * which runs frames until the results have reached the script. Disposal closes the listener, which
 * also ends the serving loop.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Moonfold.Host.Tests.Loading;

/// <summary>The download object against a server on the loopback address only.</summary>
public sealed class WebDownloadTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();
    private readonly HttpListener _server = new();
    private readonly string _root;

    public WebDownloadTests()
    {
        // Port 0 makes the system choose a free port. The probe is stopped before the HTTP
        // listener starts, because both cannot hold the port at once.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        var port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        _root = $"http://127.0.0.1:{port}/";
        _server.Prefixes.Add(_root);
        _server.Start();
        // Not awaited: the loop runs beside the tests and handles its own shutdown exceptions.
        _ = Task.Run(ServeAsync);
    }

    public void Dispose()
    {
        // Closing the listener makes the pending GetContextAsync throw, which is how ServeAsync
        // leaves its loop.
        _server.Close();
        _h.Dispose();
    }

    [Fact]
    public void TextBytesAndErrorsArriveOnceTheDownloadIsDone()
    {
        // The inner expression puts a literal pair of braces into the interpolated script, giving
        // Lua an empty table.
        _h.Run($"""
            text = Engine.WebDownload.New('{_root}text')
            bytes = Engine.WebDownload.New('{_root}bytes')
            missing = Engine.WebDownload.New('{_root}missing')
            done = {"{}"}
            text:AddCompleted(function(d) done[#done + 1] = d.Url end)
            """);
        // No frame has run yet, so the download is unfinished and its results read as nil.
        Assert.Equal([false, null, null, null], _h.Eval("return text.IsDone, text.Text, text.Bytes, text.Error"));
        RunUntil("text.IsDone and bytes.IsDone and missing.IsDone");

        // The server sends a UTF-8 byte order mark before the text, and Text comes back without
        // it. The callback ran exactly once.
        Assert.Equal(["héllo, 世界", null, 200.0, 1.0, 1.0], _h.Eval("return text.Text, text.Error, text.ResponseCode, text.Progress, #done"));
        // Zero and 255 survive unchanged, so the body reaches Lua as raw bytes and is not decoded
        // as text.
        Assert.Equal([0.0, 1.0, 2.0, 255.0, 0.0], _h.Eval("return bytes.Bytes:byte(1, -1)"));
        // A 404 counts as an error: the status line becomes the message, the code stays readable,
        // and neither text nor bytes are given.
        Assert.Equal([null, null, "HTTP/1.1 404 Not Found", 404.0], _h.Eval("return missing.Text, missing.Bytes, missing.Error, missing.ResponseCode"));
    }

    [Theory]
    [InlineData("ftp://127.0.0.1/file", "only http and https URLs are supported")]
    [InlineData("not a url at all", "only http and https URLs are supported")]
    [InlineData("http://127.0.0.1:1/closed", "")]
    public void ABadUrlFailsAsAConnectionError(string url, string message)
    {
        // Even a malformed URL does not throw here; the failure appears on the object once frames
        // have run.
        _h.Run($"d = Engine.WebDownload.New('{url}')");
        RunUntil("d.IsDone");
        Assert.Equal([null, true], _h.Eval("return d.Text, d.Error ~= nil"));
        Assert.Contains(message, _h.Eval<string>("d.Error"));
    }

    [Fact]
    public void DisposingARunningDownloadCancelsIt()
    {
        _h.Run($"d = Engine.WebDownload.New('{_root}slow') heard = nil d:AddCompleted(function(o) heard = o.Error end)");
        _h.World.RunFrame(1f / 60f);
        _h.Run("d:Dispose()");
        // No frame runs after Dispose, so the callback must have been called during it, with the
        // error already set.
        Assert.Equal([true, null, "the download was cancelled", "the download was cancelled"], _h.Eval("return d.IsDone, d.Bytes, d.Error, heard"));
    }

    [Fact]
    public void AnAbsentUrlIsAScriptError() =>
        Assert.Contains("bad argument #1 to 'WebDownload.New' (string expected, got nil)",
            Assert.Throws<Moonfold.Scripting.LuaScriptException>(() => _h.Run("Engine.WebDownload.New(nil)")).Message);

    private async Task ServeAsync()
    {
        while (_server.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _server.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }
            try
            {
                var response = context.Response;
                // Keeps the answer back for three seconds, long enough for the test to dispose the
                // download first. Requests are handled one at a time, so others would wait as
                // well.
                if (context.Request.Url!.AbsolutePath == "/slow")
                    await Task.Delay(3000);
                byte[] body = context.Request.Url!.AbsolutePath switch
                {
                    "/text" => [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("héllo, 世界")],
                    "/bytes" => [0, 1, 2, 255, 0],
                    _ => [],
                };
                if (context.Request.Url.AbsolutePath == "/missing")
                    response.StatusCode = 404;
                // The length has to be set before the first body byte is written, since the
                // headers go out with it.
                response.ContentLength64 = body.Length;
                await response.OutputStream.WriteAsync(body);
                response.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                // The test ended (the server closed) while a slow answer waited.
            }
        }
    }

    private void RunUntil(string condition)
    {
        // The limit is wall-clock time, not a frame count, because network answers do not depend
        // on how many frames have run.
        var until = DateTime.UtcNow.AddSeconds(20);
        while (DateTime.UtcNow < until)
        {
            _h.World.RunFrame(1f / 60f);
            if (_h.Eval<bool>(condition))
                return;
            Thread.Sleep(2);
        }
        throw new TimeoutException("never: " + condition);
    }
}
