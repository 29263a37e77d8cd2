using System.Numerics;
using Moonfold.Engine.Mathematics;
using Moonfold.Engine.Rendering;

namespace Moonfold.Engine.UI;

/// <summary>
/// A UI graphic that shows a whole texture, a <see cref="Texture2D"/> or a camera's
/// <see cref="RenderTexture"/>, over its rectangle: no sprite, no slicing, and a uv rectangle that picks
/// the part shown (<c>"uvRect": [x, y, width, height]</c>, 0 to 1 from the bottom left).
/// </summary>
public class RawImage : MaskableGraphic
{
    private Texture? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture? Texture
    {
        get => _texture;
        set
        {
            if (ReferenceEquals(_texture, value))
                return;
            _texture = value;
            SetAllDirty();
        }
    }

    public Rect UvRect
    {
        get => _uvRect;
        set
        {
            _uvRect = value;
            SetVerticesDirty();
        }
    }

    public override Texture? MainTexture => _texture;

    protected override void OnPopulateMesh(UIMesh mesh)
    {
        var rt = RectTransform;
        mesh.AddRect(rt.RectMin, rt.RectMax, new Vector2(_uvRect.X, _uvRect.Y), new Vector2(_uvRect.XMax, _uvRect.YMax), Color);
    }
}
