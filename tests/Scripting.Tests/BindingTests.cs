/*
 * Runs short Lua scripts against registered .NET classes and checks what crosses between the two
 * sides: member access, calls, object identity, handle lifetime, conversions and argument errors.
 * A test usually puts .NET objects into Lua globals through the State indexer, runs code with Run
 * or Eval, then asserts on the returned values and on the .NET objects themselves. The handle
 * tests also work on the raw Lua stack to release a userdata while a script still holds it. Tests
 * that depend on when a class gets registered build their own fixture, because the shared one
 * registers the test classes up front.
 */
using System.Numerics;
using Moonfold.Scripting.Tests.Fixtures;

namespace Moonfold.Scripting.Tests;

public sealed class BindingTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so each one starts with its own Lua
    /// state and no globals left by another.
    /// </summary>
    private readonly LuaFixture _lua = new(TestClasses.Register);

    /// <summary>
    /// The counter is static and outlives the Lua state. Without the reset, calls made by an
    /// earlier test would break the assertions that no host code ran.
    /// </summary>
    public BindingTests() => TestHost.Calls = 0;

    public void Dispose() => _lua.Dispose();

    [Fact]
    public void MethodsFieldsAndPropertiesOfAHandle()
    {
        var thing = new Thing();
        _lua.State["t"] = thing;
        // Covers two method calls, a field write and a property write on one handle. The calls add
        // up on the same object: 2 + 3 leaves count at 5.
        _lua.Run("t:Add(2); t:Add(3); t.label = 'x'; t.Name = 'named'");
        Assert.Equal(5, thing.count);
        Assert.Equal("x", thing.label);
        Assert.Equal("named", thing.Name);
        // Lua 5.1 numbers are doubles, so the integer 5 in count comes back as 5.0.
        Assert.Equal([5.0, 7.0, "named"], _lua.Eval("return t.count, t.ReadOnlyValue, t.Name"));
        Assert.Equal(new Vector3(2, 4, 6), _lua.Eval<Vector3>("t:Scale(Vector3(1, 2, 3), 2)"));
    }

    [Fact]
    public void InheritedMembersAreFoundThroughTheBaseClass()
    {
        _lua.State["s"] = new SubThing();
        // Add(0) calls the inherited method without changing anything, so count must still read
        // 0.0 while extra comes from the subclass.
        Assert.Equal([1.5, "sub", 0.0], _lua.Eval("s:Add(0) return s.extra, s:Kind(), s.count"));
        // the class table reaches the base class's functions too
        Assert.Equal("function", _lua.Eval<string>("type(SubThing.Add)"));
    }

    // A class's reads are gathered on its first read: a base class registered after that must still be
    // reached, through handles and through the class table.
    [Fact]
    public void ABaseClassRegisteredAfterTheFirstReadIsReached()
    {
        using var lua = new LuaFixture(state => state.Register(LuaClasses.SubThing));
        lua.State["s"] = new SubThing();
        // With only SubThing registered, its own extra reads 1.5, while the base's count and Add
        // are nil. This read must come before the next Register call, since it is what gathers the
        // class's reads.
        Assert.Equal([1.5, null, "nil"], lua.Eval("return s.extra, s.count, type(SubThing.Add)"));
        lua.State.Register(LuaClasses.Thing);
        // The handle pushed before the base was registered is used again, not pushed anew, so the
        // late base must reach existing handles: Add(2) takes count from 0 to 2.
        Assert.Equal([1.5, "sub", 2.0, "function"], lua.Eval("s:Add(2) return s.extra, s:Kind(), s.count, type(SubThing.Add)"));
    }

    // Pushing an object registers the waiting classes of its type and bases; a base that starts to wait
    // after objects of the type were pushed is still registered by the next push.
    [Fact]
    public void ABaseThatStartsToWaitLaterRegistersOnTheNextPush()
    {
        using var lua = new LuaFixture(state => state.RegisterOnFirstUse([LuaClasses.SubThing]));
        lua.State["s"] = new SubThing();
        // The second push meets a type already seen while nothing new is waiting. The push after
        // the next RegisterOnFirstUse must still notice the base.
        lua.State["s"] = new SubThing();
        Assert.Equal([1.5, null], lua.Eval("return s.extra, s.count"));
        lua.State.RegisterOnFirstUse([LuaClasses.Thing]);
        lua.State["s"] = new SubThing();
        Assert.Equal([1.5, 0.0], lua.Eval("return s.extra, s.count"));
    }

    [Fact]
    public void OneUserdataPerObjectAndHandlesCompareEqual()
    {
        var thing = new Thing();
        _lua.State["a"] = thing;
        _lua.State["b"] = thing;
        // rawequal skips __eq, so the first result proves that both globals hold the same
        // userdata. The other two go through ==, with a handle that passed through the host and
        // with a different object.
        Assert.Equal([true, true, false], _lua.Eval("return rawequal(a, b), a == TestHost.Keep(b), a == TestHost.NewThing('other')"));
        Assert.Same(thing, _lua.Eval("return a:Self()")[0]);
    }

    [Fact]
    public void DestroyedObjectsReadAsNil()
    {
        var thing = new Thing();
        _lua.State["t"] = thing;
        // The flag changes after the push, so the script keeps a userdata for an object that is
        // now destroyed. IsNull reports it and t == nil stays false, but passing it through the
        // host yields a real nil.
        thing.IsDestroyed = true;
        Assert.Equal([true, false, true], _lua.Eval("return IsNull(t), t == nil, TestHost.Keep(t) == nil"));
        var e = Assert.Throws<LuaScriptException>(() => _lua.Run("t:Add(1)"));
        Assert.Equal("test:1: bad self to 'Thing.Add' (Thing expected, got a destroyed Thing)", e.Message);
        // The self check failed before the method body was entered.
        Assert.Equal(0, thing.HostCalls);
        Assert.False(_lua.Eval<bool>("IsNull(TestHost.NewThing('live'))"));
    }

    // Equality is identity: a destroyed object is still itself, and two destroyed objects are two. Only
    // IsNull (Lua's == never asks __eq about nil) treats a destroyed one as none.
    [Fact]
    public void DestroyedObjectsCompareByIdentity()
    {
        var a = new Thing();
        var b = new Thing();
        _lua.State["a"] = a;
        _lua.State["b"] = b;
        _lua.State["a2"] = a;
        // Both objects are destroyed only after they are pushed, so the globals still hold
        // userdata. a and a2 name one object and stay equal; a and b stay different although both
        // are destroyed.
        a.IsDestroyed = b.IsDestroyed = true;
        Assert.Equal([false, true, true, true, false, false], _lua.Eval(
            "return a == b, a == a2, a ~= b, IsNull(a) and IsNull(b), a == nil, a == TestHost.NewThing('live')"));
    }

    [Fact]
    public void ReleasedHandlesGiveAClearError()
    {
        var l = _lua.State.Handle;
        _lua.State["t"] = new Thing();
        // ReleaseHandle takes a stack index, so the userdata is pushed first and read at -1. The
        // pop afterwards leaves the stack balanced, and the global t still refers to the released
        // userdata.
        Moonfold.Scripting.LuaState.PushGlobal(l, "t");
        _lua.State.ReleaseHandle(l, -1); // what the collector does once no script holds the userdata
        Moonfold.Scripting.Native.LuaApi.lua_pop(l, 1);
        var e = Assert.Throws<LuaScriptException>(() => _lua.Run("t:Add(1)"));
        Assert.EndsWith("Cannot use object after it has been released.)", e.Message);
        Assert.Equal(0, _lua.State.HandleCount);
    }

    // The finalizer entry releases the slot while the script still holds the handle, and the next object
    // pushed takes the same slot: the old handle must stay released and never reach the new object.
    [Theory]
    [InlineData("old:Add(1)")]
    [InlineData("local x = old.Name")]
    [InlineData("old.Name = 'changed'")]
    [InlineData("TestHost.Keep(old)")]
    public void AHandleWhoseSlotWasReusedStaysReleased(string code)
    {
        var l = _lua.State.Handle;
        _lua.Run("old = TestHost.NewThing('old')");
        Moonfold.Scripting.LuaState.PushGlobal(l, "old");
        _lua.State.ReleaseHandle(l, -1); // the finalizer's work, while the script still holds the handle
        Moonfold.Scripting.Native.LuaApi.lua_pop(l, 1);
        _lua.Run("new = TestHost.NewThing('new')");
        // One live handle remains although two objects were pushed, so the old one no longer
        // counts.
        Assert.Equal(1, _lua.State.HandleCount);
        var e = Assert.Throws<LuaScriptException>(() => _lua.Run(code));
        Assert.EndsWith("Cannot use object after it has been released.)", e.Message);
        // The new object's name and its count of 0 show that neither the write nor the Add through
        // the old handle landed on it.
        Assert.Equal([false, "released object", true, "new", 0.0], _lua.Eval("return old == new, tostring(old), IsNull(old), new.Name, new.count"));
    }

    [Fact]
    public void UnknownFieldsReadAsNilAndCannotBeWritten()
    {
        _lua.State["t"] = new Thing();
        Assert.Null(_lua.Eval("return t.nothing")[0]);
        // Reading an unknown name gives nil, but a write without a writable target is an error.
        // ReadOnlyValue can be read and still gets the same message as a missing member.
        var e = Assert.Throws<LuaScriptException>(() => _lua.Run("t.ReadOnlyValue = 3"));
        Assert.Equal("test:1: cannot set 'ReadOnlyValue' on Thing: no such writable field or property", e.Message);
    }

    /// <summary>
    /// A wrong argument count gives a general message; a wrong type names the position, the
    /// expected type and the actual one. Self counts as argument 1, so t:Add('x') reports #2, while
    /// the static TestHost.Echo({}) reports #1.
    /// </summary>
    [Theory]
    [InlineData("t:Add()", "test:1: invalid arguments to method: Thing.Add")]
    [InlineData("t:Add(1, 2)", "test:1: invalid arguments to method: Thing.Add")]
    [InlineData("t:Add('x')", "test:1: bad argument #2 to 'Thing.Add' (number expected, got string)")]
    [InlineData("Thing.Add(5, 1)", "test:1: bad self to 'Thing.Add' (Thing expected, got number)")]
    [InlineData("Thing.Add(TestHost, 1)", "test:1: bad self to 'Thing.Add' (Thing expected, got table)")]
    [InlineData("t:Scale({x=1}, 2)", "test:1: bad argument #2 to 'Thing.Scale' (Vector3 expected, got table)")]
    [InlineData("t:Pick(true, 1)", "test:1: bad argument #2 to 'Thing.Pick' (string expected, got boolean)")]
    [InlineData("t:Pick()", "test:1: invalid arguments to method: Thing.Pick")]
    [InlineData("TestHost.Sum()", "test:1: invalid arguments to method: TestHost.Sum")]
    [InlineData("TestHost.Sum(1, 2, 3)", "test:1: invalid arguments to method: TestHost.Sum")]
    [InlineData("TestHost.Echo({})", "test:1: bad argument #1 to 'TestHost.Echo' (string expected, got table)")]
    [InlineData("TestHost.Keep(SubThing)", "test:1: bad argument #1 to 'TestHost.Keep' (Thing expected, got table)")]
    [InlineData("TestHost.Call(1)", "test:1: bad argument #1 to 'TestHost.Call' (function expected, got number)")]
    [InlineData("t.count = 'many'", "invalid value for 'Thing.count' (number expected, got string)")]
    public void WrongCountsAndTypesFailBeforeHostCodeRuns(string code, string message)
    {
        var thing = new Thing();
        _lua.State["t"] = thing;
        var e = Assert.Throws<LuaScriptException>(() => _lua.Run(code));
        // Only the end is compared, because the row for the field write leaves out the script
        // position.
        Assert.EndsWith(message, e.Message);
        Assert.Equal(0, thing.HostCalls);
        Assert.Equal(0, TestHost.Calls);
        Assert.Equal(0, thing.count);
        // The state must still take a correct call after the refused one.
        Assert.Equal(3.0, _lua.Eval<double>("TestHost.Sum(1, 2)"));
    }

    [Fact]
    public void OverloadsByCountAndOptionalParameters()
    {
        _lua.State["t"] = new Thing();
        // Pick is chosen by argument count: one argument gives the int form, two give the string
        // form. Sum(1) returns 11, so the omitted second parameter counts as 10, while Sum(1, 2)
        // gives 3.
        Assert.Equal(["int:4", "two:a:True", 11.0, 3.0], _lua.Eval("return t:Pick(4), t:Pick('a', true), TestHost.Sum(1), TestHost.Sum(1, 2)"));
    }

    [Fact]
    public void SequencesEnumsAndStaticProperties()
    {
        // Numbers(3) arrives as a sequence of length 3 whose items add up to 6, the table {1, 2,
        // 3, 4} is summed to 10 by the host, and Day(5) comes back as the plain number 5.
        Assert.Equal([3.0, 6.0, 10.0, 5.0], _lua.Eval("local n = TestHost.Numbers(3) return #n, n[1] + n[2] + n[3], TestHost.SumList({1, 2, 3, 4}), TestHost.Day(5)"));
        _lua.Run("TestHost.Counter = 12");
        Assert.Equal(12, TestHost.Counter);
        Assert.Equal(12.0, _lua.Eval<double>("TestHost.Counter"));
    }

    [Fact]
    public void AListTypeRegisteredAsAClassCrossesAsItself()
    {
        _lua.State.Register(Moonfold.Scripting.LuaClasses.System_List_string);
        var list = new List<string> { "a" };
        _lua.State["l"] = list;
        _lua.Run("TestHost.Append(l, 'b') l:Add('c')"); // the host function gets the list itself, not a copy
        Assert.Equal(["a", "b", "c"], list);
        // Indexes follow the .NET list and start at zero, so l[1] is "b". The index -1 is out of
        // range and reads as nil instead of throwing.
        Assert.Equal(["userdata", 3.0, "b", null, true], _lua.Eval("return type(l), #l, l[1], l[-1], l == System.List_string.New() == false"));
        // The host appends to its own new list, so t keeps one item and #t + 1 is 2.
        Assert.Equal([2.0], _lua.Eval("local t = {'x'} TestHost.Append(t, 'y') return #t + 1")); // a table is still taken as a new list

        // a released list's items and count fail at the script's line
        var state = _lua.State.Handle;
        Moonfold.Scripting.LuaState.PushGlobal(state, "l");
        _lua.State.ReleaseHandle(state, -1); // the finalizer's work, while the script still holds the list
        Moonfold.Scripting.Native.LuaApi.lua_pop(state, 1);
        foreach (var read in new[] { "local x = l[0]", "local n = #l" })
            Assert.Equal("test:1: Cannot use object after it has been released.", Assert.Throws<LuaScriptException>(() => _lua.Run(read)).Message);
    }

    [Fact]
    public void ADictionaryKeyThatReadsAsNilIsLeftOut()
    {
        // keys 1 and a destroyed object: a table cannot hold the second
        Assert.Equal([1.0, 1.0], _lua.Eval("local n, t = 0, TestHost.Keyed(false) for _ in pairs(t) do n = n + 1 end return n, t[1]"));
    }

    [Fact]
    public void StaticFunctionClassesHaveNewAndTostring()
    {
        // An instance made by New also prints the class name and reaches the static functions:
        // i.Sum(3) is 3 plus the default 10.
        Assert.Equal(["TestHost", "TestHost", 13.0], _lua.Eval("local i = TestHost.New() return tostring(TestHost), tostring(i), i.Sum(3)"));
    }

    /// <summary>
    /// An empty type that descriptors can be registered under without clashing with the test
    /// classes.
    /// </summary>
    private sealed class Formed
    {
    }

    // The same members under each form: all reach the functions, only static-function classes get New.
    [Theory]
    [InlineData(LuaClassForm.Component, "nil")]
    [InlineData(LuaClassForm.StaticFunctions, "function")]
    [InlineData(LuaClassForm.StaticLibrary, "nil")]
    public void EachFormDefinesTheClassTable(LuaClassForm form, string newType)
    {
        // The members are borrowed from TestHost, so Sum is there under each form. The second
        // argument, "Forms", becomes the table that holds the class.
        _lua.State.Register(new LuaClassDescriptor("Formed", "Forms", form, typeof(Formed), [.. LuaClasses.TestHost.Members]));
        Assert.Equal([newType, 3.0, "Formed"], _lua.Eval("return type(Forms.Formed.New), Forms.Formed.Sum(1, 2), tostring(Forms.Formed)"));
    }

    [Fact]
    public void AClassWithoutAKnownFormIsRefused()
    {
        // 7 is cast to the enum to get a form that Register does not accept.
        var odd = new LuaClassDescriptor("Odd", null, (LuaClassForm)7, typeof(Formed), []);
        Assert.Throws<ArgumentOutOfRangeException>(() => _lua.State.Register(odd));
        // A refused class must leave nothing behind, neither a registration for the type nor a
        // global table.
        Assert.False(_lua.State.IsRegistered(typeof(Formed)));
        Assert.Equal("nil", _lua.Eval<string>("type(Odd)"));
    }

    [Fact]
    public void PlainFunctionStoredIntoADelegateField()
    {
        var thing = new Thing();
        _lua.State["t"] = thing;
        _lua.Run("fired = 0; t.onDone = function() fired = fired + 1 end");
        Assert.NotNull(thing.onDone);
        // The stored function is invoked once directly from .NET and once through Fire, so fired
        // must end at 2.
        thing.onDone!();
        _lua.Run("t:Fire()");
        Assert.Equal(2.0, _lua.Eval<double>("fired"));

        var e = Assert.Throws<LuaScriptException>(() => _lua.Run("t.onDrag = function() end"));
        Assert.EndsWith("invalid value for 'Thing.onDrag' (DragLike expected, got function)", e.Message);
        // The refused assignment leaves the field null.
        Assert.Null(thing.onDrag);
    }

    [Fact]
    public void DelegateConstructorsTakeASelfTable()
    {
        // The second argument is the table passed to the function as self. Each run of act calls
        // bump with obj, so two runs take n from 0 to 2.
        _lua.Run("obj = { n = 0 }; function obj.bump(self) self.n = self.n + 1 end; act = System.Action(obj.bump, obj)");
        _lua.Run("TestHost.RunAction(act); TestHost.RunAction(act)");
        Assert.Equal(2.0, _lua.Eval<double>("obj.n"));
    }

    [Fact]
    public void HandlesAreReleasedWhenScriptsDropThem()
    {
        _lua.Run("for i = 1, 100 do TestHost.NewThing('x') end");
        _lua.State.CollectGarbage();
        _lua.State.CollectGarbage();
        Assert.Equal(0, _lua.State.HandleCount);
        // A global keeps its userdata reachable, so this handle must survive the collection that
        // cleared the hundred dropped ones.
        _lua.State["keep"] = new Thing();
        _lua.State.CollectGarbage();
        Assert.Equal(1, _lua.State.HandleCount);
    }

    [Fact]
    public void StateArgumentIsSuppliedByTheBinding()
    {
        _lua.State["t"] = new Thing();
        // The script passes no argument; the state parameter is filled in by the binding and is
        // not counted against the script's arguments.
        Assert.Equal(1.0, _lua.Eval<double>("TestHost.Count()"));
    }
}
