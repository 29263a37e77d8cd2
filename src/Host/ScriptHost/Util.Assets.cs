using Moonfold.Engine;
using Moonfold.Host.Content;
using Moonfold.Scripting;

namespace Moonfold.Host.ScriptHost;

// Loading assets by address for scripts; every load goes through the cached, blocking loader.
public static partial class Util
{
    /// <summary>The asset at the address, or null when it cannot be loaded.</summary>
    [LuaMember]
    public static object? LoadAsset(string path) => AddressableLoader.Load(path);

    /// <summary>The whole text of the text asset at the address; null when there is none or it is no text asset.</summary>
    [LuaMember]
    public static string? LoadText(string path) => AddressableLoader.Load(path) is TextAsset text ? text.Text : null;
}
