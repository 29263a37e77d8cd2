using Moonfold.Engine.Core;

namespace Moonfold.Host.Actions;

/// <summary>
/// Destroys its object <see cref="lifeTime"/> seconds of game time after its first frame (a lifetime of 0
/// in that first frame). Scripts never see it; scene data and templates place it on effects.
/// </summary>
public sealed class DestroyTimer : Behaviour
{
#pragma warning disable IDE1006 // scene data sets the fields by these names
    public float lifeTime = 0.5f;
    public float timer;
#pragma warning restore IDE1006

    protected override void Start() => timer = 0f;

    protected override void Update()
    {
        timer += GameObject.World.Clock.FrameDeltaTime;
        if (timer >= lifeTime)
            Destroy(GameObject);
    }
}
