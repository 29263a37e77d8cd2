namespace Moonfold.Scripting;

/// <summary>One generated entry: a script-visible name and the address of its unmanaged entry point.</summary>
/// <param name="Signature">Human-readable C# signature, for the script API reference.</param>
public readonly record struct LuaMemberEntry(string Name, LuaMemberKind Kind, nint Entry, string Signature);
