/*
 * Checks how animator clips and state behaviours act on script callbacks and triggers, and when a
 * timer or a finished effect destroys its object. A test builds its objects in C#, steps the
 * fixture's world frame by frame and reads the outcome through C# or Lua. Scripts look objects up
 * by name, so names such as 'Unit' must match on both sides. Animator controllers come from inline
 * JSON passed through Controller. xUnit makes a new instance for each case, so each one starts and
 * disposes its own fixture.
 */
using Moonfold.Engine.Animation;
using Moonfold.Engine.Core;
using Moonfold.Engine.Particles;
using Moonfold.Host.Actions;

namespace Moonfold.Host.Tests.Effects;

/// <summary>The animation-event relay, trigger clearing and the two self-destroying components.</summary>
public sealed class AnimationEventTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();

    public void Dispose() => _h.Dispose();

    private static AnimatorController Controller(string json) => AnimatorController.FromJson(json, "Test.controller.json");

    [Fact]
    public void ClipEventsReachScriptCallbacksWithNoArgumentsEveryRun()
    {
        var go = new GameObject("Unit");
        var animator = go.AddComponent<Animator>();
        go.AddComponent<AnimationEvent>();
        animator.Controller = Controller("""
            { "layers": [ { "states": [ { "name": "Swing", "clip": { "length": 0.5, "loop": true, "curves": [],
                "events": [ { "time": 0.1, "function": "OnAnimHitAction" }, { "time": 0.3, "function": "OnAnimEndAction" } ] } } ] } ] }
            """);
        // One callback is a plain function, the other is bound to a table by
        // Util.VoidDelegateXArgs. select('#', ...) counts nil arguments too, so "hit0" and "end0"
        // show that nothing was passed beyond the bound self.
        _h.Run("""
            heard = {}
            ev = Engine.GameObject.Find('Unit'):GetComponent('AnimationEvent')
            ev.hitAction = function(...) heard[#heard + 1] = 'hit' .. select('#', ...) end
            ev.endAction = Util.VoidDelegateXArgs(function(self, ...) heard[#heard + 1] = self.name .. select('#', ...) end, { name = 'end' })
            """);
        // Ten frames of 0.1 s cover one second, two runs of the 0.5 s loop, so both events fall
        // due twice.
        for (int i = 0; i < 10; i++)
            _h.World.RunFrame(0.1f);
        Assert.Equal("hit0|end0|hit0|end0", _h.Eval<string>("table.concat(heard, '|')"));
        // Firing must not use a callback up: both are still set after two runs.
        Assert.True(_h.Eval<bool>("ev.hitAction ~= nil and ev.endAction ~= nil"));
    }

    [Fact]
    public void TheRelayIsCallableFromScriptsWithOrWithoutCallbacks()
    {
        var go = new GameObject("Unit");
        var animator = go.AddComponent<Animator>();
        // Switched off first, so that the call to EnableAnimator has an effect to observe.
        animator.Enabled = false;
        go.AddComponent<AnimationEvent>();
        new GameObject("Bare").AddComponent<AnimationEvent>();
        _h.Run("""
            ev = Engine.GameObject.Find('Unit'):GetComponent('AnimationEvent')
            ev:OnAnimHitAction()
            ev:OnAnimEndAction()
            ev:EnableAnimator()
            """);
        Assert.True(animator.Enabled);
        var e = Assert.ThrowsAny<Exception>(() => _h.Run("Engine.GameObject.Find('Bare'):GetComponent('AnimationEvent'):EnableAnimator()"));
        Assert.Contains("'Bare' has no animator to enable", e.Message);
        // The global ev was set by the first script and is still there, as scripts of one fixture
        // share their globals. An unset callback reads as nil.
        Assert.True(_h.Eval<bool>("ev.hitAction == nil"));
    }

    /// <summary>
    /// Only a trigger listed in clearAtExit is cleared. An empty list and a missing one both leave
    /// "Go" set, and neither may fail to load.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "AutoResetTrigger", "clearAtExit": ["Go"] }""", false)]
    [InlineData("""{ "type": "AutoResetTrigger", "clearAtExit": [] }""", true)]
    [InlineData("""{ "type": "AutoResetTrigger" }""", true)]
    public void AStateClearsItsTriggersWhenLeft(string behaviour, bool stillSet)
    {
        var animator = new GameObject("Unit").AddComponent<Animator>();
        animator.Controller = Controller($$"""
            { "parameters": [ { "name": "Go", "type": "trigger" }, { "name": "Leave", "type": "trigger" } ],
              "layers": [ { "states": [
                { "name": "Idle", "behaviours": [ {{behaviour}} ],
                  "transitions": [ { "to": "Busy", "conditions": [ { "parameter": "Leave" } ] } ] },
                { "name": "Busy" } ] } ] }
            """);
        // This frame lets Idle start playing, so the triggers below are set inside the state whose
        // exit is tested.
        _h.World.RunFrame(0.1f);
        // "Go" leads nowhere from Idle: set while Idle plays, it would wait for ever unless cleared.
        animator.SetTrigger("Go");
        animator.SetTrigger("Leave");
        _h.World.RunFrame(0.1f);
        // Without this check, a transition that never happened would look the same as a trigger
        // left alone.
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Busy"));
        Assert.Equal(stillSet, animator.IsTriggerSet("Go"));
    }

    [Fact]
    public void EnteringAStateClearsItsEnterTriggers()
    {
        var animator = new GameObject("Unit").AddComponent<Animator>();
        animator.Controller = Controller("""
            { "parameters": [ { "name": "Go", "type": "trigger" }, { "name": "Hit", "type": "trigger" } ],
              "layers": [ { "states": [
                { "name": "Idle", "transitions": [ { "to": "Hurt", "conditions": [ { "parameter": "Go" } ] } ] },
                { "name": "Hurt", "behaviours": [ { "type": "AutoResetTrigger", "clearAtEnter": ["Hit", "Go"] } ] } ] } ] }
            """);
        // No transition has "Hit" as a condition, so clearing it can only be the work of Hurt's
        // clearAtEnter list. "Go" would prove less, as it also drives the transition.
        animator.SetTrigger("Hit");
        animator.SetTrigger("Go");
        _h.World.RunFrame(0.1f);
        Assert.True(animator.GetCurrentAnimatorStateInfo(0).IsName("Hurt"));
        Assert.False(animator.IsTriggerSet("Hit"));
    }

    [Fact]
    public void ATimerDestroysItsObjectAfterItsLifetimeOfGameTime()
    {
        var now = new GameObject("Now").AddComponent<DestroyTimer>();
        now.lifeTime = 0f;
        // Keeps the default lifetime. It outlives three running frames (0.375 s) and is gone after
        // the fourth (0.5 s); the ten frames at time scale 0 add nothing. Steps of 0.125 add up
        // exactly in binary.
        var later = new GameObject("Later").AddComponent<DestroyTimer>();
        _h.World.RunFrame(0.125f);
        Assert.True(now.GameObject.IsDestroyed);
        _h.World.Clock.TimeScale = 0f;
        _h.Test.Frames(10, 0.125f);
        Assert.False(later.GameObject.IsDestroyed);
        _h.World.Clock.TimeScale = 1f;
        _h.Test.Frames(2, 0.125f);
        Assert.False(later.GameObject.IsDestroyed);
        _h.World.RunFrame(0.125f);
        Assert.True(later.GameObject.IsDestroyed);
    }

    [Fact]
    public void AnEffectGoesOnceEveryActiveParticleSystemInItHasStopped()
    {
        var bare = new GameObject("Bare").AddComponent<DestroyOnFinished>();
        var effect = new GameObject("Effect");
        var looping = effect.AddComponent<ParticleSystem>();
        looping.looping = true;
        // An inactive looping child must not count, or the effect would wait on it for ever.
        var sleeping = new GameObject("Sleeping");
        sleeping.Transform.SetParent(effect.Transform, false);
        sleeping.AddComponent<ParticleSystem>().looping = true;
        sleeping.SetActive(false);
        effect.AddComponent<DestroyOnFinished>();
        _h.World.RunFrame(0.1f);
        // With no particle system at all there is nothing to wait for, so the object goes in the
        // first frame.
        Assert.True(bare.GameObject.IsDestroyed);
        _h.Test.Frames(30, 0.1f);
        Assert.False(effect.IsDestroyed);
        // The sleeping child is still set to loop here, yet the effect goes in the next frame.
        looping.Stop(true);
        _h.World.RunFrame(0.1f);
        Assert.True(effect.IsDestroyed);
    }

    [Theory]
    [InlineData("UIFollow")]
    [InlineData("UIAutoScaler")]
    [InlineData("DestroyOnFinished")]
    [InlineData("DestroyTimer")]
    [InlineData("AutoResetTrigger")]
    [InlineData("NumberChange")]
    public void HelperClassesAreNotVisibleToScripts(string name)
    {
        // rawget bypasses metatables, so the answer cannot come from an __index handler that
        // resolves or rejects unknown names.
        Assert.True(_h.Eval<bool>($"rawget(_G, '{name}') == nil and rawget(Engine, '{name}') == nil"));
        Assert.DoesNotContain(Host.ScriptHost.ScriptInterface.HostClasses, c => c.Name == name);
    }
}
