namespace Moonfold.Engine.Animation;

/// <summary>What a curve of an animation clip drives on its object.</summary>
public enum ClipProperty
{
    /// <summary>"localPosition": x, y, z.</summary>
    LocalPosition,

    /// <summary>"localEulerAngles": Euler angles in degrees, interpolated per angle.</summary>
    LocalEulerAngles,

    /// <summary>"localScale": x, y, z.</summary>
    LocalScale,

    /// <summary>"active": the object's active flag (always stepped).</summary>
    Active,

    /// <summary>"material.NAME" with colour keys.</summary>
    MaterialColor,

    /// <summary>"material.NAME" with number keys.</summary>
    MaterialFloat,

    /// <summary>"color": a UI graphic's colour.</summary>
    Color,

    /// <summary>"alpha": a UI graphic's or canvas group's alpha.</summary>
    Alpha,

    /// <summary>"anchoredPosition": a UI element's anchored position, x and y.</summary>
    AnchoredPosition,
}
