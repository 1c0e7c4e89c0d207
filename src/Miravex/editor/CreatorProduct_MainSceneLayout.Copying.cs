using Miravex.AppFrame;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.UI;
using static Miravex.Editor.EditorForms;

namespace Miravex.Editor;

/// <summary>The copy-to-slides panel, the duplicate button's long press and the styling panel's material choices.</summary>
public static partial class CreatorProduct_MainSceneLayout
{
    /// <summary>The library materials the styling panel offers, with their captions (-1: the object's own).</summary>
    public static readonly (int index, string caption)[] MaterialChoices =
        { (-1, "Own"), (0, "1"), (1, "2"), (2, "3"), (3, "4"), (71, "Holo") };

    /// <summary>
    /// A row of cards above the selection's actions that puts the selection on the slides before or after the
    /// shown one as well (one slide, or all of them); hidden until the editor offers it.
    /// </summary>
    private static void BuildCopyPanel(Transform main, CreatorProduct_MainScene e)
    {
        var t = AppTheme.Default;
        var row = UIBuilder.Row(main, t.Spacing.Tight, "ContinuedDuplicateItemPanel", TextAnchor.MiddleLeft);
        row.padding = new Padding(t.Spacing.Inset, t.Spacing.Inset, 10, 10);
        var bg = row.node.AddComponent<Image>();
        bg.color = t.Palette.Surface;
        bg.cornerRadius = t.Radii.Panel;
        Corner(row.node, right: false, new Vector2(S.Content, t.Spacing.Row + 20), StripTop + S.BarGap + S.Tool + S.BarGap + t.Spacing.Row + 36);
        var caption = UIBuilder.Label(row.transform, "Also on", t.Text.Caption, TextAnchor.MiddleLeft, "Caption");
        caption.wordWrap = false;
        UIBuilder.Prefer(caption.node, 140, CaptionHeight);
        Button Choice(string text, string name, DuplicateMode mode)
        {
            var b = TextButton(row.transform, text, name, 150, t.Palette.Neutral);
            b.onClick.AddListener(() => e.CopyContinueContentsToOtherWorkspace((int)mode));
            return b;
        }
        e.m_AddObjectContinueToAllLeftSlide = Choice("\u00AB all", "m_AddObjectContinueToAllLeftSlide", DuplicateMode.AllLeft);
        e.m_AddObjectContinueToLeftSlide = Choice("\u2039 one", "m_AddObjectContinueToLeftSlide", DuplicateMode.Left);
        e.m_AddObjectContinueToRightSlide = Choice("one \u203A", "m_AddObjectContinueToRightSlide", DuplicateMode.Right);
        e.m_AddObjectContinueToAllRightSlide = Choice("all \u00BB", "m_AddObjectContinueToAllRightSlide", DuplicateMode.AllRight);
        var close = AppWidgets.GlyphButton(row.transform, CloseGlyph, "CloseButton", t.Palette.Field, t.Palette.Ink, 64);
        close.onClick.AddListener(() => e.SetContinuedDuplicateMode(false));
        row.node.SetActive(false);
        e.ContinuedDuplicateItemPanel = row.node;

        // a long press on the duplicate button opens the panel; its end lets the button arm paste mode again
        var press = e.m_Duplicate.node.AddComponent<ButtonLongPress>();
        press.onLongPress.AddListener(() => e.Setduplicatelongpress(true));
        press.onLongPressEnd.AddListener(() => e.Setduplicatelongpress(false));
    }

    /// <summary>A row of material switches, one on at a time, each applying its library material to the selection.</summary>
    private static void BuildMaterialChoices(Transform body, CreatorProduct_MainScene e)
    {
        var row = Line(body, "Materials");
        var group = row.node.AddComponent<CustomToggleButtonGroup>();
        foreach (var (index, caption) in MaterialChoices)
        {
            var choice = MaterialUIManagerLayout.Build(row.transform, index, caption, group);
            choice.m_creatorProduct_MainScene = e;
            e.m_AllMaterials.Add(choice);
        }
    }
}
