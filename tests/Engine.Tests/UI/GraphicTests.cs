/*
 * Checks the glyphs, quads and draw batches that UI graphics produce, along with masks, fades and
 * automatic layout. Labels and images are tested by changing a property and reading Layout or Mesh
 * straight away, so those must be current when read, without a frame in between. Draw list tests
 * call BuildDrawList on the fixture's service and inspect its batches. Tweens and layout groups
 * need frames to run before their results are read. Expected numbers come from the fixed metrics
 * given below and from rectangles centred on their parent unless a test sets other anchors.
 */
using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;
using Moonfold.Engine.Tweening;
using Moonfold.Engine.UI;

namespace Moonfold.Engine.Tests.UI;

/// <summary>Texts, images, effects and masks: the geometry they make and how the draw list batches it.</summary>
public sealed class GraphicTests
{
    // With the fixed metrics at size 20: narrow characters 11 wide, wide ones 20, ascent 16, descent -4, lines 20 apart.

    public static TheoryData<string, string, float, string[]> WrapCases => new()
    {
        { "between words", "hello world", 100, ["hello", "world"] },
        { "long word broken", "abcdefghij", 50, ["abcd", "efgh", "ij"] },
        { "between Chinese characters", "你好世界朋友", 50, ["你好", "世界", "朋友"] },
        { "mixed", "ok 你好世界", 70, ["ok 你", "好世界"] },
        { "line breaks kept", "a\nb\n\nc", 500, ["a", "b", "", "c"] },
        { "fits", "short", 500, ["short"] },
    };

    /// <summary>
    /// Widths follow from the metrics: "abcd" takes 44 of 50 and a fifth letter would need 55. In
    /// the mixed case "ok 你" takes 33 + 20 = 53 of 70, and another wide character would make 73, so
    /// the break falls between two Chinese characters.
    /// </summary>
    [Theory]
    [MemberData(nameof(WrapCases))]
    public void TextsWrapBetweenWordsAndChineseCharacters(string name, string text, float width, string[] lines)
    {
        using var ui = new UIFixture();
        var t = ui.Label(name, text, 0, 0, width, 400);
        var layout = t.Layout;
        var got = layout.Lines.Select(l => Visible(text, l)).ToArray();
        Assert.Equal(lines, got);
    }

    private static string Visible(string text, TextLayout.Line line)
    {
        // Lines index visible characters; without tags they are the source's characters.
        var s = text.Substring(line.Start, line.End - line.Start);
        // A line's range may take in the space or newline it was broken at. Trimming both makes
        // the comparison independent of that, and turns an empty line into "".
        return s.TrimEnd('\n', ' ');
    }

    /// <summary>
    /// Covers three parts of the layout: glyph origins, the lines that fit, and tags that change
    /// colours without taking up characters.
    /// </summary>
    [Fact]
    public void AlignmentTruncationAndRichColourTags()
    {
        using var ui = new UIFixture();
        var centred = ui.Label("Centred", "ab", 0, 0, 100, 100);
        centred.Alignment = TextAnchor.MiddleCenter;
        var g = centred.Layout.Glyphs;
        // "ab" is 22 wide, so centring starts it at -11. One line is 20 high and reaches up to 10;
        // taking off the ascent of 16 puts the baseline at -6.
        Assert.Equal(new Vector2(-11, -6), g[0].Origin);
        Assert.Equal(new Vector2(0, -6), g[1].Origin);

        // Two lines need 40 of the 45 units and a third would need 60. Line breaks make no glyphs,
        // so the counts are 3 + 3 = 6 and, with overflow, 11.
        var truncated = ui.Label("Truncated", "one\ntwo\nthree", 0, 0, 200, 45);
        Assert.Equal(6, truncated.Layout.Glyphs.Count); // "one" and "two"; "three" does not fit
        truncated.VerticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(11, truncated.Layout.Glyphs.Count);

        var rich = ui.Label("Rich", "a<color=#FF0000>b<color=yellow>c</color></color>d", 0, 0, 200, 40);
        rich.Color = new Color(1, 1, 1, 0.5f);
        var colours = rich.Layout.Glyphs.Select(x => x.Color).ToArray();
        // A tag replaces red, green and blue, while the label's own alpha of 0.5 carries through.
        // After both closing tags, "d" is back to the label's colour.
        Assert.Equal([new Color(1, 1, 1, 0.5f), new Color(1, 0, 0, 0.5f), Color.Yellow with { A = 0.5f }, new Color(1, 1, 1, 0.5f)], colours);
        // Caret positions skip the tags: "b" starts one character in, "d" three.
        Assert.Equal(rich.Layout.CaretX(1), rich.Layout.CaretX(16));
        // Three narrow characters come before "d", so its caret is 33 right of the left edge at
        // -100, however long the tags are.
        Assert.Equal(-100 + 33, rich.Layout.CaretX(rich.Value.IndexOf('d')), 3);
        rich.SupportRichText = false;
        // With tags switched off, their letters are laid out as ordinary text, which makes far
        // more than the four glyphs from before.
        Assert.True(rich.Layout.Glyphs.Count > 20);
    }

