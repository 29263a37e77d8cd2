/*
 * Gives a test a running Lua state: the constructor registers the test classes and the delegate
 * constructors before Start, then Run and Eval execute chunks named "test" on it. Dispose checks
 * that those calls left the Lua stack empty before it closes the state.
 */
namespace Moonfold.Scripting.Tests.Fixtures;

/// <summary>A started state with the test classes registered; asserts a balanced stack on dispose.</summary>
public sealed class LuaFixture : IDisposable
{
    public LuaFixture()
    {
        State = new LuaState { Log = Log };
        State.Register(LuaClasses.Thing);
        State.Register(LuaClasses.SubThing);
        State.Register(LuaClasses.TestHost);
        State.InstallDelegateConstructors();
        State.Start();
    }

    public LuaState State { get; }

    public RecordingLog Log { get; } = new();

    public void Run(string code) => State.DoString(code, "test");

    public object?[] Eval(string code) => State.DoStringResults(code, "test");

    /// <summary>
    /// Takes an expression, not statements, since "return " goes in front. The cast unboxes, so T
    /// must be the exact type: double for a Lua number.
    /// </summary>
    public T Eval<T>(string expression) => (T)State.DoStringResults("return " + expression, "test")[0]!;

    public void Dispose()
    {
        Assert.Equal(0, State.Top);
        State.Dispose();
    }
}

public sealed class RecordingLog : ILuaLog
{
    public List<string> Infos { get; } = [];
    public List<string> Errors { get; } = [];

    public void Info(string message) => Infos.Add(message);

    public void Error(string message) => Errors.Add(message);
}
