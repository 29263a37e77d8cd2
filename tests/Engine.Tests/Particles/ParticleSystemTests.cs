/*
 * Checks how a particle system emits, ages, caps and stops its particles, with frames of 0.25 s so
 * that the expected counts can be worked out by hand. Make builds a configured system on its own
 * object, the test runs frames through the TestWorld, and the asserts read the system's state
 * flags, count and particles. Where numbers must be exact, rate, duration and lifetime are set by
 * the test.
 */
using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Particles;

namespace Moonfold.Engine.Tests;

public class ParticleSystemTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    /// <summary>
    /// The setup runs inside the creation scope, before the component wakes, so settings that
    /// matter at that moment, such as playOnAwake, are already in place.
    /// </summary>
    private ParticleSystem Make(Action<ParticleSystem> setup)
    {
        var go = new GameObject("Effect");
        using (_t.World.BeginCreation())
        {
            var ps = go.AddComponent<ParticleSystem>();
            setup(ps);
        }
        return go.GetComponent<ParticleSystem>()!;
    }

    [Fact]
    public void AOnceSystemIsStoppedWhenEmissionEndedAndTheLastParticleDied()
    {
        var ps = Make(p =>
        {
            p.looping = false;
            p.duration = 1f;
            p.startLifetime = 0.5f;
            p.rateOverTime = 8f;
        });
        Assert.True(ps.IsPlaying);
        _t.Frames(3, 0.25f);
        Assert.True(ps.IsEmitting);
        Assert.False(ps.IsStopped);
        _t.Frames(1, 0.25f); // 1 s: emission over, the last particles are young
        Assert.False(ps.IsEmitting);
        Assert.True(ps.ParticleCount > 0);
        Assert.False(ps.IsStopped);
        // Emission ended at 1 s and particles live 0.5 s, so two more frames outlast even the
        // youngest one.
        _t.Frames(2, 0.25f);
        Assert.True(ps.IsStopped);
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
    }

    [Fact]
    public void ALoopingSystemRunsUntilStoppedThenItsParticlesLiveOut()
    {
        var ps = Make(p =>
        {
            p.duration = 0.5f;
            p.startLifetime = 1f;
            p.rateOverTime = 20f;
        });
        // Ten seconds, far beyond the 1 s lifetime, so births and deaths balance at 20 per second
        // × 1 s = 20 particles.
        _t.Frames(40, 0.25f);
        Assert.False(ps.IsStopped);
        Assert.Equal(20, ps.ParticleCount); // a steady second's worth

        // Without clear, only emission ends. The youngest particles still live after 0.75 s and
        // are gone after 1 s, and until then the system does not count as stopped.
        ps.Stop();
        Assert.False(ps.IsStopped);
        _t.Frames(3, 0.25f);
        Assert.False(ps.IsStopped);
        _t.Frames(1, 0.25f);
        Assert.True(ps.IsStopped);

        ps.Play();
        _t.Frames(1, 0.25f);
        // A fresh run: 20 per second × 0.25 s = 5. Stopping with clear then drops these at once,
        // so no frame is needed.
        Assert.Equal(5, ps.ParticleCount);
        ps.Stop(clear: true);
        Assert.True(ps.IsStopped);
    }

    [Fact]
    public void BurstsComeEveryRunAndMaxParticlesCaps()
    {
        var ps = Make(p =>
        {
            p.duration = 1f;
            p.rateOverTime = 0f;
            // Longer than the test, so no particle dies and the counts are sums of bursts: 5, then
            // 5 + 2 = 7, then 7 + 5 = 12, which is exactly maxParticles.
            p.startLifetime = 10f;
            p.bursts.Add(new ParticleBurst(0f, 5));
            p.bursts.Add(new ParticleBurst(0.5f, 2));
            p.maxParticles = 12;
        });
        _t.Frames(1, 0.25f);
        Assert.Equal(5, ps.ParticleCount);
        _t.Frames(2, 0.25f);
        Assert.Equal(7, ps.ParticleCount);
        _t.Frames(1, 0.25f); // 1 s: the second run begins with its burst, cut at the cap
        Assert.Equal(12, ps.ParticleCount);
    }

    [Fact]
    public void ParticlesFlyUpTheConeFallWithGravityAndFadeOverLife()
    {
        var ps = Make(p =>
        {
            p.looping = false;
            p.rateOverTime = 0f;
            p.bursts.Add(new ParticleBurst(0f, 50));
            p.startLifetime = 1f;
            p.startSpeed = 2f;
            p.startSize = 0.3f;
            p.shapeAngle = 20f;
            p.shapeRadius = 0.5f;
            p.gravityModifier = 1f;
            p.startColor = new Color(1f, 0.5f, 0f, 1f);
            p.colorOverLifetime = new Gradient(new GradientKey(0f, Color.White), new GradientKey(1f, Color.White.WithAlpha(0f)));
            p.simulationSpace = ParticleSimulationSpace.World;
        });
        // Set after creation but before the first frame, so the burst is emitted from a height of
        // 10. In world space the particle positions include that height.
        ps.Transform.Position = new Vector3(0, 10, 0);
        _t.Frames(1, 0.25f);
        Assert.Equal(50, ps.ParticleCount);
        foreach (var p in ps.Particles)
        {
            Assert.True(p.Position.Y >= 10f);
            // The widest reach is the shape radius plus the sideways part of the flight: 0.5 + 2 ×
            // 0.25 × sin(0.35), about 0.67. The angle of 20° is 0.349 radians, rounded up here.
            Assert.True(MathF.Sqrt(p.Position.X * p.Position.X + p.Position.Z * p.Position.Z) < 0.5f + 2f * 0.25f * MathF.Sin(0.35f));
            Assert.Equal(0.3f, p.Size);
        }
        _t.Frames(1, 0.25f); // a quarter of a life: a quarter faded, and gravity has slowed the climb
        foreach (var p in ps.Particles)
        {
            // Two frames have run but the fade shows an age of 0.25 s, so burst particles do not
            // age in the frame that emits them. The gradient multiplies the start colour: alpha
            // falls to 0.75 while green stays at 0.5.
            Assert.Equal(0.75f, p.Color.A, 4);
            Assert.Equal(0.5f, p.Color.G, 4);
            // Straight up is the fastest possible climb, so the limit is 2 - 9.81 × 0.25 + 0.01,
            // about -0.44: by now the particles are falling.
            Assert.True(p.Velocity.Y < 2f * MathF.Cos(0f) - 9.81f * 0.25f + 0.01f);
        }
    }

    [Fact]
    public void WithoutPlayOnAwakeNothingRunsUntilPlay()
    {
        var ps = Make(p => p.playOnAwake = false);
        _t.Frames(5, 0.25f);
        Assert.True(ps.IsStopped);
        Assert.Equal(0, ps.ParticleCount);
        ps.Play();
        _t.Frames(1, 0.25f);
        Assert.True(ps.ParticleCount > 0);
        Assert.True(_t.World.GetRequiredService<ParticleService>().Systems.Contains(ps));
    }

    [Fact]
    public void SystemsWithTheSameSeedRepeatAndLocalParticlesFollowTheirObject()
    {
        ParticleSystem Seeded() => Make(p =>
        {
            p.randomSeed = 42;
            p.shape = ParticleShape.Sphere;
            p.rateOverTime = 40f;
        });
        var a = Seeded();
        var b = Seeded();
        b.Transform.Position = new Vector3(5, 0, 0);
        _t.Frames(2, 0.25f);
        Assert.Equal(a.ParticleCount, b.ParticleCount);
        for (int i = 0; i < a.ParticleCount; i++)
        {
            // The stored positions are local, so they match although b was moved; only
            // GetWorldPosition adds the object's place.
            Assert.Equal(a.Particles[i].Position, b.Particles[i].Position);
            Assert.Equal(a.GetWorldPosition(i) + new Vector3(5, 0, 0), b.GetWorldPosition(i));
            // The limit is 1 + 5 × 0.5 = 3.5 units. Shape radius and start speed are not set here,
            // so it depends on their defaults.
            Assert.True(a.Particles[i].Position.Length() <= 1f + 5f * 0.5f + 1e-4f);
        }
    }
}
