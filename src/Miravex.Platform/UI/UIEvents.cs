using System.Diagnostics.CodeAnalysis;

namespace Miravex.Platform.UI;

/// <summary>A listener list. Listeners run in the order they were added; a failing listener is logged and the
/// rest still run. Clones of a widget start with no code listeners (delegates are not copied).</summary>
public class UIEvent
{
    // a clone's copy holds null where the template had a listener
    private readonly List<Action?> _listeners = new();

    public void AddListener(Action a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count(l => l != null);

    public void Invoke()
    {
        foreach (var l in _listeners.ToArray())
        {
            if (l == null) continue;
            try { l(); } catch (Exception ex) { Log.Failure("UIEvent.Invoke", ex); }
        }
    }
}

public class UIEvent<T>
{
    // a clone's copy holds null where the template had a listener
    private readonly List<Action<T>?> _listeners = new();

    public void AddListener(Action<T> a) { if (a != null) _listeners.Add(a); }
    public void RemoveListener(Action<T> a) => _listeners.Remove(a);
    public void RemoveAllListeners() => _listeners.Clear();
    public int ListenerCount => _listeners.Count(l => l != null);

    public void Invoke(T value)
    {
        foreach (var l in _listeners.ToArray())
        {
            if (l == null) continue;
            try { l(value); } catch (Exception ex) { Log.Failure("UIEvent.Invoke", ex); }
        }
    }
}

/// <summary>One pointer's state as handed to the handlers. Positions are screen pixels, origin bottom-left.</summary>
public sealed class PointerEventData
{
    public int button;
    public Vector2 position;
    /// <summary>Movement since the last event.</summary>
    public Vector2 delta;
    public Vector2 pressPosition;
    public Vector2 scrollDelta;
    public bool dragging;
    public bool eligibleForClick;
    public int clickCount;
    public bool used;
    /// <summary>The object the pointer hit (the topmost graphic), or null over no widget.</summary>
    public Node? pointerCurrentRaycast;
    /// <summary>The object that took the press (or will take the click), while the button is down.</summary>
    public Node? pointerPress;
    /// <summary>The object that takes the drag, while the button is down.</summary>
    public Node? pointerDrag;
    public Node? pointerEnter;
    public void Use() => used = true;
}

public interface IEventHandler { }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData e); }
/// <summary>Called every frame while the pointer is held after going down on the element.</summary>
public interface IPointerHoldHandler : IEventHandler { void OnPointerHold(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventHandler { void OnSelect(); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(); }

/// <summary>A component that can refuse a hit at a pointer position (screen pixels).</summary>
public interface IRaycastFilter { bool IsRaycastLocationValid(Vector2 screenPosition); }

public static class EventDispatch
{
    /// <summary>The first object from <paramref name="start"/> upwards with an active handler of kind T.</summary>
    public static Node? GetEventHandler<T>(Node? start) where T : class
    {
        for (var t = start?.transform; t != null; t = t.parent)
        {
            foreach (var c in t.node.Components)
                if (c is T && !c.IsDestroyed && c.isActiveAndEnabled) return t.node;
        }
        return null;
    }

    /// <summary>The handler components of kind T on the parent objects of <paramref name="node"/> (not itself).</summary>
    public static List<T> GetHandlersInParents<T>(Node? node) where T : class
    {
        var list = new List<T>();
        for (var t = node?.transform.parent; t != null; t = t.parent)
            foreach (var c in t.node.Components)
                if (c is T h && c.isActiveAndEnabled) list.Add(h);
        return list;
    }

    /// <summary>Runs the action on every active handler of kind T on the node; true when there was one.</summary>
    public static bool Execute<T>([NotNullWhen(true)] Node? node, Action<T> action) where T : class
    {
        if (node == null) return false;
        bool any = false;
        foreach (var c in node.Components.ToArray())
        {
            if (c is T h && c.isActiveAndEnabled)
            {
                any = true;
                try { action(h); } catch (Exception ex) { Log.Failure("UI event " + typeof(T).Name, ex); }
            }
        }
        return any;
    }

    /// <summary>Sends the event to the first handler from <paramref name="start"/> upwards; returns the handling object.</summary>
    public static Node? ExecuteHierarchy<T>(Node? start, Action<T> action) where T : class
    {
        var target = GetEventHandler<T>(start);
        if (target != null) Execute(target, action);
        return target;
    }
}
