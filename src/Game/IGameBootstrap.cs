using Moonfold.Engine.Core;

namespace Moonfold.Game;

/// <summary>
/// What starts the game once the world exists: <see cref="ScriptHostBootstrap"/> (its scene holds the
/// game controller) or <see cref="SceneBootstrap"/>, which opens a scene directly.
/// </summary>
public interface IGameBootstrap
{
    /// <summary>Loads the first scene and whatever drives it.</summary>
    void Start(World world, GameOptions options);

    /// <summary>
    /// The first scene is not what the player is to see first (the scripts' first frame asks for that), so
    /// the first frame may run, undrawn, while the window opens.
    /// </summary>
    bool FirstFrameIsUnseen { get; }
}
