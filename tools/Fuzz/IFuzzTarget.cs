using Moonfold.Scripting;

namespace Moonfold.Tools.Fuzz;

/// <summary>One kind of input the host takes from scripts or content, fuzzed in a state of its own.</summary>
internal interface IFuzzTarget : IDisposable
{
    string Name { get; }

    /// <summary>Makes the state the inputs go to (and whatever the target needs beside it).</summary>
    LuaState Open();

    /// <summary>Tries one input made from <paramref name="rng"/>; returns what became of it ("refused", "decoded", ...).</summary>
    string Run(Random rng);
}
