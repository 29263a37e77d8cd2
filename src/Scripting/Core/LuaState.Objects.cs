using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting;

public sealed unsafe partial class LuaState
{
    private const uint kHandleMagic = 0x4D464F48; // "HOFM"

    [StructLayout(LayoutKind.Sequential)]
    private struct HandleData
    {
        public uint Magic;
        public int Slot;
        public int Generation;
        public int Reserved;
    }

    private readonly ObjectTable _objects = new();
    private int _handlesRef = LuaApi.NoRef;
    private int _objectMetatableRef = LuaApi.NoRef;

    /// <summary>Number of objects that scripts currently hold handles of.</summary>
    public int HandleCount => _objects.Count;

    /// <summary>Pushes the handle of <paramref name="o"/>: nil for null or a destroyed object; the same userdata each time.</summary>
    public void PushObject(nint l, object? o)
    {
        if (o is null || (o is Moonfold.Engine.Core.EngineObject e ? e.IsDestroyed : ObjectLifetime.IsDestroyed(o)))
        {
            LuaApi.lua_pushnil(l);
            return;
        }
        RegisterFirstUseOf(o.GetType());
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, _handlesRef);
        if (_objects.TryGetSlot(o, out var slot))
        {
            LuaApi.lua_rawgeti(l, -1, slot);
            if (LuaApi.lua_type(l, -1) == LuaApi.TUserdata)
            {
                LuaApi.lua_remove(l, -2);
                return;
            }
            LuaApi.lua_pop(l, 1);
        }
        else
        {
            slot = _objects.Add(o);
        }
        var data = (HandleData*)LuaApi.lua_newuserdata(l, (nuint)sizeof(HandleData));
        data->Magic = kHandleMagic;
        data->Slot = slot;
        data->Generation = _objects.NextGeneration(slot);
        data->Reserved = 0;
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, MetatableRefFor(o.GetType()));
        _ = LuaApi.lua_setmetatable(l, -2);
        LuaApi.lua_pushvalue(l, -1);
        LuaApi.lua_rawseti(l, -3, slot);
        LuaApi.lua_remove(l, -2);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static HandleData* ReadHandle(nint l, int index)
    {
        if (LuaApi.lua_type(l, index) != LuaApi.TUserdata)
            return null;
        var p = (HandleData*)LuaApi.lua_touserdata(l, index);
        return p->Magic == kHandleMagic ? p : null;
    }

    /// <summary>The object behind a handle (destroyed objects included); false for anything else.</summary>
    public bool TryGetHandleTarget(nint l, int index, out object? target)
    {
        var h = ReadHandle(l, index);
        target = h == null ? null : _objects.Get(h->Slot, h->Generation);
        return target is not null;
    }

    /// <summary>
    /// Reads a handle of an object assignable to <typeparamref name="T"/>; nil and destroyed objects read as
    /// null. Fails for other values and released handles (ArgError then says which).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetObject<T>(nint l, int index, out T? value)
    {
        var h = ReadHandle(l, index);
        if (h != null && _objects.Get(h->Slot, h->Generation) is T t)
        {
            // a destroyed object stands for nil, as it does in comparisons
            value = ObjectLifetime.IsDestroyed(t) ? default : t;
            return true;
        }
        value = default;
        return h == null && LuaApi.lua_type(l, index) is LuaApi.TNil or LuaApi.TNone && !typeof(T).IsValueType;
    }

    /// <summary>Like <see cref="TryGetObject{T}"/>, but nil is refused: the receiver of a method.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public bool TryGetSelf<T>(nint l, int index, out T value) where T : class
    {
        var h = ReadHandle(l, index);
        if (h != null && _objects.Get(h->Slot, h->Generation) is T t && !ObjectLifetime.IsDestroyed(t))
        {
            value = t;
            return true;
        }
        value = null!;
        return false;
    }

    internal bool IsDestroyedHandle(nint l, int index)
    {
        var h = ReadHandle(l, index);
        if (h == null)
            return false;
        var o = _objects.Get(h->Slot, h->Generation);
        return o is null || ObjectLifetime.IsDestroyed(o);
    }

    internal void ReleaseHandle(nint l, int index)
    {
        var h = ReadHandle(l, index);
        if (h != null)
            _objects.Release(h->Slot, h->Generation);
    }

    /// <summary>Describes why the value at <paramref name="index"/> is not a <paramref name="expected"/>.</summary>
    internal string DescribeMismatch(nint l, int index, string expected)
    {
        var h = ReadHandle(l, index);
        if (h != null)
        {
            var o = _objects.Get(h->Slot, h->Generation);
            if (o is null)
                return "Cannot use object after it has been released.";
            if (ObjectLifetime.IsDestroyed(o))
                return $"{expected} expected, got a destroyed {ClassNameOf(o.GetType())}";
            return $"{expected} expected, got {ClassNameOf(o.GetType())}";
        }
        return $"{expected} expected, got {TypeName(LuaApi.lua_type(l, index))}";
    }
}
