namespace Moonfold.Engine.Core;

/// <summary>Ends a creation batch when disposed (see <see cref="World.BeginCreation"/>).</summary>
public readonly struct CreationBatch : IDisposable
{
    private readonly World _world;

    internal CreationBatch(World world) => _world = world;

    public void Dispose() => _world.EndCreation();
}
