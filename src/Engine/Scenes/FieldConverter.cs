/*
 * Turns JSON into values a plan can hold before the objects exist. Convert picks a branch by the
 * target type, and ConvertList and ConvertNested call it again for their contents, so the
 * recursion follows the declared types. Simple values and assets come back ready to assign, while
 * references, lists and nested objects come back as ObjectRef, ListValue and NestedValue records
 * for PlanValues to materialize later. References are also collected in PendingRefs, so the caller
 * can resolve them once the whole file is read. A value that does not fit raises
 * FieldValueException, and the enclosing list or nested object adds its item number or member name
 * to the message.
 */
using System.Collections;
using System.Numerics;
using System.Reflection;
using System.Text.Json;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.Scenes;

/// <summary>A value in scene data that does not fit the field it is given for.</summary>
internal sealed class FieldValueException(string message) : Exception(message);

/// <summary>
/// Converts JSON values of scene data to the types of public fields and properties: numbers, booleans,
/// strings, enums (by name or number), vectors and quaternions (arrays; a quaternion of three numbers is
/// Euler angles), colours (arrays or "#RRGGBB[AA]"), arrays and lists, references to objects of the same
/// file (<c>{"ref": "Root/Child"}</c>), assets by address (a string, or <c>{"asset": "address"}</c>) and
/// plain classes as JSON objects.
/// </summary>
internal sealed class FieldConverter(IAssetResolver assets)
{
    /// <summary>
    /// These are the same instances that sit inside the converted values, in reading order, so
    /// setting Target on one completes the value that holds it. Nothing here empties the list, so a
    /// caller that wants the references of one value compares the count before and after converting
    /// it.
    /// </summary>
    public List<ObjectRef> PendingRefs { get; } = new();

    /// <summary>
    /// The order of the tests matters. References come before the asset and nested branches, which
    /// would otherwise take a string meant for a component field as an address, or {"ref": ...} as
    /// a nested object.
    /// </summary>
    public object? Convert(JsonElement e, Type type)
    {
        // A boxed int? is the same as a boxed int, so after null is dealt with the underlying type
        // can stand in for the nullable one: 5 for an int? comes back as a boxed 5.
        var underlying = Nullable.GetUnderlyingType(type);
        if (underlying is not null)
        {
            if (e.ValueKind == JsonValueKind.Null)
                return null;
            type = underlying;
        }
        if (e.ValueKind == JsonValueKind.Null)
        {
            // Null fits strings, lists, references and other classes, and ends conversion here, so
            // the branches below need not handle it at their top level.
            if (type.IsValueType)
                throw new FieldValueException($"null is not a value of type {type.Name}");
            return null;
        }

