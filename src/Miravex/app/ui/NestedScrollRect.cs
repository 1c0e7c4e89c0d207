using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// A sideways list inside a scrolled page: a drag that is more up-down than sideways, and the mouse wheel, scroll
/// the page around it instead of the list, so the page can be scrolled over its lists.
/// </summary>
public class NestedScrollRect : ScrollRect
{
    private bool m_ForwardingDrag;

    private ScrollRect Outer => transform.parent?.node.GetComponentInParent<ScrollRect>();

    public override void OnBeginDrag(PointerEventData e)
    {
        var moved = e.position - e.pressPosition;
        var outer = Outer;
        m_ForwardingDrag = outer != null && !vertical && Math.Abs(moved.y) > Math.Abs(moved.x);
        if (m_ForwardingDrag) outer!.OnBeginDrag(e);
        else base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (m_ForwardingDrag) Outer?.OnDrag(e);
        else base.OnDrag(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (m_ForwardingDrag) Outer?.OnEndDrag(e);
        else base.OnEndDrag(e);
        m_ForwardingDrag = false;
    }

    public override void OnScroll(PointerEventData e)
    {
        var outer = Outer;
        if (outer != null && !vertical && Math.Abs(e.scrollDelta.y) >= Math.Abs(e.scrollDelta.x)) outer.OnScroll(e);
        else base.OnScroll(e);
    }
}
