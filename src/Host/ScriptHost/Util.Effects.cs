using Moonfold.Engine.Core;
using Moonfold.Host.UI;
using Moonfold.Scripting;

namespace Moonfold.Host.ScriptHost;

// The change indicators and UI followers that scripts reach through Util.
public static partial class Util
{
    /// <summary>Shows or extends the change on the object's NumberChange; an object without one is skipped.</summary>
    [LuaMember]
    public static void SetNumberChange(GameObject go, int change)
    {
        LuaArguments.NotNil(go, 1, "GameObject", "Util.SetNumberChange");
        go.GetComponent<NumberChange>()?.SetChange(change);
    }

    /// <summary>Hides the change on the object's NumberChange at once; an object without one is skipped.</summary>
    [LuaMember]
    public static void StopNumberChange(GameObject go)
    {
        LuaArguments.NotNil(go, 1, "GameObject", "Util.StopNumberChange");
        go.GetComponent<NumberChange>()?.StopChange();
    }

    /// <summary>Keeps the UI element over <paramref name="target"/> on screen; binding the same target again rebinds its follower.</summary>
    [LuaMember]
    public static void BindFollowUI(RectTransform ui, GameObject target)
    {
        LuaArguments.NotNil(ui, 1, "RectTransform", "Util.BindFollowUI");
        LuaArguments.NotNil(target, 2, "GameObject", "Util.BindFollowUI");
        var follow = target.GetComponent<UIFollow>() ?? target.AddComponent<UIFollow>();
        follow.SetUI(ui);
    }
}
