using System.Runtime.InteropServices;
using System.Text;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>
/// The Lua module "pb" as protocol-buffer scripts use it: schemas loaded from compiled descriptor sets,
/// encode and decode between tables and the wire format, type information, options, hooks, separate type
/// databases (pb.State), and the wire-level modules pb.buffer, pb.slice, pb.conv and pb.io (also reachable
/// with require). Raw memory access (pb.unsafe) is left out.
/// </summary>
public sealed unsafe class PbLibrary : ILuaLibrary
{
    private PbLibrary()
    {
    }

    /// <summary>The library; its state is kept per Lua state, so every Lua state can open this one.</summary>
    public static PbLibrary Instance { get; } = new();

    public string Name => "pb";

    public void Open(LuaState state)
    {
        var l = state.Handle;
        var context = PbContext.Of(state);
        LuaApi.lua_createtable(l, 0, 24);
        var pb = LuaApi.lua_gettop(l);
        Add(state, l, pb, "load", &Load);
        Add(state, l, pb, "loadfile", &LoadFile);
        Add(state, l, pb, "encode", &Encode);
        Add(state, l, pb, "decode", &Decode);
        Add(state, l, pb, "clear", &Clear);
        Add(state, l, pb, "pack", &Pack);
        Add(state, l, pb, "unpack", &Unpack);
        Add(state, l, pb, "types", &Types);
        Add(state, l, pb, "type", &TypeInfo);
        Add(state, l, pb, "fields", &Fields);
        Add(state, l, pb, "field", &FieldInfo);
        Add(state, l, pb, "typefmt", &TypeFormat);
        Add(state, l, pb, "enum", &EnumValue);
        Add(state, l, pb, "defaults", &Defaults);
        Add(state, l, pb, "hook", &Hook);
        Add(state, l, pb, "encode_hook", &EncodeHook);
        Add(state, l, pb, "option", &Option);
        Add(state, l, pb, "state", &State);
        Add(state, l, pb, "tohex", &ToHex);
        Add(state, l, pb, "fromhex", &FromHex);

        // pb.State: a database userdata; collecting one that is not current releases its tables.
        LuaApi.lua_createtable(l, 0, 2);
        Add(state, l, LuaApi.lua_gettop(l), "__gc", &StateGc);
        Add(state, l, LuaApi.lua_gettop(l), "__tostring", &StateToString);
        context.StateMetatableRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        context.Current(l);

        var modules = new (string Name, Action<LuaState, PbContext> Open)[]
        {
            ("pb.buffer", PbBufferModule.OpenBuffer),
            ("pb.slice", PbBufferModule.OpenSlice),
            ("pb.conv", PbConvModule.Open),
            ("pb.io", PbIoModule.Open),
        };
        LuaState.PushString(l, "package");
        LuaApi.lua_rawget(l, LuaApi.GlobalsIndex);
        var package = LuaApi.lua_gettop(l);
        var loaded = 0;
        if (LuaApi.lua_type(l, package) == LuaApi.TTable)
        {
            LuaState.PushString(l, "loaded");
            LuaApi.lua_rawget(l, package);
            if (LuaApi.lua_type(l, -1) == LuaApi.TTable) loaded = LuaApi.lua_gettop(l);
        }
        foreach (var (name, open) in modules)
        {
            open(state, context);
            LuaState.PushString(l, name[3..]);
            LuaApi.lua_pushvalue(l, -2);
            LuaApi.lua_rawset(l, pb);
            if (loaded != 0)
            {
                LuaState.PushString(l, name);
                LuaApi.lua_pushvalue(l, -2);
                LuaApi.lua_rawset(l, loaded);
            }
            LuaApi.lua_settop(l, -2);
        }
        if (loaded != 0)
        {
            LuaState.PushString(l, "pb");
            LuaApi.lua_pushvalue(l, pb);
            LuaApi.lua_rawset(l, loaded);
        }
        LuaApi.lua_settop(l, pb);
        LibraryTable.SetGlobal(l, Name);
    }

