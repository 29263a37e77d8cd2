/*
 * Drives an animator and a particle system from Lua through the script binding, with both
 * components set up in C# on one object. The script finds the object by name and changes
 * parameters, frames are run, and the results are read back as Lua values.
 */
using Moonfold.Engine.Animation;
using Moonfold.Engine.Core;
using Moonfold.Engine.Particles;


namespace Moonfold.Host.Tests;

public sealed class AnimationBindingTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void ScriptsDriveAnimatorsAndQueryParticleSystems()
    {
        var go = new GameObject("Hare");
        var animator = go.AddComponent<Animator>();
        animator.Controller = AnimatorController.FromJson("""
            { "parameters": [ { "name": "Jump", "type": "bool" }, { "name": "Click", "type": "trigger" } ],
              "layers": [ { "states": [
                { "name": "Idle", "transitions": [ { "to": "Jump", "conditions": [ { "parameter": "Jump" } ] } ] },
                { "name": "Jump" } ] } ] }
            """, "Hare.controller.json");
        var ps = go.AddComponent<ParticleSystem>();
        // Emission ends at 0.1 s and the particles live 0.1 s, so after the three frames, 0.25 s
        // in all, the system has stopped and is empty.
        ps.looping = false;
        ps.duration = 0.1f;
        ps.startLifetime = 0.1f;
        // The variable a is global on purpose: the later Eval calls read it.
        _h.Run("""
            a = Engine.GameObject.Find('Hare'):GetComponent('Animator')
            a:SetBool('Jump', true)
            a:SetTrigger(Engine.Animator.StringToHash('Click'))
            """);
        _h.World.RunFrame(0.05f);
        // No transition uses Click, so the trigger is still set after the frame.
        Assert.Equal([true, "Jump", true, true], _h.Eval("return a:IsInState('Jump'), a:GetCurrentStateName(), a:IsInState('Base Layer.Jump'), a:IsTriggerSet('Click')"));
        Assert.Equal(Animator.StringToHash("Click"), (int)(double)_h.Eval("return Engine.Animator.StringToHash('Click')")[0]!);

        _h.World.RunFrame(0.1f);
        _h.World.RunFrame(0.1f);
        Assert.Equal([true, 0.0], _h.Eval("p = a.GameObject:GetComponent('ParticleSystem') return p.IsStopped, p.ParticleCount"));
    }
}
