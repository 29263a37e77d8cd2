/*
 * Checks the numbers behind sprites, text blocks, fonts and the software cursor without drawing
 * anything. Sprite and text tests put a component on a new object and read its computed size,
 * bounds or offset. The font test reads a collection installed on the machine and is skipped where
 * there is none.
 */
using System.Numerics;
using Moonfold.Engine.Core;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.Tests.Rendering;

public sealed class SpriteTextAndFontTests : IDisposable
{
    private readonly TestWorld _t = new();

    [Fact]
    public void SpritesCoverTheirRectAroundThePivot()
    {
        var tex = new Texture2D(256, 128);
        var sprite = new Sprite(tex, new Rect(64, 0, 128, 64), new Vector2(0.5f, 0f), pixelsPerUnit: 64);
        // 128 x 64 pixels at 64 per unit make 2 x 1 units.
        Assert.Equal(new Vector2(2, 1), sprite.Size);
        // Pixels over texture size: x runs from 64 / 256 to 192 / 256, y from 0 to 64 / 128.
        Assert.Equal((new Vector2(0.25f, 0f), new Vector2(0.75f, 0.5f)), sprite.UvRect);
        var r = new GameObject("S").AddComponent<SpriteRenderer>();
        r.Sprite = sprite;
        r.Transform.Position = new Vector3(10, 0, 0);
        var b = r.Bounds;
        // The pivot is the middle of the bottom edge, so the 2 wide sprite reaches 1 to each side
        // of x = 10 and rises from y = 0.
        Assert.Equal(new Vector3(9, 0, 0), b.Min);
        Assert.Equal(new Vector3(11, 1, 0), b.Max);
        // 200 + 100 runs past the texture's width of 256.
        Assert.Throws<ArgumentOutOfRangeException>(() => new Sprite(tex, new Rect(200, 0, 100, 10)));
    }

    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0f, 0f)]
    [InlineData(TextAnchor.MiddleCenter, -2f, 0.5f)]
    [InlineData(TextAnchor.LowerRight, -4f, 1f)]
    public void TextAnchorsPlaceTheBlock(TextAnchor anchor, float x, float y)
    {
        var t = new GameObject("T").AddComponent<TextRenderer>();
        t.Anchor = anchor;
        // For a block 4 wide and 1 high, the offset moves it left and up by none, half or all of
        // its size.
        Assert.Equal(new Vector2(x, y), t.AnchorOffset(new Vector2(4, 1)));
    }

    [Fact]
    public void WideCharactersTakeMoreRoomInTheEstimate()
    {
        var t = new GameObject("T").AddComponent<TextRenderer>();
        t.CharacterSize = 1;
        t.Text = "ab";
        float latin = t.EstimateSize().X;
        t.Text = "月之";
        Assert.True(t.EstimateSize().X > latin);
        t.Text = "a\nb\nc";
        // Three lines of character size 1 give a height of 3.
        Assert.Equal(3f, t.EstimateSize().Y);
    }

    [SkippableFact]
    public void AFaceIsCutOutOfAFontCollection()
    {
        var path = Font.DefaultFontPaths.FirstOrDefault(p => p.EndsWith(".ttc", StringComparison.Ordinal) && File.Exists(p));
        Skip.If(path is null, "no collection font on this machine (scripts/setup.sh installs one)");
        var font = new Font("cjk", File.ReadAllBytes(path));
        // A stand-alone OpenType face starts with its version tag, not "ttcf".
        var tag = System.Text.Encoding.ASCII.GetString(font.Data, 0, 4);
        Assert.True(tag is "OTTO" or "\0\u0001\0\0", $"face starts with '{tag}'");
        Assert.True(font.Data.Length < new FileInfo(path).Length);
        // This header announces nine faces but ends before the table of their offsets, so even
        // face 0 cannot be found.
        Assert.Throws<InvalidDataException>(() => Font.ExtractFace([(byte)'t', (byte)'t', (byte)'c', (byte)'f', 0, 1, 0, 0, 0, 0, 0, 9], 0));
    }

    [Fact]
    public void ASoftwareCursorIsHeldPerWorld()
    {
        var tex = new Texture2D(8, 8);
        Cursor.SetCursor(tex, new Vector2(1, 2));
        // SetCursor takes no world, so reading the state by world shows where the cursor was
        // stored.
        Assert.Same(tex, Cursor.State(_t.World).Texture);
        Assert.Equal(new Vector2(1, 2), Cursor.Hotspot);
        Cursor.SetCursor(null, Vector2.Zero);
        Assert.Null(Cursor.Texture);
    }

    public void Dispose() => _t.Dispose();
}