    private static void Add(LuaState state, nint l, int table, string name, delegate* unmanaged<nint, nint, int> entry) =>
        PbLua.SetField(l, table, name, entry, state);

    /// <summary>Runs an entry's body; its failures become script errors raised after the managed frames are gone.</summary>
    internal static int Run(nint l, nint s, delegate*<nint, PbContext, int> body)
    {
        try
        {
            return body(l, PbContext.Of(s));
        }
        catch (ProtobufException e) when (e.FromScript)
        {
            LuaState.PushString(l, e.Message);
            return LuaState.RaiseAsIs;
        }
        catch (Exception e)
        {
            return LuaState.Error(l, e.Message);
        }
    }

    private static ProtobufException ArgError(nint l, int arg, string function, string message) =>
        new($"bad argument #{arg} to '{function}' ({message})");

    private static PbMessageType CheckType(nint l, PbContext context, int arg, string function)
    {
        if (!PbLua.TryGetBytes(l, arg, out var name)) throw new ProtobufException(LuaState.ArgTypeError(l, function, arg, "string"));
        return context.Current(l).Schema.FindMessage(name)
            ?? throw ArgError(l, arg, function, $"type '{Encoding.UTF8.GetString(name)}' does not exists");
    }

    // ---- loading ----

    [UnmanagedCallersOnly]
    private static int Load(nint l, nint s) => Run(l, s, &LoadBody);

    private static int LoadBody(nint l, PbContext context)
    {
        if (!PbBufferModule.TryGetData(l, 1, context, out var data))
            throw new ProtobufException(LuaState.ArgTypeError(l, "load", 1, "string"));
        return PushLoad(l, context, data);
    }

    private static int PushLoad(nint l, PbContext context, ReadOnlySpan<byte> data)
    {
        var db = context.Current(l);
        var (ok, position) = db.Schema.Load(data);
        LuaApi.lua_pushboolean(l, ok ? 1 : 0);
        LuaApi.lua_pushnumber(l, position);
        return 2;
    }

    [UnmanagedCallersOnly]
    private static int LoadFile(nint l, nint s) => Run(l, s, &LoadFileBody);

    private static int LoadFileBody(nint l, PbContext context)
    {
        var path = LuaState.ReadString(l, 1) ?? throw new ProtobufException(LuaState.ArgTypeError(l, "loadfile", 1, "string"));
        byte[] data;
        try
        {
            data = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            LuaApi.lua_pushnil(l);
            LuaState.PushString(l, $"{path}: {e.Message}");
            return 2;
        }
        return PushLoad(l, context, data);
    }

    // ---- encode and decode ----

    [UnmanagedCallersOnly]
    private static int Encode(nint l, nint s) => Run(l, s, &EncodeBody);

