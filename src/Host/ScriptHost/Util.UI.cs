using System.Numerics;
using Moonfold.Engine.Animation;
using Moonfold.Engine.Core;
using Moonfold.Engine.Inputs;
using Moonfold.Engine.Tweening;
using Moonfold.Engine.UI;
using Moonfold.Scripting;

namespace Moonfold.Host.ScriptHost;

// The user interface for scripts: dropdown options, UI position tweens, the pointer over the UI, and
// small animator helpers.
public static partial class Util
{
    /// <summary>Appends the strings as new options of the dropdown; the existing ones stay.</summary>
    [LuaMember]
    public static void AddDropDownOptions(Dropdown dropdown, List<string> options)
    {
        ArgumentNullException.ThrowIfNull(dropdown);
        ArgumentNullException.ThrowIfNull(options);
        dropdown.AddOptions(options);
    }

    /// <summary>
    /// Puts the object at <paramref name="start"/> (local position) and tweens its UI position to
    /// <paramref name="end"/> once, linearly, over <paramref name="duration"/>, reusing its position tween.
    /// </summary>
    [LuaMember]
    public static void TweenPosition(GameObject go, float duration, Vector3 start, Vector3 end, Action? finishCb = null)
    {
        ArgumentNullException.ThrowIfNull(go);
        go.Transform.LocalPosition = start;
        StartPositionTween(go, duration, end, finishCb);
    }

    /// <summary>Puts the element's anchored position at <paramref name="start"/> and tweens it to <paramref name="end"/>.</summary>
    [LuaMember]
    public static void TweenUIPos(GameObject go, float duration, Vector2 start, Vector2 end, Action? finishCb = null)
    {
        ArgumentNullException.ThrowIfNull(go);
        var rect = go.Transform as RectTransform
            ?? throw new InvalidOperationException($"'{go.Name}' is not a UI element: it has no rectangle transform.");
        rect.AnchoredPosition = start;
        StartPositionTween(go, duration, new Vector3(end.X, end.Y, 0f), finishCb);
    }

    private static void StartPositionTween(GameObject go, float duration, Vector3 end, Action? finishCb)
    {
        var tween = Engine.Tweening.TweenPosition.Begin(go, duration, end);
        tween.SetOnFinished(finishCb);
    }

    /// <summary>Whether the pointer is over a UI element of the layer "UI".</summary>
    [LuaMember]
    public static bool IsMouseOverUI()
    {
        var events = EventSystem.Current;
        if (events is null)
            return false;
        var hits = s_hits ??= new List<RaycastResult>();
        hits.Clear();
        events.RaycastAll(InputSystem.Of(World.Current).MousePosition, hits);
        int ui = Layers.NameToLayer("UI");
        foreach (var hit in hits)
        {
            if (hit.GameObject?.Layer == ui)
                return true;
        }
        return false;
    }

    [ThreadStatic]
    private static List<RaycastResult>? s_hits;

    /// <summary>Whether the animator's current state on layer 0 has the name (short, or the full path).</summary>
    [LuaMember]
    public static bool CheckAnimState(Animator animator, string stateName)
    {
        ArgumentNullException.ThrowIfNull(animator);
        return animator.LayerCount > 0 && animator.GetCurrentAnimatorStateInfo(0).IsName(stateName);
    }

    /// <summary>If the object has an animator: enables it, then sets its boolean parameter.</summary>
    [LuaMember]
    public static void SetAnimBool(GameObject go, string key, bool flag)
    {
        ArgumentNullException.ThrowIfNull(go);
        var animator = go.GetComponent<Animator>();
        if (animator is null)
            return;
        animator.Enabled = true;
        animator.SetBool(key, flag);
    }
}
