namespace Moonfold.Scripting;

/// <summary>The host's source of script modules: <c>require</c> asks it before the default lookups.</summary>
public interface ILuaModuleLoader
{
    /// <summary>The bytes of the module (dots in its name already turned into '/'), or null when it has none.</summary>
    byte[]? Load(string name);
}