    /// <summary>
    /// Real fonts differ between machines, so advances are checked by range, and the test is
    /// skipped where there is none. Ascent minus descent must still equal the requested size.
    /// </summary>
    [SkippableFact]
    public void TheSystemFontMeasuresLatinNarrowerThanChinese()
    {
        var font = Font.Default;
        Skip.If(font is null, "no system font");
        var m = font!.Metrics;
        Assert.False(m.IsFallback);
        Assert.True(m.HasGlyph('A') && m.HasGlyph('你'));
        Assert.InRange(m.Advance('i', 20), 2, 10);
        Assert.InRange(m.Advance('你', 20), 12, 25);
        Assert.True(m.Ascent(20) > 0 && m.Descent(20) < 0);
        Assert.Equal(20, m.Ascent(20) - m.Descent(20), 3);
    }

    /// <summary>
    /// Goes through the image types on rectangles centred on zero, so each expected corner is half
    /// the size plus or minus the border or fill.
    /// </summary>
    [Fact]
    public void ImagesAreSimpleSlicedFilledOrKeepTheirAspect()
    {
        using var ui = new UIFixture();
        var tex = UIFixture.Texture(40, 40, "Panel");
        var sprite = new Sprite(tex, new Rect(0, 0, 40, 40)) { Border = new Vector4(10, 10, 10, 10) };

        var sliced = ui.Image("Sliced", 0, 0, 200, 100);
        sliced.Sprite = sprite;
        sliced.ImageType = ImageType.Sliced;
        var quads = Quads(sliced);
        // The slices run row by row from the bottom left, which makes index 0 the bottom-left
        // corner and index 4 the centre. Turning FillCenter off removes just that one, leaving 8.
        Assert.Equal(9, quads.Length);
        // The corners keep the border's size; the middle stretches.
        Assert.Equal((new Vector2(-100, -50), new Vector2(-90, -40)), quads[0]);
        Assert.Equal((new Vector2(-90, -40), new Vector2(90, 40)), quads[4]);
        sliced.FillCenter = false;
        Assert.Equal(8, Quads(sliced).Length);

        var bar = ui.Image("Bar", 0, 0, 200, 20);
        bar.ImageType = ImageType.Filled;
        bar.FillMethod = FillMethod.Horizontal;
        bar.FillAmount = 0.25f;
        // A quarter of 200 is 50, measured from the left edge at -100. With origin 1 the same 50
        // is measured from the right edge.
        Assert.Equal((new Vector2(-100, -10), new Vector2(-50, 10)), Quads(bar)[0]);
        bar.FillOrigin = 1;
        Assert.Equal((new Vector2(50, -10), new Vector2(100, 10)), Quads(bar)[0]);

        var gauge = ui.Image("Gauge", 0, 0, 100, 100);
        gauge.ImageType = ImageType.Filled;
        gauge.FillAmount = 0.25f; // a quarter turn clockwise from the bottom: the bottom-left quarter
        var points = gauge.Mesh.Vertices.ToArray().Select(v => v.Position).ToArray();
        // Staying within the quarter is not enough, as an empty or tiny shape would pass too; the
        // next assert requires the outer corner to be reached.
        Assert.All(points, p => Assert.True(p.X <= 0.01f && p.Y <= 0.01f, $"{p} is outside the bottom-left quarter"));
        Assert.Contains(points, p => Vector2.Distance(p, new Vector2(-50, -50)) < 1e-3f);
        gauge.FillAmount = 1f;
        // The full turn is compared by area because the way it is split into quads does not
        // matter, only that they cover 100 by 100.
        Assert.Equal(100 * 100, Area(gauge.Mesh), 1);

        var portrait = new Sprite(UIFixture.Texture(20, 40, "Tall"), new Rect(0, 0, 20, 40));
        var kept = ui.Image("Kept", 0, 0, 200, 100);
        kept.Sprite = portrait;
        kept.PreserveAspect = true;
        // The sprite is half as wide as it is high. The height of 100 is the limit, so the width
        // becomes 50, centred in the 200 available.
        Assert.Equal((new Vector2(-25, -50), new Vector2(25, 50)), Quads(kept)[0]);
    }

