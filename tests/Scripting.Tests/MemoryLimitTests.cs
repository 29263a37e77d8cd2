/*
 * Drives a Lua state against a 32 MiB limit. The constructor sets the limit and defines the script
 * function fill, which keeps strings in the global held until usage passes a share of the limit; a
 * test frees them by setting held to nil. The tests cover the script error and the recovery from
 * it, host pushes past the limit, the near-limit event and changes to the limit.
 */
using Moonfold.Scripting.Tests.Fixtures;

namespace Moonfold.Scripting.Tests;

/// <summary>
/// A script that allocates without bound gets "not enough memory" at the state's limit instead of taking
/// the machine; the host's own pushes are never refused; the state is usable once the script lets go.
/// </summary>
public sealed class MemoryLimitTests : IDisposable
{
    private const long kLimit = 32L << 20;

    private readonly LuaFixture _lua = new(TestClasses.Register);

    public MemoryLimitTests()
    {
        _lua.State.MemoryLimit = kLimit;
        // The script gets its own copy of the number, so fill still measures against 32 MiB after
        // a test changes MemoryLimit.
        _lua.State["limit"] = (double)kLimit;
        // The collector's count is in KiB, hence the factor 1024. Appending #held makes each
        // string different; Lua shares equal strings, so identical ones would add almost nothing
        // and the loop would not end.
        _lua.Run("""
            -- holds strings in the global 'held' until usage passes the given share of the limit
            function fill(share)
              held = held or {}
              while collectgarbage('count') * 1024 < limit * share do held[#held + 1] = string.rep('x', 4096) .. #held end
            end
            """);
    }

    public void Dispose() => _lua.Dispose();

    /// <summary>
    /// The cases reach the limit through many small strings, one doubling string, empty tables, 64
    /// strings of 1 MiB (twice the limit) and a loop inside a host callback. All keep their data in
    /// locals, so the error leaves it unreachable and recovery is possible.
    /// </summary>
    [Theory]
    [InlineData("local t = {} while true do t[#t + 1] = string.rep('x', 1000) .. #t end")]
    [InlineData("local s = 'x' while true do s = s .. s end")]
    [InlineData("local t = {} while true do t[#t + 1] = {} end")]
    [InlineData("local t = {} for i = 1, 64 do t[i] = string.rep('y', 1024 * 1024) .. i end")]
    [InlineData("TestHost.Call(function() local t = {} while true do t[#t + 1] = {} end end)")]
    public void UnboundedAllocationFailsAndTheStateRecovers(string code)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.Run(code));
        Assert.Contains("not enough memory", e.Message);
        // The test asks for no collection itself, yet usage must already be under 16 MiB.
        Assert.True(_lua.State.MemoryUsed < kLimit / 2, $"{_lua.State.MemoryUsed} bytes still held");
        Assert.Equal(1 << 20, _lua.Eval<double>("#string.rep('z', 1024 * 1024)"));
        Assert.Equal(3.0, _lua.Eval<double>("TestHost.Sum(1, 2)"));
    }

    [Fact]
    public void AScriptCatchesItAndGoesOnOnceItLetsGo()
    {
        Assert.Equal([false, "not enough memory", 100000.0], _lua.Eval("""
            local ok, e = pcall(function() local t = {} while true do t[#t + 1] = string.rep('x', 100) .. #t end end)
            collectgarbage()
            local t = {} for i = 1, 100000 do t[i] = i end
            return ok, e, #t
            """));
    }

    [Fact]
    public void HostPushesAreNeverRefusedEvenAtTheLimit()
    {
        // the script holds all it can get, then a host function builds a table of 200,000 numbers for it
        Assert.Equal([false, 200000.0], _lua.Eval("""
            local ok = pcall(fill, 2)
            local n = TestHost.Numbers(200000)
            return ok, #n
            """));
        // fill(2) aims at 64 MiB and fails, but its strings stay in the global held, so the host's
        // table comes on top of a full state.
        Assert.True(_lua.State.MemoryUsed > kLimit);
        _lua.Run("held = nil");
        _lua.State.CollectGarbage();
        Assert.True(_lua.State.MemoryUsed < kLimit / 2);
    }

    [Fact]
    public void NearTheLimitIsToldOncePerCrossing()
    {
        // Only rising past the mark counts: 0.5 stays below it, 0.92 crosses it, and 0.95 belongs
        // to the same crossing. Once held is dropped and collected, 0.93 is a second crossing.
        var told = 0;
        _lua.State.MemoryNearLimit += _ => told++;
        _lua.Run("fill(0.5)");
        Assert.Equal(0, told);
        _lua.Run("fill(0.92)");
        Assert.Equal(1, told);
        _lua.Run("fill(0.95)");
        Assert.Equal(1, told);
        _lua.Run("held = nil collectgarbage()");
        _lua.Run("fill(0.93)");
        Assert.Equal(2, told);
        _lua.Run("held = nil");
    }

    [Fact]
    public void ALimitCanBeRaisedLoweredOrSwitchedOff()
    {
        // Zero means no limit, so fill(1.5) can reach 48 MiB. With 1 MiB set next, fill(2) has to
        // fail; a negative limit is refused.
        _lua.State.MemoryLimit = 0;
        _lua.Run("fill(1.5) held = nil collectgarbage()");
        _lua.State.MemoryLimit = 1 << 20;
        Assert.Contains("not enough memory", Assert.Throws<LuaScriptException>(() => _lua.Run("fill(2)")).Message);
        _lua.Run("held = nil");
        _lua.State.MemoryLimit = LuaState.DefaultMemoryLimit;
        Assert.Throws<ArgumentOutOfRangeException>(() => _lua.State.MemoryLimit = -1);
    }
}
