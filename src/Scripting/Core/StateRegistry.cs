using System.Runtime.CompilerServices;

namespace Moonfold.Scripting;

/// <summary>
/// Live states by number. Entries receive the number (through the closure's upvalue) and look the state
/// up here: one array load, cheaper than resolving a GC handle on every call from Lua.
/// </summary>
internal static class StateRegistry
{
    private static LuaState?[] s_states = new LuaState?[8];
    private static readonly Stack<int> s_free = new();
    private static int s_next = 1; // 0 is never a state, so a zeroed upvalue cannot name one
    private static readonly object s_gate = new();

    public static int Add(LuaState state)
    {
        lock (s_gate)
        {
            var id = s_free.Count > 0 ? s_free.Pop() : s_next++;
            if (id >= s_states.Length)
            {
                var grown = new LuaState?[s_states.Length * 2];
                Array.Copy(s_states, grown, s_states.Length);
                grown[id] = state;
                Volatile.Write(ref s_states, grown);
            }
            else
            {
                Volatile.Write(ref s_states[id], state);
            }
            return id;
        }
    }

    public static void Remove(int id)
    {
        lock (s_gate)
        {
            s_states[id] = null;
            s_free.Push(id);
        }
    }

    // An entry's handle carries its argument count in the high half (see LuaState.EntryArgCount): the
    // number is the low half.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static LuaState Get(nint id) => Volatile.Read(ref s_states)[(int)id]
        ?? throw new ObjectDisposedException(nameof(LuaState), "a Lua entry ran for a disposed state");
}
