using Moonfold.Engine.App;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Scripting;

namespace Moonfold.Host.ScriptHost;

// Scene-tree searches and layer changes for scripts.
public static partial class Util
{
    /// <summary>
    /// The child (or "/"-path) named <paramref name="targetName"/> directly under <paramref name="parent"/>;
    /// failing that, the first match depth first through the children in index order; or null.
    /// </summary>
    [LuaMember]
    public static Transform? FindChildRecursively(Transform parent, string targetName)
    {
        LuaArguments.NotNil(parent, 1, "Transform", "Util.FindChildRecursively");
        LuaArguments.NotNil(targetName, 2, "string", "Util.FindChildRecursively");
        var direct = parent.Find(targetName);
        if (direct is not null)
            return direct;
        for (int i = 0; i < parent.ChildCount; i++)
        {
            var found = FindChildRecursively(parent.GetChild(i), targetName);
            if (found is not null)
                return found;
        }
        return null;
    }

    /// <summary>Sets the layer of the object and every descendant, parents before children, in index order.</summary>
    [LuaMember]
    public static void SetLayerRecursively(GameObject go, int layer)
    {
        LuaArguments.NotNil(go, 1, "GameObject", "Util.SetLayerRecursively");
        go.Layer = layer;
        var t = go.Transform;
        for (int i = 0; i < t.ChildCount; i++)
            SetLayerRecursively(t.GetChild(i).GameObject, layer);
    }

    /// <summary>
    /// Elements 1 to n of a script sequence as a new host list (scripts get the list itself, see
    /// System.List_string); every element must be a string, else the call fails with a cast error.
    /// </summary>
    [LuaMember]
    public static List<string> LuaTableToStrList(LuaTable table)
    {
        const string kName = "Util.LuaTableToStrList";
        LuaArguments.NotNil(table, 1, "table", kName);
        var items = table.ToList();
        var result = new List<string>(items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            result.Add(items[i] as string ?? throw new InvalidCastException(LuaArguments.Text(1, kName,
                $"element {i + 1} cannot be cast to string: got {LuaArguments.TypeOf(items[i])}")));
        }
        return result;
    }

    /// <summary>True when the pointer is left of, below, right of or above the screen; the edges count as inside.</summary>
    [LuaMember]
    public static bool IsMouseOutOfScreen()
    {
        var world = World.Current;
        var p = InputSystem.Of(world).MousePosition;
        return p.X < 0f || p.Y < 0f || p.X > world.Screen.Width || p.Y > world.Screen.Height;
    }
}
