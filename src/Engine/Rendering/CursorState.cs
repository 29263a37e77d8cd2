using System.Numerics;

namespace Moonfold.Engine.Rendering;

/// <summary>The cursor image of one world (see <see cref="Cursor"/>).</summary>
public sealed class CursorState
{
    public Texture2D? Texture { get; set; }

    public Vector2 Hotspot { get; set; }

    public bool Visible { get; set; } = true;
}
