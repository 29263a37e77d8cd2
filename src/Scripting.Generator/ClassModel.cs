using System.Collections.Generic;

namespace Moonfold.Scripting.Generator;

// What the collect step (ClassCollector) learns from a [LuaClass] type's symbols and the emit step
// (ClassEmitter) writes entries from: names, flags and type texts only, no Roslyn symbols, so that emitting
// reads nothing but this model.

/// <summary>A script-visible class: its names, the type its handles stand for, and its members.</summary>
internal sealed class ClassModel
{
    public string LuaName = "";
    public string? Namespace;
    public int Form;                 // a LuaClassForm value
    public string TargetType = "";   // fully qualified type of the handles' objects
    public List<MethodGroup> Groups = [];
    public List<DataMember> Data = [];
    public List<DiagnosticInfo> Diagnostics = [];
    public List<InjectableMethod> Injectables = [];

    /// <summary>The class as scripts name it: "Engine.Transform", or "Thing" in the globals.</summary>
    public string Qualified => Namespace is null ? LuaName : Namespace + "." + LuaName;
}

/// <summary>
/// A host method marked [LuaInjectable]: a partial method whose body the generator writes (the injection
/// check, then the original, named like it with "Original" appended, or the script's replacement).
/// </summary>
internal sealed class InjectableMethod
{
    public string InjectionName = "";   // "Util.GetVersion", as scripts name it
    public string Name = "";            // the C# method's name
    public string Modifiers = "";       // "public static", as declared
    public string? Return;              // fully qualified, nullable-annotated; null for void
    public List<(string Type, string Name)> Parameters = [];
    public bool IsStatic;
    public string? TypeNamespace;       // the C# namespace of the class
    public string TypeName = "";        // the class's name
    public string TypeModifier = "";    // "", "static " or "sealed "
    public string TypeQualified = "";   // fully qualified class
}

/// <summary>The methods behind one script name: one entry picks the overload by argument count and types.</summary>
internal sealed class MethodGroup
{
    public string LuaName = "";
    public bool IsMethod;            // called on a handle (self is argument 1) rather than on the class table
    public List<Overload> Overloads = [];
}

internal sealed class Overload
{
    public string Name = "";         // the C# method's name
    public string? StaticOwner;      // fully qualified type for a static call; null when called on self
    public bool HasSelf;             // the script passes the object as argument 1
    public bool SelfIsFirstParameter; // extension-style binding method: self is the method's first parameter
    public List<Parameter> Parameters = []; // after the self parameter, state parameters included
    public CrossingType? Return;     // null for void
    public int Required;             // script arguments without a default value
}

internal sealed class Parameter
{
    public string Name = "";
    public CrossingType Type = null!;
    public bool IsState;             // the binding passes the LuaState; the script never sees it
    public string? Default;          // the default value as C# text, for signatures; null when required
}

/// <summary>A field or property: a getter entry when readable, a setter entry when writable.</summary>
internal sealed class DataMember
{
    public string LuaName = "";
    public string Name = "";         // the C# member's name
    public string? StaticOwner;      // fully qualified type of a static member; null for an instance one
    public CrossingType Type = null!;
    public bool CanRead;
    public bool CanWrite;

    public bool IsStatic => StaticOwner is not null;
}

/// <summary>How a .NET type crosses to and from Lua.</summary>
internal sealed class CrossingType
{
    public string Code = "";         // the type as generated code names it (fully qualified)
    public string Display = "";      // short name, for signatures
    public string Expected = "";     // name in argument errors: "number", "Vector3", "table of string"
    public ReadKind Read;
    public PushKind Push;
    public string? Element;          // element type of an array or list, fully qualified
    public CrossingType? Underlying; // T of a Nullable<T>

    public bool CanRead => Read != ReadKind.None;
    public bool CanPush => Push != PushKind.None;
}

/// <summary>How a script value becomes the .NET type.</summary>
internal enum ReadKind
{
    None,
    Boolean,
    Double,
    Number,     // any other numeric type: read as a double and cast
    String,
    Object,     // whatever the value is, converted
    Enum,
    Vector2,
    Vector3,
    Vector4,
    Quaternion,
    Color,
    Function,
    Table,
    Bytes,
    Array,
    List,
    Delegate,
    Handle,     // a class or interface: the object behind a handle
    Nullable,   // nil, or whatever reads as the underlying type
}

/// <summary>How a .NET value becomes a script value.</summary>
internal enum PushKind
{
    None,
    Boolean,
    Number,
    String,
    Enum,
    Value,      // vectors, quaternions and colours: value tables
    Any,        // converted by its runtime type (collections, delegates, Lua references, object)
    Handle,     // an object of a class: its handle
    Nullable,   // nil, or the underlying value
}
