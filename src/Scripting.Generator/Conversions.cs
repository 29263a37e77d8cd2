namespace Moonfold.Scripting.Generator;

/// <summary>Emit step for types: the statements that read a crossing type from the stack or push it.</summary>
internal static class Conversions
{
    public const string State = "global::Moonfold.Scripting.LuaState";

    /// <summary>
    /// A statement reading Lua stack slot <paramref name="pos"/> into a new local <paramref name="local"/>;
    /// on failure it runs <paramref name="fail"/>. The type must be readable.
    /// </summary>
    public static string Read(CrossingType t, string pos, string local, string fail)
    {
        string Try(string reader) => $"if (!{reader}(L, {pos}, out var {local})) {{ {fail} }}";
        string ThroughDouble(string cast) =>
            $"if (!{State}.TryGetDouble(L, {pos}, out var {local}_d)) {{ {fail} }} var {local} = {cast}{local}_d;";

        return t.Read switch
        {
            ReadKind.Boolean => Try(State + ".TryGetBoolean"),
            ReadKind.Double => Try(State + ".TryGetDouble"),
            ReadKind.Number => ThroughDouble($"({t.Code})"),
            ReadKind.String => Try(State + ".TryGetString"),
            ReadKind.Object => $"var {local} = state.ToObject(L, {pos});",
            ReadKind.Enum => ThroughDouble($"({t.Code})(long)"),
            ReadKind.Vector2 => Try("state.TryGetVector2"),
            ReadKind.Vector3 => Try("state.TryGetVector3"),
            ReadKind.Vector4 => Try("state.TryGetVector4"),
            ReadKind.Quaternion => Try("state.TryGetQuaternion"),
            ReadKind.Color => Try("state.TryGetColor"),
            ReadKind.Function => Try("state.TryGetFunction"),
            ReadKind.Table => Try("state.TryGetTable"),
            ReadKind.Bytes => $"var {local} = {State}.ReadBytes(L, {pos}); if ({local} is null && !{State}.IsNil(L, {pos})) {{ {fail} }}",
            ReadKind.Array => Try($"state.TryGetArray<{t.Element}>"),
            ReadKind.List => Try($"state.TryGetList<{t.Element}>"),
            ReadKind.Delegate => Try($"state.TryGetDelegate<{t.Code}>"),
            ReadKind.Handle => Try($"state.TryGetObject<{t.Code}>"),
            // nil reads as null; anything else must read as the underlying type
            ReadKind.Nullable => $"{t.Code} {local} = null; if (!{State}.IsNil(L, {pos})) {{ {Read(t.Underlying!, pos, local + "_in", fail)} {local} = {local}_in; }}",
            _ => throw new System.ArgumentException(t.Code + " cannot come from Lua"),
        };
    }

    /// <summary>A statement pushing <paramref name="expr"/>. The type must be pushable.</summary>
    public static string Push(CrossingType t, string expr) => t.Push switch
    {
        PushKind.Boolean => $"{State}.PushBoolean(L, {expr});",
        PushKind.Number => $"{State}.PushNumber(L, (double){expr});",
        PushKind.String => $"{State}.PushString(L, {expr});",
        PushKind.Enum => $"{State}.PushNumber(L, (double)(long){expr});",
        PushKind.Value => $"state.Push(L, {expr});",
        PushKind.Any => $"state.PushAny(L, {expr});",
        PushKind.Handle => $"state.PushObject(L, {expr});",
        PushKind.Nullable => $"if (({expr}).HasValue) {{ {Push(t.Underlying!, "(" + expr + ").Value")} }} else {{ {State}.PushNil(L); }}",
        _ => throw new System.ArgumentException(t.Code + " cannot go to Lua"),
    };
}
