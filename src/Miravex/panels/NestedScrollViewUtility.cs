using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Panels;

/// <summary>
/// A scroll view inside another: a drag across its own direction goes to the scroll views around it, so that a
/// horizontal strip in a vertical list lets the list scroll when the user drags up or down. The choice is made
/// once, when the drag begins.
/// </summary>
public class NestedScrollViewUtility : ScrollRect
{
    public bool routeToParent;

    /// <summary>The handlers of a kind on the objects from the parent up to the root, nearest first, in component order.</summary>
    private IEnumerable<T> Ancestors<T>() where T : class
    {
        for (var t = transform.parent; t != null; t = t.parent)
            foreach (var h in t.node.GetComponents<T>())
                if (h is Component c && c.isActiveAndEnabled) yield return h;
    }

    public override void OnInitializePotentialDrag(PointerEventData e)
    {
        foreach (var h in Ancestors<IInitializePotentialDragHandler>()) h.OnInitializePotentialDrag(e);
        base.OnInitializePotentialDrag(e);
    }

    public override void OnBeginDrag(PointerEventData e)
    {
        float dx = Math.Abs(e.delta.x), dy = Math.Abs(e.delta.y);
        routeToParent = (!horizontal && dx > dy) || (!vertical && dx < dy);
        if (routeToParent)
            foreach (var h in Ancestors<IBeginDragHandler>()) h.OnBeginDrag(e);
        else base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (routeToParent)
            foreach (var h in Ancestors<IDragHandler>()) h.OnDrag(e);
        else base.OnDrag(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (routeToParent)
            foreach (var h in Ancestors<IEndDragHandler>()) h.OnEndDrag(e);
        else base.OnEndDrag(e);
        routeToParent = false;
    }
}