    /// <summary>
    /// Takes vertices 0 and 2 of each group of four as opposite corners. This gives minimum and
    /// maximum only for upright quads that start at their lower left corner, so it does not suit
    /// radial fills.
    /// </summary>
    private static (Vector2 Min, Vector2 Max)[] Quads(Graphic g)
    {
        var v = g.Mesh.Vertices;
        var result = new (Vector2, Vector2)[v.Length / 4];
        for (int i = 0; i < result.Length; i++)
            result[i] = (v[i * 4].Position, v[i * 4 + 2].Position);
        return result;
    }

    /// <summary>
    /// Expects a vertex count divisible by four. Overlapping quads would be counted twice, so a
    /// matching total also speaks against overlaps.
    /// </summary>
    private static float Area(UIMesh mesh)
    {
        var v = mesh.Vertices;
        float area = 0f;
        for (int i = 0; i < v.Length; i += 4)
        {
            // Each quad as two triangles (a, b, c) and (a, c, d).
            area += Tri(v[i].Position, v[i + 1].Position, v[i + 2].Position) + Tri(v[i].Position, v[i + 2].Position, v[i + 3].Position);
        }
        return area;

        // Half the absolute cross product of two edges, so the winding does not matter and a quad
        // collapsed to a triangle adds zero for its flat half.
        static float Tri(Vector2 a, Vector2 b, Vector2 c) => MathF.Abs((b.X - a.X) * (c.Y - a.Y) - (c.X - a.X) * (b.Y - a.Y)) / 2f;
    }

    /// <summary>
    /// Glyphs are drawn in list order, so copies have to come first to lie behind. Two letters with
    /// a shadow give 4 glyphs, where glyph 0 is the copy of glyph 2.
    /// </summary>
    [Fact]
    public void ShadowsAndOutlinesDrawCopiesBehindTheText()
    {
        using var ui = new UIFixture();
        var t = ui.Label("Label", "ab", 0, 0, 200, 40);
        t.GameObject.AddComponent<Shadow>().EffectDistance = new Vector2(2, -2);
        var glyphs = t.Mesh.Glyphs.ToArray();
        Assert.Equal(4, glyphs.Length);
        Assert.Equal(glyphs[2].Origin + new Vector2(2, -2), glyphs[0].Origin);
        Assert.Equal(new Color(0, 0, 0, 0.5f), glyphs[0].Color);
        Assert.Equal(Color.White, glyphs[3].Color);

        var o = ui.Label("Outlined", "a", 0, 0, 200, 40);
        var outline = o.GameObject.AddComponent<Outline>();
        outline.EffectColor = Color.Black;
        var og = o.Mesh.Glyphs.ToArray();
        Assert.Equal(5, og.Length);
        // The distinct origins prove that the four copies go in different directions and are not
        // stacked on one spot.
        Assert.Equal(4, og.Take(4).Select(g => g.Origin).Distinct().Count());
        Assert.Equal(Color.White, og[4].Color);
        outline.Enabled = false;
        Assert.Single(o.Mesh.Glyphs.ToArray());
    }

