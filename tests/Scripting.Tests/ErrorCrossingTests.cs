/*
 * Raises errors in Lua, in host functions, in property accessors, in nested callbacks and in
 * coroutines, and checks the form in which they arrive on the other side. The same table of
 * failing scripts is run twice, once uncaught so that the host sees a LuaScriptException, and once
 * inside pcall so that Lua catches it. Tests end with AssertStillWorks, because an error that
 * leaves values on the stack or damages the state may show up only in a later call.
 */
using Moonfold.Scripting.Tests.Fixtures;

namespace Moonfold.Scripting.Tests;

/// <summary>
/// Every way an error crosses between Lua and .NET; after each, a call still works and the stack is empty.
/// </summary>
public sealed class ErrorCrossingTests : IDisposable
{
    private readonly LuaFixture _lua = new(TestClasses.Register);

    /// <summary>
    /// The rows that use a faulty property, and the tests of entries, need an object in the global
    /// t.
    /// </summary>
    public ErrorCrossingTests() => _lua.State["t"] = new Thing();

    public void Dispose() => _lua.Dispose();

    // (script, message the host sees when it is not caught, or null when the script catches it itself)
    public static TheoryData<string, string> Uncaught => new()
    {
        { "TestHost.Throw('net failure')", "test:1: net failure" },
        { "TestHost.Call(function() error('from callback') end)", "test:1: from callback" },
        { "TestHost.Call(function() TestHost.Call(function() TestHost.Throw('deep') end) end)", "test:1: deep" },
        { "local x = t.Faulty", "test:1: getter failed" },
        { "t.Faulty = 1", "test:1: setter failed" },
        { "error({ code = 1 })", "(error object is a table value)" },
        { "error(setmetatable({}, { __tostring = function() return 'custom text' end }))", "custom text" },
        { "error(nil)", "(error object is a nil value)" },
        { "error(42)", "42" },
        { "coroutine.wrap(function() TestHost.Throw('in coroutine') end)()", "test:1: in coroutine" },
        { "local co = coroutine.wrap(function() coroutine.yield() TestHost.Throw('after yield') end) co() co()", "test:1: after yield" },
        { "TestHost.Call(function() coroutine.yield() end)", "attempt to yield across metamethod/C-call boundary" },
        { "coroutine.wrap(function() TestHost.Call(function() TestHost.Call(function() error('cb in coroutine') end) end) end)()", "test:1: cb in coroutine" },
        // lua_rawset would raise "table index is NaN" from inside the host's conversion
        { "local t = TestHost.Keyed(true)", "test:1: NaN cannot be a table key" },
    };

    [Theory]
    [MemberData(nameof(Uncaught))]
    public void UncaughtErrorsSurfaceAsHostExceptions(string code, string message)
    {
        var e = Assert.Throws<LuaScriptException>(() => _lua.Run(code));
        // Contains is enough here, since some messages carry a script position and others do not.
        Assert.Contains(message, e.Message);
        AssertStillWorks();
    }

    [Theory]
    [MemberData(nameof(Uncaught))]
    public void TheSameErrorsAreCaughtByPcall(string code, string message)
    {
        // Only the failure is checked here; the parameter exists because both theories share the
        // same rows.
        _ = message;
        var r = _lua.Eval($"return pcall(function() {code} end)");
        Assert.Equal(false, r[0]);
        AssertStillWorks();
    }

    [Fact]
    public void NonStringErrorValuesStayIntactInsideLuaAndCrossTheHostAsText()
    {
        // Inside Lua, pcall hands back the error table itself, so e.code is readable. When the
        // same error passes through TestHost.Call it becomes a .NET exception on the way, and the
        // script gets only text.
        Assert.Equal([false, 7.0], _lua.Eval("local ok, e = pcall(function() error({ code = 7 }) end) return ok, e.code"));
        Assert.Equal([false, "(error object is a table value)"], _lua.Eval("return pcall(TestHost.Call, function() error({ code = 7 }) end)"));
        AssertStillWorks();
    }

    [Fact]
    public void ErrorsInsideResumedCoroutinesComeBackFromResume()
    {
        // The first resume runs to the yield and gives true and 1. The second runs into the host
        // error and gives false and the message, after which the coroutine is dead.
        var r = _lua.Eval("local co = coroutine.create(function() coroutine.yield(1) TestHost.Throw('second') end) " +
                          "local a, b = coroutine.resume(co) local c, d = coroutine.resume(co) return a, b, c, d, coroutine.status(co)");
        Assert.Equal(true, r[0]);
        Assert.Equal(1.0, r[1]);
        Assert.Equal(false, r[2]);
        Assert.Contains("second", (string)r[3]!);
        Assert.Equal("dead", r[4]);
        AssertStillWorks();
    }

