/*
 * Tests loading scene and template files: building objects, setting component fields, resolving
 * references, reporting broken files and replacing or adding scenes. Each test writes JSON under
 * the TestWorld's folder, loads it through World.Scenes or World.Assets, then inspects the live
 * objects or the exception. Spinner is the component made for these files; its fields cover
 * numbers, vectors, colours, enums, lists, templates and references to objects and components. It
 * is registered by the static constructor, before any file can name it.
 */
using System.Numerics;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Scenes;

namespace Moonfold.Engine.Tests;

public class SceneFileTests : IDisposable
{
    private readonly TestWorld _t = new();

    public void Dispose() => _t.Dispose();

    public sealed class Spinner : Behaviour
    {
        public float speed = 1f;
        public Vector3 axis = Vector3.UnitY;
        public Color tint = Color.White;
        public LoadSceneMode mode;
        public GameObject? target;
        public Spinner? partner;
        public Transform? pivot;
        public List<int> steps = new();
        public Template? prefab;
        /// <summary>
        /// Counts creation steps; the tests that read it expect exactly 1, so a component woken
        /// twice or not at all fails them.
        /// </summary>
        public int awakeCount;

        protected internal override void Awake()
        {
            awakeCount++;
            // Every object and value of the file is in place by the creation step.
            Assert.True(partner is null || partner.speed != 0f);
        }
    }

    /// <summary>
    /// A static constructor runs once, before the first instance or static member of the class is
    /// used, so the name "Spinner" is known by the time a test loads a file.
    /// </summary>
    static SceneFileTests() => ComponentTypes.Register(typeof(Spinner));

    [Fact]
    public void ObjectsComponentsValuesAndReferencesLoad()
    {
        // The scene names this template as "Templates/Rock", without .template.json, so the short
        // form has to find this file.
        _t.WriteFile("Templates/Rock.template.json", """
            { "name": "Rock", "components": [ { "type": "Spinner", "speed": 3 } ] }
            """);
        // Root's partner is Other, which comes later in the file, and its target is its own
        // inactive child. References can therefore be filled in only once the objects exist, and
        // must find inactive ones too.
        _t.WriteFile("Scenes/Main.scene.json", """
            {
              "renderSettings": { "ambient": [0.2, 0.2, 0.2] },
              "objects": [
                { "name": "Root", "tag": "GameController", "layer": "UI", "position": [1, 2, 3], "rotation": [0, 90, 0],
                  "components": [
                    { "type": "Spinner", "speed": 2.5, "axis": [1, 0, 0], "tint": "#FF000080", "mode": "Additive",
                      "target": { "ref": "Root/Child" }, "partner": { "ref": "Other" }, "pivot": { "ref": "Root/Child" },
                      "steps": [1, 2, 3], "prefab": "Templates/Rock" }
                  ],
                  "children": [ { "name": "Child", "active": false } ] },
                { "name": "Other", "components": [ { "type": "Spinner", "enabled": false } ] }
              ]
            }
            """);
        // Main's build index is its place in this list, 1. No file is written for Boot, so an
        // entry needs none as long as it is not loaded.
        _t.World.Scenes.BuildList.AddRange(["Boot", "Main"]);
        var loads = new List<(string, int, LoadSceneMode)>();
        _t.World.Scenes.SceneLoaded += (s, m) => loads.Add((s.Name, s.BuildIndex, m));

        var scene = _t.World.Scenes.LoadSceneNow("Main");

        // The event has fired by the time LoadSceneNow returns, just once, and with Single as the
        // default mode.
        Assert.Equal(new[] { ("Main", 1, LoadSceneMode.Single) }, loads);
        Assert.True(scene.Properties.ContainsKey("renderSettings"));
        var root = GameObject.FindWithTag("GameController")!;
        Assert.Equal(Layers.UI, root.Layer);
        Assert.Equal(new Vector3(1, 2, 3), root.Transform.Position);
        var s = root.GetComponent<Spinner>()!;
        Assert.Equal(2.5f, s.speed);
        Assert.Equal(Vector3.UnitX, s.axis);
        // The last pair of #FF000080 is alpha: 128 / 255 = 0.502, equal to 0.5 at two decimals.
        Assert.Equal(0.5f, s.tint.A, 2);
        Assert.Equal(LoadSceneMode.Additive, s.mode);
        Assert.Same(root.Transform.Find("Child")!.GameObject, s.target);
        Assert.False(s.target!.ActiveSelf);
        Assert.Same(s.target.Transform, s.pivot);
        Assert.Equal(new[] { 1, 2, 3 }, s.steps);
        Assert.Equal("Rock", s.prefab!.Name);
        Assert.False(s.partner!.Enabled);
        Assert.Equal(1, s.awakeCount);
        Assert.Equal(1, s.partner.awakeCount); // disabled components are still created
    }

