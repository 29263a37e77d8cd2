/*
 * Converts single numbers between the value a script works with and the integer that carries it on
 * the wire, without touching any buffer. Open registers entry functions that forward to
 * PbLibrary.Run, which is given the matching body. Each body reads argument 1 through Arg or
 * NumberArg, applies one cast, ZigZag step or bit reinterpretation, and returns one result.
 * Results of at most 32 bits and floating-point values are pushed as plain Lua numbers, while
 * 64-bit integers go through PushBits and follow the context's Int64 option.
 */
using System.Runtime.InteropServices;
using Moonfold.Scripting.Native;

namespace Moonfold.Scripting.Libraries.Protobuf;

/// <summary>pb.conv: integers between their Lua values and the forms the wire carries them in.</summary>
internal static unsafe class PbConvModule
{
    /// <summary>
    /// Leaves the table on the stack for the caller. It holds plain functions and no objects, so no
    /// metatable reference is stored.
    /// </summary>
    public static void Open(LuaState state, PbContext context)
    {
        _ = context;
        var l = state.Handle;
        LuaApi.lua_createtable(l, 0, 12);
        var m = LuaApi.lua_gettop(l);
        PbLua.SetField(l, m, "encode_int32", &EncodeInt32, state);
        PbLua.SetField(l, m, "decode_int32", &DecodeInt32, state);
        PbLua.SetField(l, m, "encode_uint32", &EncodeUInt32, state);
        PbLua.SetField(l, m, "decode_uint32", &DecodeUInt32, state);
        PbLua.SetField(l, m, "encode_sint32", &EncodeSInt32, state);
        PbLua.SetField(l, m, "decode_sint32", &DecodeSInt32, state);
        PbLua.SetField(l, m, "encode_sint64", &EncodeSInt64, state);
        PbLua.SetField(l, m, "decode_sint64", &DecodeSInt64, state);
        PbLua.SetField(l, m, "encode_float", &EncodeFloat, state);
        PbLua.SetField(l, m, "decode_float", &DecodeFloat, state);
        PbLua.SetField(l, m, "encode_double", &EncodeDouble, state);
        PbLua.SetField(l, m, "decode_double", &DecodeDouble, state);
    }

    /// <summary>
    /// Gives the argument as 64 raw bits, which the 32-bit functions then cut to their low half.
    /// </summary>
    private static ulong Arg(nint l, string function) =>
        PbNumbers.TryToInteger(l, 1, out var bits) ? bits : throw new ProtobufException(LuaState.ArgTypeError(l, function, 1, "number"));

    /// <summary>
    /// Accepts only real Lua numbers; a numeric string is an error here, although pack takes one
    /// for "f" and "F".
    /// </summary>
    private static double NumberArg(nint l, string function) =>
        LuaApi.lua_type(l, 1) == LuaApi.TNumber ? LuaApi.lua_tonumber(l, 1) : throw new ProtobufException(LuaState.ArgTypeError(l, function, 1, "number"));

    private static int Push(nint l, double value)
    {
        LuaApi.lua_pushnumber(l, value);
        return 1;
    }

    /// <summary>
    /// The flag changes only the reading of the bits: 64 one bits are -1 when signed and
    /// 18446744073709551615 when not.
    /// </summary>
    private static int PushBits(nint l, PbContext context, ulong bits, bool signed)
    {
        if (signed) PbNumbers.PushInt64(l, unchecked((long)bits), context.Options.Int64);
        else PbNumbers.PushUInt64(l, bits, context.Options.Int64);
        return 1;
    }

    [UnmanagedCallersOnly]
    private static int EncodeInt32(nint l, nint s) => PbLibrary.Run(l, s, &EncodeInt32Body);

    /// <summary>
    /// Gives the 32-bit pattern as a non-negative number: -1 becomes 4294967295. It is not extended
    /// to 64 bits as pack does for "i".
    /// </summary>
    private static int EncodeInt32Body(nint l, PbContext c) => Push(l, unchecked((uint)(int)Arg(l, "encode_int32")));

    [UnmanagedCallersOnly]
    private static int DecodeInt32(nint l, nint s) => PbLibrary.Run(l, s, &DecodeInt32Body);