    /// <summary>
    /// The buttons are 150 by 60 on a grid of 170, so none touches another and each label stays
    /// within its own button. All 50 images can therefore be drawn before all 50 labels without
    /// changing the picture.
    /// </summary>
    [Fact]
    public void ACanvasOfButtonsDrawsInTwoCallsAndOverlapsKeepTheirOrder()
    {
        using var ui = new UIFixture();
        var skin = new Sprite(UIFixture.Texture(8, 8, "Button"), new Rect(0, 0, 8, 8));
        for (int i = 0; i < 50; i++)
        {
            var button = ui.Image("Button" + i, -800 + (i % 10) * 170, -400 + (i / 10) * 170, 150, 60);
            button.Sprite = skin;
            ui.Label("Label", "Go " + i, 0, 0, 140, 40, button.Transform);
        }
        var list = new UIDrawList();
        ui.Service.BuildDrawList(list);
        Assert.Equal(100, list.GraphicCount);
        Assert.Equal(2, list.DrawCallCount);
        Assert.False(list.Batches[0].IsGlyphs);
        Assert.True(list.Batches[1].IsGlyphs);

        // A popup of another texture over the first button's label: it stays on top of that label.
        var popup = ui.Image("Popup", -800, -400, 100, 30);
        popup.Sprite = new Sprite(UIFixture.Texture(8, 8, "Popup"), new Rect(0, 0, 8, 8));
        ui.Service.BuildDrawList(list);
        // The popup covers a label, so it cannot be drawn before the glyph batch and needs a third
        // call after it.
        Assert.Equal(3, list.DrawCallCount);
        Assert.Same(popup.Sprite.Texture, list.Batches[2].Texture);
    }

    /// <summary>
    /// Inside is larger than the viewport and gets clipped; Outside starts 450 above the centre,
    /// far beyond the viewport's edge at 50, and is dropped entirely.
    /// </summary>
    [Fact]
    public void MasksClipWhatLiesBelowThem()
    {
        using var ui = new UIFixture();
        var viewport = ui.Box("Viewport", 0, 0, 200, 100);
        viewport.GameObject.AddComponent<RectMask2D>();
        var inside = ui.Image("Inside", 0, 0, 400, 400, viewport);
        var outside = ui.Image("Outside", 0, 500, 100, 100, viewport);
        var list = new UIDrawList();
        ui.Service.BuildDrawList(list);
        Assert.Equal(1, list.DrawCallCount);
        // The clip is in screen units: 960 - 100 = 860 and 540 - 50 = 490.
        Assert.Equal(new Rect(860, 490, 200, 100), list.Batches[0].Clip);
        Assert.Equal(4, list.Batches[0].Count); // the outside image is left out

        // The viewport's own image (a mask that hides its graphic) draws nothing but still clips.
        viewport.GameObject.GetComponent<RectMask2D>()!.Enabled = false;
        var mask = viewport.GameObject.AddComponent<Mask>();
        viewport.GameObject.AddComponent<Image>();
        mask.ShowMaskGraphic = false;
        ui.Service.BuildDrawList(list);
        Assert.Equal(1, list.DrawCallCount);
        // RectMask2D is disabled by now, so this clip can only come from the Mask.
        Assert.NotNull(list.Batches[0].Clip);
        _ = inside;
        _ = outside;
    }

