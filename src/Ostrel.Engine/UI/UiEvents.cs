namespace Ostrel.Engine;

/// <summary>
/// Delivers pointer events to the handler components of UI objects. Only components that are
/// enabled on active, living objects take part; an object may carry several handlers of one
/// kind and each is called.
/// </summary>
public static class UiEvents
{
    internal static readonly Action<IPointerDownListener, PointerData> s_down = static (h, p) => h.OnPointerDown(p);
    internal static readonly Action<IPointerUpListener, PointerData> s_up = static (h, p) => h.OnPointerUp(p);
    internal static readonly Action<IDragBeginListener, PointerData> s_dragBegin = static (h, p) => h.OnDragBegin(p);
    internal static readonly Action<IDragListener, PointerData> s_drag = static (h, p) => h.OnDrag(p);
    internal static readonly Action<IDragEndListener, PointerData> s_dragEnd = static (h, p) => h.OnDragEnd(p);
    internal static readonly Action<IClickListener, PointerData> s_click = static (h, p) => h.OnClick(p);
    internal static readonly Action<IPointerEnterListener, PointerData> s_enter = static (h, p) => h.OnPointerEnter(p);
    internal static readonly Action<IPointerExitListener, PointerData> s_exit = static (h, p) => h.OnPointerExit(p);

    /// <summary>Whether the object has a live, enabled handler of kind T.</summary>
    public static bool HasHandler<T>(SceneObject obj) where T : class
    {
        if (!obj.IsAlive || !obj.ActiveInHierarchy) return false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T && comps[i].IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The object itself or its nearest ancestor that has a handler of kind T, or null.</summary>
    public static SceneObject? FindHandler<T>(SceneObject? start) where T : class
    {
        for (var t = start?.Transform; t != null; t = t.Parent)
            if (HasHandler<T>(t.SceneObject)) return t.SceneObject;
        return null;
    }

    /// <summary>Calls every handler of kind T on the object; false when it has none.</summary>
    public static bool Send<T>(SceneObject? obj, PointerData pointer, Action<T, PointerData> call) where T : class
    {
        if (obj == null || !obj.IsAlive || !obj.ActiveInHierarchy) return false;
        bool any = false;
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c is T handler && c.IsActiveAndEnabled)
            {
                call(handler, pointer);
                any = true;
            }
        }
        return any;
    }

    /// <summary>Sends to the nearest object from <paramref name="start"/> upwards that handles T; returns it, or null.</summary>
    public static SceneObject? SendUpHierarchy<T>(SceneObject? start, PointerData pointer, Action<T, PointerData> call) where T : class
    {
        var target = FindHandler<T>(start);
        if (target != null) Send(target, pointer, call);
        return target;
    }
}
