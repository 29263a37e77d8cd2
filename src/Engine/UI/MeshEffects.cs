using System.Numerics;
using Moonfold.Engine.Mathematics;

namespace Moonfold.Engine.UI;

/// <summary>Changes the geometry of the graphic on its object after the graphic made it.</summary>
public abstract class BaseMeshEffect : UIBehaviour
{
    /// <summary>Changes the graphic's geometry (in its rectangle's units).</summary>
    public abstract void ModifyMesh(UIMesh mesh);

    /// <summary>The graphic must make its geometry again (call after changing a setting).</summary>
    protected void Refresh()
    {
        if (!IsDestroyed)
            GetComponent<Graphic>()?.SetVerticesDirty();
    }

    protected internal override void OnEnable() => Refresh();

    protected internal override void OnDisable() => Refresh();
}

/// <summary>A copy of the graphic behind it, moved by a distance, in one colour (texts and images alike).</summary>
public class Shadow : BaseMeshEffect
{
    private Color _effectColor = new(0f, 0f, 0f, 0.5f);
    private Vector2 _effectDistance = new(1f, -1f);
    private bool _useGraphicAlpha = true;

    public Color EffectColor
    {
        get => _effectColor;
        set
        {
            _effectColor = value;
            Refresh();
        }
    }

    /// <summary>How far the copy lies from the graphic, in canvas units (x right, y up).</summary>
    public Vector2 EffectDistance
    {
        get => _effectDistance;
        set
        {
            _effectDistance = value;
            Refresh();
        }
    }

    /// <summary>Multiply the copy's alpha by the graphic's (so the copy fades with it).</summary>
    public bool UseGraphicAlpha
    {
        get => _useGraphicAlpha;
        set
        {
            _useGraphicAlpha = value;
            Refresh();
        }
    }

    public override void ModifyMesh(UIMesh mesh)
    {
        Span<Vector2> offsets = [_effectDistance];
        mesh.AddCopiesInFront(offsets, _effectColor, _useGraphicAlpha);
    }
}

/// <summary>Four shadow copies round the graphic, at the distance towards each corner: an outline.</summary>
public sealed class Outline : Shadow
{
    public override void ModifyMesh(UIMesh mesh)
    {
        var d = EffectDistance;
        Span<Vector2> offsets = [new(d.X, d.Y), new(d.X, -d.Y), new(-d.X, d.Y), new(-d.X, -d.Y)];
        mesh.AddCopiesInFront(offsets, EffectColor, UseGraphicAlpha);
    }
}
