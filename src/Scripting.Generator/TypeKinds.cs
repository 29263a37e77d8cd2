/*
 * Turns a Roslyn type symbol into C# statement text for the generated entries. Read and Push test
 * the kinds of type in order, from special types through enums and named types to general classes,
 * and the first match decides, so a narrow case must stay above the broad one that would also
 * accept it. Both unwrap Nullable<T> by calling themselves on the inner type, and both return null
 * for a type that has no conversion. The text they return expects the names L and state to be in
 * scope where it is pasted. Expected supplies the matching wording for errors.
 */
using Microsoft.CodeAnalysis;

namespace Moonfold.Scripting.Generator;

/// <summary>How a .NET type crosses to and from Lua, and the code that reads or pushes it.</summary>
internal static class TypeKinds
{
    public const string State = "global::Moonfold.Scripting.LuaState";

    public static bool IsStateParameter(ITypeSymbol t) => t.ToDisplayString() == "Moonfold.Scripting.LuaState";

    /// <summary>Display name used in argument errors.</summary>
    public static string Expected(ITypeSymbol t)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return "boolean";
            case SpecialType.System_String: return "string";
            case SpecialType.System_Object: return "value";
            case SpecialType.System_Double:
            case SpecialType.System_Single:
            case SpecialType.System_Int32:
            case SpecialType.System_Int64:
            case SpecialType.System_Int16:
            case SpecialType.System_Byte:
            case SpecialType.System_UInt32:
            case SpecialType.System_UInt16:
            case SpecialType.System_SByte:
            case SpecialType.System_UInt64:
                return "number";
        }
        var name = t.ToDisplayString();
        if (name == "Moonfold.Scripting.LuaFunction") return "function";
        if (name == "Moonfold.Scripting.LuaTable") return "table";
        // The element is named recursively, so int[][] becomes "table of table of number".
        if (t is IArrayTypeSymbol a) return "table of " + Expected(a.ElementType);
        // The wrapper is dropped from the wording: int? is reported as "number".
        if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } n) return Expected(n.TypeArguments[0]);
        return t.Name;
    }

    /// <summary>
    /// A statement reading Lua stack slot <paramref name="pos"/> into a new local <paramref name="local"/>;
    /// on failure it runs <paramref name="fail"/>. Null when the type cannot cross.
    /// </summary>
    public static string? Read(ITypeSymbol t, string pos, string local, string fail)
    {
        // The fully qualified form starts with global:: for named types, so the generated code
        // resolves it whatever namespace or usings surround it. The fail text has to leave the
        // normal flow, for instance by returning; otherwise the statements after it would run with
        // the result of a failed read.
        var fq = t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable)
        {
            // nil reads as null; anything else must read as the underlying type
            var inner = Read(nullable.TypeArguments[0], pos, local + "_in", fail);
            // An inner type that cannot be read makes the nullable unreadable too.
            if (inner is null)
                return null;
            // The local is declared before the if so that it stays in scope for the call that
            // follows, while the inner local ends with the block. For int? at slot 2 and local a:
            // a starts as null, a non-nil slot is read as a double into a_in_d, cast into a_in and
            // then assigned to a.
            return $"{fq} {local} = null; if (!{State}.IsNil(L, {pos})) {{ {inner} {local} = {local}_in; }}";
        }
        // Numbers are read as doubles and cast in the generated code, so a fraction is cut toward
        // zero: 2.9 passed for an int arrives as 2. The suffix _d keeps the raw value apart from
        // the final local, so callers must not use that name for another local.
        string Numeric(string cast) =>
            $"if (!{State}.TryGetDouble(L, {pos}, out var {local}_d)) {{ {fail} }} var {local} = ({cast}){local}_d;";

        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return $"if (!{State}.TryGetBoolean(L, {pos}, out var {local})) {{ {fail} }}";
            case SpecialType.System_Double: return $"if (!{State}.TryGetDouble(L, {pos}, out var {local})) {{ {fail} }}";
            case SpecialType.System_Single: return Numeric("float");
            case SpecialType.System_Int32: return Numeric("int");
            case SpecialType.System_Int64: return Numeric("long");
            case SpecialType.System_Int16: return Numeric("short");
            case SpecialType.System_Byte: return Numeric("byte");
            case SpecialType.System_UInt32: return Numeric("uint");
            case SpecialType.System_UInt16: return Numeric("ushort");
            case SpecialType.System_SByte: return Numeric("sbyte");
            case SpecialType.System_UInt64: return Numeric("ulong");
            case SpecialType.System_String: return $"if (!{State}.TryGetString(L, {pos}, out var {local})) {{ {fail} }}";
            // This read has no failure branch, so the fail text is left out.
            case SpecialType.System_Object: return $"var {local} = state.ToObject(L, {pos});";
        }
        // An enum symbol has no special type of its own, so it gets past the switch above. A Lua 2
        // becomes the enum value whose underlying number is 2.
        if (t.TypeKind == TypeKind.Enum)
            return $"if (!{State}.TryGetDouble(L, {pos}, out var {local}_d)) {{ {fail} }} var {local} = ({fq})(long){local}_d;";
        // This display format appends ? to annotated reference types. Trimming it lets LuaTable
        // and LuaTable? reach the same case.
        var name = t.ToDisplayString(SymbolDisplayFormat.CSharpErrorMessageFormat).TrimEnd('?');
        switch (name)
        {
            case "System.Numerics.Vector2": return $"if (!state.TryGetVector2(L, {pos}, out var {local})) {{ {fail} }}";
            case "System.Numerics.Vector3": return $"if (!state.TryGetVector3(L, {pos}, out var {local})) {{ {fail} }}";
            case "System.Numerics.Vector4": return $"if (!state.TryGetVector4(L, {pos}, out var {local})) {{ {fail} }}";
            case "System.Numerics.Quaternion": return $"if (!state.TryGetQuaternion(L, {pos}, out var {local})) {{ {fail} }}";
            case "Moonfold.Engine.Mathematics.Color": return $"if (!state.TryGetColor(L, {pos}, out var {local})) {{ {fail} }}";
            case "Moonfold.Scripting.LuaFunction": return $"if (!state.TryGetFunction(L, {pos}, out var {local})) {{ {fail} }}";
            case "Moonfold.Scripting.LuaTable": return $"if (!state.TryGetTable(L, {pos}, out var {local})) {{ {fail} }}";
            // Has to be matched before the general array branch, which would read a table instead
            // of bytes. A null result alone is not a failure: nil passes as null, and only a
            // non-nil slot that gave no bytes runs the fail text.
            case "byte[]": return $"var {local} = {State}.ReadBytes(L, {pos}); if ({local} is null && !{State}.IsNil(L, {pos})) {{ {fail} }}";
        }
        if (t is IArrayTypeSymbol array)
        {
            // Only the element type is written into the call; converting the elements is left to
            // TryGetArray at run time.
            var e = array.ElementType.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            return $"if (!state.TryGetArray<{e}>(L, {pos}, out var {local})) {{ {fail} }}";
        }
        // Comparing the constructed-from definition matches List<int> and List<string> alike. The
        // test must precede the class branch, since List<T> is itself a class.
        if (t is INamedTypeSymbol named && named.IsGenericType
            && named.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.List<T>")
        {
            var e = named.TypeArguments[0].ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
            return $"if (!state.TryGetList<{e}>(L, {pos}, out var {local})) {{ {fail} }}";
        }
        if (t.TypeKind == TypeKind.Delegate)
            return $"if (!state.TryGetDelegate<{fq.TrimEnd('?')}>(L, {pos}, out var {local})) {{ {fail} }}";
        if (t.TypeKind is TypeKind.Class or TypeKind.Interface)
            return $"if (!state.TryGetObject<{fq.TrimEnd('?')}>(L, {pos}, out var {local})) {{ {fail} }}";
        // Reached by structs not named above, and by pointers and type parameters.
        return null;
    }

    /// <summary>A statement pushing <paramref name="expr"/>; null when the type cannot cross.</summary>
    public static string? Push(ITypeSymbol t, string expr)
    {
        if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable)
        {
            // The expression ends up in the output twice, once for HasValue and once for Value, so
            // pass something that can be evaluated again without side effects, such as a local.
            var inner = Push(nullable.TypeArguments[0], "(" + expr + ").Value");
            return inner is null ? null : $"if (({expr}).HasValue) {{ {inner} }} else {{ {State}.PushNil(L); }}";
        }
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return $"{State}.PushBoolean(L, {expr});";
            case SpecialType.System_Double:
            case SpecialType.System_Single:
            case SpecialType.System_Int32:
            case SpecialType.System_Int64:
            case SpecialType.System_Int16:
            case SpecialType.System_Byte:
            case SpecialType.System_UInt32:
            case SpecialType.System_UInt16:
            case SpecialType.System_SByte:
            case SpecialType.System_UInt64:
                // The cast binds tighter than binary operators, so the expression should be a
                // name, a member access or a call. Whole numbers beyond 2^53 are rounded to the
                // nearest double.
                return $"{State}.PushNumber(L, (double){expr});";
            case SpecialType.System_String: return $"{State}.PushString(L, {expr});";
            case SpecialType.System_Object: return $"state.PushAny(L, {expr});";
        }
        if (t.TypeKind == TypeKind.Enum)
            return $"{State}.PushNumber(L, (double)(long){expr});";
        var name = t.ToDisplayString(SymbolDisplayFormat.CSharpErrorMessageFormat).TrimEnd('?');
        switch (name)
        {
            case "System.Numerics.Vector2":
            case "System.Numerics.Vector3":
            case "System.Numerics.Vector4":
            case "System.Numerics.Quaternion":
            case "Moonfold.Engine.Mathematics.Color":
                return $"state.Push(L, {expr});";
        }
        // Must come before the prefix tests below: KeyValuePair<int, int> is a struct whose name
        // starts with System.Collections.Generic. and would otherwise be handed to PushAny.
        if (t.TypeKind == TypeKind.Struct)
            return null;
        // Such values go to PushAny instead of PushObject. The tests go by name prefix, so a new
        // class in Moonfold.Scripting whose name begins with Lua takes this route as well. List<T>
        // would count as a plain class if this came later.
        if (t.TypeKind == TypeKind.Delegate || t is IArrayTypeSymbol || t.TypeKind == TypeKind.Interface
            || name.StartsWith("System.Collections.Generic.", System.StringComparison.Ordinal)
            || name.StartsWith("Moonfold.Scripting.Lua", System.StringComparison.Ordinal))
            return $"state.PushAny(L, {expr});";
        if (t.TypeKind == TypeKind.Class)
            return $"state.PushObject(L, {expr});";
        return null;
    }
}
