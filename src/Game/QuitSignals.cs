using System.Runtime.InteropServices;
using Moonfold.Engine.App;
using Moonfold.Engine.Core;

namespace Moonfold.Game;

/// <summary>
/// Turns the interrupt (Ctrl+C) and terminate signals into a quit request: the frame loop ends after its
/// frame and the normal shutdown runs (the scripts' OnApplicationQuit, the save of the settings). A
/// second signal is left to the system, which ends the process at once, for a game stuck in a frame.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly World _world;
    private readonly PosixSignalRegistration[] _registrations;
    private int _received;

    public QuitSignals(World world)
    {
        _world = world;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, OnSignal),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, OnSignal),
        ];
    }

    // Runs on a thread of the runtime's own, while the main thread may be anywhere in a frame: the quit
    // request is a flag the frame loop reads between frames, and the logger takes its lock (its listeners
    // hear the line on this thread, as its contract says).
    private void OnSignal(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1)
            return;
        context.Cancel = true;
        _world.Log.Info($"{context.Signal} received: quitting after this frame (a second one ends the game at once).");
        _world.App.Quit();
    }

    public void Dispose()
    {
        foreach (var r in _registrations)
            r.Dispose();
    }
}
