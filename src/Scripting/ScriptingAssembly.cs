namespace Moonfold.Scripting;

/// <summary>Marker for the scripting assembly (the Lua binding layer).</summary>
public static class ScriptingAssembly
{
}
