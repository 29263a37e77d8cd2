namespace Moonfold.Game.Tests;

/// <summary>
/// The tests that open the Raylib window in this process: Raylib has one window per process, so they
/// run one after another, and alone: their pointer and keys, played through the X display, must reach
/// their own window, not the window of a game another test has started on the same display.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class InProcessWindow
{
    public const string Name = "in-process window";
}
