/*
 * Builds captions, texts, dropdowns, labelled columns and small buttons on top of UIBuilder and
 * HomeForms, taking colours, sizes and spacing from the application theme. Each method attaches
 * its control to the given parent and returns it, so the caller can go on to adjust it.
 */
#nullable enable
using Miravex.AppFrame;
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.Collaboration;

/// <summary>Small building blocks shared by the meeting screens' layouts.</summary>
internal static class MeetingForms
{
    public static Theme T => AppTheme.Default;

    public static Label Caption(Transform parent, string text, string name, TextAnchor align = TextAnchor.MiddleLeft, bool muted = true)
    {
        var l = UIBuilder.Label(parent, text, T.Text.Caption with { Color = muted ? T.Palette.InkMuted : T.Palette.Ink }, align, name);
        // Markup is off so that tags inside a text appear as typed instead of styling it.
        l.richText = false;
        UIBuilder.Prefer(l.node, height: T.Text.Caption.Size * 1.4f);
        return l;
    }

    /// <summary>
    /// A negative height asks for 1.4 times the font size, so a style of size 20 gets 28; zero or
    /// more is used as given.
    /// </summary>
    public static Label Text(Transform parent, string text, TextStyle style, string name, TextAnchor align = TextAnchor.MiddleLeft, float height = -1)
    {
        var l = UIBuilder.Label(parent, text, style, align, name);
        l.richText = false;
        UIBuilder.Prefer(l.node, height: height < 0 ? style.Size * 1.4f : height);
        return l;
    }

    /// <summary>A dropdown sharing its row's width by <paramref name="flexible"/>.</summary>
    public static Dropdown Choice(Transform row, IEnumerable<string> options, string name, float flexible = 1)
    {
        var d = UIBuilder.Dropdown(row, options, T, name);
        // With a preferred width of 0, the row's width is divided by the flexible shares alone: 2
        // beside 1 gives two thirds and one third.
        var le = UIBuilder.Prefer(d.node, width: 0, height: T.Spacing.Row);
        le.flexibleWidth = flexible;
        return d;
    }

    /// <summary>A labelled block: a muted caption over whatever the caller puts in the returned column.</summary>
    public static VerticalLayoutGroup Labelled(Transform parent, string caption, string name)
    {
        // The caption is already the first child when the column is returned, so whatever the
        // caller adds lands below it.
        var col = UIBuilder.Column(parent, T.Spacing.Tight, default, name);
        col.childControlWidth = true;
        col.childForceExpandWidth = true;
        Caption(col.transform, caption, "Caption");
        return col;
    }

    public static Button Small(Transform parent, string text, string name, bool primary = false)
    {
        var b = HomeForms.SmallButton(parent, text, name);
        if (primary)
        {
            if (b.targetGraphic is Image img) img.color = T.Palette.Accent;
            // The search includes inactive children, and the button must contain a label, or the
            // next line throws.
            var label = b.GetComponentInChildren<Label>(true)!;
            label.color = T.Palette.OnAccent;
        }
        return b;
    }
}
