/*
 * Gives a test a fresh world and a started Lua state over a uniquely named temporary folder. The
 * constructor subscribes to the log only after setup, so messages from the setup itself are not
 * recorded. Tests then drive the state through Run and Get and read Logged, and Dispose
 * unsubscribes before it tears down the state, the world and the folder.
 */
using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Host.Tests;

/// <summary>A world with private data folders and a state with the host's scripting interface.</summary>
public sealed class UtilFixture : IDisposable
{
    public UtilFixture()
    {
        Log.ConsoleEnabled = false;
        Folder = Path.Combine(Path.GetTempPath(), "moonfold-host-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        World = new World();
        World.App.DataPath = Path.Combine(Folder, "content");
        World.App.PersistentDataPath = Path.Combine(Folder, "persistent");
        Directory.CreateDirectory(World.App.DataPath);
        Stepper = new GameObject("stepper").AddComponent<RoutineStepper>();
        State = new LuaState { Log = EngineLuaLog.Instance };
        ScriptInterface.Register(State, Stepper);
        State.Start();
        Log.MessageLogged += OnLog;
    }

    public sealed class RoutineStepper : Behaviour
    {
    }

    public World World { get; }
    public LuaState State { get; }
    public RoutineStepper Stepper { get; }
    public string Folder { get; }
    private readonly List<(LogLevel Level, string Message)> _logged = new();

    /// <summary>What this fixture's world logged (other tests log on other threads at the same time).</summary>
    public List<(LogLevel Level, string Message)> Logged
    {
        get
        {
            lock (_logged)
                return _logged.ToList();
        }
    }

    private void OnLog(LogLevel level, string message)
    {
        // The log event is shared, so a message is kept only when the world current at the time of
        // the call is this one.
        if (!ReferenceEquals(World.CurrentOrNull, World))
            return;
        lock (_logged)
            _logged.Add((level, message));
    }

    public void Run(string code) => State.DoString(code, "test");

    /// <summary>
    /// The cast unboxes the first result, so T must be its exact runtime type.
    /// </summary>
    public T Get<T>(string expression) => (T)State.DoStringResults("return " + expression, "test")[0]!;

    public void Dispose()
    {
        Log.MessageLogged -= OnLog;
        // A nonzero top means some call left values on the Lua stack.
        Assert.Equal(0, State.Top);
        State.Dispose();
        World.Dispose();
        try
        {
            Directory.Delete(Folder, true);
        }
        catch (IOException)
        {
        }
    }
}
