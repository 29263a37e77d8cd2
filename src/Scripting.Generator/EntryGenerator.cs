using Microsoft.CodeAnalysis;

namespace Moonfold.Scripting.Generator;

[Generator]
public sealed class EntryGenerator : IIncrementalGenerator
{
    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
    }
}