    [Fact]
    public void HostCallsFromACoroutineUseItsOwnStack()
    {
        // The first co(10) computes 10 + 10 and yields 20; the second resumes and returns 20 + 10.
        // Arguments and results must use the coroutine's stack, not the main one, for the 30 to
        // come out.
        Assert.Equal([30.0], _lua.Eval("local co = coroutine.wrap(function(a) local s = TestHost.Sum(a, 10) coroutine.yield(s) return TestHost.Sum(s, 10) end) co(10) return co()"));
        AssertStillWorks();
    }

    // Everything a generated entry does before the call can fail too, resolving its state first of all; an
    // exception leaving an unmanaged entry would end the process, so it must become a script error.
    [Theory]
    [InlineData("Thing", LuaMemberKind.Method, "Add", "orphan(t, 1)")]
    [InlineData("Thing", LuaMemberKind.Getter, "Name", "orphan(t)")]
    [InlineData("Thing", LuaMemberKind.Setter, "Name", "orphan(t, 'x')")]
    [InlineData("TestHost", LuaMemberKind.Function, "Sum", "orphan(1, 2)")]
    [InlineData("TestHost", LuaMemberKind.StaticGetter, "Counter", "orphan()")]
    public void AnEntryWhoseStateDoesNotResolveRaisesAScriptError(string cls, LuaMemberKind kind, string name, string call)
    {
        TestHost.Calls = 0;
        // Picks the generated entry by class, kind and name. Single makes the test fail at once if
        // the member is missing or listed twice.
        var entry = LuaClasses.All.Single(c => c.Name == cls).Members.Single(m => m.Kind == kind && m.Name == name).Entry;
        var l = _lua.State.Handle;
        // The key is pushed first and the entry second, because lua_rawset takes the value from
        // the top and the key below it, and pops both. The entry is then the global function
        // orphan.
        LuaState.PushString(l, "orphan");
        Native.LuaApi.moonfold_pushentry(l, entry, 0); // state number 0 never names a state
        Native.LuaApi.lua_rawset(l, Native.LuaApi.GlobalsIndex);

        var r = _lua.Eval($"return pcall(function() {call} end)");
        Assert.Equal(false, r[0]);
        Assert.Contains("a Lua entry ran for a disposed state", (string)r[1]!);
        Assert.Equal(0, TestHost.Calls);
        // The untouched count and name prove that neither the method nor the setter acted on the
        // object.
        Assert.Equal([0.0, "thing"], _lua.Eval("return t.count, t.Name"));
        AssertStillWorks();
    }

    [Fact]
    public void HandleFinalizersNeverRaiseAndScriptsCannotMakeTheirOwn()
    {
        // In Lua 5.1, newproxy lets a script create a userdata with its own metatable, and so its
        // own __gc finalizer; it must be absent here.
        Assert.Null(_lua.Eval("return newproxy")[0]);
        _lua.Run("for i = 1, 1000 do local x = TestHost.NewThing('g') end collectgarbage() collectgarbage()");
        Assert.Equal(1, _lua.State.HandleCount); // only t
        AssertStillWorks();
    }

    [Fact]
    public void ErrorFromAHostInvokedFunctionCarriesTraceback()
    {
        _lua.Run("function Broken() local x = nil; return x.field end");
        using var fn = _lua.State.GetFunction("Broken")!;
        // The host calls the function directly, without a surrounding script, and must still get
        // the position and the traceback.
        var e = Assert.Throws<LuaScriptException>(() => fn.Call());
        Assert.Equal("test:1: attempt to index local 'x' (a nil value)", e.Message);
        Assert.Contains("test:1", e.Traceback);
        AssertStillWorks();
    }

    [Fact]
    public void HundredThousandErrorsLeaveTheStateWorking()
    {
        // Each round fails twice, once in a host function and once in a callback below one, so
        // 50000 rounds give 100000 caught errors.
        _lua.Run("""
            local caught = 0
            local bad = function() error('cb') end
            for i = 1, 50000 do
              if not pcall(TestHost.Throw, 'x') then caught = caught + 1 end
              if not pcall(TestHost.Call, bad) then caught = caught + 1 end
              if i % 5000 == 0 then collectgarbage() end
            end
            total = caught
            function Bad() error('host side') end
            """);
        Assert.Equal(100000.0, _lua.Eval<double>("total"));
        using var fn = _lua.State.GetFunction("Bad")!;
        var failures = 0;
        for (var i = 0; i < 20000; i++)
        {
            try
            {
                fn.Call();
            }
            catch (LuaScriptException)
            {
                failures++;
            }
            // Both collectors run now and then, so whatever the failed calls left behind is
            // finalized while errors are still being raised.
            if (i % 5000 == 0)
            {
                _lua.State.CollectGarbage();
                GC.Collect();
            }
        }
        Assert.Equal(20000, failures);
        AssertStillWorks();
    }

    private void AssertStillWorks()
    {
        // The stack is checked before the call to find values left by the test, and again after it
        // to find values left by the call itself.
        Assert.Equal(0, _lua.State.Top);
        Assert.Equal(5.0, _lua.Eval<double>("TestHost.Sum(2, 3)"));
        Assert.Equal(0, _lua.State.Top);
    }
}
