/*
 * Pins the order in which the game's libraries open. Each library is wrapped in a Noting, which
 * records what the state already holds and then opens the real one, so line n of the log shows the
 * effect of the n - 1 before it.
 */
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Host.Tests;

public sealed class ScriptLibrariesTests
{
    /// <summary>Opens a library after noting which of the host's libraries the state already has.</summary>
    private sealed class Noting(ILuaLibrary inner, List<string> seen) : ILuaLibrary
    {
        public string Name => inner.Name;

        public void Open(LuaState state)
        {
            // The probe must run before `inner.Open`. The socket cores are looked up in
            // `package.preload`, since they are only made ready for `require`.
            var had = state.DoStringResults(
                "return type(pb), type(struct), type(lpeg), type(package.preload['socket.core']), type(package.preload['mime.core'])", "probe");
            seen.Add($"{Name}: {string.Join(" ", had)}");
            inner.Open(state);
        }
    }

    [Fact]
    public void TheGamesStateOpensTheCodecsThenLpegThenPreloadsTheSocketCores()
    {
        var seen = new List<string>();
        using var state = new LuaState(ScriptLibraries.All.Select(l => new Noting(l, seen)));
        Assert.Equal(
        [
            "pb: nil nil nil nil nil",
            "struct: table nil nil nil nil",
            "lpeg: table table nil nil nil",
            "socket.core: table table table nil nil",
            "mime.core: table table table function nil",
        ], seen);
        Assert.Equal(0, state.Top);
    }
}
