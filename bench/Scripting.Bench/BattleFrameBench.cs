/*
 * Measures the CPU time and memory of one world frame on a board of moving units, with or without
 * the on-screen effects attached to them. Setup loads the unit and tip templates from the
 * repository's content folder, builds the board and runs Frame 120 times before anything is
 * measured. Frame then moves the units, feeds the tips, counter and dialogues when Effects is on,
 * and runs the world. The _frame counter ties this together: positions and the timing of each
 * effect derive from it, and measured frames carry on from where Setup stopped.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Jobs;
using Moonfold.Engine.App;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Runtime;
using Moonfold.Engine.Scenes;
using Moonfold.Engine.UI;
using Moonfold.Host.UI;

namespace Moonfold.Scripting.Bench;

/// <summary>
/// One frame of the frame loop of a battle board made from the game's own templates: 60 bobbing units,
/// each walking a small circle, with a name label following it on screen and a floating tip over it; every
/// 20 frames every tip is told a new damage number (so each plays its change animation), a coin counter's
/// change number is set every 10 frames, and three dialogue boxes reveal lines with their tick. The
/// baseline is the same board without the labels, tips, counter and dialogues.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RuntimeMoniker.Net10_0, launchCount: 1, warmupCount: 5, iterationCount: 20)]
public class BattleFrameBench
{
    private const int kUnits = 60;
    private const float kDt = 1f / 60f;

    private World _world = null!;
    private readonly List<Transform> _units = new();
    private readonly List<FloatingTip> _tips = new();
    private readonly List<TextPopOut> _dialogues = new();
    /// <summary>
    /// Stays null when Effects is false, so it may be used only behind that flag; the tip and
    /// dialogue lists are simply empty then.
    /// </summary>
    private NumberChange _counter = null!;
    private int _frame;

    [Params(false, true)]
    public bool Effects;

    [GlobalSetup]
    public void Setup()
    {
        var root = AppContext.BaseDirectory;
        // Climbs from the output folder until a folder holds the solution file. GetDirectoryName
        // gives null above the root, which ends the loop and makes the next statement throw.
        while (root is not null && !File.Exists(Path.Combine(root, "Moonfold.sln")))
            root = Path.GetDirectoryName(root);
        var content = Path.Combine(root ?? throw new DirectoryNotFoundException("no Moonfold.sln above the bench"), "content");
        ComponentTypes.RegisterAssembly(typeof(FloatingTip).Assembly);
        _world = EngineWorld.Create();
        _world.Log.ConsoleEnabled = false;
        _world.App.DataPath = content;
        _world.Screen.Width = 1920;
        _world.Screen.Height = 1080;
        var assets = AssetSystem.OpenFolder(content, EngineAssets.CreateLoaders());
        assets.Install(_world);
        var unit = assets.LoadAsset<Template>("Templates/Gallery/Unit.template.json").Result!;
        var tip = assets.LoadAsset<Template>("Templates/Gallery/Tip.template.json").Result!;

        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.Transform.Position = new Vector3(0, 14, -22);
        cam.Transform.Rotation = Engine.Mathematics.MathUtil.Euler(30, 0, 0);
        cam.AddComponent<Camera>();
        var canvas = new GameObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();

        for (int i = 0; i < kUnits; i++)
        {
            var u = _world.Instantiate(unit);
            u.Transform.Position = Place(i, 0);
            _units.Add(u.Transform);
            if (!Effects)
                continue;
            var t = _world.Instantiate(tip).GetComponent<FloatingTip>()!;
            // Placed three units above its unit first and parented afterwards, so that it then
            // moves along with the unit.
            t.SetPosition(u.Transform.Position + new Vector3(0, 3, 0));
            t.Transform.SetParent(u.Transform, true);
            t.SetDamage(1);
            _tips.Add(t);
            var label = new GameObject("Label " + i, rectTransform: true);
            label.Transform.SetParent(canvas.Transform, false);
            label.AddComponent<Image>();
            label.AddComponent<Text>().Value = "Unit " + i;
            // The label is a child of the canvas, not of the unit, so it needs this component on
            // the unit to follow it.
            u.AddComponent<UIFollow>().SetUI((RectTransform)label.Transform);
        }
        if (Effects)
        {
            var counter = new GameObject("Change", rectTransform: true);
            counter.Transform.SetParent(canvas.Transform, false);
            counter.AddComponent<Text>();
            _counter = counter.AddComponent<NumberChange>();
            for (int i = 0; i < 3; i++)
            {
                var box = new GameObject("Dialogue " + i, rectTransform: true);
                box.Transform.SetParent(canvas.Transform, false);
                box.AddComponent<Text>();
                box.AddComponent<Engine.Audio.AudioSource>().Clip = assets.LoadAsset<Engine.Audio.AudioClip>("Sounds/Tick.wav").Result;
                _dialogues.Add(box.AddComponent<TextPopOut>());
            }
        }
        // Two seconds of board time at 1/60 s: six rounds of damage numbers and twelve counter
        // changes, the last of them -3, are over before the figures below are printed.
        for (int i = 0; i < 120; i++)
            Frame();
        // What the frame does, so a board that stopped animating shows here rather than as a fast figure.
        var body = _units[0].Find("Body")!;
        var animator = _units[0].GameObject.GetComponent<Engine.Animation.Animator>()!;
        Console.WriteLine($"// units: {_units.Count}, state {animator.GetCurrentAnimatorStateInfo(0).Name}, body at y {body.LocalPosition.Y:0.000}" +
            (Effects ? $", tips: {_tips.Count} ({_tips.Count(tip => tip.IsChangeWaiting)} waiting for their hit), change shown: {_counter.ChangeValue}" : ""));
    }

    /// <summary>
    /// Gives unit i its place at time t: a grid of ten columns, 3 apart and centred on x = 0, plus
    /// a circle of radius 0.6. Unit 23 circles around x = (3 - 4.5) * 3 = -4.5 and z = 2 * 3 = 6.
    /// Adding i to the angle puts the units at different points of their circles, and a lap takes
    /// about 7.9 s.
    /// </summary>
    private static Vector3 Place(int i, float t)
    {
        float a = t * 0.8f + i;
        return new Vector3((i % 10 - 4.5f) * 3f + MathF.Cos(a) * 0.6f, 0.4f, (i / 10) * 3f + MathF.Sin(a) * 0.6f);
    }

    [GlobalCleanup]
    public void Cleanup() => _world.Dispose();

    [Benchmark]
    public void Frame()
    {
        _frame++;
        float t = _frame * kDt;
        for (int i = 0; i < _units.Count; i++)
            _units[i].Position = Place(i, t);
        if (Effects)
        {
            if (_frame % 20 == 0)
            {
                // Each round raises a tip's number by one, wrapping from 699 to 0, so it differs
                // from the round before: tip 5 gets 6 at frame 20 and 7 at frame 40.
                for (int i = 0; i < _tips.Count; i++)
                    _tips[i].SetDamage((_frame / 20 + i) % 700);
            }
            // The sequence is 5, 5, -3: frames 10 and 20 set 5, frame 30 sets -3.
            if (_frame % 10 == 0)
                _counter.SetChange(_frame % 30 == 0 ? -3 : 5);
            foreach (var d in _dialogues)
            {
                // Restarting only once the line has finished lets each reveal run to its end and
                // keeps the boxes busy throughout.
                if (!d.IsPopping)
                    d.StartPopOut("The moths circle the board; each line comes a few letters at a time.");
            }
        }
        // Runs last so that this frame already works with the positions and numbers set above.
        _world.RunFrame(kDt);
    }
}
