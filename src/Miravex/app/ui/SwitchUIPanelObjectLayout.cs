/*
 * Builds one tab entry as a column of caption button, indicator strip and page, and wires them
 * into a SwitchUIPanelObject. The entry shows its page only by playing a state on the animator it
 * is given, so the animator built here carries the state that activates the page. No click
 * listener is added here; the button is only handed over as EnableButton.
 */
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>
/// One entry of a tabbed panel: its caption, the indicator under it and the page it shows, stacked in a
/// column, with the animator whose state shows the page.
/// </summary>
public static class SwitchUIPanelObjectLayout
{
    public const string ShowState = "ShowPanel", HideState = "HidePanel";
    public const float Width = 600, PageHeight = 400, IndicatorHeight = 8;

    public static SwitchUIPanelObject Build(Transform parent)
    {
        var t = AppTheme.Default;
        var column = UIBuilder.Column(parent, t.Spacing.List, default, "SwitchUIPanelObject");
        // The height is given as 0 because FitHeight then sizes the column from its contents.
        UIBuilder.Place(column.node, new Vector2(0.5f, 0.5f), new Vector2(Width, 0));
        UIBuilder.FitHeight(column.node);

        var caption = UIBuilder.Button(column.transform, "Tab", t, "Caption", t.Palette.Surface, t.Text.Body);
        UIBuilder.Prefer(caption.node, height: t.Spacing.Row);
        var indicator = UIBuilder.Image(column.transform, t.Palette.Accent, "Indicator");
        UIBuilder.Prefer(indicator.node, height: IndicatorHeight);
        indicator.node.SetActive(false);
        var page = UIBuilder.Image(column.transform, t.Palette.Surface, "Page");
        page.cornerRadius = t.Radii.Panel;
        UIBuilder.Prefer(page.node, height: PageHeight);
        // Page and indicator both start hidden, which agrees with the entry's isActive being false
        // at first.
        page.node.SetActive(false);

        var tab = caption.node.AddComponent<TabHandler>();
        tab.Tab = indicator.node;
        var animator = column.node.AddComponent<PanelAnimator>();
        animator.AddState(ShowState, 0.2f).Activate(page.node);
        // The page is deactivated at the end of this state, so it stays visible while the state
        // plays.
        animator.AddState(HideState, 0.2f).DeactivateAtEnd(page.node);

        var entry = column.node.AddComponent<SwitchUIPanelObject>();
        entry.PanelName = caption.GetComponentInChildren<Label>(true);
        entry.Panel = page.node;
        entry.tab = tab;
        entry.EnableButton = caption;
        // EnablePanel looks the state up by this name, so it must be the name registered with
        // AddState above.
        entry.EnableAnimationState = ShowState;
        entry.DisableAnimationStatename = HideState;
        return entry;
    }
}