    /// <summary>
    /// The reverse step: 4294967295 becomes -1, and bits above the low 32 are dropped.
    /// </summary>
    private static int DecodeInt32Body(nint l, PbContext c) => Push(l, unchecked((int)Arg(l, "decode_int32")));

    [UnmanagedCallersOnly]
    private static int EncodeUInt32(nint l, nint s) => PbLibrary.Run(l, s, &EncodeUInt32Body);

    private static int EncodeUInt32Body(nint l, PbContext c) => Push(l, unchecked((uint)Arg(l, "encode_uint32")));

    [UnmanagedCallersOnly]
    private static int DecodeUInt32(nint l, nint s) => PbLibrary.Run(l, s, &DecodeUInt32Body);

    private static int DecodeUInt32Body(nint l, PbContext c) => Push(l, unchecked((uint)Arg(l, "decode_uint32")));

    [UnmanagedCallersOnly]
    private static int EncodeSInt32(nint l, nint s) => PbLibrary.Run(l, s, &EncodeSInt32Body);

    /// <summary>
    /// Maps 0, -1, 1, -2 to 0, 1, 2, 3.
    /// </summary>
    private static int EncodeSInt32Body(nint l, PbContext c) => Push(l, PbWire.ZigZag32(unchecked((int)Arg(l, "encode_sint32"))));

    [UnmanagedCallersOnly]
    private static int DecodeSInt32(nint l, nint s) => PbLibrary.Run(l, s, &DecodeSInt32Body);

    private static int DecodeSInt32Body(nint l, PbContext c) => Push(l, PbWire.UnZigZag32(unchecked((uint)Arg(l, "decode_sint32"))));

    [UnmanagedCallersOnly]
    private static int EncodeSInt64(nint l, nint s) => PbLibrary.Run(l, s, &EncodeSInt64Body);

    private static int EncodeSInt64Body(nint l, PbContext c) => PushBits(l, c, PbWire.ZigZag64(unchecked((long)Arg(l, "encode_sint64"))), false);

    [UnmanagedCallersOnly]
    private static int DecodeSInt64(nint l, nint s) => PbLibrary.Run(l, s, &DecodeSInt64Body);

    /// <summary>
    /// The decoded long is cast to ulong only to fit PushBits; the true flag makes it signed again.
    /// </summary>
    private static int DecodeSInt64Body(nint l, PbContext c) => PushBits(l, c, unchecked((ulong)PbWire.UnZigZag64(Arg(l, "decode_sint64"))), true);

    [UnmanagedCallersOnly]
    private static int EncodeFloat(nint l, nint s) => PbLibrary.Run(l, s, &EncodeFloatBody);

    /// <summary>
    /// Rounds to single precision first, then returns the bit pattern as an integer: 1.0 gives
    /// 1065353216.
    /// </summary>
    private static int EncodeFloatBody(nint l, PbContext c) => Push(l, BitConverter.SingleToUInt32Bits((float)NumberArg(l, "encode_float")));

    [UnmanagedCallersOnly]
    private static int DecodeFloat(nint l, nint s) => PbLibrary.Run(l, s, &DecodeFloatBody);

    private static int DecodeFloatBody(nint l, PbContext c) => Push(l, BitConverter.UInt32BitsToSingle(unchecked((uint)Arg(l, "decode_float"))));

    [UnmanagedCallersOnly]
    private static int EncodeDouble(nint l, nint s) => PbLibrary.Run(l, s, &EncodeDoubleBody);

    /// <summary>
    /// The pattern needs all 64 bits (1.0 gives 4607182418800017408), more than a Lua double can
    /// hold exactly in general, so it goes through PushBits.
    /// </summary>
    private static int EncodeDoubleBody(nint l, PbContext c) => PushBits(l, c, BitConverter.DoubleToUInt64Bits(NumberArg(l, "encode_double")), false);

    [UnmanagedCallersOnly]
    private static int DecodeDouble(nint l, nint s) => PbLibrary.Run(l, s, &DecodeDoubleBody);

    /// <summary>
    /// Reinterprets the bits without numeric conversion, so the argument must be the pattern
    /// encode_double produced, not the number itself.
    /// </summary>
    private static int DecodeDoubleBody(nint l, PbContext c) => Push(l, BitConverter.UInt64BitsToDouble(Arg(l, "decode_double")));
}
