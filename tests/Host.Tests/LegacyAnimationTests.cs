using System.Numerics;
using Moonfold.Engine.Animation;
using Moonfold.Engine.Core;

namespace Moonfold.Host.Tests;

/// <summary>Legacy animations driven from scripts through the real registration, frame by frame.</summary>
public sealed class LegacyAnimationTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();
    private readonly GameObject _hero;
    private readonly LegacyAnimation _animation;

    public LegacyAnimationTests()
    {
        _hero = new GameObject("Hero");
        _animation = _hero.AddComponent<LegacyAnimation>();
        _animation.Clips =
        [
            Clip("Walk", 1f, 0f, 0f, "loop"),
            Clip("Run", 1f, 10f, 10f, "loop"),
            Clip("Slide", 1f, 0f, 10f, "default"),
            Clip("Jump", 0.5f, 0f, 0f, "once"),
            Clip("Land", 0.25f, 0f, 0f, "once"),
        ];
    }

    public void Dispose() => _h.Dispose();

    // x goes from `from` to `to` over the clip's length.
    private static AnimationClip Clip(string name, float length, float from, float to, string wrap) => AnimationClip.FromJson($$"""
        { "name": "{{name}}", "wrapMode": "{{wrap}}", "curves": [
          { "path": "", "property": "localPosition", "keys": [[0, [{{from}}, 0, 0]], [{{length}}, [{{to}}, 0, 0]]] } ] }
        """, name + ".clip.json");

    private float X => _hero.Transform.LocalPosition.X;

    [Fact]
    public void TheClassesRegisterOnFirstUse()
    {
        Assert.Equal([true, false], _h.Eval("return rawget(Engine, 'Animation') == nil, Engine.Animator == nil"));
        _h.Run("anim = Engine.GameObject.Find('Hero'):GetComponent('Animation')");
        Assert.Equal([false, true, 5.0], _h.Eval("return rawget(Engine, 'Animation') == nil, anim:GetState('Walk') ~= nil, anim:GetClipCount()"));
        Assert.Equal([true, 2.0], _h.Eval("return rawget(Engine, 'AnimationState') ~= nil, Engine.WrapMode.Loop"));
    }

    [Fact]
    public void CrossFadeMovesTheWeightsOverTheFadeAndStopsTheOldClip()
    {
        _h.Run("""
            anim = Engine.GameObject.Find('Hero'):GetComponent('Animation')
            anim:Play('Walk')
            """);
        _h.World.RunFrame(0.25f);
        _h.Run("anim:CrossFade('Run', 1)");
        // frame after the cross-fade: walk weight, run weight, x (10 at full run), walk still playing
        (float Walk, float Run, float X, bool WalkPlays)[] expected =
        [
            (0.75f, 0.25f, 2.5f, true),
            (0.5f, 0.5f, 5f, true),
            (0.25f, 0.75f, 7.5f, true),
            (0f, 1f, 10f, false),
            (0f, 1f, 10f, false),
        ];
        foreach (var row in expected)
        {
            _h.World.RunFrame(0.25f);
            var r = _h.Eval("return anim:GetState('Walk').Weight, anim:GetState('Run').Weight, anim:IsPlaying('Walk'), anim:IsPlaying('Run')");
            Assert.Equal(row, ((float)(double)r[0]!, (float)(double)r[1]!, X, (bool)r[2]!));
            Assert.True((bool)r[3]!);
        }
    }

    [Fact]
    public void BlendAddsAStateWithoutStoppingTheOthersAndLayersTakeTheirWeightFirst()
    {
        _h.Run("""
            anim = Engine.GameObject.Find('Hero'):GetComponent('Animation')
            anim:Play('Walk')
            anim:Blend('Run', 0.5, 0)
            """);
        _h.World.RunFrame(0.25f);
        Assert.Equal([1.0, 0.5, true, true], _h.Eval("return anim:GetState('Walk').Weight, anim:GetState('Run').Weight, anim:GetState('Walk').Enabled, anim:GetState('Run').Enabled"));
        // Weights of one layer adding up to 1.5 share the pose as 1 to 0.5.
        Assert.Equal(10f / 3f, X, 3);
        _h.Run("anim:GetState('Run').Layer = 1 anim:GetState('Run').Weight = 0.8");
        _h.World.RunFrame(0.25f);
        Assert.Equal(8f, X, 3);
        Assert.Equal([true, true], _h.Eval("return anim:IsPlaying('Walk'), anim:IsPlaying('Run')"));

        // An additive state adds its change since its first key, times its weight, on top of the blend.
        _h.Run("""
            anim:Stop()
            anim:Play('Run')
            local slide = anim:GetState('Slide')
            slide.BlendMode = Engine.AnimationBlendMode.Additive
            slide.Enabled = true
            slide.Weight = 0.5
            """);
        _h.World.RunFrame(0.25f);
        Assert.Equal(10f + 0.5f * 2.5f, X, 3);
    }

    [Fact]
    public void QueuedClipsPlayInTurnAfterTheOthersFinish()
    {
        _h.Run("""
            anim = Engine.GameObject.Find('Hero'):GetComponent('Animation')
            anim:Play('Jump')
            landing = anim:PlayQueued('Land')
            walking = anim:PlayQueued('Walk', Engine.QueueMode.CompleteOthers)
            walking.Speed = 2
            """);
        // Jump lasts 0.5 s, Land 0.25 s; the Walk copy then loops at twice the speed.
        // Each copy starts in the frame the one before reaches its end.
        var seen = new List<string>();
        for (int i = 0; i < 5; i++)
        {
            _h.World.RunFrame(0.25f);
            seen.Add(string.Join(",", _animation.States.Where(s => s.Enabled).Select(s => s.Name)));
        }
        Assert.Equal(["Jump", "Land - Queued Clone", "Walk - Queued Clone", "Walk - Queued Clone", "Walk - Queued Clone"], seen);
        Assert.Equal([1.0, true, false], _h.Eval("return walking.NormalizedTime, anim:IsPlaying('Walk'), anim:IsPlaying('Land')"));
        // The Land copy left once it stopped; the Walk copy goes with Stop.
        Assert.DoesNotContain(_animation.States, s => s.Name == "Land - Queued Clone");
        _h.Run("anim:Stop()");
        Assert.DoesNotContain(_animation.States, s => s.IsQueuedClone);
    }

    [Fact]
    public void AHopBackIntoALoopingClipAllocatesNothingOnceItHasHappenedOnce()
    {
        // The title's portrait: a looping sway, and every so often a hop that cross-fades back into a
        // queued sway, while the last queued sway is still fading out.
        _h.Run("""
            anim = Engine.GameObject.Find('Hero'):GetComponent('Animation')
            anim:Play('Walk')
            function hop() anim:CrossFade('Jump', 0.15) anim:CrossFadeQueued('Walk', 0.25) end
            hop()
            function warm() end
            """);
        var hop = _h.State.GetFunction("hop")!;
        // The host's first call into a script and a young handle table (which grows as the scripts see more
        // objects) have costs of their own; they are not the hop's.
        _h.State.GetFunction("warm")!.Call();
        for (int i = 0; i < 16; i++)
            _h.State["seen" + i] = new GameObject("Seen" + i);
        for (int frame = 0; frame < 40; frame++)
            _h.World.RunFrame(1f / 60f);
        var allocated = new List<long>();
        for (int round = 0; round < 4; round++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            hop.Call();
            for (int frame = 0; frame < 40; frame++)
                _h.World.RunFrame(1f / 60f);
            allocated.Add(GC.GetAllocatedBytesForCurrentThread() - before);
        }
        Assert.Equal([0L, 0L, 0L, 0L], allocated);
        // The queued copies play in turn: the one fading in is the newest.
        Assert.Equal(["Walk - Queued Clone"], _animation.States.Where(s => s.Enabled).Select(s => s.Name));
    }

    [Theory]
    // wrap mode of the state, then x and playing after 0.5, 1.25, 1.75 and 2.5 s of a 1 s clip from 0 to 10
    [InlineData(WrapMode.Once, 5f, 10f, 10f, 10f, true, false, false, false)]
    [InlineData(WrapMode.Default, 5f, 10f, 10f, 10f, true, false, false, false)]
    [InlineData(WrapMode.Loop, 5f, 2.5f, 7.5f, 5f, true, true, true, true)]
    [InlineData(WrapMode.PingPong, 5f, 7.5f, 2.5f, 5f, true, true, true, true)]
    [InlineData(WrapMode.ClampForever, 5f, 10f, 10f, 10f, true, true, true, true)]
    public void WrapModesDecideWhatHappensPastTheEnd(WrapMode mode, float x1, float x2, float x3, float x4, bool p1, bool p2, bool p3, bool p4)
    {
        _h.Run($"anim = Engine.GameObject.Find('Hero'):GetComponent('Animation') anim:GetState('Slide').WrapMode = {(int)mode} anim:Play('Slide')");
        (int Frames, float X, bool Playing)[] rows = [(2, x1, p1), (3, x2, p2), (2, x3, p3), (3, x4, p4)];
        foreach (var (frames, x, playing) in rows)
        {
            _h.Test.Frames(frames, 0.25f);
            Assert.Equal((x, playing), (MathF.Round(X, 3), (bool)_h.Eval("return anim:IsPlaying('Slide')")[0]!));
        }
    }

    /// <summary>Counts the clip events it receives.</summary>
    public sealed class Footsteps : Behaviour
    {
        public List<double> Steps { get; } = [];

        public void OnStep() => Steps.Add(Time.TotalTime);
    }

    [Theory]
    // wrap mode, then the events heard over 1.75 s of a 1 s clip with events at 0 and 0.5 s
    [InlineData(WrapMode.Loop, 4)] // 0, 0.5, 1 (= 0 of the second run), 1.5
    [InlineData(WrapMode.Once, 2)] // 0 and 0.5, then the state stops
    [InlineData(WrapMode.PingPong, 3)] // 0, 0.5 forwards, 1.5 (0.5 again on the way back)
    public void ClipEventsFireAsThePlayingStatePassesThem(WrapMode mode, int heard)
    {
        var steps = _hero.AddComponent<Footsteps>();
        _animation.AddClip(AnimationClip.FromJson("""
            { "name": "Walk2", "length": 1, "curves": [ { "path": "", "property": "localPosition", "keys": [[0, [0, 0, 0]], [1, [1, 0, 0]]] } ],
              "events": [ { "time": 0, "function": "OnStep" }, { "time": 0.5, "function": "OnStep" } ] }
            """, "Walk2.clip.json"));
        _h.Run($"anim = Engine.GameObject.Find('Hero'):GetComponent('Animation') anim:GetState('Walk2').WrapMode = {(int)mode} anim:Play('Walk2')");
        _h.Test.Frames(7, 0.25f);
        Assert.Equal(heard, steps.Steps.Count);
        // A state faded to nothing fires none.
        _h.Run("anim:Play('Walk2') anim:GetState('Walk2').Weight = 0");
        int before = steps.Steps.Count;
        _h.Test.Frames(4, 0.25f);
        Assert.Equal(before, steps.Steps.Count);
    }

    [Fact]
    public void RotationsBlendAsQuaternionsAndUnknownClipsFailInTheScript()
    {
        var spin = AnimationClip.FromJson("""
            { "name": "Turn", "curves": [ { "path": "", "property": "localEulerAngles", "keys": [[0, [0, 350, 0]], [1, [0, 350, 0]]] } ] }
            """, "Turn.clip.json");
        var face = AnimationClip.FromJson("""
            { "name": "Face", "curves": [ { "path": "", "property": "localEulerAngles", "keys": [[0, [0, 10, 0]], [1, [0, 10, 0]]] } ] }
            """, "Face.clip.json");
        _animation.AddClip(spin);
        _animation.AddClip(face);
        _h.Run("anim = Engine.GameObject.Find('Hero'):GetComponent('Animation') anim:Play('Turn') anim:Blend('Face', 1, 0)");
        _h.World.RunFrame(0.25f);
        // Half of 350 and half of 10 degrees is 0 (the short way round), not 180.
        var forward = Vector3.Transform(Vector3.UnitZ, _hero.Transform.LocalRotation);
        Assert.True(forward.Z > 0.999f, forward.ToString());

        var e = Assert.Throws<Moonfold.Scripting.LuaScriptException>(() => _h.Run("anim:CrossFade('Fly')"));
        Assert.Contains("has no clip named 'Fly'", e.Message);
        Assert.Equal([true], _h.Eval("return anim:IsPlaying('Turn')"));
    }
}
