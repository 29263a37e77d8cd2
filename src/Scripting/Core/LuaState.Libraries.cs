/*
 * Lets each library add itself to the state in the order given; the first failure disposes the
 * whole state.
 */
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

public sealed partial class LuaState
{
    private void OpenLibraries(IEnumerable<ILuaLibrary> libraries)
    {
        foreach (var library in libraries)
        {
            try
            {
                library.Open(this);
            }
            catch (Exception e)
            {
                Dispose();
                throw new LuaScriptException($"opening the Lua library {library.Name} failed: {e.Message}", inner: e);
            }
            // Drops whatever Open left, so the next library starts on an empty stack.
            LuaApi.lua_settop(_l, 0);
        }
    }
}
