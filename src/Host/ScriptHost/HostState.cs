namespace Moonfold.Host.ScriptHost;

/// <summary>Where the script host is in its life.</summary>
public enum HostState
{
    /// <summary>Created, but the start-up has not run yet.</summary>
    Created,

    /// <summary>Start-up done: Lua state open, beats added, the main script waits for the next frame.</summary>
    Started,

    /// <summary>"OnInitOk" has returned.</summary>
    Running,

    /// <summary>The start-up ended early; the state and the beats stay.</summary>
    Halted,

    /// <summary>"OnApplicationQuit" runs; the state goes next.</summary>
    ShuttingDown,

    /// <summary>The host has let go of its Lua state (disposed at once, or at the end of the frame when a script still ran in it).</summary>
    ShutDown,
}