        if (type == typeof(string))
            return e.ValueKind == JsonValueKind.String ? e.GetString() : throw Expected("a string", e);
        if (type == typeof(bool))
            return e.ValueKind switch
            {
                JsonValueKind.True => true,
                JsonValueKind.False => false,
                _ => throw Expected("true or false", e),
            };
        if (type.IsEnum)
            return ConvertEnum(e, type);
        if (IsNumber(type))
            return ConvertNumber(e, type);
        if (type == typeof(Vector2))
        {
            var f = Floats(e, 2, 2);
            return new Vector2(f[0], f[1]);
        }
        if (type == typeof(Vector3))
        {
            var f = Floats(e, 3, 3);
            return new Vector3(f[0], f[1], f[2]);
        }
        if (type == typeof(Vector4))
        {
            var f = Floats(e, 4, 4);
            return new Vector4(f[0], f[1], f[2], f[3]);
        }
        if (type == typeof(Quaternion))
        {
            // Four numbers are x, y, z, w and are scaled to unit length, so rounded values in a
            // file still give a rotation: [0, 0, 0, 2] becomes (0, 0, 0, 1).
            var f = Floats(e, 3, 4);
            return f.Length == 3 ? MathUtil.Euler(f[0], f[1], f[2]) : Quaternion.Normalize(new Quaternion(f[0], f[1], f[2], f[3]));
        }
        if (type == typeof(Color))
        {
            if (e.ValueKind == JsonValueKind.String)
                return Color.TryParseHex(e.GetString()!, out var c) ? c : throw new FieldValueException($"'{e.GetString()}' is not a colour; expected \"#RRGGBB\", \"#RRGGBBAA\" or [r, g, b, a]");
            // With three numbers alpha is 1, so [1, 0, 0] is opaque red.
            var f = Floats(e, 3, 4);
            return new Color(f[0], f[1], f[2], f.Length == 4 ? f[3] : 1f);
        }
        if (type.IsArray || IsList(type))
            return ConvertList(e, type);
        // GameObject is matched exactly, and components by assignability, so a field declared with
        // a base component type is a reference as well.
        if (typeof(GameObject) == type || typeof(Component).IsAssignableFrom(type))
            return ConvertReference(e, type);
        // Types that read a string in their own way have returned by now, so a string left over is
        // an asset address.
        if (e.ValueKind == JsonValueKind.String)
            return LoadAsset(e.GetString()!, type);
        // The single-entry test separates an asset reference from a nested object that happens to
        // have a member called "asset": {"asset": "a", "size": 2} goes on to ConvertNested.
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("asset", out var address) && e.EnumerateObject().Count() == 1)
            return address.ValueKind == JsonValueKind.String ? LoadAsset(address.GetString()!, type) : throw Expected("an address string for \"asset\"", address);
        // PlanValues creates the instance with Activator.CreateInstance, which needs a public
        // parameterless constructor on a class but not on a struct. Testing for it here reports
        // the problem while the file is read, before any object is built.
        if (e.ValueKind == JsonValueKind.Object && (type.IsValueType || type.GetConstructor(Type.EmptyTypes) is not null) && !type.IsAbstract)
            return ConvertNested(e, type);
        throw new FieldValueException($"a {Describe(e)} cannot be given for a field of type {type.Name}");
    }

    /// <summary>
    /// Records the path without looking it up, because the named object may come later in the file.
    /// Target stays null until the reader resolves its references.
    /// </summary>
    private ObjectRef ConvertReference(JsonElement e, Type type)
    {
        if (e.ValueKind == JsonValueKind.Object && e.TryGetProperty("ref", out var path) && path.ValueKind == JsonValueKind.String)
        {
            var r = new ObjectRef(path.GetString()!, type);
            PendingRefs.Add(r);
            return r;
        }
        throw Expected("a reference {\"ref\": \"Root/Child\"}", e);
    }

    /// <summary>
    /// Turns a loader's exception, a missing asset and an asset of the wrong type into
    /// FieldValueException, so callers have one exception type to catch and can add the object path
    /// and field.
    /// </summary>
    private object LoadAsset(string address, Type type)
    {
        object? asset;
        try
        {
            asset = assets.Load(address, type);
        }
        catch (Exception ex) when (ex is not FieldValueException)
        {
            throw new FieldValueException($"the asset '{address}' could not be loaded: {ex.Message}");
        }
        if (asset is null)
            throw new FieldValueException($"there is no asset '{address}' of type {type.Name}");
        // A wrong type would otherwise surface when reflection assigns the value, after objects
        // have been created.
        if (!type.IsInstanceOfType(asset))
            throw new FieldValueException($"the asset '{address}' is a {asset.GetType().Name}, not a {type.Name}");
        return asset;
    }

    private ListValue ConvertList(JsonElement e, Type type)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw Expected("an array", e);
        // IsList accepts List<T> itself and not its interfaces or subclasses, so the first generic
        // argument is the element type.
        var element = type.IsArray ? type.GetElementType()! : type.GetGenericArguments()[0];
        var items = new List<object?>();
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            try
            {
                items.Add(Convert(item, element));
            }
            catch (FieldValueException ex)
            {
                // Rethrowing at each level builds the location from the outside in: a string "x"
                // in a list of integer lists may read "item 2: item 0: expected a number, got
                // string "x"".
                throw new FieldValueException($"item {i}: {ex.Message}");
            }
            i++;
        }
        return new ListValue(type, element, items);
    }

    /// <summary>
    /// Members stay in file order and a repeated one is kept twice. Materialize assigns them in
    /// that order, so the last value wins, and PlanValueComparer compares by the last value to
    /// match.
    /// </summary>
    private NestedValue ConvertNested(JsonElement e, Type type)
    {
        var members = new List<MemberValue>();
        foreach (var p in e.EnumerateObject())
        {
            var member = FindMember(type, p.Name)
                ?? throw new FieldValueException($"{type.Name} has no public field or property '{p.Name}'");
            try
            {
                members.Add(new MemberValue(member, Convert(p.Value, MemberType(member)), p.Name));
            }
            catch (FieldValueException ex)
            {
                throw new FieldValueException($"{p.Name}: {ex.Message}");
            }
        }
        return new NestedValue(type, members);
    }

    /// <summary>
    /// A whole number becomes the enum value as it stands, whether or not a name exists for it.
    /// Names match in any case, and TryParse also reads a comma-separated list such as "A, B" as
    /// combined values.
    /// </summary>
    private static object ConvertEnum(JsonElement e, Type type)
    {
        if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out long n))
            return Enum.ToObject(type, n);
        if (e.ValueKind == JsonValueKind.String && Enum.TryParse(type, e.GetString(), ignoreCase: true, out var v))
            return v!;
        throw new FieldValueException($"{Describe(e)} is not a {type.Name}; expected one of: {string.Join(", ", Enum.GetNames(type))}");
    }

    private static bool IsNumber(Type t) =>
        t == typeof(int) || t == typeof(float) || t == typeof(double) || t == typeof(long) || t == typeof(short)
        || t == typeof(byte) || t == typeof(uint) || t == typeof(ulong) || t == typeof(ushort) || t == typeof(sbyte);

    private static object ConvertNumber(JsonElement e, Type t)
    {
        if (e.ValueKind != JsonValueKind.Number)
            throw Expected("a number", e);
        // A number beyond the type (1e999) reads as infinity: no field wants that from a file.
        if (t == typeof(float))
            return float.IsFinite(e.GetSingle()) ? e.GetSingle() : throw new FieldValueException($"{e.GetRawText()} is out of range for a {t.Name}");
        if (t == typeof(double))
            return double.IsFinite(e.GetDouble()) ? e.GetDouble() : throw new FieldValueException($"{e.GetRawText()} is out of range for a {t.Name}");
        // Whole types are read as a long and then narrowed with a range check: 300 for a byte
        // overflows in ChangeType and is reported as out of range, while 2.5 already stops here.
        if (!e.TryGetInt64(out long n))
            throw new FieldValueException($"{e.GetRawText()} is not a whole number");
        try
        {
            return System.Convert.ChangeType(n, t, System.Globalization.CultureInfo.InvariantCulture);
        }
        catch (OverflowException)
        {
            throw new FieldValueException($"{n} is out of range for {t.Name}");
        }
    }

    /// <summary>
    /// Returns as many numbers as the array holds, between min and max inclusive. Callers with an
    /// optional fourth number look at the length to see whether it was given.
    /// </summary>
    private static float[] Floats(JsonElement e, int min, int max)
    {
        if (e.ValueKind != JsonValueKind.Array)
            throw Expected(min == max ? $"an array of {min} numbers" : $"an array of {min} to {max} numbers", e);
        int n = e.GetArrayLength();
        if (n < min || n > max)
            throw new FieldValueException(min == max ? $"expected {min} numbers, got {n}" : $"expected {min} to {max} numbers, got {n}");
        var result = new float[n];
        int i = 0;
        foreach (var item in e.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
                throw new FieldValueException($"item {i} is a {Describe(item)}, not a number");
            result[i++] = item.GetSingle();
        }
        return result;
    }

    private static bool IsList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static FieldValueException Expected(string what, JsonElement got) =>
        new($"expected {what}, got {Describe(got)}");

    private static string Describe(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.String => $"string \"{e.GetString()}\"",
        JsonValueKind.Number => $"number {e.GetRawText()}",
        JsonValueKind.Array => "array",
        JsonValueKind.Object => "object",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        _ => "null",
    };

    /// <summary>A public instance field, or a public property with a public setter, by name.</summary>
    public static MemberInfo? FindMember(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public;
        // An exact match is tried first, field before property, so a member spelt just as in the
        // file wins over others that differ in case.
        MemberInfo? m = type.GetField(name, flags);
        if (m is null)
        {
            var p = type.GetProperty(name, flags);
            // An indexer is passed over because setting it would need index arguments that scene
            // data cannot give.
            if (p is not null && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0)
                m = p;
        }
        if (m is not null)
            return m;
        // Accept PascalCase members written in camelCase and the other way round.
        var matches = type.GetFields(flags).Cast<MemberInfo>()
            .Concat(type.GetProperties(flags).Where(p => p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0))
            .Where(x => string.Equals(x.Name, name, StringComparison.OrdinalIgnoreCase))
            .ToList();
        // An ambiguous name gives null rather than a guess: with public fields Speed and SPEED,
        // "speed" matches two and is refused, while "Speed" was already found above.
        return matches.Count == 1 ? matches[0] : null;
    }

    /// <summary>
    /// Expects a member from FindMember, which returns fields and properties; another kind of
    /// member fails the cast.
    /// </summary>
    public static Type MemberType(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;

    internal static bool IsCollection(object? v) => v is IList;
}
