/*
 * Steps a burial and rebirth through fixed frames and checks heights, created objects and clean-up
 * at each phase's edge; a second test checks that a weapon's renderer gains one extra material.
 * The constructor writes the templates, controller and sound into the test world's folder, then
 * opens that folder as the asset system and installs it in the world. Load fetches the templates
 * that Resurrect is given before StartBury begins the sequence.
 */
using System.Numerics;
using Moonfold.Engine.Animation;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Audio;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Runtime;
using Moonfold.Engine.Scenes;
using Moonfold.Host.Actions;

namespace Moonfold.Host.Tests.Actions;

/// <summary>Burial and rebirth frame by frame, and the weapon's extra material.</summary>
public sealed class ResurrectTests : IDisposable
{
    /// <summary>
    /// An eighth of a second is exact in binary, so eight frames add up to exactly one second and
    /// the phases end on predictable frames.
    /// </summary>
    private const float kDt = 0.125f;
    private readonly TestWorld _t = new();
    private readonly AssetSystem _assets;

    static ResurrectTests() => ComponentTypes.RegisterAssembly(typeof(Resurrect).Assembly);

    public ResurrectTests()
    {
        File.WriteAllBytes(Path.Combine(_t.Folder, "rise.wav"), AudioClip.Create("rise", 4000, 1, 8000, new float[4000]).EncodeWav());
        // The controller and clip paths are relative to the asset folder, not to Templates. With
        // playOnAwake off, a playing source later proves that the rebirth started the sound.
        _t.WriteFile("Templates/Reborn.template.json", """
            { "name": "Reborn", "components": [ { "type": "Animator", "controller": "Rise.controller.json" }, { "type": "AudioSource", "clip": "rise.wav", "playOnAwake": false } ] }
            """);
        // Idle has no transition, so nothing uses up the trigger and the test can still find it
        // set.
        _t.WriteFile("Rise.controller.json", """
            { "parameters": [ { "name": "Resurrect", "type": "trigger" } ],
              "layers": [ { "name": "Base Layer", "defaultState": "Idle", "states": [ { "name": "Idle" } ] } ] }
            """);
        _t.WriteFile("Templates/Dust.template.json", """{ "name": "Dust" }""");
        _assets = AssetSystem.OpenFolder(_t.Folder, EngineAssets.CreateLoaders());
        _assets.Install(_t.World);
    }

    public void Dispose() => _t.Dispose();

    private Template Load(string name) => _assets.LoadAsset<Template>($"Templates/{name}.template.json").Result!;

    [Fact]
    public void TheUnitWaitsSinksAndARebornUnitRisesFacingTheCameraUpright()
    {
        // A camera high above, looking steeply down at the unit.
        var cam = new GameObject("Camera") { Tag = "MainCamera" };
        cam.AddComponent<Camera>();
        // Seen from the unit the camera is more than 70 degrees up, so a reborn unit turned
        // straight at it would tip back; the check for an X angle of 0 rules that out.
        cam.Transform.Position = new Vector3(0, 10, -3);
        var board = new GameObject("Board");
        // The raised board makes local and world heights differ, so a mix-up of the two would show
        // in the checks.
        board.Transform.Position = new Vector3(0, 1, 0);
        var unit = new GameObject("Unit");
        unit.Transform.SetParent(board.Transform, false);
        unit.Transform.LocalScale = new Vector3(2, 2, 2);
        var r = unit.AddComponent<Resurrect>();
        r.prefab = Load("Reborn");
        r.effectPrefab = Load("Dust");
        r.destroyEffectManually = true;
        r.StartBury();

        // The wait: a second of nothing.
        _t.Frames(7, kDt);
        // Seven frames are 0.875 s, one frame short of the wait.
        Assert.Null(r.Effect);
        Assert.Equal(0f, unit.Transform.LocalPosition.Y);
        // The frame the wait ends: the effect at the unit's place, then the frame's full step down.
        _t.Frames(1, kDt);
        // The effect stays at zero while the unit is already 0.5 * 0.125 = 0.0625 lower, so it was
        // placed before the step down.
        Assert.Equal(Vector3.Zero, r.Effect!.Transform.LocalPosition);
        Assert.Same(board.Transform, r.Effect.Transform.Parent);
        Assert.Equal(-0.0625f, unit.Transform.LocalPosition.Y, 4);
        // A second of sinking at 0.5 per second; then the reborn unit at the sunk place.
        _t.Frames(8, kDt);
        Assert.False(r.IsBurying);
        Assert.True(r.IsResurrecting);
        var born = r.NewBirth!;
        // Nine steps of 0.0625 make 0.5625. The reborn unit appears in the frame of the last step
        // and has not risen yet.
        Assert.Equal(-0.5625f, born.Transform.LocalPosition.Y, 4);
        Assert.Equal(new Vector3(2, 2, 2), born.Transform.LocalScale);
        Assert.Equal(0f, born.Transform.LocalEulerAngles.X, 3);
        // A second of rising; then the trigger, the sound, and the buried unit and the effect gone.
        _t.Frames(8, kDt);
        // Eight steps up regain 0.5 of the 0.5625, so the rise ends one step below the starting
        // height.
        Assert.Equal(-0.0625f, born.Transform.LocalPosition.Y, 4);
        Assert.True(unit.IsDestroyed);
        // The component went with its unit, but its Effect reference can still be read to see that
        // the effect is destroyed too.
        Assert.True(r.Effect.IsDestroyed);
        Assert.True(born.GetComponent<AudioSource>()!.IsPlaying);
        Assert.True(born.GetComponent<Animator>()!.IsTriggerSet("Resurrect"));
        Assert.Empty(_t.Log.Warnings);
    }

    [Fact]
    public void TheWeaponIsDrawnOnceMoreWithItsEffectMaterial()
    {
        var sword = new GameObject("Sword");
        sword.AddComponent<MeshFilter>();
        var renderer = sword.AddComponent<MeshRenderer>();
        var steel = new Material(ShaderNames.Lit) { Name = "Steel" };
        var glow = new Material(ShaderNames.Transparent) { Name = "Glow" };
        renderer.SharedMaterial = steel;
        sword.AddComponent<WeaponEffect>().matWeaponEffect = glow;
        _t.Frames(1);
        // The effect's material is added after the weapon's own, which keeps its place.
        Assert.Equal([steel, glow], renderer.SharedMaterials);
        _t.Frames(1);
        Assert.Equal(2, renderer.SharedMaterials.Length); // once, at the first frame
    }
}
