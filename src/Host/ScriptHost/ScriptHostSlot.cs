using Moonfold.Engine.Core;
using Moonfold.Scripting;

namespace Moonfold.Host.ScriptHost;

/// <summary>
/// A world's place for its one script host, and for the Lua states of hosts that shut down while a script
/// was still running in them (a script that destroyed its own host). Such a state is disposed at the end of
/// the frame, after the scene loads, once the script has returned; nothing later in the frame calls into it.
/// </summary>
internal sealed class ScriptHostSlot
{
    private readonly List<LuaState> _retired = new();

    private ScriptHostSlot()
    {
    }

    /// <summary>The host whose state is open, or null.</summary>
    public GameManager? Host { get; set; }

    public static ScriptHostSlot Of(World world) => world.GetService<ScriptHostSlot>() ?? Install(world);

    private static ScriptHostSlot Install(World world)
    {
        var slot = world.AddService(new ScriptHostSlot());
        world.Schedule.Add(FrameStep.SceneLoads, slot.DisposeRetired);
        world.ShuttingDown += slot.DisposeRetired;
        return slot;
    }

    /// <summary>Disposes the state now if no script runs in it, else at the end of the frame.</summary>
    public void Retire(LuaState state)
    {
        if (state.IsRunning)
            _retired.Add(state);
        else
            state.Dispose();
    }

    private void DisposeRetired()
    {
        for (int i = _retired.Count - 1; i >= 0; i--)
        {
            var state = _retired[i];
            if (state.IsRunning)
                continue;
            _retired.RemoveAt(i);
            state.Dispose();
        }
    }
}
