using Moonfold.Engine.Core;
using Moonfold.Scripting;
using Xunit;

namespace Moonfold.TestSupport;

/// <summary>
/// A started Lua state over a <see cref="TestWorld"/>: the state's log lines go to that world's log. The
/// classes are registered by the given action before the start; the stack must be balanced at dispose.
/// </summary>
public sealed class LuaFixture : IDisposable
{
    public LuaFixture(Action<LuaState>? register = null, string? dataFolder = null)
    {
        Test = new TestWorld(dataFolder);
        State = new LuaState { Log = new WorldLuaLog(Test.World.Log) };
        try
        {
            register?.Invoke(State);
            State.Start();
        }
        catch
        {
            State.Dispose();
            Test.Dispose();
            throw;
        }
    }

    public TestWorld Test { get; }

    public World World => Test.World;

    /// <summary>What the world and the state logged.</summary>
    public LogCapture Log => Test.Log;

    public LuaState State { get; }

    public void Run(string code) => State.DoString(code, "test");

    public object?[] Eval(string code) => State.DoStringResults(code, "test");

    /// <summary>The value of one expression.</summary>
    public T Eval<T>(string expression) => (T)State.DoStringResults("return " + expression, "test")[0]!;

    public void Dispose()
    {
        try
        {
            Assert.Equal(0, State.Top);
        }
        finally
        {
            State.Dispose();
            Test.Dispose();
        }
    }

    private sealed class WorldLuaLog(Logger log) : ILuaLog
    {
        public void Info(string message) => log.Info(message);

        public void Error(string message) => log.Error(message);
    }
}
