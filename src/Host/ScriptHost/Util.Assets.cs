using System.Numerics;
using Moonfold.Engine.Assets;
using Moonfold.Engine.Rendering;
using Moonfold.Host.Content;
using Moonfold.Scripting;

namespace Moonfold.Host.ScriptHost;

// Loading assets by address for scripts; every load goes through the cached, blocking loader.
public static partial class Util
{
    /// <summary>The asset at the address, or null when it cannot be loaded.</summary>
    [LuaMember]
    public static object? LoadAsset(string path) => AddressableLoader.Load(Address(path, nameof(LoadAsset)));

    /// <summary>
    /// A new sprite over the whole texture at the address, pivot at its centre; null when the address
    /// holds no 2D texture (a ready-made sprite included). The texture is cached, the sprite is not.
    /// </summary>
    [LuaMember]
    public static Sprite? LoadSprite(string path)
    {
        if (AddressableLoader.Load(Address(path, nameof(LoadSprite))) is not Texture2D texture)
            return null;
        return new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f));
    }

    /// <summary>The whole text of the text asset at the address; null when there is none or it is no text asset.</summary>
    [LuaMember]
    public static string? LoadText(string path) =>
        AddressableLoader.Load(Address(path, nameof(LoadText))) is TextAsset text ? text.Text : null;

    private static string Address(string path, string function) => LuaArguments.NotNil(path, 1, "string", "Util." + function);
}
