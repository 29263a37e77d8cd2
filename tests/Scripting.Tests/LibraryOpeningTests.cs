/*
 * Checks how the LuaState constructor opens the libraries it is given. Each ProbeLibrary notes the
 * stack height, the type of Vector3 and the global opened, then throws or sets opened to its own
 * name, so a note shows which probe ran before it. One test reads the shared notes for the order;
 * the other puts a failing probe first and looks at what happens to the state and to the probe
 * behind it.
 */
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting.Tests;

public sealed class LibraryOpeningTests
{
    /// <summary>Records what the state looked like when it was opened; leaves a value on the stack.</summary>
    private sealed class ProbeLibrary(string name, List<string> seen, Exception? failure = null) : ILuaLibrary
    {
        public LuaState? OpenedIn { get; private set; }

        public string Name => name;

        public void Open(LuaState state)
        {
            // Stored before anything can throw: when the constructor fails, this is the test's
            // only way to reach the state.
            OpenedIn = state;
            var found = state.DoStringResults("return type(Vector3), opened", "probe");
            seen.Add($"{name}: top {state.Top}, Vector3 {found[0]}, after {found[1] ?? "none"}");
            if (failure is not null)
                throw failure;
            state.DoString($"opened = '{name}'", "probe");
            // Left on the stack on purpose: the second probe's "top 0" and the final Top check
            // hold only if the state removes it.
            LuaApi.lua_pushboolean(state.Handle, 1);
        }
    }

    [Fact]
    public void TheGivenLibrariesOpenInOrderAfterTheCoreAndNothingElseDoes()
    {
        var seen = new List<string>();
        using var state = new LuaState([new ProbeLibrary("first", seen), new ProbeLibrary("second", seen)]);
        Assert.Equal(["first: top 0, Vector3 table, after none", "second: top 0, Vector3 table, after first"], seen);
        Assert.Equal(0, state.Top);
        Assert.Equal(["nil", "nil"], state.DoStringResults("return type(lpeg), type(package.preload['socket.core'])"));
    }

    [Fact]
    public void AFailingLibraryDisposesTheStateAndIsNamed()
    {
        var seen = new List<string>();
        var broken = new ProbeLibrary("broken", seen, new InvalidOperationException("no codec"));
        var after = new ProbeLibrary("after", seen);
        var e = Assert.Throws<LuaScriptException>(() => new LuaState([broken, after]));
        Assert.Equal("opening the Lua library broken failed: no codec", e.Message);
        Assert.IsType<InvalidOperationException>(e.InnerException);
        Assert.True(broken.OpenedIn!.IsDisposed);
        // Still null, so Open did not run for the library after the broken one.
        Assert.Null(after.OpenedIn);
    }
}
