/*
 * Measures the cost of advancing animators, tweens and particle systems, each service alone and
 * then together in a whole world frame. Setup fills one world with the three loads, fetches their
 * services and runs 300 frames, which keeps start-up work out of the figures. The benchmarks then
 * step that state by kDt without resetting it, so clips keep looping, tweens keep running and
 * particles keep being replaced.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.Animation;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Particles;
using Moonfold.Engine.Tweening;

namespace Moonfold.Engine.Bench;

/// <summary>
/// One frame's animation work: 1,000 animators sampling a looping clip (position, rotation and scale
/// curves on the object and a child, an event per run), 5,000 running tweens (position, path and
/// sequences), and 50 particle systems of 1,000 particles.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class AnimationBench
{
    private const float kDt = 1f / 60f;
    private World _world = null!;
    private AnimatorService _animators = null!;
    private TweenService _tweens = null!;
    private ParticleService _particles = null!;

    /// <summary>Receives the clip's event.</summary>
    public sealed class Receiver : Behaviour
    {
        public int Count;

        public void OnStep() => Count++;
    }

    /// <summary>
    /// Child and OnStep are matched by name with the object made in Setup and the method on
    /// Receiver, so a rename must be made in both places. Nothing in this class sets Move, so no
    /// switch to Walk is asked for. At kDt the 2 s loop takes 120 frames, with the event halfway
    /// through.
    /// </summary>
    private const string kController = """
        { "parameters": [ { "name": "Move", "type": "bool" } ],
          "layers": [ { "states": [
            { "name": "Idle", "clip": { "length": 2, "loop": true, "curves": [
                { "property": "localPosition", "keys": [[0, [0, 0, 0]], [1, [0, 1, 0]], [2, [0, 0, 0]]] },
                { "property": "localEulerAngles", "keys": [[0, [0, 0, 0]], [2, [0, 360, 0]]] },
                { "path": "Child", "property": "localScale", "keys": [[0, [1, 1, 1]], [0.5, [1.2, 0.8, 1.2]], [1, [1, 1, 1]], [2, [1, 1, 1]]] },
                { "path": "Child", "property": "localPosition", "keys": [[0, [0, 1, 0]], [1, [0, 1.5, 0]], [2, [0, 1, 0]]] } ],
              "events": [ { "time": 1, "function": "OnStep" } ] },
              "transitions": [ { "to": "Walk", "conditions": [ { "parameter": "Move" } ] } ] },
            { "name": "Walk", "transitions": [ { "to": "Idle", "conditions": [ { "parameter": "Move", "mode": "ifNot" } ] } ] } ] } ] }
        """;

    [GlobalSetup]
    public void Setup()
    {
        _world = new World();
        _world.Log.ConsoleEnabled = false;
        var controller = AnimatorController.FromJson(kController, "Bench.controller.json");
        for (int i = 0; i < 1000; i++)
        {
            var go = new GameObject("Creature" + i);
            new GameObject("Child").Transform.SetParent(go.Transform);
            go.AddComponent<Receiver>();
            go.AddComponent<Animator>().Controller = controller;
        }
        for (int i = 0; i < 5000; i++)
        {
            // Over 5,000 movers, i % 3 gives 1,667 moves, 1,667 paths and 1,666 sequences. Their
            // 1e6 s is 60 million frames of kDt.
            var t = new GameObject("Mover" + i).Transform;
            // Long enough never to finish while measured.
            switch (i % 3)
            {
                case 0:
                    t.DOMove(new Vector3(i, 1, 0), 1e6f).SetEase(Ease.InOutQuad);
                    break;
                case 1:
                    t.DOPath([new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 1), new Vector3(i, 2, 0)], 1e6f).SetEase(Ease.Linear);
                    break;
                default:
                    // The ease is set on the sequence as a whole, not on the move appended after
                    // the interval.
                    Tweens.Sequence().AppendInterval(0.01f).Append(t.DOLocalMove(Vector3.One, 1e6f)).SetEase(Ease.InSine);
                    break;
            }
        }
        for (int i = 0; i < 50; i++)
        {
            var go = new GameObject("Effect" + i);
            var ps = go.AddComponent<ParticleSystem>();
            // 500 particles a second, each living 2 s, level off at 500 * 2 = 1,000. That takes
            // about 120 frames, well within the 300 run below.
            ps.rateOverTime = 500f;
            ps.startLifetime = 2f;
            ps.gravityModifier = 0.2f;
            ps.colorOverLifetime = new Gradient(new GradientKey(0, Color.White), new GradientKey(1, Color.Clear));
        }
        // Looked up once here, so that the timed calls hold only the advance itself.
        _animators = _world.GetRequiredService<AnimatorService>();
        _tweens = _world.GetRequiredService<TweenService>();
        _particles = _world.GetRequiredService<ParticleService>();
        // Settle starts, clip bindings, event receivers and particle pools: measured frames are steady state.
        for (int i = 0; i < 300; i++)
            _world.RunFrame(kDt);
    }

    [Benchmark]
    public void Animators1000() => _animators.Advance(kDt);

    [Benchmark]
    public void Tweens5000() => _tweens.Advance(kDt);

    [Benchmark]
    public void ParticleSystems50() => _particles.Advance(kDt);

    /// <summary>
    /// Steps the whole world, so its time also holds the frame loop's own work besides the three
    /// loads.
    /// </summary>
    [Benchmark]
    public void WholeFrame() => _world.RunFrame(kDt);

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();
}
