using Moonfold.Engine.Core;
using Moonfold.Engine.UI;
using Moonfold.Host.ScriptHost;
using Moonfold.Scripting;

namespace Moonfold.Host.UI;

/// <summary>
/// Attaches pointer listeners to scene objects and subscribes script callbacks to the value changes of
/// input fields, sliders, dropdowns and toggles. Each subscription calls its callback with the array
/// (the object given, the new value); subscriptions are only ever added, and live as long as the control.
/// </summary>
[LuaClass("UIEventManager", LuaClassForm.StaticFunctions)]
public sealed class UIEventManager
{
    /// <summary>Adds a new listener to the object, even when it has one.</summary>
    [LuaMember]
    public static UIEvent AddListener(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.AddComponent<UIEvent>();
    }

    /// <summary>The object's first listener, added when it has none.</summary>
    [LuaMember]
    public static UIEvent GetListener(GameObject go)
    {
        ArgumentNullException.ThrowIfNull(go);
        return go.GetComponent<UIEvent>() ?? AddListener(go);
    }

    /// <summary>The input field's every edit (go, text) and the end of an edit (go, text); either may be left out.</summary>
    [LuaMember]
    public static void AddInputListener(GameObject go, Util.VoidDelegateXArgs? valueChangedCb = null, Util.VoidDelegateXArgs? endEditCb = null)
    {
        ArgumentNullException.ThrowIfNull(go);
        var field = go.GetComponent<InputField>();
        if (field is null)
            return;
        if (valueChangedCb is not null)
            field.OnValueChanged.AddListener(text => valueChangedCb([go, text]));
        if (endEditCb is not null)
            field.OnEndEdit.AddListener(text => endEditCb([go, text]));
    }

    /// <summary>The slider's value changes (go, value).</summary>
    [LuaMember]
    public static void AddSliderListener(GameObject go, Util.VoidDelegateXArgs? valueChangedCb = null)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.GetComponent<Slider>() is { } slider && valueChangedCb is not null)
            slider.OnValueChanged.AddListener(value => valueChangedCb([go, value]));
    }

    /// <summary>The dropdown's chosen index, from 0 (go, index).</summary>
    [LuaMember]
    public static void AddDropdownListener(GameObject go, Util.VoidDelegateXArgs? valueChangedCb = null)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.GetComponent<Dropdown>() is { } dropdown && valueChangedCb is not null)
            dropdown.OnValueChanged.AddListener(index => valueChangedCb([go, index]));
    }

    /// <summary>The toggle's state (go, on).</summary>
    [LuaMember]
    public static void AddToggleListener(GameObject go, Util.VoidDelegateXArgs? valueChangedCb = null)
    {
        ArgumentNullException.ThrowIfNull(go);
        if (go.GetComponent<Toggle>() is { } toggle && valueChangedCb is not null)
            toggle.OnValueChanged.AddListener(on => valueChangedCb([go, on]));
    }
}
