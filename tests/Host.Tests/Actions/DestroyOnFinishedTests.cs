/*
 * Steps particle effects through a test world frame by frame to check when DestroyOnFinished
 * destroys its object. Burst puts a one-shot or looping particle system on an object; the tests
 * add DestroyOnFinished to the effect's root, advance the world and read IsDestroyed. xUnit builds
 * a new instance for each test, so no particles or objects carry over between them.
 */
using Moonfold.Engine.Core;
using Moonfold.Engine.Particles;
using Moonfold.Host.Actions;

namespace Moonfold.Host.Tests.Actions;

/// <summary>Effects that remove themselves when their particles are over.</summary>
public sealed class DestroyOnFinishedTests : IDisposable
{
    private readonly TestWorld _t = new();

    static DestroyOnFinishedTests() => ComponentTypes.RegisterAssembly(typeof(DestroyOnFinished).Assembly);

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// Without looping the rate is 0, so only the burst's five particles appear and the system is
    /// over once they have died. A looping one goes on emitting 10 per second until it is stopped.
    /// </summary>
    private static ParticleSystem Burst(GameObject go, float lifetime, bool looping = false)
    {
        var system = go.AddComponent<ParticleSystem>();
        system.looping = looping;
        system.duration = 0.2f;
        system.rateOverTime = looping ? 10 : 0;
        system.bursts.Add(new ParticleBurst { time = 0, count = 5 });
        system.startLifetime = lifetime;
        return system;
    }

    [Fact]
    public void TheEffectGoesWhenItsLastSystemHasStoppedAndAnInactiveChildIsNotWaitedFor()
    {
        var effect = new GameObject("Splash");
        Burst(effect, 0.25f);
        var drops = new GameObject("Drops");
        drops.Transform.SetParent(effect.Transform, false);
        Burst(drops, 1f);
        var hidden = new GameObject("Hidden") { };
        hidden.Transform.SetParent(effect.Transform, false);
        Burst(hidden, 1f, looping: true);
        // Left active, this looping system would hold the effect back for good, so the final check
        // depends on its being skipped.
        hidden.SetActive(false);
        effect.AddComponent<DestroyOnFinished>();
        _t.Frames(30, 1f / 30f); // one second: the drops still live
        Assert.False(effect.IsDestroyed);
        // 50 frames in all make about 1.67 s, well past the drops' lifetime of 1 s.
        _t.Frames(20, 1f / 30f);
        Assert.True(effect.IsDestroyed);
    }

    [Fact]
    public void WithoutParticlesTheObjectGoesAtOnceAndALoopingSystemKeepsItUntilStopped()
    {
        var bare = new GameObject("Bare");
        bare.AddComponent<DestroyOnFinished>();
        var glow = new GameObject("Glow");
        var system = Burst(glow, 0.2f, looping: true);
        glow.AddComponent<DestroyOnFinished>();
        _t.Frames(1);
        Assert.True(bare.IsDestroyed);
        _t.Frames(120);
        Assert.False(glow.IsDestroyed);
        system.Stop();
        _t.Frames(30);
        Assert.True(glow.IsDestroyed);
    }
}
