using System.Numerics;

namespace Moonfold.Engine.UI;

/// <summary>
/// Sets the scale factor of the canvas on its object from the screen size: constant, or scaled from a
/// reference resolution (1920 x 1080 by default) matching the width, the height or a mix of them.
/// </summary>
public sealed class CanvasScaler : UIBehaviour
{
    public ScaleMode UiScaleMode { get; set; } = ScaleMode.ScaleWithScreenSize;

    public Vector2 ReferenceResolution { get; set; } = new(1920f, 1080f);

    public ScreenMatchMode ScreenMatchMode { get; set; } = ScreenMatchMode.MatchWidthOrHeight;

    /// <summary>0 matches the width, 1 the height.</summary>
    public float MatchWidthOrHeight { get; set; }

    /// <summary>The factor of <see cref="ScaleMode.ConstantPixelSize"/>.</summary>
    public float ScaleFactor { get; set; } = 1f;

    /// <summary>The scale factor for a screen (or camera view) of this many pixels.</summary>
    public float ScaleFor(float width, float height)
    {
        if (UiScaleMode == ScaleMode.ConstantPixelSize)
            return ScaleFactor > 0f ? ScaleFactor : 1f;
        float rw = MathF.Max(1f, ReferenceResolution.X), rh = MathF.Max(1f, ReferenceResolution.Y);
        float sx = MathF.Max(1f, width) / rw, sy = MathF.Max(1f, height) / rh;
        return ScreenMatchMode switch
        {
            ScreenMatchMode.Expand => MathF.Min(sx, sy),
            ScreenMatchMode.Shrink => MathF.Max(sx, sy),
            _ => MathF.Pow(2f, float.Lerp(MathF.Log2(sx), MathF.Log2(sy), Math.Clamp(MatchWidthOrHeight, 0f, 1f))),
        };
    }

    protected internal override void OnEnable() => Service.MarkLayoutDirty();

    protected internal override void OnDisable() => Service.MarkLayoutDirty();
}
