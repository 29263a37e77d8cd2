namespace Moonfold.Scripting;

public enum LuaMemberKind
{
    /// <summary>Called on a handle (the handle is argument 1), and also reachable from the class table.</summary>
    Method,
    /// <summary>Called on the class table.</summary>
    Function,
    Getter,
    Setter,
    StaticGetter,
    StaticSetter,
}
