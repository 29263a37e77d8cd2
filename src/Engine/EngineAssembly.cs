/*
 * Holds no members; typeof on the class leads to its assembly.
 */
namespace Moonfold.Engine;

public static class EngineAssembly
{
}
