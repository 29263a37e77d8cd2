using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Randomness;

namespace Moonfold.Engine.Particles;

/// <summary>
/// Emits and moves particles on game time (in <see cref="FrameStep.Particles"/>, after the
/// animators): a rate over time and bursts during each run of <see cref="duration"/> seconds, again and
/// again when <see cref="looping"/>, from a cone or sphere, with a start speed, size, colour and
/// lifetime, colour over life and gravity. <see cref="Stop"/> ends emission and lets the particles live
/// out; <see cref="IsStopped"/> is true once emission has ended and no particle is alive. Particles are
/// kept in one array of <see cref="maxParticles"/> entries, so a frame allocates nothing. The renderer
/// draws <see cref="Particles"/> as camera-facing quads, placed through <see cref="SimulationToWorld"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    private const float kGravity = 9.81f;
    private const int kMaxCapacity = 100_000;

    public bool playOnAwake = true;
    public bool looping = true;

    /// <summary>Seconds of one run of emission.</summary>
    public float duration = 5f;
    public float startLifetime = 5f;
    public float startSpeed = 5f;
    public float startSize = 1f;
    public Color startColor = Color.White;

    /// <summary>Particles per second while emitting.</summary>
    public float rateOverTime = 10f;
    public List<ParticleBurst> bursts = new();

    /// <summary>Multiplies the start colour over each particle's life; none keeps the start colour.</summary>
    public Gradient? colorOverLifetime;

    /// <summary>Multiplies the world's gravity (9.81 units/s² down); 0 for none.</summary>
    public float gravityModifier;
    public ParticleShape shape = ParticleShape.Cone;

    /// <summary>Half-angle of the cone in degrees (0 to 90).</summary>
    public float shapeAngle = 25f;
    public float shapeRadius = 1f;
    public int maxParticles = 1000;
    public ParticleSimulationSpace simulationSpace = ParticleSimulationSpace.Local;

    /// <summary>Seed of this system's random numbers; 0 takes one from the world's random source (or, without one, from a fixed sequence).</summary>
    public int randomSeed;

    private Particle[] _particles = [];
    private int _count;
    private float _time;
    private float _accumulator;
    private bool _emitting;
    private bool _fresh;
    private RandomSource? _random;

    internal int ServiceSlot = -1;

    /// <summary>The live particles, oldest first until some die (then in no particular order).</summary>
    public ReadOnlySpan<Particle> Particles => _particles.AsSpan(0, _count);

    public int ParticleCount => _count;

    public bool IsEmitting => _emitting;

    /// <summary>Emitting, or particles still alive.</summary>
    public bool IsPlaying => _emitting || _count > 0;

    /// <summary>Emission has ended (or never began) and no particle is alive.</summary>
    public bool IsStopped => !_emitting && _count == 0;

    /// <summary>Seconds into the current run of emission.</summary>
    public float Time => _time;

    /// <summary>From particle positions to world positions.</summary>
    public Matrix4x4 SimulationToWorld =>
        simulationSpace == ParticleSimulationSpace.World ? Matrix4x4.Identity : Transform.LocalToWorldMatrix;

    public Vector3 GetWorldPosition(int index)
    {
        if ((uint)index >= (uint)_count)
            throw new ArgumentOutOfRangeException(nameof(index));
        var p = _particles[index].Position;
        return simulationSpace == ParticleSimulationSpace.World ? p : Transform.TransformPoint(p);
    }

    protected internal override void OnEnable()
    {
        ParticleService.Of(GameObject.World).Register(this);
        if (playOnAwake)
            Play();
    }

    protected internal override void OnDisable() => GameObject.World.GetService<ParticleService>()?.Unregister(this);

    /// <summary>Starts a run of emission from its beginning; does nothing while already emitting.</summary>
    public void Play()
    {
        if (_emitting)
            return;
        Validate();
        EnsureCapacity();
        _emitting = true;
        _fresh = true;
        _time = 0f;
        _accumulator = 0f;
    }

    /// <summary>Ends emission; the particles alive live out their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        if (clear)
            Clear();
    }

    /// <summary>Removes every live particle at once.</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits particles now, emitting or not.</summary>
    public void Emit(int count)
    {
        if (count <= 0)
            return;
        Validate();
        EnsureCapacity();
        Spawn(count);
    }

    private void Validate()
    {
        if (!(duration > 0f) || !float.IsFinite(duration))
            throw new InvalidOperationException($"The particle system on '{GameObject.GetPath()}' needs a duration above 0 (it is {duration}).");
        if (colorOverLifetime is not null)
            colorOverLifetime.Sort();
        bursts.Sort(static (a, b) => a.time.CompareTo(b.time));
    }

    private void EnsureCapacity()
    {
        int max = System.Math.Clamp(maxParticles, 0, kMaxCapacity);
        if (_particles.Length == max)
            return;
        var fresh = new Particle[max];
        _count = System.Math.Min(_count, max);
        Array.Copy(_particles, fresh, _count);
        _particles = fresh;
    }

    internal void Step(float dt)
    {
        if (_particles.Length != System.Math.Clamp(maxParticles, 0, kMaxCapacity))
            EnsureCapacity();
        Simulate(dt);
        if (_emitting)
            Emission(dt);
    }

    private void Simulate(float dt)
    {
        if (_count == 0)
            return;
        var gravity = new Vector3(0f, -kGravity * gravityModifier * dt, 0f);
        if (simulationSpace == ParticleSimulationSpace.Local && gravityModifier != 0f)
            gravity = Transform.InverseTransformDirection(gravity);
        var gradient = colorOverLifetime is { keys.Count: > 0 } g ? g : null;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            p.Age += dt;
            if (p.Age >= p.Lifetime)
            {
                _particles[i] = _particles[--_count];
                i--;
                continue;
            }
            p.Velocity += gravity;
            p.Position += p.Velocity * dt;
            p.Color = gradient is null ? startColor : startColor * gradient.Evaluate(p.Age / p.Lifetime);
        }
    }

    private void Emission(float dt)
    {
        if (!(duration > 0f) || !float.IsFinite(duration))
        {
            _emitting = false;
            return;
        }
        // Bursts fire when the run's clock reaches their time; the first step of a run includes its start.
        bool fromInclusive = _fresh;
        _fresh = false;
        float from = _time;
        float to = _time + dt;
        if (!looping)
        {
            float end = MathF.Min(to, duration);
            EmitRate(end - from);
            EmitBursts(from, end, fromInclusive);
            _time = end;
            if (to >= duration)
                _emitting = false;
            return;
        }
        EmitRate(dt);
        // A step may cross the end of a run (a few times at most, for a very short duration).
        int wraps = 0;
        while (to >= duration && wraps < 4)
        {
            EmitBursts(from, duration, fromInclusive, toInclusive: false);
            from = 0f;
            fromInclusive = true;
            to -= duration;
            wraps++;
        }
        if (to >= duration)
            to %= duration;
        EmitBursts(from, to, fromInclusive);
        _time = to;
    }

    private void EmitRate(float seconds)
    {
        if (!(rateOverTime > 0f) || !(seconds > 0f))
            return;
        _accumulator += rateOverTime * seconds;
        int n = (int)_accumulator;
        _accumulator -= n;
        Spawn(n);
    }

    private void EmitBursts(float from, float to, bool fromInclusive, bool toInclusive = true)
    {
        for (int i = 0; i < bursts.Count; i++)
        {
            float t = bursts[i].time;
            bool afterFrom = t > from || (fromInclusive && t == from);
            bool beforeTo = t < to || (toInclusive && t == to);
            if (afterFrom && beforeTo)
                Spawn(bursts[i].count);
        }
    }

    private void Spawn(int n)
    {
        if (n <= 0 || !(startLifetime > 0f))
            return;
        _random ??= new RandomSource(randomSeed != 0 ? randomSeed : ParticleService.Of(GameObject.World).NextSeed());
        bool world = simulationSpace == ParticleSimulationSpace.World;
        Matrix4x4 toWorld = world ? Transform.LocalToWorldMatrix : default;
        Quaternion rotation = world ? Transform.Rotation : Quaternion.Identity;
        var colour = colorOverLifetime is { keys.Count: > 0 } g ? startColor * g.Evaluate(0f) : startColor;
        for (int k = 0; k < n && _count < _particles.Length; k++)
        {
            ShapePoint(out var position, out var direction);
            if (world)
            {
                position = Vector3.Transform(position, toWorld);
                direction = Vector3.Transform(direction, rotation);
            }
            _particles[_count++] = new Particle
            {
                Position = position,
                Velocity = direction * startSpeed,
                Color = colour,
                Size = startSize,
                Age = 0f,
                Lifetime = startLifetime,
            };
        }
    }

    private void ShapePoint(out Vector3 position, out Vector3 direction)
    {
        var rng = _random!;
        float radius = MathF.Max(0f, shapeRadius);
        if (shape == ParticleShape.Sphere)
        {
            float z = 2f * rng.Value - 1f;
            float phi = 2f * MathF.PI * rng.Value;
            float ring = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            direction = new Vector3(ring * MathF.Cos(phi), z, ring * MathF.Sin(phi));
            position = direction * (radius * MathF.Cbrt(rng.Value));
            return;
        }
        float angle = System.Math.Clamp(shapeAngle, 0f, 90f) * MathUtil.Deg2Rad;
        float theta = 2f * MathF.PI * rng.Value;
        float u = MathF.Sqrt(rng.Value);
        float cos = MathF.Cos(theta), sin = MathF.Sin(theta);
        position = new Vector3(radius * u * cos, 0f, radius * u * sin);
        // Born further out, flying further out: the rim flies at the full cone angle.
        float tilt = angle * u;
        direction = new Vector3(MathF.Sin(tilt) * cos, MathF.Cos(tilt), MathF.Sin(tilt) * sin);
    }
}
