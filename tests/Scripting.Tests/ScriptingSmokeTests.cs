/*
 * Checks that the scripting assembly loads, by resolving a type from it.
 */
namespace Moonfold.Scripting.Tests;

public class ScriptingSmokeTests
{
    [Fact]
    public void ScriptingAssemblyLoads() => Assert.NotNull(typeof(ScriptingAssembly).Assembly);
}
