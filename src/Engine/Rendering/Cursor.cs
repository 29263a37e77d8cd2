using System.Numerics;
using Moonfold.Engine.Core;

namespace Moonfold.Engine.Rendering;

/// <summary>
/// The pointer's image. With a texture set, the backend hides the system cursor and draws the texture
/// at the mouse position (the hot spot, in pixels from the texture's top left, sits on the pointer);
/// with none, the system cursor shows. Acts on the current world.
/// </summary>
public static class Cursor
{
    public static Texture2D? Texture => State(World.Current).Texture;

    public static Vector2 Hotspot => State(World.Current).Hotspot;

    /// <summary>Whether the pointer is drawn at all.</summary>
    public static bool Visible
    {
        get => State(World.Current).Visible;
        set => State(World.Current).Visible = value;
    }

    public static void SetCursor(Texture2D? texture, Vector2 hotspot)
    {
        var s = State(World.Current);
        s.Texture = texture;
        s.Hotspot = hotspot;
    }

    public static CursorState State(World world)
    {
        var s = world.GetService<CursorState>();
        if (s is null)
        {
            s = new CursorState();
            world.AddService(s);
        }
        return s;
    }
}
