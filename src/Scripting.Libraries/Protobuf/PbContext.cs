using System.Runtime.CompilerServices;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>The pb library's state for one Lua state: options, the current type database, metatables, codecs.</summary>
internal sealed class PbContext
{
    private static readonly ConditionalWeakTable<LuaState, PbContext> s_contexts = new();

    [ThreadStatic]
    private static nint s_lastHandle;

    [ThreadStatic]
    private static PbContext? s_last;

    private PbDatabase? _current;
    private PbDecoder? _decoder;
    private PbEncoder? _encoder;

    private PbContext(LuaState state) => State = state;

    public LuaState State { get; }

    public PbOptions Options { get; } = new();

    /// <summary>Bumped by every pb.option, so default tables made under other options are remade.</summary>
    public int OptionsVersion { get; set; }

    public int StateMetatableRef { get; set; } = LuaApi.NoRef;

    public int BufferMetatableRef { get; set; } = LuaApi.NoRef;

    public int SliceMetatableRef { get; set; } = LuaApi.NoRef;

    /// <summary>Metatables for decoded maps and arrays (pb.defaults("*map"), pb.defaults("*array")).</summary>
    public int MapMetatableRef { get; set; } = LuaApi.NoRef;

    public int ArrayMetatableRef { get; set; } = LuaApi.NoRef;

    public static PbContext Of(LuaState state) => s_contexts.GetValue(state, static s => new PbContext(s));

    /// <summary>The context of the state behind an entry's state handle (the last one is cached).</summary>
    public static PbContext Of(nint stateHandle)
    {
        // The state's number is the low half; the high half is the entry's argument count.
        stateHandle = (nint)(uint)stateHandle;
        if (stateHandle == s_lastHandle && s_last is { } last && !last.State.IsDisposed) return last;
        var context = Of(LuaState.FromHandle(stateHandle));
        s_lastHandle = stateHandle;
        s_last = context;
        return context;
    }

    /// <summary>The current database, made empty on first use or after pb.state(nil).</summary>
    public PbDatabase Current(nint l) => _current ??= new PbDatabase(l);

    public PbDatabase? CurrentOrNull => _current;

    /// <summary>Makes <paramref name="next"/> current (null: none until the next use).</summary>
    public void SetCurrent(nint l, PbDatabase? next)
    {
        var old = _current;
        if (old == next) return;
        if (old is not null)
        {
            if (old.UserdataRef >= 0)
            {
                LuaApi.luaL_unref(l, LuaApi.RegistryIndex, old.UserdataRef);
                old.UserdataRef = LuaApi.NoRef;
            }
            // Without a userdata nothing can make it current again.
            if (!old.HasUserdata) old.Release(l);
        }
        _current = next;
    }

    /// <summary>A decoder for one call; a new one when a hook calls pb.decode from inside another.</summary>
    public PbDecoder RentDecoder()
    {
        var d = _decoder ?? new PbDecoder();
        _decoder = null;
        return d;
    }

    public void Return(PbDecoder decoder) => _decoder = decoder;

    public PbEncoder RentEncoder()
    {
        var e = _encoder ?? new PbEncoder();
        _encoder = null;
        return e;
    }

    public void Return(PbEncoder encoder) => _encoder = encoder;
}
