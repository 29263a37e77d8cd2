/*
 * Declares a static type with no members, so code can only name it, as in typeof.
 */
namespace Moonfold.Engine.Desktop;

public static class DesktopAssembly
{
}
