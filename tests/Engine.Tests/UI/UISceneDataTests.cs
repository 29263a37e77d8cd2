/*
 * Loads UI from scene JSON and plays an animation clip over UI elements, checking the resulting
 * component values, screen boxes and behaviour. The scene tests write their files into the
 * fixture's world first, load the scene by name, and then look objects up by path. The animation
 * test builds its elements in code and steps time by a fixed amount. Menu is the target of the
 * button binding in the scene, and has to be registered before that scene loads.
 */
using System.Numerics;
using Moonfold.Engine.Animation;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Scenes;
using Moonfold.Engine.UI;

namespace Moonfold.Engine.Tests.UI;

/// <summary>Scene files describe canvases and controls; animation clips drive graphics and rectangles.</summary>
public sealed class UISceneDataTests
{
    /// <summary>Counts what scene data binds to the button.</summary>
    public sealed class Menu : Behaviour
    {
        /// <summary>
        /// Starts at zero on the loaded component, so a value of one after a click means exactly
        /// one call.
        /// </summary>
        public int opened;

        public void Open() => opened++;
    }

    /// <summary>
    /// Runs once, before the first test instance is made, so the name "Menu" is known by the time a
    /// scene uses it as a component type.
    /// </summary>
    static UISceneDataTests() => ComponentTypes.Register(typeof(Menu));

    /// <summary>
    /// References are slash-separated paths from the root object. Some point forward, such as the
    /// slider's fillRect to its own child, so they can be resolved only once the children exist.
    /// Colours appear both as hex strings and as number arrays, to cover the two forms. Renaming an
    /// object here means changing the refs and the Find paths in the test that name it.
    /// </summary>
    private const string kScene = """
        {
          "objects": [
            { "name": "Canvas", "rect": {},
              "components": [
                { "type": "Canvas", "sortingOrder": 2 },
                { "type": "CanvasScaler", "referenceResolution": [1920, 1080], "matchWidthOrHeight": 0.5 },
                { "type": "Menu" } ],
              "children": [
                { "name": "Panel", "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [600, 700] },
                  "components": [
                    { "type": "Image", "color": "#202840E0", "sprite": "UI/Panel.sprite.json", "imageType": "Sliced" },
                    { "type": "VerticalLayoutGroup", "padding": { "left": 20, "right": 20, "top": 30, "bottom": 30 }, "spacing": 12,
                      "childForceExpandHeight": false },
                    { "type": "CanvasGroup", "alpha": 0.9 },
                    { "type": "ToggleGroup", "allowSwitchOff": true } ],
                  "children": [
                    { "name": "Title", "rect": {},
                      "components": [
                        { "type": "Text", "value": "设置 Settings", "fontSize": 40, "alignment": "MiddleCenter", "color": [1, 0.9, 0.6] },
                        { "type": "Outline", "effectColor": "#000000", "effectDistance": [2, -2] },
                        { "type": "LayoutElement", "preferredHeight": 60 } ] },
                    { "name": "Start", "rect": {},
                      "components": [
                        { "type": "Image" },
                        { "type": "Button", "colors": { "highlightedColor": [0.8, 0.9, 1], "fadeDuration": 0 },
                          "onClick": { "bindings": [ { "target": { "ref": "Canvas" }, "component": "Menu", "method": "Open" } ] } },
                        { "type": "LayoutElement", "preferredHeight": 70 } ] },
                    { "name": "Volume", "rect": {},
                      "components": [
                        { "type": "Image", "color": "#FFFFFF40" },
                        { "type": "Slider", "minValue": 0, "maxValue": 10, "wholeNumbers": true, "value": 7,
                          "fillRect": { "ref": "Canvas/Panel/Volume/Fill" }, "handleRect": { "ref": "Canvas/Panel/Volume/Handle" } },
                        { "type": "LayoutElement", "preferredHeight": 40 } ],
                      "children": [
                        { "name": "Fill", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] }, "components": [ { "type": "Image" } ] },
                        { "name": "Handle", "rect": { "sizeDelta": [20, 0] }, "components": [ { "type": "Image" } ] } ] },
                    { "name": "Language", "rect": {},
                      "components": [
                        { "type": "Image" },
                        { "type": "Dropdown", "captionText": { "ref": "Canvas/Panel/Language/Label" },
                          "options": [ { "text": "English" }, { "text": "中文" }, { "text": "Deutsch" } ], "value": 1, "itemHeight": 36 },
                        { "type": "LayoutElement", "preferredHeight": 50 } ],
                      "children": [ { "name": "Label", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [-20, 0] },
                                      "components": [ { "type": "Text", "fontSize": 28 } ] } ] },
                    { "name": "Name", "rect": {},
                      "components": [
                        { "type": "Image" },
                        { "type": "InputField", "textComponent": { "ref": "Canvas/Panel/Name/Text" }, "placeholder": { "ref": "Canvas/Panel/Name/Hint" },
                          "characterLimit": 12, "contentType": "Alphanumeric", "text": "Player1", "caretColor": [1, 0, 0] },
                        { "type": "LayoutElement", "preferredHeight": 50 } ],
                      "children": [
                        { "name": "Hint", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1] }, "components": [ { "type": "Text", "value": "Name" } ] },
                        { "name": "Text", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1] }, "components": [ { "type": "Text" } ] } ] },
                    { "name": "Full Screen", "rect": {},
                      "components": [
                        { "type": "Image" },
                        { "type": "Toggle", "isOn": true, "graphic": { "ref": "Canvas/Panel/Full Screen/Check" }, "group": { "ref": "Canvas/Panel" } },
                        { "type": "LayoutElement", "preferredHeight": 40 } ],
                      "children": [ { "name": "Check", "rect": { "sizeDelta": [30, 30] }, "components": [ { "type": "Image", "raycastTarget": false } ] } ] }
                  ] }
              ] }
          ]
        }
        """;

