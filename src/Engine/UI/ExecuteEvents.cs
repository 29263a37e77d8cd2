using Moonfold.Engine.Core;

namespace Moonfold.Engine.UI;

/// <summary>
/// Delivers UI events to the components of an object that implement a handler interface (enabled ones),
/// or to the first object from a given one up through its parents that has such a component. Handlers
/// may change the hierarchy while they run: the components are gathered before the first is called.
/// </summary>
public static class ExecuteEvents
{
    [ThreadStatic]
    private static Stack<List<IEventSystemHandler>>? s_pool;

    /// <summary>Calls the handlers of type <typeparamref name="T"/> on the object; true when there was one.</summary>
    public static bool Execute<T, TData>(GameObject? target, TData data, Action<T, TData> call)
        where T : class, IEventSystemHandler
        where TData : BaseEventData
    {
        if (target is null || target.IsDestroyed || !target.ActiveInHierarchy)
            return false;
        var pool = s_pool ??= new Stack<List<IEventSystemHandler>>();
        var list = pool.Count > 0 ? pool.Pop() : new List<IEventSystemHandler>(4);
        try
        {
            var components = target.Components;
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is T && ShouldSend(components[i]))
                    list.Add((IEventSystemHandler)components[i]);
            }
            for (int i = 0; i < list.Count; i++)
            {
                if (list[i] is Component { IsDestroyed: true })
                    continue;
                try
                {
                    call((T)list[i], data);
                }
                catch (Exception e)
                {
                    target.World.Log.Exception(e, $"{typeof(T).Name} on '{(EngineObject.IsAlive(target) ? target.GetPath() : "destroyed object")}'");
                }
            }
            return list.Count > 0;
        }
        finally
        {
            list.Clear();
            pool.Push(list);
        }
    }

    /// <summary>Calls the handlers on the first object from <paramref name="root"/> up that has any; returns that object.</summary>
    public static GameObject? ExecuteHierarchy<T, TData>(GameObject? root, TData data, Action<T, TData> call)
        where T : class, IEventSystemHandler
        where TData : BaseEventData
    {
        var handler = GetEventHandler<T>(root);
        if (handler is null)
            return null;
        Execute(handler, data, call);
        return handler;
    }

    /// <summary>The first object from <paramref name="root"/> up that has an enabled handler of the type.</summary>
    public static GameObject? GetEventHandler<T>(GameObject? root) where T : class, IEventSystemHandler
    {
        if (root is null || root.IsDestroyed)
            return null;
        for (var t = root.Transform; t is not null; t = t.Parent)
        {
            if (CanHandle<T>(t.GameObject))
                return t.GameObject;
        }
        return null;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventSystemHandler
    {
        var components = go.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is T && ShouldSend(components[i]))
                return true;
        }
        return false;
    }

    private static bool ShouldSend(Component c) => !c.IsDestroyed && (c is not Behaviour b || b.IsActiveAndEnabled);

    // The calls, made once: no delegate is allocated per event.
    public static readonly Action<IPointerEnterHandler, PointerEventData> PointerEnter = static (h, e) => h.OnPointerEnter(e);
    public static readonly Action<IPointerExitHandler, PointerEventData> PointerExit = static (h, e) => h.OnPointerExit(e);
    public static readonly Action<IPointerDownHandler, PointerEventData> PointerDown = static (h, e) => h.OnPointerDown(e);
    public static readonly Action<IPointerUpHandler, PointerEventData> PointerUp = static (h, e) => h.OnPointerUp(e);
    public static readonly Action<IPointerClickHandler, PointerEventData> PointerClick = static (h, e) => h.OnPointerClick(e);
    public static readonly Action<IInitializePotentialDragHandler, PointerEventData> InitializePotentialDrag = static (h, e) => h.OnInitializePotentialDrag(e);
    public static readonly Action<IBeginDragHandler, PointerEventData> BeginDrag = static (h, e) => h.OnBeginDrag(e);
    public static readonly Action<IDragHandler, PointerEventData> Drag = static (h, e) => h.OnDrag(e);
    public static readonly Action<IEndDragHandler, PointerEventData> EndDrag = static (h, e) => h.OnEndDrag(e);
    public static readonly Action<IDropHandler, PointerEventData> Drop = static (h, e) => h.OnDrop(e);
    public static readonly Action<IScrollHandler, PointerEventData> Scroll = static (h, e) => h.OnScroll(e);
    public static readonly Action<IUpdateSelectedHandler, BaseEventData> UpdateSelected = static (h, e) => h.OnUpdateSelected(e);
    public static readonly Action<ISelectHandler, BaseEventData> Select = static (h, e) => h.OnSelect(e);
    public static readonly Action<IDeselectHandler, BaseEventData> Deselect = static (h, e) => h.OnDeselect(e);
    public static readonly Action<IMoveHandler, AxisEventData> Move = static (h, e) => h.OnMove(e);
    public static readonly Action<ISubmitHandler, BaseEventData> Submit = static (h, e) => h.OnSubmit(e);
    public static readonly Action<ICancelHandler, BaseEventData> Cancel = static (h, e) => h.OnCancel(e);
}
