using Moonfold.Engine.Core;
using Moonfold.Engine.UI;


namespace Moonfold.Host.ScriptHost;

// The callback kinds through which host components call scripts.
public static partial class Util
{
    /// <summary>A scene object and the UI toolkit's pointer event record (or none).</summary>
    public delegate void VoidDelegate(GameObject go, PointerEventData? eventData);

    /// <summary>Any number of values, each reaching the script function as its own argument.</summary>
    public delegate void VoidDelegateXArgs(params object?[]? args);

    /// <summary>A pointer event record; made only by LuaHelper.DragDelegate.</summary>
    public delegate void DragDelegate(PointerEventData? eventData);

    /// <summary>A boolean; made only by LuaHelper.BoolDelegate.</summary>
    public delegate void BoolDelegate(bool boolParam);
}