    [Fact]
    public void AScenePanelOfControlsLoadsWithEveryField()
    {
        using var ui = new UIFixture();
        // The sprite file names this texture and the scene names the sprite, so the three files
        // are in place before the load.
        ui.T.WriteFile("UI/Panel.png", UIFixture.Texture(32, 32, "Panel").EncodeToPng());
        ui.T.WriteFile("UI/Panel.sprite.json", """{ "texture": "UI/Panel.png", "border": [8, 8, 8, 8] }""");
        ui.T.WriteFile("Scenes/Settings.scene.json", kScene);
        ui.World.Scenes.LoadSceneNow("Settings");
        // Lets the layout group and the controls update before their results are read below.
        ui.Frames(2);

        var canvas = ui.World.Find("Canvas")!;
        // The fixture's own canvas is also named "Canvas" but has sorting order 0, so 2 shows that
        // the lookup found the scene's object.
        Assert.Equal(2, canvas.GetComponent<Canvas>()!.SortingOrder);
        Assert.Equal(0.5f, canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight);
        var panel = ui.World.Find("Canvas/Panel")!;
        var image = panel.GetComponent<Image>()!;
        // The border is given in the sprite file, not in the scene, so this also proves that the
        // sprite reference was followed.
        Assert.Equal(new Vector4(8, 8, 8, 8), image.Sprite!.Border);
        Assert.Equal(ImageType.Sliced, image.ImageType);
        Assert.Equal(12, panel.GetComponent<VerticalLayoutGroup>()!.Spacing);
        Assert.Equal(30, panel.GetComponent<VerticalLayoutGroup>()!.Padding.Top);
        Assert.Equal(0.9f, panel.GetComponent<CanvasGroup>()!.Alpha);
        var title = ui.World.Find("Canvas/Panel/Title")!;
        Assert.Equal("设置 Settings", title.GetComponent<Text>()!.Value);
        Assert.Equal(TextAnchor.MiddleCenter, title.GetComponent<Text>()!.Alignment);
        Assert.Equal(new Vector2(2, -2), title.GetComponent<Outline>()!.EffectDistance);
        // The layout placed the title at the top inside the padding.
        var box = UIFixture.ScreenBox(title.GetComponent<RectTransform>()!);
        // The panel is 600 x 700 around (960, 540), so its top is at 890 and its left side at 660.
        // Padding of 30 and 20 puts the title's top at 860 and its left side at 680, compared to
        // one decimal place.
        Assert.Equal(540 + 350 - 30, box.YMax, 1);
        Assert.Equal(960 - 300 + 20, box.X, 1);

        var slider = ui.World.Find("Canvas/Panel/Volume")!.GetComponent<Slider>()!;
        Assert.Equal(7, slider.Value);
        // The scene gives the fill an anchorMax of 1; the slider moved it to (7 - 0) / (10 - 0) =
        // 0.7.
        Assert.Equal(0.7f, slider.FillRect!.AnchorMax.X, 3);
        var dropdown = ui.World.Find("Canvas/Panel/Language")!.GetComponent<Dropdown>()!;
        Assert.Equal(1, dropdown.Value);
        // The label has no text in the scene. The dropdown fills it from option 1, counted from
        // zero, which is the second entry.
        Assert.Equal("中文", dropdown.CaptionText!.Value);
        var field = ui.World.Find("Canvas/Panel/Name")!.GetComponent<InputField>()!;
        Assert.Equal("Player1", field.Text);
        // The scene sets contentType and not this property, so the value here comes from the
        // content type.
        Assert.Equal(CharacterValidation.Alphanumeric, field.CharacterValidation);
        Assert.Equal(new Color(1, 0, 0), field.CaretColor);
        // The text child has no value of its own in the scene; the field passes its text on.
        // "Player1" has 7 characters, within the limit of 12.
        Assert.Equal("Player1", field.TextComponent!.Value);
        // The hint is turned off because the field holds text.
        Assert.False(field.Placeholder!.Enabled);
        var toggle = ui.World.Find("Canvas/Panel/Full Screen")!.GetComponent<Toggle>()!;
        Assert.True(toggle.IsOn);

        // The scene's binding of the button's click.
        var start = ui.World.Find("Canvas/Panel/Start")!;
        // The click point is taken from the laid-out box, so changes to spacing or heights in the
        // scene don't break the test.
        var startBox = UIFixture.ScreenBox(start.GetComponent<RectTransform>()!);
        ui.Click(startBox.Center.X, startBox.Center.Y);
        // The binding leads from the Start button to the Menu component on the canvas object, so
        // the count is read there.
        Assert.Equal(1, canvas.GetComponent<Menu>()!.opened);
    }

