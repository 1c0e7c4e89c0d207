#nullable enable
namespace Miravex.Platform.UI;

/// <summary>
/// Change tracking of the widget tree. Every change that can move an element's frame or alter what is drawn and
/// picked bumps <see cref="Epoch"/>; cached frames and the shared draw list remember the epoch they were built
/// at and are rebuilt on their next read after a bump. A change at a node also marks its root canvas for layout,
/// so layout runs only for canvases that changed.
/// </summary>
internal static class UiChanges
{
    private static long _epoch = 1, _layoutGeneration = 1;

    internal static long Epoch => _epoch;

    /// <summary>Bumped by changes that every canvas must be laid out again for.</summary>
    internal static long LayoutGeneration => _layoutGeneration;

    /// <summary>A change that moves frames or alters the draw list but no layout (the running engine, a fade,
    /// a scale, a sorting order).</summary>
    internal static void Touch() => _epoch++;

    /// <summary>A change that every canvas must be laid out again for (the screen size, the default font).</summary>
    internal static void TouchAll()
    {
        _epoch++;
        _layoutGeneration++;
    }

    /// <summary>A change at a node: frames and the draw list are stale, and the node's root canvas needs layout.</summary>
    internal static void Touch(Node? n)
    {
        _epoch++;
        if (n is null) return;
        Canvas? root = null;
        for (var t = n.transform; t is not null; t = t._parent)
            if (Canvas.On(t._node) is { } c) root = c;
        if (root is not null) root._layoutDirty = true;
    }

    /// <summary>
    /// A node moved within its parent, its size and anchors unchanged. Frames and the draw list are stale, but
    /// layout reads no positions: it is needed only where something would put the node back, a layout group
    /// on the parent that places it, or (unless the mover already kept it in range) a scroll view whose
    /// content it is. A scrolled list is thus not laid out again on every step.
    /// </summary>
    internal static void Moved(RectTransform rt, bool inRange)
    {
        var n = rt.node;
        var parent = n.transform._parent;
        if (parent is not null && Has<LayoutGroup>(parent._node, null)) { Touch(n); return; }
        if (!inRange)
            for (var t = parent; t is not null; t = t._parent)
                if (Has<ScrollRect>(t._node, rt)) { Touch(n); return; }
        _epoch++;
    }

    /// <summary>Whether the node carries a component of the kind (a scroll view: one moving that content).</summary>
    private static bool Has<T>(Node n, RectTransform? content) where T : Component
    {
        var comps = n._components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is T c && !c._destroyed && (content is null || (c is ScrollRect s && ReferenceEquals(s.content, content)))) return true;
        return false;
    }

    /// <summary>Assigns a setting of a UI component, touching its node only when the value really changes;
    /// <paramref name="layout"/> false for settings that layout never reads.</summary>
    internal static void Set<T>(Component owner, ref T slot, T value, bool layout = true) where T : struct
    {
        if (EqualityComparer<T>.Default.Equals(slot, value)) return;
        slot = value;
        if (layout) Touch(owner.node);
        else Touch();
    }

    /// <summary>Assigns a reference setting (compared by identity, so a destroyed object can be replaced by null).</summary>
    internal static void SetRef<T>(Component owner, ref T? slot, T? value) where T : class
    {
        if (ReferenceEquals(slot, value)) return;
        slot = value;
        Touch(owner.node);
    }

    /// <summary>Whether a node takes part in a widget tree, so that its transform and components matter to it.</summary>
    internal static bool IsUi(Node? n) => n is not null && n._rect is not null;
}
