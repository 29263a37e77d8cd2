/*
 * Sorts a Roslyn type symbol into a CrossingType, which records whether and how a value of that
 * type can be read from Lua and pushed to it. Of is the way in: it unwraps Nullable<T> by calling
 * itself on the inner type, and otherwise asks ReadOf and PushOf separately, because the two
 * directions can differ. Conversions later switches on the resulting kinds to emit statements and
 * throws on a None kind. No state is kept between calls; the result depends only on the symbol.
 */
using Microsoft.CodeAnalysis;

namespace Moonfold.Scripting.Generator;

/// <summary>Collect step for types: how a type crosses to and from Lua, from its symbol.</summary>
internal static class CrossingTypes
{
    public static bool IsState(ITypeSymbol t) => t.ToDisplayString() == "Moonfold.Scripting.LuaState";

    public static CrossingType Of(ITypeSymbol t)
    {
        var fq = t.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat);
        var type = new CrossingType
        {
            Display = t.ToDisplayString(SymbolDisplayFormat.MinimallyQualifiedFormat),
            Expected = Expected(t),
        };
        // Must come first: Nullable<T> is itself a struct, so ReadOf and PushOf would both answer
        // None for it. For int?, Underlying describes int and both kinds become Nullable; if int
        // could cross only one way, so would int?.
        if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } nullable)
        {
            var underlying = Of(nullable.TypeArguments[0]);
            // The '?' stays here, as Conversions declares the local with this text and assigns
            // null to it.
            type.Code = fq;
            type.Underlying = underlying;
            type.Read = underlying.CanRead ? ReadKind.Nullable : ReadKind.None;
            type.Push = underlying.CanPush ? PushKind.Nullable : PushKind.None;
            return type;
        }
        type.Code = fq.TrimEnd('?'); // a nullable reference is the same type to generated code
        // Conversions puts this text in the type argument of TryGetArray or TryGetList, so only
        // arrays and List<T> have one.
        type.Element = t switch
        {
            IArrayTypeSymbol a => a.ElementType.ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat),
            INamedTypeSymbol n when IsList(n) => n.TypeArguments[0].ToDisplayString(SymbolDisplayFormat.FullyQualifiedFormat),
            _ => null,
        };
        type.Read = ReadOf(t);
        type.Push = PushOf(t);
        return type;
    }

    /// <summary>Display name used in argument errors.</summary>
    private static string Expected(ITypeSymbol t)
    {
        if (IsNumber(t.SpecialType))
            return "number";
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return "boolean";
            case SpecialType.System_String: return "string";
            case SpecialType.System_Object: return "value";
        }
        // a nullable reference (LuaTable?) is named as its type
        var name = NameOf(t);
        if (name == "Moonfold.Scripting.LuaFunction") return "function";
        if (name == "Moonfold.Scripting.LuaTable") return "table";
        // Recurses into the element, so List<int[]> gives "table of table of number".
        if (t is IArrayTypeSymbol a) return "table of " + Expected(a.ElementType);
        if (t is INamedTypeSymbol list && IsList(list)) return "table of " + Expected(list.TypeArguments[0]);
        if (t is INamedTypeSymbol { OriginalDefinition.SpecialType: SpecialType.System_Nullable_T } n) return Expected(n.TypeArguments[0]);
        return t.Name;
    }

    /// <summary>
    /// The order of tests matters, since the first match wins and the later ones are broader.
    /// </summary>
    private static ReadKind ReadOf(ITypeSymbol t)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return ReadKind.Boolean;
            // Tested ahead of IsNumber, which also accepts double, so that a double is read
            // directly with no cast.
            case SpecialType.System_Double: return ReadKind.Double;
            case SpecialType.System_String: return ReadKind.String;
            case SpecialType.System_Object: return ReadKind.Object;
        }
        if (IsNumber(t.SpecialType))
            return ReadKind.Number;
        if (t.TypeKind == TypeKind.Enum)
            return ReadKind.Enum;
        switch (NameOf(t))
        {
            case "System.Numerics.Vector2": return ReadKind.Vector2;
            case "System.Numerics.Vector3": return ReadKind.Vector3;
            case "System.Numerics.Vector4": return ReadKind.Vector4;
            case "System.Numerics.Quaternion": return ReadKind.Quaternion;
            case "Moonfold.Engine.Mathematics.Color": return ReadKind.Color;
            case "Moonfold.Scripting.LuaFunction": return ReadKind.Function;
            case "Moonfold.Scripting.LuaTable": return ReadKind.Table;
            // Has to be matched before the general array test, which would take it as Array.
            case "byte[]": return ReadKind.Bytes;
        }
        if (t is IArrayTypeSymbol)
            return ReadKind.Array;
        // List<T> is a class, so it would end up as Handle if this came later.
        if (t is INamedTypeSymbol named && IsList(named))
            return ReadKind.List;
        if (t.TypeKind == TypeKind.Delegate)
            return ReadKind.Delegate;
        return t.TypeKind is TypeKind.Class or TypeKind.Interface ? ReadKind.Handle : ReadKind.None;
    }

    /// <summary>
    /// Every number shares one kind here, as Conversions casts each to double. An interface pushes
    /// as Any although it reads as Handle.
    /// </summary>
    private static PushKind PushOf(ITypeSymbol t)
    {
        switch (t.SpecialType)
        {
            case SpecialType.System_Boolean: return PushKind.Boolean;
            case SpecialType.System_String: return PushKind.String;
            case SpecialType.System_Object: return PushKind.Any;
        }
        if (IsNumber(t.SpecialType))
            return PushKind.Number;
        if (t.TypeKind == TypeKind.Enum)
            return PushKind.Enum;
        var name = NameOf(t);
        switch (name)
        {
            case "System.Numerics.Vector2":
            case "System.Numerics.Vector3":
            case "System.Numerics.Vector4":
            case "System.Numerics.Quaternion":
            case "Moonfold.Engine.Mathematics.Color":
                return PushKind.Value;
        }
        // Stops structs before the name prefixes below: KeyValuePair<int, string> would otherwise
        // match System.Collections.Generic and go out as Any.
        if (t.TypeKind == TypeKind.Struct)
            return PushKind.None;
        if (t.TypeKind == TypeKind.Delegate || t is IArrayTypeSymbol || t.TypeKind == TypeKind.Interface
            || name.StartsWith("System.Collections.Generic.", System.StringComparison.Ordinal)
            || name.StartsWith("Moonfold.Scripting.Lua", System.StringComparison.Ordinal))
            return PushKind.Any;
        return t.TypeKind == TypeKind.Class ? PushKind.Handle : PushKind.None;
    }

    /// <summary>
    /// This format writes the namespace without global:: and uses keywords, giving "byte[]" as the
    /// switches expect; trimming drops a nullable reference mark.
    /// </summary>
    private static string NameOf(ITypeSymbol t) => t.ToDisplayString(SymbolDisplayFormat.CSharpErrorMessageFormat).TrimEnd('?');

    /// <summary>
    /// ConstructedFrom turns List&lt;int&gt; back into List&lt;T&gt;, so one comparison covers all
    /// element types. IList&lt;int&gt; does not match.
    /// </summary>
    private static bool IsList(INamedTypeSymbol t) =>
        t.IsGenericType && t.ConstructedFrom.ToDisplayString() == "System.Collections.Generic.List<T>";

    /// <summary>
    /// Leaves out char and decimal, which are structs and so cross in neither direction.
    /// </summary>
    private static bool IsNumber(SpecialType s) => s switch
    {
        SpecialType.System_Double or SpecialType.System_Single or SpecialType.System_Int32 or SpecialType.System_Int64
            or SpecialType.System_Int16 or SpecialType.System_Byte or SpecialType.System_UInt32 or SpecialType.System_UInt16
            or SpecialType.System_SByte or SpecialType.System_UInt64 => true,
        _ => false,
    };
}
