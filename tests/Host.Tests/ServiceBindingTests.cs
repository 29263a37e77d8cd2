/*
 * Checks the engine's services from the script side: ray casts, touches and buttons, sounds and
 * mixer volumes, and random numbers. Most tests set a scene or feed input in C#, run a Lua snippet
 * on the shared fixture and compare the returned values as one list. Lua numbers come back as
 * doubles, which is why even counts are written as 1.0.
 */
using System.Numerics;
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Physics;
using Moonfold.Scripting;

namespace Moonfold.Host.Tests;

/// <summary>Input, physics, audio and random numbers as scripts reach them.</summary>
public sealed class ServiceBindingTests : IDisposable
{
    private readonly LuaFixture _h = HostLua.Start();

    public void Dispose() => _h.Dispose();

    [Fact]
    public void ScriptsCastRaysAndReadTheHit()
    {
        var go = new GameObject("Crate") { Layer = Layers.UIModel };
        // Centred at z = 5 and 2 deep, the crate has its near face at 4. A ray from the origin
        // along +z therefore hits at distance 4, on a face whose normal points back along -z.
        go.Transform.Position = new Vector3(0, 0, 5);
        go.AddComponent<BoxCollider>().Size = new Vector3(2, 2, 2);
        Assert.Equal([true, 4.0, "Crate", -1.0, true],
            _h.Eval("""
                local hit = Engine.Physics.Raycast(Vector3(0, 0, 0), Vector3(0, 0, 1))
                local named = Engine.Physics.RaycastLayer(Vector3(0, 0, 0), Vector3(0, 0, 1), "UIModel")
                return hit ~= nil, hit.Distance, hit.GameObject.Name, hit.Normal.z, named.Collider == hit.Collider
                """));
        // A ray the other way, or one limited to a layer the crate is not on, gives nil instead of
        // an empty hit.
        Assert.Equal([true, true, 1.0],
            _h.Eval("""
                local miss = Engine.Physics.Raycast(Vector3(0, 0, 0), Vector3(0, 0, -1))
                local other = Engine.Physics.RaycastLayer(Vector3(0, 0, 0), Vector3(0, 0, 1), "UI")
                return miss == nil, other == nil, #Engine.Physics.RaycastAll(Vector3(0, 0, 0), Vector3(0, 0, 1))
                """));
        // With a depth of 4 the near face moves to 5 - 2 = 3. No frame runs in between, so the
        // next ray must see the new size at once.
        _h.Run("Engine.GameObject.Find('Crate'):GetComponent('BoxCollider').Size = Vector3(4, 4, 4)");
        Assert.Equal(3.0, _h.Eval("return Engine.Physics.Raycast(Vector3(0, 0, 0), Vector3(0, 0, 1)).Distance")[0]);
    }

    [Fact]
    public void ScriptsReadTouchesAndButtons()
    {
        var input = InputSystem.Of(_h.World);
        input.Feed(InputEvent.Touch(7, TouchPhase.Began, new Vector2(30, 40)));
        input.Feed(InputEvent.MouseButton(MouseButton.Left, true));
        // Events are fed before the frame, and the script reads them after it, while the touch
        // still counts as begun and the button as just pressed.
        _h.World.RunFrame(1f / 60f);
        // Touches are looked up by index: index 0 holds the finger with id 7. The space key was
        // not fed, so it reads false.
        Assert.Equal([1.0, 7.0, true, 30.0, true, false],
            _h.Eval("""
                local I = Engine.Input
                return I.TouchCount, I.GetTouchFingerId(0), I.GetTouchPhase(0) == Engine.TouchPhase.Began,
                    I.GetTouchPosition(0).x, I.GetMouseButtonDown(Engine.MouseButton.Left), I.GetKey(Engine.KeyCode.Space)
                """));
    }

    [Fact]
    public void ScriptsPlaySoundsAndSetMixerVolumes()
    {
        var go = new GameObject("Speaker");
        var source = go.AddComponent<AudioSource>();
        // 4800 samples at 48000 a second last 0.1 s, the length the script reads back below.
        source.Clip = AudioClip.Create("blip", 4800, 1, 48000);
        var mixer = AudioMixer.CreateDefault("Main");
        // Scripts reach a group's volume by its exposed name; a name that was not exposed, such as
        // "Nope" below, reads as nil.
        mixer.Expose("ExtraSoundVolume", mixer.AddGroup("Extra"));
        // Handed over as a Lua global, so both snippets below can use it.
        _h.State["mixer"] = mixer;
        _h.Run("""
            local s = Engine.GameObject.Find('Speaker'):GetComponent('AudioSource')
            s.Volume = 0.5
            s:Play()
            mixer:SetFloat("ExtraSoundVolume", -10)
            """);
        Assert.True(source.IsPlaying);
        Assert.Equal(0.5f, source.Volume);
        // The length is rounded to thousandths in Lua so that a small floating-point error does
        // not break the exact comparison.
        Assert.Equal([-10.0, true, 0.1], _h.Eval("""
            local s = Engine.GameObject.Find('Speaker'):GetComponent('AudioSource')
            return mixer:GetFloat("ExtraSoundVolume"), mixer:GetFloat("Nope") == nil, math.floor(s.Clip.Length * 1000 + 0.5) / 1000
            """));
    }

    [Fact]
    public void ScriptsDrawSeededRandomNumbers()
    {
        // Both draws are compared as a pair, so the seed must repeat the sequence and not just its
        // first number.
        var first = _h.Eval("Engine.Random.InitState(5) return Engine.Random.Range(0, 100), Engine.Random.Range(0, 100)");
        var again = _h.Eval("Engine.Random.InitState(5) return Engine.Random.Range(0, 100), Engine.Random.Range(0, 100)");
        Assert.Equal(first, again);
        // A string that is no number must raise a script error, not be taken as zero.
        Assert.Throws<LuaScriptException>(() => _h.Run("Engine.Random.Range('a', 3)"));
    }
}
