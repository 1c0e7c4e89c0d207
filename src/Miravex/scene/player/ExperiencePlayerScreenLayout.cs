using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.ExperienceScene;

/// <summary>
/// The player's overlay on the 3D view: the close button and the experience's name in a strip beside it at the
/// top, the loading status with a retry button in the middle, and at the foot a bar with the previous and next
/// buttons around the slide's number and description.
/// </summary>
public static class ExperiencePlayerScreenLayout
{
    public const float Width = 1000, TitleHeight = 110, BarHeight = 250, ButtonWidth = 230, Edge = 40, Gap = 20;
    public const string CloseGlyph = "\u2715";

    public static ExperiencePlayerScreen Build(Transform parent)
    {
        var t = AppTheme.Default;
        // built apart and put under the parent when whole, so that it wakes with every part wired
        var root = UIBuilder.Node("ExperiencePlayer", Node.NewTemplate("Player Parts").transform);
        RectTransform.Of(root).Stretch();

        // the close button on the left of the top line, the name in the rest of it
        var close = UIBuilder.Button(root.transform, CloseGlyph, t, "CloseButton", t.Palette.Toast, t.Text.Title with { Color = t.Palette.OnToast });
        close.GetComponent<Image>()!.cornerRadius = t.Radii.Toast;
        UIBuilder.Place(close.node, new Vector2(0.5f, 1f), new Vector2(TitleHeight, TitleHeight), new Vector2((TitleHeight - Width) / 2, -Edge))
            .pivot = new Vector2(0.5f, 1f);

        var titleStrip = UIBuilder.Panel(root.transform, t.Palette.Toast, "TitleStrip");
        titleStrip.raycastTarget = false;
        titleStrip.cornerRadius = t.Radii.Toast;
        UIBuilder.Place(titleStrip.node, new Vector2(0.5f, 1f), new Vector2(Width - TitleHeight - Gap, TitleHeight), new Vector2((TitleHeight + Gap) / 2, -Edge))
            .pivot = new Vector2(0.5f, 1f);
        var title = UIBuilder.Label(titleStrip.transform, "", t.Text.Toast, TextAnchor.MiddleCenter, "Title");
        title.wordWrap = false;
        RectTransform.Of(title.node).Stretch(t.Spacing.Inset, t.Spacing.Tight, t.Spacing.Inset, t.Spacing.Tight);

        var status = UIBuilder.Column(root.transform, t.Spacing.Gap, new Padding(t.Spacing.Gap, t.Spacing.Gap, t.Spacing.Gap, t.Spacing.Gap), "Status",
            TextAnchor.MiddleCenter);
        var statusBg = status.node.AddComponent<Image>();
        statusBg.color = t.Palette.Toast;
        statusBg.cornerRadius = t.Radii.Panel;
        UIBuilder.Place(status.node, new Vector2(0.5f, 0.5f), new Vector2(Width - 2 * Edge, 0));
        UIBuilder.FitHeight(status.node);
        var statusText = UIBuilder.Label(status.transform, "", t.Text.Toast, TextAnchor.MiddleCenter, "Text");
        var retry = UIBuilder.Button(status.transform, "Retry", t, "Retry");
        UIBuilder.Prefer(retry.node, -1, t.Spacing.Row);

        var bar = UIBuilder.Row(root.transform, t.Spacing.Inset, "Controls");
        bar.padding = new Padding(t.Spacing.Inset, t.Spacing.Inset, t.Spacing.Inset, t.Spacing.Inset);
        var barBg = bar.node.AddComponent<Image>();
        barBg.color = t.Palette.Toast;
        barBg.cornerRadius = t.Radii.Toast;
        UIBuilder.Place(bar.node, new Vector2(0.5f, 0f), new Vector2(Width, BarHeight), new Vector2(0, Edge)).pivot = new Vector2(0.5f, 0f);
        var previous = UIBuilder.Button(bar.transform, "Previous", t, "Previous");
        UIBuilder.Prefer(previous.node, ButtonWidth);
        var middle = UIBuilder.Column(bar.transform, t.Spacing.Tight, default, "Slide", TextAnchor.MiddleCenter);
        UIBuilder.Prefer(middle.node, Width - 2 * ButtonWidth - 4 * t.Spacing.Inset);
        var number = UIBuilder.Label(middle.transform, "", t.Text.Button, TextAnchor.MiddleCenter, "Number");
        UIBuilder.Prefer(number.node, -1, 50);
        var description = UIBuilder.Label(middle.transform, "", t.Text.Toast, TextAnchor.MiddleCenter, "Description");
        UIBuilder.Prefer(description.node, -1, BarHeight - 2 * t.Spacing.Inset - 50 - t.Spacing.Tight);
        var next = UIBuilder.Button(bar.transform, "Next", t, "Next");
        UIBuilder.Prefer(next.node, ButtonWidth);

        // nothing to say and no slide to step through until a load starts
        titleStrip.node.SetActive(false);
        status.node.SetActive(false);
        retry.node.SetActive(false);
        bar.node.SetActive(false);

        var screen = root.AddComponent<ExperiencePlayerScreen>();
        screen.TitleStrip = titleStrip.node;
        screen.TitleText = title;
        screen.StatusPanel = status.node;
        screen.StatusText = statusText;
        screen.RetryButton = retry;
        screen.CloseButton = close;
        screen.Controls = bar.node;
        screen.PreviousButton = previous;
        screen.NextButton = next;
        screen.SlideNumberText = number;
        screen.DescriptionText = description;
        root.transform.SetParent(parent, false);
        return screen;
    }
}
