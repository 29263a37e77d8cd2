namespace Moonfold.Scripting;

/// <summary>How a script reaches a registered class.</summary>
public enum LuaClassForm
{
    /// <summary>Handles of objects: methods called on a handle, fields and properties read and written.</summary>
    Component,

    /// <summary>A table of static functions with a constructor "New" whose instances nothing needs.</summary>
    StaticFunctions,

    /// <summary>A table of static functions and nothing else.</summary>
    StaticLibrary,
}
