/*
 * Checks that an Animator written in scene text finds its controller and clips through the world's
 * asset system, and that a faulty controller stops the scene load. Each test writes JSON files
 * into the TestWorld folder, points Scenes.Source at an inline scene and then calls LoadSceneNow.
 * xUnit builds a new instance for each test, so each has its own world, which Dispose releases.
 */
using Moonfold.Engine.Animation;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Scenes;

namespace Moonfold.Engine.Tests;

public class AnimationSceneDataTests : IDisposable
{
    // Scene data resolves the controller through the world's own asset system over the data folder.
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    [Fact]
    public void AnAnimatorInSceneDataLoadsItsControllerAndClipsByAddress()
    {
        _t.WriteFile("Animations/Blink.clip.json", """
            { "length": 0.5, "loop": true, "curves": [ { "path": "Eye", "property": "active", "keys": [[0, true], [0.25, false]] } ],
              "events": [ { "time": 0.25, "function": "OnHit" } ] }
            """);
        _t.WriteFile("Animations/Face.controller.json", """
            { "layers": [ { "states": [ { "name": "Blink", "clip": "Animations/Blink.clip.json" } ] } ] }
            """);
        _t.World.Scenes.Source = name => new SceneText(name, """
            { "objects": [ { "name": "Face",
                "components": [ { "type": "AnimRecorder" }, { "type": "Animator", "controller": "Animations/Face.controller" } ],
                "children": [ { "name": "Eye" } ] } ] }
            """);
        // The scene text knows this component only as "AnimRecorder", so the type has to be
        // registered before LoadSceneNow reads it.
        ComponentTypes.Register(typeof(AnimRecorder));
        _t.World.Scenes.LoadSceneNow("Face");
        var face = _t.World.Find("Face")!;

        // Two steps of 0.125 s bring the clip to 0.25 s, where the Eye turns off and OnHit fires.
        // Frames count from 0, so the second step writes "1 hit".
        _t.Frames(2, 0.125f);
        Assert.False(face.Transform.Find("Eye")!.GameObject.ActiveSelf);
        Assert.Equal(["1 hit"], face.GetComponent<AnimRecorder>()!.Lines);
        var controller = face.GetComponent<Animator>()!.Controller!;
        // The scene gave the address without ".json"; both spellings must lead to one shared
        // object.
        Assert.Same(controller, _t.World.Assets.Load("Animations/Face.controller.json", typeof(AnimatorController)));
        // The controller text holds no name, so this one comes from the file name.
        Assert.Equal("Face", controller.Name);
    }

    [Fact]
    public void ABrokenControllerFailsTheSceneLoadNamingBothFiles()
    {
        _t.WriteFile("Animations/Bad.controller.json", """{ "layers": [ { "states": [ { "name": "A", "speed": -1 } ] } ] }""");
        _t.World.Scenes.Source = name => new SceneText("Scenes/Main.scene.json", """
            { "objects": [ { "name": "Hero", "components": [ { "type": "Animator", "controller": "Animations/Bad.controller.json" } ] } ] }
            """);
        var e = Assert.Throws<SceneLoadException>(() => _t.World.Scenes.LoadSceneNow("Main"));
        Assert.Contains("Scenes/Main.scene.json", e.Message);
        Assert.Contains("Animations/Bad.controller.json: layers[0].states[0].speed: a state's speed cannot be negative", e.Message);
        // The failed load must leave no half-built Hero in the world.
        Assert.Null(_t.World.Find("Hero"));
    }
}