    /// <summary>
    /// Each row breaks one thing. The expected field is the bare JSON name for an object's own
    /// members, such as position, and Component.field for a component's. An unknown type has no
    /// component to name, so it is given by its index, as components[0].type.
    /// </summary>
    public static TheoryData<string, string, string> BrokenFiles => new()
    {
        // scene body, object path, field named in the message
        { """{ "objects": [ { "name": "A", "children": [ { "name": "B", "components": [ { "type": "NoSuchThing" } ] } ] } ] }""", "A/B", "components[0].type" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "sped": 1 } ] } ] }""", "A", "Spinner.sped" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "speed": "fast" } ] } ] }""", "A", "Spinner.speed" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "target": { "ref": "Nowhere" } } ] } ] }""", "A", "Spinner.target" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "partner": { "ref": "A/C" } } ], "children": [ { "name": "C" } ] } ] }""", "A", "Spinner.partner" },
        { """{ "objects": [ { "name": "A", "position": [1, 2] } ] }""", "A", "position" },
        { """{ "objects": [ { "name": "A", "layer": "Nope" } ] }""", "A", "layer" },
        { """{ "objects": [ { "name": "A", "colour": [1, 2, 3] } ] }""", "A", "colour" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "prefab": "Templates/Missing" } ] } ] }""", "A", "Spinner.prefab" },
        { """{ "objects": [ { "name": "A", "components": [ { "type": "Spinner", "prefab": { "asset": 5 } } ] } ] }""", "A", "Spinner.prefab" },
        // Values the component refuses: a field of view beyond a float or below zero, a negative font size.
        { """{ "objects": [ { "name": "Eye", "components": [ { "type": "Camera", "fieldOfView": 1e999 } ] } ] }""", "Eye", "Camera.fieldOfView" },
        { """{ "objects": [ { "name": "Eye", "components": [ { "type": "Camera", "fieldOfView": -5 } ] } ] }""", "Eye", "Camera.fieldOfView" },
        { """{ "objects": [ { "name": "Sign", "components": [ { "type": "TextRenderer", "fontSize": -5 } ] } ] }""", "Sign", "TextRenderer.fontSize" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void ABrokenFileNamesFileObjectAndFieldAndLoadsNothing(string body, string objectPath, string field)
    {
        // A good scene first, so we can see that a failed load leaves it alone.
        _t.WriteFile("Scenes/Good.scene.json", """{ "objects": [ { "name": "Keeper" } ] }""");
        var path = _t.WriteFile("Scenes/Bad.scene.json", body);
        _t.World.Scenes.LoadSceneNow("Good");
        // Taken after the good load, so a single object left over from the failed one would show
        // up as a higher count.
        int before = _t.World.ObjectCount;

        // A Single load replaces the current scene, so the loader has to find the error before it
        // gives up the old objects; otherwise Keeper would be gone below.
        var e = Assert.Throws<SceneLoadException>(() => _t.World.Scenes.LoadSceneNow("Bad"));

        Assert.Equal(path, e.File);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        Assert.Contains(path, e.Message);
        // The quotes matter: a bare A could match anywhere in the message, 'A' only the quoted
        // object path.
        Assert.Contains($"'{objectPath}'", e.Message);
        Assert.Contains($"'{field}'", e.Message);
        Assert.Equal(before, _t.World.ObjectCount);
        Assert.NotNull(GameObject.Find("Keeper"));
        Assert.Equal("Good", _t.World.Scenes.ActiveScene.Name);
    }

    [Fact]
    public void InvalidJsonIsReportedWithItsLine()
    {
        _t.WriteFile("Scenes/Bad.scene.json", "{\n  \"objects\": [\n    { \"name\": \"A\" ,, }\n  ]\n}");
        // The doubled comma stands in the third line of the text, counting from 1.
        var e = Assert.Throws<SceneLoadException>(() => _t.World.Scenes.LoadSceneNow("Bad"));
        Assert.Contains("line 3", e.Message);
    }

    [Fact]
    public void TemplateUnderAParentKeepsItsLocalPlacementAndInstancesAreIndependent()
    {
        _t.WriteFile("Templates/Lamp.template.json", """
            { "name": "Lamp", "position": [0, 1, 0], "rotation": [0, 0, 10], "scale": [2, 2, 2],
              "components": [ { "type": "Spinner", "steps": [5], "partner": { "ref": "Lamp/Bulb" } } ],
              "children": [ { "name": "Bulb", "position": [0, 0.5, 0], "components": [ { "type": "Spinner" } ] } ] }
            """);
        var template = (Template)_t.World.Assets.Load("Templates/Lamp", typeof(Template))!;
        var parent = new GameObject("Table").Transform;
        // The parent is moved and turned so that two readings of the template's position differ:
        // kept as local it stays (0, 1, 0), while keeping it as a world position would put the
        // local one 10 units off.
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);

        var a = _t.World.Instantiate(template, parent);
        var b = _t.World.Instantiate(template);

        Assert.Same(parent, a.Transform.Parent);
        Assert.Equal(new Vector3(0, 1, 0), a.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), a.Transform.LocalScale);
        Assert.Equal(10f, a.Transform.LocalEulerAngles.Z, 3);
        Assert.Equal(new Vector3(0, 1, 0), b.Transform.Position);

        var sa = a.GetComponent<Spinner>()!;
        var sb = b.GetComponent<Spinner>()!;
        Assert.Same(a.Transform.Find("Bulb")!.GetComponent<Spinner>(), sa.partner); // references follow the instance
        // Both instances hold a Bulb; the file's Lamp/Bulb has to resolve inside each instance's
        // own copy, not to a Bulb found anywhere in the scene.
        Assert.Same(b.Transform.Find("Bulb")!.GetComponent<Spinner>(), sb.partner);
        sa.steps.Add(6);
        // The list must be separate per instance: were it shared through the template, the 6 added
        // to the first would show here as [5, 6].
        Assert.Equal(new[] { 5 }, sb.steps);
        Assert.Equal(1, sa.awakeCount);
    }

    [Fact]
    public void TemplateInstanceInASceneTakesOverrides()
    {
        _t.WriteFile("Templates/Lamp.template.json", """
            { "name": "Lamp", "children": [ { "name": "Bulb", "components": [ { "type": "Spinner", "speed": 1 } ] } ] }
            """);
        // An override's path starts below the instance's root, so it is Bulb and not Lamp2/Bulb,
        // unlike references, which begin with the root's name. The name and position beside it
        // replace the root's own.
        _t.WriteFile("Scenes/Room.scene.json", """
            { "objects": [ { "template": "Templates/Lamp", "name": "Lamp2", "position": [3, 0, 0],
                             "overrides": [ { "path": "Bulb", "component": "Spinner", "field": "speed", "value": 9 } ] } ] }
            """);
        _t.World.Scenes.LoadSceneNow("Room");
        var bulb = GameObject.Find("Lamp2/Bulb")!;
        Assert.Equal(9f, bulb.GetComponent<Spinner>()!.speed);
        Assert.Equal(new Vector3(3, 0, 0), bulb.Transform.Parent!.Position);
    }

    [Fact]
    public void SingleLoadsReplaceScenesButKeepPersistentObjectsAdditiveLoadsAdd()
    {
        _t.WriteFile("Scenes/A.scene.json", """{ "objects": [ { "name": "FromA" }, { "name": "Keeper" } ] }""");
        _t.WriteFile("Scenes/B.scene.json", """{ "objects": [ { "name": "FromB" } ] }""");
        _t.WriteFile("Scenes/C.scene.json", """{ "objects": [ { "name": "FromC" } ] }""");
        _t.World.Scenes.BuildList.AddRange(["A", "B", "C"]);
        var loads = new List<(int, LoadSceneMode)>();
        _t.World.Scenes.SceneLoaded += (s, m) => loads.Add((s.BuildIndex, m));

        _t.World.Scenes.LoadSceneNow(0);
        // Keeper comes from scene A just like FromA, so this call is the only difference between
        // the object that survives the next Single load and the one that goes.
        GameObject.Find("Keeper")!.DontDestroyOnLoad();
        _t.World.Scenes.LoadScene(1); // deferred to the end of the frame
        Assert.NotNull(GameObject.Find("FromA"));
        _t.Frames(1);
        _t.World.Scenes.LoadScene(2, LoadSceneMode.Additive);
        _t.Frames(1);

        Assert.Null(GameObject.Find("FromA"));
        Assert.NotNull(GameObject.Find("Keeper"));
        Assert.NotNull(GameObject.Find("FromB"));
        Assert.NotNull(GameObject.Find("FromC"));
        // An additive load leaves the active scene as it was: B, although C came last.
        Assert.Equal("B", _t.World.Scenes.ActiveScene.Name);
        Assert.Equal(new[] { (0, LoadSceneMode.Single), (1, LoadSceneMode.Single), (2, LoadSceneMode.Additive) }, loads);
    }
}