    private static int EncodeBody(nint l, PbContext context)
    {
        var type = CheckType(l, context, 1, "encode");
        if (LuaApi.lua_type(l, 2) != LuaApi.TTable) throw new ProtobufException(LuaState.ArgTypeError(l, "encode", 2, "table"));
        var buffer = LuaApi.lua_type(l, 3) is LuaApi.TNone or LuaApi.TNil ? null : PbUserdata.Get<PbWriter>(l, 3);
        if (buffer is null && LuaApi.lua_type(l, 3) is not (LuaApi.TNone or LuaApi.TNil))
            throw ArgError(l, 3, "encode", $"pb.Buffer expected, got {PbLua.TypeName(l, 3)}");
        var encoder = context.RentEncoder();
        var writer = buffer ?? encoder.Output;
        var start = writer.Length;
        try
        {
            encoder.Encode(context, l, context.Current(l), type, 2, writer);
        }
        catch
        {
            writer.Length = start;
            throw;
        }
        finally
        {
            context.Return(encoder);
        }
        if (buffer is not null)
        {
            LuaApi.lua_settop(l, 3);
            return 1;
        }
        fixed (byte* p = writer.Data)
            LuaApi.lua_pushlstring(l, p, (nuint)writer.Length);
        writer.Reset();
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Decode(nint l, nint s) => Run(l, s, &DecodeBody);

    private static int DecodeBody(nint l, PbContext context)
    {
        var type = CheckType(l, context, 1, "decode");
        ReadOnlySpan<byte> data = default;
        if (LuaApi.lua_type(l, 2) is not (LuaApi.TNone or LuaApi.TNil) && !PbBufferModule.TryGetData(l, 2, context, out data))
            throw new ProtobufException(LuaState.ArgTypeError(l, "decode", 2, "string"));
        var target = 0;
        if (LuaApi.lua_type(l, 3) is not (LuaApi.TNone or LuaApi.TNil))
        {
            if (LuaApi.lua_type(l, 3) != LuaApi.TTable) throw new ProtobufException(LuaState.ArgTypeError(l, "decode", 3, "table"));
            target = 3;
        }
        Decode(l, context, type, data, target);
        return 1;
    }

    /// <summary>Decodes into a new table (or the table at <paramref name="target"/>), left on top of the stack.</summary>
    internal static void Decode(nint l, PbContext context, PbMessageType type, ReadOnlySpan<byte> data, int target)
    {
        var decoder = context.RentDecoder();
        try
        {
            fixed (byte* p = data)
                decoder.Decode(context, l, context.Current(l), type, p, data.Length, target);
        }
        finally
        {
            context.Return(decoder);
        }
    }

    [UnmanagedCallersOnly]
    private static int Clear(nint l, nint s) => Run(l, s, &ClearBody);

    private static int ClearBody(nint l, PbContext context)
    {
        var schema = context.Current(l).Schema;
        var type = LuaState.ReadString(l, 1);
        if (type is null)
        {
            schema.Clear();
            return 0;
        }
        var field = LuaState.ReadString(l, 2);
        if (field is null) schema.Remove(type);
        else schema.RemoveField(type, field);
        return 0;
    }

    // pb.pack(type, ...): the values of the fields in field-number order.
    [UnmanagedCallersOnly]
    private static int Pack(nint l, nint s) => Run(l, s, &PackBody);

    private static int PackBody(nint l, PbContext context)
    {
        var type = CheckType(l, context, 1, "pack");
        var n = LuaApi.lua_gettop(l);
        LuaApi.lua_createtable(l, 0, n);
        var table = n + 1;
        var fields = type.Fields;
        for (var i = 2; i <= n && i - 2 < fields.Length; i++)
        {
            LuaState.PushBytes(l, fields[i - 2].NameBytes);
            LuaApi.lua_pushvalue(l, i);
            PbNative.RawSet(l, table);
        }
        var encoder = context.RentEncoder();
        try
        {
            encoder.Encode(context, l, context.Current(l), type, table, encoder.Output);
            fixed (byte* p = encoder.Output.Data)
                LuaApi.lua_pushlstring(l, p, (nuint)encoder.Output.Length);
        }
        finally
        {
            encoder.Output.Reset();
            context.Return(encoder);
        }
        return 1;
    }

    // pb.unpack(data, type, ...): the decoded values of the fields (all, or those named) in order.
    [UnmanagedCallersOnly]
    private static int Unpack(nint l, nint s) => Run(l, s, &UnpackBody);

    private static int UnpackBody(nint l, PbContext context)
    {
        if (!PbBufferModule.TryGetData(l, 1, context, out var data))
            throw new ProtobufException(LuaState.ArgTypeError(l, "unpack", 1, "string"));
        var type = CheckType(l, context, 2, "unpack");
        var n = LuaApi.lua_gettop(l);
        var fields = new List<PbField?>();
        if (n <= 2)
        {
            fields.AddRange(type.Fields);
        }
        else
        {
            for (var i = 3; i <= n; i++) fields.Add(FindField(l, type, i));
        }
        Decode(l, context, type, data, 0);
        var table = LuaApi.lua_gettop(l);
        if (LuaApi.lua_checkstack(l, fields.Count + 2) == 0) throw new ProtobufException("too many results to unpack");
        foreach (var f in fields)
        {
            // A name that is no field gives nil in its place.
            if (f is null)
            {
                LuaApi.lua_pushnil(l);
                continue;
            }
            LuaState.PushBytes(l, f.NameBytes);
            LuaApi.lua_rawget(l, table);
        }
        return fields.Count;
    }

    private static PbField? FindField(nint l, PbMessageType type, int index)
    {
        if (LuaApi.lua_type(l, index) == LuaApi.TNumber)
            return type.FindByNumber((int)LuaApi.lua_tonumber(l, index));
        return PbLua.TryGetBytes(l, index, out var name) ? type.FindByName(name) : null;
    }

    // ---- type information ----

    // pb.types() -> iterator of name, basename, kind (the control value is the name last returned).
    [UnmanagedCallersOnly]
    private static int Types(nint l, nint s) => Run(l, s, &TypesBody);

    private static int TypesBody(nint l, PbContext context)
    {
        context.State.PushEntry(l, (nint)(delegate* unmanaged<nint, nint, int>)&TypesNext);
        LuaApi.lua_pushnil(l);
        LuaApi.lua_pushnil(l);
        return 3;
    }

    [UnmanagedCallersOnly]
    private static int TypesNext(nint l, nint s) => Run(l, s, &TypesNextBody);

    private static int TypesNextBody(nint l, PbContext context)
    {
        var names = context.Current(l).SortedTypeNames();
        var i = 0;
        if (LuaState.ReadString(l, 2) is { } previous)
        {
            if (previous.StartsWith('.')) previous = previous[1..];
            i = names.BinarySearch(previous, StringComparer.Ordinal);
            i = i < 0 ? ~i : i + 1;
        }
        if (i >= names.Count) return 0;
        return PushTypeInfo(l, context.Current(l).Schema, Encoding.UTF8.GetBytes(names[i]));
    }

    [UnmanagedCallersOnly]
    private static int TypeInfo(nint l, nint s) => Run(l, s, &TypeInfoBody);

    private static int TypeInfoBody(nint l, PbContext context)
    {
        if (!PbLua.TryGetBytes(l, 1, out var name)) throw new ProtobufException(LuaState.ArgTypeError(l, "type", 1, "string"));
        return PushTypeInfo(l, context.Current(l).Schema, name);
    }

    private static int PushTypeInfo(nint l, PbSchema schema, ReadOnlySpan<byte> name)
    {
        if (schema.FindMessage(name) is { } m)
        {
            LuaState.PushString(l, "." + m.FullName);
            LuaState.PushString(l, m.BaseName);
            LuaState.PushString(l, m.IsMapEntry ? "map" : "message");
            return 3;
        }
        if (schema.FindEnum(name) is { } e)
        {
            LuaState.PushString(l, "." + e.FullName);
            LuaState.PushString(l, e.BaseName);
            LuaState.PushString(l, "enum");
            return 3;
        }
        LuaApi.lua_pushnil(l);
        return 1;
    }

    // pb.fields(type) -> iterator of the fields' information (the control value is the field name).
    [UnmanagedCallersOnly]
    private static int Fields(nint l, nint s) => Run(l, s, &FieldsBody);

    private static int FieldsBody(nint l, PbContext context)
    {
        var type = CheckType(l, context, 1, "fields");
        context.State.PushEntry(l, (nint)(delegate* unmanaged<nint, nint, int>)&FieldsNext);
        LuaState.PushString(l, "." + type.FullName);
        LuaApi.lua_pushnil(l);
        return 3;
    }

    [UnmanagedCallersOnly]
    private static int FieldsNext(nint l, nint s) => Run(l, s, &FieldsNextBody);

    private static int FieldsNextBody(nint l, PbContext context)
    {
        var type = CheckType(l, context, 1, "fields");
        var fields = type.Fields;
        var i = 0;
        if (PbLua.TryGetBytes(l, 2, out var previous))
        {
            while (i < fields.Length && !fields[i].NameBytes.AsSpan().SequenceEqual(previous)) i++;
            i++;
        }
        return i < fields.Length ? PushFieldInfo(l, type, fields[i]) : 0;
    }

    [UnmanagedCallersOnly]
    private static int FieldInfo(nint l, nint s) => Run(l, s, &FieldInfoBody);

    private static int FieldInfoBody(nint l, PbContext context)
    {
        var type = CheckType(l, context, 1, "field");
        var field = FindField(l, type, 2);
        if (field is null)
        {
            LuaApi.lua_pushnil(l);
            return 1;
        }
        return PushFieldInfo(l, type, field);
    }

    // name, number, type, default, label[, oneof name, oneof index]
    private static int PushFieldInfo(nint l, PbMessageType type, PbField f)
    {
        LuaState.PushBytes(l, f.NameBytes);
        LuaApi.lua_pushnumber(l, f.Number);
        LuaState.PushString(l, f.TypeText);
        LuaState.PushString(l, f.DefaultText);
        LuaState.PushString(l, f.Repeated ? f.Packed ? "packed" : "repeated" : "optional");
        if (f.OneofIndex < 0 || f.Owner != type || type.OneofSynthetic[f.OneofIndex]) return 5;
        LuaState.PushString(l, type.OneofNames[f.OneofIndex]);
        LuaApi.lua_pushnumber(l, f.OneofIndex);
        return 7;
    }

    // pb.typefmt(type name) -> the pb.buffer/pb.slice format letter of a field type.
    [UnmanagedCallersOnly]
    private static int TypeFormat(nint l, nint s) => Run(l, s, &TypeFormatBody);

    private static int TypeFormatBody(nint l, PbContext context)
    {
        _ = context;
        var name = LuaState.ReadString(l, 1) ?? throw new ProtobufException(LuaState.ArgTypeError(l, "typefmt", 1, "string"));
        var format = name switch
        {
            "int32" => "i",
            "uint32" => "u",
            "sint32" => "j",
            "int64" => "I",
            "uint64" => "U",
            "sint64" => "J",
            "fixed32" => "x",
            "sfixed32" => "y",
            "fixed64" => "X",
            "sfixed64" => "Y",
            "float" => "f",
            "double" => "F",
            "bool" => "b",
            "enum" => "v",
            "string" or "bytes" or "message" or "group" => "s",
            _ => name.StartsWith('.') ? "s" : "!",
        };
        LuaState.PushString(l, format);
        return 1;
    }

    // pb.enum(type, name) -> number; pb.enum(type, number) -> name
    [UnmanagedCallersOnly]
    private static int EnumValue(nint l, nint s) => Run(l, s, &EnumValueBody);

    private static int EnumValueBody(nint l, PbContext context)
    {
        if (!PbLua.TryGetBytes(l, 1, out var typeName)) throw new ProtobufException(LuaState.ArgTypeError(l, "enum", 1, "string"));
        var db = context.Current(l);
        var e = db.Schema.FindEnum(typeName) ?? throw ArgError(l, 1, "enum", $"type '{Encoding.UTF8.GetString(typeName)}' does not exists");
        if (LuaApi.lua_type(l, 2) == LuaApi.TString && e.TryGetNumber(PbNative.StringAt(l, 2), out var number))
        {
            LuaApi.lua_pushnumber(l, number);
            return 1;
        }
        if (PbNumbers.TryToInteger(l, 2, out var bits) && e.TryGetNameIndex(unchecked((int)bits), out var nameIndex))
        {
            LuaState.PushBytes(l, db.Schema.Names[nameIndex]);
            return 1;
        }
        LuaApi.lua_pushnil(l);
        return 1;
    }

    // pb.defaults(type) -> default table; pb.defaults(type, table | nil) sets or clears it ("*map", "*array": metatables)
    [UnmanagedCallersOnly]
    private static int Defaults(nint l, nint s) => Run(l, s, &DefaultsBody);

    private static int DefaultsBody(nint l, PbContext context)
    {
        var set = LuaApi.lua_gettop(l) >= 2;
        if (set && LuaApi.lua_type(l, 2) is not (LuaApi.TNil or LuaApi.TTable))
            throw new ProtobufException(LuaState.ArgTypeError(l, "defaults", 2, "table"));
        var name = LuaState.ReadString(l, 1);
        if (name is "*map" or "*array")
        {
            var current = name == "*map" ? context.MapMetatableRef : context.ArrayMetatableRef;
            if (current >= 0) LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, current);
            else LuaApi.lua_pushnil(l);
            if (!set) return 1;
            if (current >= 0) LuaApi.luaL_unref(l, LuaApi.RegistryIndex, current);
            var next = LuaApi.NoRef;
            if (LuaApi.lua_type(l, 2) == LuaApi.TTable)
            {
                LuaApi.lua_pushvalue(l, 2);
                next = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
            }
            if (name == "*map") context.MapMetatableRef = next;
            else context.ArrayMetatableRef = next;
            return 1;
        }
        var type = CheckType(l, context, 1, "defaults");
        var db = context.Current(l);
        var top = LuaApi.lua_gettop(l);
        var decoder = context.RentDecoder();
        try
        {
            decoder.SetUp(context, l, db);
            decoder.PushDefaultTable(type);
        }
        finally
        {
            context.Return(decoder);
        }
        LuaApi.lua_replace(l, top + 1);
        LuaApi.lua_settop(l, top + 1);
        if (set)
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, db.DefaultsRef);
            LuaApi.lua_pushvalue(l, 2);
            PbNative.RawSetI(l, -2, type.Id);
            LuaApi.lua_settop(l, top + 1);
        }
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Hook(nint l, nint s) => Run(l, s, &HookBody);

    private static int HookBody(nint l, PbContext context) => SetHook(l, context, false);

    [UnmanagedCallersOnly]
    private static int EncodeHook(nint l, nint s) => Run(l, s, &EncodeHookBody);

    private static int EncodeHookBody(nint l, PbContext context) => SetHook(l, context, true);

    // Returns the hook set before; with a second argument (a function or nil) sets or removes it.
    private static int SetHook(nint l, PbContext context, bool encode)
    {
        var function = encode ? "encode_hook" : "hook";
        if (!PbLua.TryGetBytes(l, 1, out var name)) throw new ProtobufException(LuaState.ArgTypeError(l, function, 1, "string"));
        var db = context.Current(l);
        var id = db.Schema.FindMessage(name)?.Id ?? (encode ? db.Schema.FindEnum(name)?.Id : null)
            ?? throw ArgError(l, 1, function, $"type '{Encoding.UTF8.GetString(name)}' does not exists");
        var set = LuaApi.lua_gettop(l) >= 2;
        if (set && LuaApi.lua_type(l, 2) is not (LuaApi.TNil or LuaApi.TFunction))
            throw new ProtobufException(LuaState.ArgTypeError(l, function, 2, "function"));
        LuaApi.lua_settop(l, 2);
        LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, encode ? db.EncodeHooksRef : db.HooksRef);
        LuaApi.lua_rawgeti(l, 3, id);
        if (!set) return 1;
        LuaApi.lua_pushvalue(l, 2);
        PbNative.RawSetI(l, 3, id);
        var hooks = encode ? db.Schema.EncodeHooks : db.Schema.DecodeHooks;
        if (LuaApi.lua_type(l, 2) == LuaApi.TFunction) hooks.Add(id);
        else hooks.Remove(id);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int Option(nint l, nint s) => Run(l, s, &OptionBody);

    private static int OptionBody(nint l, PbContext context)
    {
        var name = LuaState.ReadString(l, 1) ?? throw new ProtobufException(LuaState.ArgTypeError(l, "option", 1, "string"));
        if (!context.Options.Set(name)) throw ArgError(l, 1, "option", $"invalid option '{name}'");
        context.OptionsVersion++;
        return 0;
    }

    // ---- pb.State ----

    // pb.state() -> the current state; pb.state(st | nil) makes st current (nil: a new empty one on next use) and returns the old one.
    [UnmanagedCallersOnly]
    private static int State(nint l, nint s) => Run(l, s, &StateBody);

    private static int StateBody(nint l, PbContext context)
    {
        var set = LuaApi.lua_gettop(l) >= 1;
        PbDatabase? next = null;
        if (set && LuaApi.lua_type(l, 1) != LuaApi.TNil)
            next = PbUserdata.Get<PbDatabase>(l, 1) ?? throw new ProtobufException(LuaState.ArgTypeError(l, "state", 1, "pb.State"));
        var old = context.CurrentOrNull;
        if (old is null) LuaApi.lua_pushnil(l);
        else PushState(l, context, old);
        if (!set) return 1;
        if (next is not null && next.UserdataRef < 0)
        {
            LuaApi.lua_pushvalue(l, 1);
            next.UserdataRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        }
        context.SetCurrent(l, next);
        return 1;
    }

    private static void PushState(nint l, PbContext context, PbDatabase db)
    {
        if (db.UserdataRef >= 0)
        {
            LuaApi.lua_rawgeti(l, LuaApi.RegistryIndex, db.UserdataRef);
            return;
        }
        PbUserdata.Push(l, db, context.StateMetatableRef);
        db.HasUserdata = true;
        if (context.CurrentOrNull == db)
        {
            LuaApi.lua_pushvalue(l, -1);
            db.UserdataRef = LuaApi.luaL_ref(l, LuaApi.RegistryIndex);
        }
    }

    [UnmanagedCallersOnly]
    private static int StateGc(nint l, nint s) => Run(l, s, &StateGcBody);

    private static int StateGcBody(nint l, PbContext context)
    {
        if (PbUserdata.Free(l, 1) is PbDatabase db && context.CurrentOrNull != db) db.Release(l);
        return 0;
    }

    [UnmanagedCallersOnly]
    private static int StateToString(nint l, nint s) => Run(l, s, &StateToStringBody);

    private static int StateToStringBody(nint l, PbContext context)
    {
        _ = context;
        LuaState.PushString(l, $"pb.State: 0x{LuaApi.lua_topointer(l, 1):x8}");
        return 1;
    }

    // ---- hex ----

    [UnmanagedCallersOnly]
    private static int ToHex(nint l, nint s) => Run(l, s, &ToHexBody);

    private static int ToHexBody(nint l, PbContext context)
    {
        if (!PbBufferModule.TryGetData(l, 1, context, out var data))
            throw new ProtobufException(LuaState.ArgTypeError(l, "tohex", 1, "string"));
        var (from, to) = PbBufferModule.Range(l, 2, data.Length, "tohex");
        PbBufferModule.PushHex(l, data[from..to]);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int FromHex(nint l, nint s) => Run(l, s, &FromHexBody);

    private static int FromHexBody(nint l, PbContext context)
    {
        _ = context;
        if (!PbLua.TryGetBytes(l, 1, out var text)) throw new ProtobufException(LuaState.ArgTypeError(l, "fromhex", 1, "string"));
        var output = new byte[text.Length / 2 + 1];
        var n = 0;
        var high = -1;
        foreach (var c in text)
        {
            var digit = c switch
            {
                >= (byte)'0' and <= (byte)'9' => c - '0',
                >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
                >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
                _ => -1,
            };
            if (digit < 0) continue;
            if (high < 0)
            {
                high = digit;
                continue;
            }
            output[n++] = (byte)(high * 16 + digit);
            high = -1;
        }
        LuaState.PushBytes(l, output.AsSpan(0, n));
        return 1;
    }
}
