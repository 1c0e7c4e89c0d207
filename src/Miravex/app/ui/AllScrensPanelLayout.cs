using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// A panel opened and closed through the bool <see cref="AllScrensPanel.ShowParameter"/> of its animator: a page
/// over its parent that fades and slides in (the home panels), or any panel with open and close states of its own
/// (the editor's sheets).
/// </summary>
public static class AllScrensPanelLayout
{
    public const float OpenLength = 0.25f;
    public const string ShowState = "Show", HideState = "Hide";

    public static AllScrensPanel Build(Transform parent) => Build(parent, "AllScrensPanel", out _);

    /// <summary>A hidden page stretched over its parent; what it shows goes under <paramref name="content"/>.</summary>
    public static AllScrensPanel Build(Transform parent, string name, out Transform content)
    {
        var n = UIBuilder.Node(name, parent);
        RectTransform.Of(n).Stretch();
        var group = n.AddComponent<CanvasGroup>();
        group.alpha = 0;
        n.SetActive(false);
        var inner = UIBuilder.Node("Inner", n.transform);
        RectTransform.Of(inner).Stretch();
        var anim = n.AddComponent<PanelAnimator>();
        var rt = RectTransform.Of(inner);
        anim.AddState(ShowState, OpenLength).Activate(n).Fade(group, 0, 1).Move(rt, new Vector2(0, -50), Vector2.zero);
        anim.AddState(HideState, OpenLength * 0.6f).Fade(group, 1, 0).DeactivateAtEnd(n);
        content = inner.transform;
        return Attach(anim, ShowState, HideState);
    }

    /// <summary>Makes the panel of <paramref name="anim"/> open in its <paramref name="open"/> state while shown, else close.</summary>
    public static AllScrensPanel Attach(PanelAnimator anim, string open, string close)
    {
        anim.AddBoolTransition(AllScrensPanel.ShowParameter, true, open);
        anim.AddBoolTransition(AllScrensPanel.ShowParameter, false, close);
        var panel = anim.node.AddComponent<AllScrensPanel>();
        panel.anim = anim;
        return panel;
    }
}
