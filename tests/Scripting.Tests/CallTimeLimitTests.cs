/*
 * Sets a 200 ms limit on a fresh state for each test, then checks that endless scripts are
 * stopped, that a script's own debug hooks keep working beside the limit, and that a zero limit
 * turns it off. The endless scripts try to survive by catching the error, by looping inside host
 * callbacks or coroutines, and by replacing the debug hook.
 */
using Moonfold.Scripting.Tests.Fixtures;

namespace Moonfold.Scripting.Tests;

/// <summary>
/// A call from the host that runs past the state's time limit fails with "script ran too long" and its
/// traceback, however the script tries to go on; the next call runs normally.
/// </summary>
public sealed class CallTimeLimitTests : IDisposable
{
    /// <summary>
    /// The 0.2 in this text comes from the 200 ms set in the constructor, so the two must change
    /// together.
    /// </summary>
    private const string kTooLong = "script ran too long: more than 0.2 seconds in one call from the host";

    private readonly LuaFixture _lua = new(TestClasses.Register);

    public CallTimeLimitTests() => _lua.State.CallTimeLimit = TimeSpan.FromMilliseconds(200);

    public void Dispose() => _lua.Dispose();

    [Theory]
    [InlineData("while true do end")]
    [InlineData("local function spin() while true do end end spin()")]
    [InlineData("while true do pcall(function() while true do end end) end")]
    [InlineData("local function f() while true do end end while true do xpcall(f, function(e) return e end) end")]
    [InlineData("while true do pcall(TestHost.Call, function() while true do end end) end")]
    [InlineData("TestHost.Call(function() while true do end end)")]
    [InlineData("coroutine.wrap(function() while true do end end)()")]
    [InlineData("local co = coroutine.create(function() while true do end end) while true do coroutine.resume(co) end")]
    [InlineData("while true do debug.sethook() end")]
    [InlineData("debug.sethook(function() end, 'l') while true do end")]
    [InlineData("debug.sethook(function() end, '', 1e9) while true do end")]
    [InlineData("local s = {} while true do s[#s % 100 + 1] = tostring(#s) end")]
    public void ARunawayCallEndsAndTheNextOneRuns(string code)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.Run(code));
        Assert.Contains(kTooLong, e.Message);
        Assert.StartsWith("test:1:", e.Message);
        Assert.Contains("stack traceback:", e.Traceback);
        Assert.Contains("test:1", e.Traceback);
        // Some rows leave a hook of their own installed; it is cleared before the next calls are
        // checked.
        _lua.Run("debug.sethook()");
        Assert.Equal(3.0, _lua.Eval<double>("TestHost.Sum(1, 2)"));
        // A loop of a million steps shows that the time spent by the stopped call is not charged
        // to a later one. The sum is 1000000 * 1000001 / 2.
        Assert.Equal(500000500000.0, _lua.Eval<double>("(function() local s = 0 for i = 1, 1e6 do s = s + i end return s end)()"));
    }

    [Fact]
    public void AScriptsOwnHooksStillRunBesideTheLimit()
    {
        // The empty loop runs about one instruction per pass, so 10000 passes with a hook every
        // 100 instructions give about 100 calls; 90 leaves some slack. gethook must return the
        // script's own function, mask and count.
        Assert.Equal([true, true, "l", 0.0, true], _lua.Eval("""
            local counted, lines = 0, 0
            debug.sethook(function() counted = counted + 1 end, '', 100)
            for i = 1, 10000 do end
            debug.sethook()
            local f = function(event, line) lines = lines + 1 end
            debug.sethook(f, 'l')
            local a = 1
            local b = 2
            local g, mask, count = debug.gethook()
            debug.sethook()
            return counted >= 90, g == f, mask, count, lines >= 2
            """));
        // Once the script clears its hook it sees none, although the time limit is still set.
        Assert.Null(_lua.Eval("return debug.gethook()")[0]);
    }

    [Fact]
    public void WithoutALimitALongCallIsNotInterrupted()
    {
        // Zero means no limit, so ten million passes must finish.
        _lua.State.CallTimeLimit = TimeSpan.Zero;
        Assert.Equal(1e7, _lua.Eval<double>("(function() local n = 0 for i = 1, 1e7 do n = n + 1 end return n end)()"));
    }

    [Fact]
    public void ALimitBelowZeroIsRefused() =>
        Assert.Throws<ArgumentOutOfRangeException>(() => _lua.State.CallTimeLimit = TimeSpan.FromSeconds(-1));
}
