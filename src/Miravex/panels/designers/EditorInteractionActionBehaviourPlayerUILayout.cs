/*
 * Builds the player's node tree in code and wires it to the component's fields. The tree is put
 * together under a template node and moved to the caller's parent as the last step, because the
 * component's Awake hooks up just the buttons it finds in its fields. The animator made here holds
 * the two states the component asks for by name: one turns the bar on and fades it in, the other
 * turns it off at once.
 */
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;
using static Miravex.Panels.DesignerForms;

namespace Miravex.Panels;

/// <summary>
/// The preview player: over the whole window, a bar along the bottom edge with back, stop or replay, the time
/// elapsed, the progress fill and the run's length, and the player's toast above it. The bar shows in player
/// mode only.
/// </summary>
public static class EditorInteractionActionBehaviourPlayerUILayout
{
    /// <summary>
    /// ToastHeight is how far the toast is moved up from its anchor, not its own size.
    /// </summary>
    public const float BarHeight = 150, ToastHeight = 540;

    public static EditorInteractionActionBehaviourPlayerUI Build(Transform parent)
    {
        var t = AppTheme.Default;
        var root = UIBuilder.Node("EditorInteractionActionBehaviourPlayerUI", Node.NewTemplate("Player Parts").transform);
        RectTransform.Of(root).Stretch();
        var p = root.AddComponent<EditorInteractionActionBehaviourPlayerUI>();

        var bar = UIBuilder.Row(root.transform, t.Spacing.Inset, "PlayerBar", TextAnchor.MiddleCenter, fillHeight: false);
        bar.padding = new Padding(t.Spacing.Panel, t.Spacing.Panel, 20, 20);
        Miravex.Editor.EditorForms.Bar(bar.node, top: false, BarHeight, 0);
        bar.node.AddComponent<Image>().color = t.Palette.Toast;
        var group = bar.node.AddComponent<CanvasGroup>();

        p.BackFromBehaviourPlayButton = AppWidgets.GlyphButton(bar.transform, BackGlyph, "BackFromBehaviourPlayButton", t.Palette.Surface, t.Palette.Ink, SmallButton + 20);
        p.StopAnimButton = AppWidgets.GlyphButton(bar.transform, StopGlyph, "StopAnimButton", t.Palette.Accent, t.Palette.OnAccent, SmallButton + 20);
        p.ReplayBehaviourButton = AppWidgets.GlyphButton(bar.transform, ReplayGlyph, "ReplayBehaviourButton", t.Palette.Accent, t.Palette.OnAccent, SmallButton + 20);
        // Stop and replay take turns in the same place: the component's ShowStop turns one on and
        // the other off, so the build starts with stop alone.
        p.ReplayBehaviourButton.node.SetActive(false);
        p.BehaviourPlayerElapsedTime = TimeLabel(bar.transform, "BehaviourPlayerElapsedTime");

        var track = UIBuilder.Image(bar.transform, t.Palette.Track, "Track");
        track.cornerRadius = 12;
        // No preferred width but a flexible one, so the track takes what the buttons and the two
        // time labels leave of the row.
        UIBuilder.Prefer(track.node, 0, 24).flexibleWidth = 1;
        var fill = UIBuilder.Image(track.transform, t.Palette.Accent, "AnimationPlayingSlider");
        fill.cornerRadius = 12;
        // The component reads and writes fillAmount, from 0 to 1, to show progress, which needs a
        // filled image type.
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Horizontal;
        fill.fillAmount = 0;
        fill.raycastTarget = false;
        RectTransform.Of(fill.node).Stretch();
        p.AnimationPlayingSlider = fill;
        p.BehaviourPlayerTotalLengthTime = TimeLabel(bar.transform, "BehaviourPlayerTotalLengthTime");

        p.NotificationTost = UIToastLayout.Build(root.transform);
        p.NotificationTost.node.name = "NotificationTost";
        RectTransform.Of(p.NotificationTost.node).anchoredPosition = new Vector2(0, ToastHeight);

        var anim = root.AddComponent<PanelAnimator>();
        anim.AddState(EditorInteractionActionBehaviourPlayerUI.AnimationPlayState, 0.25f).Activate(bar.node).Fade(group, 0, 1);
        anim.AddState(EditorInteractionActionBehaviourPlayerUI.AnimationIdleState, 0).Deactivate(bar.node);
        p.m_PlayerAnimator = anim;
        // Starts as the idle state would leave it, without playing that state.
        bar.node.SetActive(false);

        root.transform.SetParent(parent, false);
        return p;
    }

    private static Label TimeLabel(Transform parent, string name)
    {
        var t = AppTheme.Default;
        var l = UIBuilder.Label(parent, "00:00", t.Text.Body with { Color = t.Palette.OnToast }, TextAnchor.MiddleCenter, name);
        l.wordWrap = false;
        UIBuilder.Prefer(l.node, 130, 60);
        return l;
    }
}
