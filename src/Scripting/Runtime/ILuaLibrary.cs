namespace Moonfold.Scripting;

/// <summary>
/// A library that a state opens as it is created, after the standard libraries and the binding's core and
/// before any script runs. The state opens the libraries it is given in their order, so whoever creates
/// the state decides which ones scripts see.
/// </summary>
public interface ILuaLibrary
{
    /// <summary>The name scripts know it by: its global table, or the module name it is preloaded as.</summary>
    string Name { get; }

    /// <summary>Opens the library into the state's main thread; whatever it leaves on the stack is dropped.</summary>
    void Open(LuaState state);
}