    [Fact]
    public void ABadUIFieldNamesTheObjectAndTheField()
    {
        using var ui = new UIFixture();
        ui.T.WriteFile("Scenes/Bad.scene.json", """
            { "objects": [ { "name": "Canvas", "rect": {}, "components": [ { "type": "Canvas" } ],
                "children": [ { "name": "Box", "rect": {}, "components": [ { "type": "Slider", "fillRect": { "ref": "Canvas/Missing" } } ] } ] } ] }
            """);
        // The path "Canvas/Missing" matches no object in this scene, which must stop the load.
        // Throws accepts this exact exception type and no subclass.
        var e = Assert.Throws<SceneLoadException>(() => ui.World.Scenes.LoadSceneNow("Bad"));
        // The message has to name the object that holds the bad reference by its full path, not
        // just the missing target.
        Assert.Contains("Canvas/Box", e.Message);
        Assert.Contains("fillRect", e.Message);
    }

    [Fact]
    public void ClipsDriveAGraphicsColourAlphaAndAnchoredPosition()
    {
        using var ui = new UIFixture();
        var image = ui.Image("Banner", 0, 0, 200, 50);
        var label = ui.Label("Label", "hi", 0, 0, 100, 40, image.Transform);
        var group = ui.Box("Group", 0, 0, 10, 10).GameObject.AddComponent<CanvasGroup>();
        // Box made the group under the canvas. It has to be a child of the banner, because the
        // clip's path "Group" starts from the object with the animator; the label was given that
        // parent when it was made.
        group.Transform.SetParent(image.Transform, false);
        var animator = image.GameObject.AddComponent<Animator>();
        // Keys are pairs of time and value. Curves without a path drive the animator's own object,
        // here the banner.
        animator.Controller = AnimatorController.FromJson("""
            { "layers": [ { "states": [ { "name": "Show", "clip": { "length": 1, "curves": [
                { "property": "anchoredPosition", "keys": [[0, [0, -100]], [1, [0, 100]]] },
                { "property": "color", "keys": [[0, [1, 0, 0, 1]], [1, [0, 0, 1, 1]]] },
                { "path": "Label", "property": "alpha", "keys": [[0, 0], [1, 1]] },
                { "path": "Group", "property": "alpha", "keys": [[0, 1], [1, 0]] } ] } } ] } ] }
            """, "Banner.controller.json");
        // 30 frames of 1/60 s make 0.5 s, half of the one second clip, so each curve should be
        // midway: y at 0, red and blue at 0.5, both alphas at 0.5.
        ui.T.Frames(30, 1f / 60f);
        var rt = image.RectTransform;
        // The position moves 200 units a second, about 3.3 a frame, so a range of 5 either way
        // allows for one frame of offset.
        Assert.InRange(rt.AnchoredPosition.Y, -5, 5);
        Assert.InRange(image.Color.R, 0.45f, 0.55f);
        Assert.InRange(image.Color.B, 0.45f, 0.55f);
        Assert.InRange(label.Alpha, 0.45f, 0.55f);
        // This curve falls from 1 to 0 while the label's rises; an alpha the clip failed to reach
        // would stay outside the range at its starting value of 1.
        Assert.InRange(group.Alpha, 0.45f, 0.55f);
    }
}
