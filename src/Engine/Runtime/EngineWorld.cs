using Moonfold.Engine.Animation;
using Moonfold.Engine.App;
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Particles;
using Moonfold.Engine.Physics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;
using Moonfold.Engine.Tweening;

namespace Moonfold.Engine.Runtime;

/// <summary>
/// Makes the world a game runs in, with every engine service installed at once, so nothing in a
/// running game depends on which service happened to be used first. (Each service can still be made
/// on first use, which keeps small tests small; the frame's order does not depend on it either way,
/// since each service attaches to its own <see cref="FrameStep"/>.)
/// </summary>
public static class EngineWorld
{
    public static World Create()
    {
        var world = new World();
        InstallServices(world);
        return world;
    }

    public static void InstallServices(World world)
    {
        ArgumentNullException.ThrowIfNull(world);
        _ = world.App;
        _ = world.Screen;
        _ = world.Scenes;
        InputSystem.Of(world);
        PhysicsScene.Of(world);
        TweenService.Of(world);
        AnimatorService.Of(world);
        ParticleService.Of(world);
        AudioSystem.Of(world);
        RenderRegistry.Of(world);
        RenderSettings.Of(world);
    }
}
