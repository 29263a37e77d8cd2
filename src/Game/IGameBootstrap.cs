using Moonfold.Engine.Core;

namespace Moonfold.Game;

/// <summary>
/// What starts the game once the world exists. The script host will plug in here (its scene holds the
/// game controller); until then <see cref="SceneBootstrap"/> opens a scene directly.
/// </summary>
public interface IGameBootstrap
{
    /// <summary>Loads the first scene and whatever drives it.</summary>
    void Start(World world, GameOptions options);
}
