using Moonfold.Engine.Core;
using Moonfold.Engine.Scenes;

namespace Moonfold.Game;

/// <summary>Opens the scene named on the command line, or the placeholder scene.</summary>
public sealed class SceneBootstrap : IGameBootstrap
{
    public const string DefaultScene = "Placeholder";

    public void Start(World world, GameOptions options)
    {
        Moonfold.Host.Content.GameContent.Install(world);
        ScriptHostBootstrap.LoadBuildList(world);
        var name = options.Scene ?? DefaultScene;
        if (!world.Scenes.BuildList.Contains(name))
            world.Scenes.BuildList.Add(name);
        world.Scenes.LoadSceneNow(name);
    }
}
