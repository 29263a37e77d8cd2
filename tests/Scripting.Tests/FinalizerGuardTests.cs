using Moonfold.Scripting.Tests.Fixtures;

namespace Moonfold.Scripting.Tests;

/// <summary>
/// No script can decide what a finalizer does: every way to give a userdata a raising __gc, or to reach
/// the metatables and environments behind one, is closed; what libraries legitimately read still works.
/// A hole here would end the test process (a longjmp through managed frames), not fail one test.
/// </summary>
public sealed class FinalizerGuardTests : IDisposable
{
    private readonly LuaFixture _lua = new(TestClasses.Register);

    public FinalizerGuardTests() => _lua.State["t"] = new Thing();

    public void Dispose() => _lua.Dispose();

    // (script, its first result as text, or the start of the error text it fails with)
    public static TheoryData<string, string> Attempts => new()
    {
        { "return getmetatable(t)", "locked" },
        { "return debug.getmetatable(t)", "locked" },
        { "return getmetatable(io.stdout)", "locked" },
        { "return debug.getmetatable(io.tmpfile())", "locked" },
        { "getmetatable(t).__gc = error", "attempt to index a string value" },
        { "getmetatable(io.stdout).__gc = error", "attempt to index a string value" },
        { "debug.setmetatable(io.tmpfile(), { __gc = error })", "cannot change the metatable of a userdata" },
        { "debug.setmetatable(t, { __gc = function() error('boom') end })", "cannot change the metatable of a userdata" },
        { "debug.getfenv(io.stdout).__close = error", "cannot read the environment of a userdata or a C function" },
        { "debug.setfenv(io.open, { __close = error })", "cannot change the environment of a userdata or a C function" },
        { "debug.setfenv(io.tmpfile(), {})", "cannot change the environment of a userdata or a C function" },
        { "debug.getregistry()['FILE*'].__gc = error", "the Lua registry belongs to the host" },
        // the support scripts hold the handle metatables in their upvalues and locals
        { "return select('#', debug.getupvalue(getmetatable(Thing).__index, 1))", "0" },
        { "return select('#', debug.setupvalue(getmetatable(Thing).__index, 1, {}))", "0" },
        { "local got = 'none' local e = event('x') e:Add(function() got = debug.getlocal(3, 1) end) e:Fire() return tostring(got)", "nil" },
        { "TestHost.Call(function() debug.setlocal(2, 1, 'x') end) return 'ok'", "ok" },
        // other libraries' metatables read as copies without __gc, so re.lua keeps working
        { "local mt = getmetatable(lpeg.P(1)) return tostring(mt.__gc) .. ' ' .. type(mt.__add)", "nil function" },
        { "getmetatable(lpeg.P(1)).__gc = error collectgarbage() collectgarbage() return lpeg.match(lpeg.P('a') ^ 1, 'aaa')", "4" },
        { "return tostring(getmetatable(lpeg.P(1)) == getmetatable(lpeg.P('x')))", "true" },
        { "return require('re').match('abc1', '{%a+}')", "abc" },
        { "return tostring(getmetatable('').__index == string)", "true" },
    };

    [Theory]
    [MemberData(nameof(Attempts))]
    public void NoScriptReachesAFinalizer(string code, string outcome)
    {
        Assert.StartsWith(outcome, Outcome(code), StringComparison.Ordinal);
        AssertStillWorks();
    }

    // /work/shared/repro/raising-gc.lua in the binding's terms: each try to give a file a raising __gc,
    // with the collector tuned to step at almost every allocation and host calls that allocate in between.
    [Fact]
    public void RaisingFinalizersCannotBeMadeWhateverTheCollectorDoes()
    {
        var r = _lua.Eval("""
            collectgarbage("setpause", 100)
            collectgarbage("setstepmul", 1000000)
            local caught, refused = 0, 0
            local tries = {
              function(f) debug.setmetatable(f, { __gc = function() error("boom") end }) end,
              function(f) getmetatable(f).__gc = error end,
              function(f) debug.getfenv(f).__close = error end,
              function() getmetatable(t).__gc = error end,
            }
            for i = 1, 200 do
              collectgarbage("stop")
              local f = io.tmpfile()
              for _, try in ipairs(tries) do
                if not pcall(try, f) then refused = refused + 1 end
              end
              f = nil
              collectgarbage("restart")
              if not pcall(TestHost.Throw, "x") then caught = caught + 1 end
              local list = TestHost.Numbers(50)
              local s = TestHost.Echo(string.rep("y", 50) .. i)
            end
            collectgarbage("setpause", 200)
            collectgarbage("setstepmul", 200)
            return caught, refused
            """);
        Assert.Equal([200.0, 800.0], r);
        _lua.State.CollectGarbage();
        AssertStillWorks();
    }

    [Fact]
    public void TheBindingsOwnFinalizerStillReleasesHandles()
    {
        _lua.Run("for i = 1, 100 do TestHost.NewThing('x') end");
        _lua.State.CollectGarbage();
        _lua.State.CollectGarbage();
        Assert.Equal(1, _lua.State.HandleCount); // only t
    }

    private string Outcome(string code)
    {
        try
        {
            var r = _lua.Eval(code);
            return r.Length == 0 ? "" : Convert.ToString(r[0], System.Globalization.CultureInfo.InvariantCulture) ?? "nil";
        }
        catch (LuaScriptException e)
        {
            return e.Message[(e.Message.IndexOf(": ", StringComparison.Ordinal) + 2)..];
        }
    }

    private void AssertStillWorks()
    {
        Assert.Equal(3.0, _lua.Eval<double>("TestHost.Sum(1, 2)"));
        _lua.State.CollectGarbage();
        Assert.Equal("thing", _lua.Eval<string>("t.Name"));
    }
}