    /// <summary>
    /// Thirty frames of 1/60 s are half of the one second fade; the range leaves room for a frame
    /// more or less at the start.
    /// </summary>
    [Fact]
    public void TweensFadeGraphicsAndCanvasGroups()
    {
        using var ui = new UIFixture();
        var image = ui.Image("Image", 0, 0, 100, 100);
        var fade = image.GameObject.AddComponent<TweenAlpha>();
        fade.from = 1f;
        fade.to = 0f;
        fade.duration = 1f;
        ui.T.Frames(30, 1f / 60f);
        Assert.InRange(image.Alpha, 0.45f, 0.55f);

        var panel = ui.Box("Panel", 0, 0, 100, 100);
        var group = panel.GameObject.AddComponent<CanvasGroup>();
        var child = ui.Image("Child", 0, 0, 50, 50, panel);
        var groupFade = panel.GameObject.AddComponent<TweenAlpha>();
        groupFade.from = 1f;
        groupFade.to = 0f;
        groupFade.duration = 0.5f;
        // Another 40 frames take the image past its one second (70 frames in total) and the group
        // past its half second (30 frames).
        ui.T.Frames(40, 1f / 60f);
        Assert.Equal(0f, group.Alpha);
        var list = new UIDrawList();
        ui.Service.BuildDrawList(list);
        Assert.Equal(0, list.GraphicCount); // the image has faded out, and the group hides its child
        // The group's alpha is applied when drawing and not written into the child, so the child
        // keeps its own value.
        Assert.Equal(1f, child.Alpha);
    }

    /// <summary>
    /// Compares sizes and screen boxes, given as left, bottom, right, top, and uses LayoutRuns to
    /// show that unchanged frames cost no layout pass.
    /// </summary>
    [Fact]
    public void LayoutGroupsAndFittersPlaceChildrenAndRunOnlyWhenSomethingChanged()
    {
        using var ui = new UIFixture();
        // Anchors and pivot at the top left fix the column's top at y 1080, so it grows downwards
        // as its fitted height changes.
        var column = ui.Rect("Column", new(0, 1), new(0, 1), new(0, 1), new(300, 0), Vector2.Zero);
        var group = column.GameObject.AddComponent<VerticalLayoutGroup>();
        group.Padding = new RectOffset(10, 10, 20, 20);
        group.Spacing = 5;
        group.ChildForceExpandHeight = false;
        column.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var a = ui.Box("A", 0, 0, 10, 10, column);
        a.GameObject.AddComponent<LayoutElement>().PreferredHeight = 30;
        var label = ui.Label("B", "one line", 0, 0, 10, 10, column);
        ui.Frames();

        // Top padding, A, spacing, one line of text and bottom padding add up to 95.
        Assert.Equal(20 + 30 + 5 + 20 + 20, column.Size.Y, 3);
        RectLayoutTests.AssertBox([10, 1080 - 50, 290, 1080 - 20], UIFixture.ScreenBox(a));
        RectLayoutTests.AssertBox([10, 1080 - 75, 290, 1080 - 55], UIFixture.ScreenBox(label.RectTransform));

        int runs = ui.Service.LayoutRuns;
        ui.Frames(5);
        Assert.Equal(runs, ui.Service.LayoutRuns);

        // A label that wraps onto a second line grows the column.
        label.Value = string.Concat(Enumerable.Repeat("word ", 8));
        // The text is 40 characters or 440 wide, against 280 between the paddings, so it takes two
        // lines and the label grows from 20 to 40. A single pass must settle both label and
        // column.
        ui.Frames();
        Assert.Equal(runs + 1, ui.Service.LayoutRuns);
        Assert.Equal(20 + 30 + 5 + 40 + 20, column.Size.Y, 3);

        // A row of labels sized by their text.
        var row = ui.Rect("Row", Vector2.Zero, Vector2.Zero, Vector2.Zero, new(0, 40), Vector2.Zero);
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 10;
        h.ChildForceExpandWidth = false;
        row.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var x = ui.Label("X", "ab", 0, 0, 1, 1, row);
        var y = ui.Label("Y", "你好", 0, 0, 1, 1, row);
        ui.Frames();
        // Two narrow characters, the spacing and two wide ones give 72, so Y starts at 22 + 10 =
        // 32.
        Assert.Equal(22 + 10 + 40, row.Size.X, 3);
        RectLayoutTests.AssertBox([32, 0, 72, 40], UIFixture.ScreenBox(y.RectTransform));
        _ = x;

        // Elements without a layout above them change nothing in the layout.
        runs = ui.Service.LayoutRuns;
        ui.Label("Free", "x", 0, 0, 100, 40).Value = "changed";
        ui.Frames();
        ui.Frames();
        Assert.Equal(runs + 1, ui.Service.LayoutRuns); // the new label's arrival, not its change
    }
}
