namespace Moonfold.Engine.UI;

/// <summary>How a canvas scaler sizes its canvas.</summary>
public enum ScaleMode
{
    /// <summary>A fixed scale factor: one canvas unit is that many pixels.</summary>
    ConstantPixelSize,

    /// <summary>Scaled so the reference resolution fits the screen as the match mode says.</summary>
    ScaleWithScreenSize,
}

/// <summary>How a scaled canvas follows a screen whose aspect differs from the reference.</summary>
public enum ScreenMatchMode
{
    /// <summary>Between matching the width (0) and the height (1), on a logarithmic scale.</summary>
    MatchWidthOrHeight,

    /// <summary>The canvas grows along the axis the screen has in excess; the reference stays fully visible.</summary>
    Expand,

    /// <summary>The canvas shrinks along the axis the screen lacks; the reference may be cut.</summary>
    Shrink,
}
