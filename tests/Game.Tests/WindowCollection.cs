namespace Moonfold.Game.Tests;

/// <summary>Tests that open the window in this process: one window at a time, since the window library is one per process.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "window in this process";
}
