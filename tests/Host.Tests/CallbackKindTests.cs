/*
 * Checks how Lua functions become .NET delegates, either through constructors called in a script
 * or by assignment to a field of Clicker, and what crosses over when such a delegate is invoked.
 * Tests that inspect arguments run kRecorder in the fixture's Lua state, build a delegate with
 * Make, invoke it from C# and compare the text that LastCall returns. The remaining tests look at
 * exceptions or at the height of the Lua stack. xUnit creates a new instance for each test case,
 * so every case starts with its own Lua state and an undefined calls table.
 */
using Moonfold.Engine.Core;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Host.Tests;

public sealed class CallbackKindTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The expression runs as a chunk with "return " in front and its first result is cast to T, so
    /// a constructor that yields another delegate type fails here with an InvalidCastException.
    /// </summary>
    private T Make<T>(string expression) where T : Delegate => (T)_h.Eval("return " + expression)[0]!;

    // Records the arguments of every call: their count, then type:value for each.
    private const string kRecorder = """
        calls = {}
        function record(...)
          local n = select('#', ...)
          local parts = { tostring(n) }
          for i = 1, n do
            local v = select(i, ...)
            parts[#parts + 1] = type(v) .. ':' .. (type(v) == 'table' and (v.tag or '?') or tostring(v))
          end
          calls[#calls + 1] = table.concat(parts, ' ')
        end
        selfTable = { tag = 'self' }
        """;

    /// <summary>
    /// Needs kRecorder to have run first. After record(1, 2) the newest entry reads "2 number:1
    /// number:2".
    /// </summary>
    private string LastCall() => _h.Eval<string>("calls[#calls]");

    public static TheoryData<string> XArgsMakers => new()
    {
        "LuaHelper.VoidDelegateXArgs(record)",
        "Util.VoidDelegateXArgs(record)",
    };

    [Theory]
    [MemberData(nameof(XArgsMakers))]
    public void VoidDelegateXArgsSpreadsTheArrayInOrder(string maker)
    {
        _h.Run(kRecorder);
        var del = Make<Util.VoidDelegateXArgs>(maker);
        var go = new GameObject("hero");
        // An empty array must reach Lua as no arguments at all, not as one table or nil, so the
        // entry is the bare count.
        del([]);
        Assert.Equal("0", LastCall());
        del(go, 3.5, "abc");
        // Removes the "GameObject: " prefix from the object's text; the "(GameObject)" ending has
        // no colon after it and stays.
        Assert.Equal("3 userdata:hero (GameObject) number:3.5 string:abc", LastCall().Replace("GameObject: ", ""));
    }

    [Fact]
    public void SelfTableComesFirst()
    {
        _h.Run(kRecorder);
        // The bound table counts as an argument: one table plus two numbers gives 3, and record
        // prints the table's tag instead of its address.
        Make<Util.VoidDelegateXArgs>("Util.VoidDelegateXArgs(record, selfTable)")([1, 2]);
        Assert.Equal("3 table:self number:1 number:2", LastCall());
        var go = new GameObject("btn");
        Make<Util.VoidDelegate>("Util.VoidDelegate(record, selfTable)")(go, null);
        Assert.StartsWith("3 table:self userdata:", LastCall());
        Make<Action>("System.Action(record, selfTable)")();
        Assert.Equal("1 table:self", LastCall());
    }

    [Fact]
    public void AbsentArrayIsAcceptedOnlyByTheLuaHelperKind()
    {
        _h.Run(kRecorder);
        Make<Util.VoidDelegateXArgs>("LuaHelper.VoidDelegateXArgs(record)")(null);
        Assert.Equal("0", LastCall());
        var converted = Make<Util.VoidDelegateXArgs>("Util.VoidDelegateXArgs(record)");
        // The exception comes from the invocation, not from the construction, which has already
        // succeeded on the line above.
        Assert.Throws<ArgumentNullException>(() => converted(null));
        var clicker = new GameObject("c").AddComponent<Clicker>();
        _h.State["clicker"] = clicker;
        _h.Run("clicker.onHit = record");
        Assert.Throws<ArgumentNullException>(() => clicker.onHit!(null));
        // Only the LuaHelper delegate's call was recorded, so both refused calls stopped before
        // entering Lua.
        Assert.Equal(1.0, _h.Eval<double>("#calls"));
    }

    [Fact]
    public void LuaHelperXArgsNeedsStackRoomForTheArgumentsPlusSix()
    {
        _h.Run(kRecorder);
        var del = Make<Util.VoidDelegateXArgs>("LuaHelper.VoidDelegateXArgs(record)");
        // The overflow must be raised before record starts, which the count of 0 below confirms.
        var e = Assert.Throws<LuaScriptException>(() => del(new object?[8000]));
        Assert.Equal("stack overflow", e.Message);
        Assert.Equal(0.0, _h.Eval<double>("#calls"));
        // The same delegate still works after the overflow, and its 100 nulls arrive as counted
        // nils.
        del(new object?[100]);
        Assert.StartsWith("100 nil:nil", LastCall());
    }

    [Fact]
    public void LuaHelperXArgsDropsResults()
    {
        // With 1 and 2 passed in, the function returns five values; a stack top of 0 shows that
        // none is left behind.
        var del = Make<Util.VoidDelegateXArgs>("LuaHelper.VoidDelegateXArgs(function(...) return 1, 2, 3, ... end)");
        del(1, 2);
        Assert.Equal(0, _h.State.Top);
    }

    [Fact]
    public void EachKindDeliversItsArguments()
    {
        _h.Run(kRecorder);
        var go = new GameObject("btn");
        Make<Util.VoidDelegate>("LuaHelper.VoidDelegate(record)")(go, null);
        Assert.Equal("2 userdata:btn (GameObject) nil:nil", LastCall().Replace("GameObject: ", ""));
        Make<Util.BoolDelegate>("LuaHelper.BoolDelegate(record)")(true);
        Assert.Equal("1 boolean:true", LastCall());
        Make<Util.DragDelegate>("LuaHelper.DragDelegate(record)")(Moonfold.Engine.UI.EventSystem.Of(_h.World).MousePointer);
        Assert.StartsWith("1 userdata:", LastCall());
        Make<Action>("LuaHelper.VeskAction(record)")();
        Assert.Equal("0", LastCall());
    }

    [Fact]
    public void PlainFunctionsConvertOnlyIntoTheFactoryKinds()
    {
        _h.Run(kRecorder);
        var clicker = new GameObject("c").AddComponent<Clicker>();
        _h.State["clicker"] = clicker;
        // The wrapper on onHit puts 'hit' in front, so a call with the single element 7 is
        // recorded with a count of 2.
        _h.Run("clicker.onClick = record; clicker.finishCb = record; clicker.onHit = function(...) record('hit', ...) end");
        clicker.onClick!(clicker.GameObject, null);
        Assert.StartsWith("2 userdata:", LastCall());
        clicker.finishCb!();
        Assert.Equal("0", LastCall());
        clicker.onHit!([7]);
        Assert.Equal("2 string:hit number:7", LastCall());

        // These two fields refuse a bare function at the assignment itself, before any delegate
        // could be invoked.
        foreach (var field in new[] { "onDrag", "onToggle" })
        {
            var e = Assert.Throws<LuaScriptException>(() => _h.Run($"clicker.{field} = record"));
            Assert.Contains("expected, got function", e.Message);
        }
        // the LuaHelper-made values are accepted there
        _h.Run("clicker.onDrag = LuaHelper.DragDelegate(record); clicker.onToggle = LuaHelper.BoolDelegate(record)");
        clicker.onToggle!(false);
        Assert.Equal("1 boolean:false", LastCall());
    }

    [Fact]
    public void ScriptErrorsComeBackFromTheInvocation()
    {
        // Lua's error puts the chunk name and line before the text, hence "test:1: " ahead of "bad
        // arg".
        var del = Make<Util.VoidDelegateXArgs>("Util.VoidDelegateXArgs(function(a) error('bad ' .. a) end)");
        var e = Assert.Throws<LuaScriptException>(() => del("arg"));
        Assert.Equal("test:1: bad arg", e.Message);
        Assert.Contains("stack traceback:", e.Traceback);
        // A failed call must also leave the stack balanced, or repeated errors would make it grow.
        Assert.Equal(0, _h.State.Top);
    }

    [Fact]
    public void WrongArgumentsToTheConstructorsFailInTheScript()
    {
        // The cases are no function, a number, a string, and a valid function whose second
        // argument is not a table.
        foreach (var code in new[] { "Util.VoidDelegate()", "Util.VoidDelegate(1)", "LuaHelper.BoolDelegate('x')", "Util.VoidDelegateXArgs(print, 5)" })
            Assert.Throws<LuaScriptException>(() => _h.Run(code));
    }
}
