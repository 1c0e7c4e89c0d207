/*
 * Builds a single Theme in a static initialiser and hands that same instance out through Default.
 * The palette gives colours by role, while each text style carries a colour of its own, so a
 * change to one palette entry does not reach the labels. Layout code derives widths from these
 * numbers: a popup's labels are Sizes.Content less twice Spacing.Panel, 900 - 2 * 50 = 800 wide,
 * and its two buttons of 360 with a gap of 2 * 20 take 760 of that.
 */
using Miravex.Platform;
using Miravex.Platform.UI;

namespace Miravex.AppFrame;

/// <summary>The application's looks: every screen, panel and popup takes its colours, text, radii, distances and sizes from here.</summary>
public static class AppTheme
{
    /// <summary>
    /// Read by both the palette and the text styles below. Static initialisers run in textual
    /// order, so this colour and the next two must stay above Default, which would otherwise be
    /// built before they are set.
    /// </summary>
    private static readonly Color Ink = new(0.1f, 0.1f, 0.12f, 1f);
    private static readonly Color InkMuted = new(0.25f, 0.25f, 0.3f, 1f);
    private static readonly Color OnBackgroundMuted = new(0.7f, 0.75f, 0.85f, 1f);

    public static Theme Default { get; } = new(
        new Palette
        {
            Background = new Color(0.07f, 0.08f, 0.12f, 1f),
            Screen = new Color(0.93f, 0.94f, 0.96f, 1f),
            Workspace = new Color(0.2f, 0.22f, 0.26f, 1f),
            Surface = Color.white,
            Ink = Ink,
            InkMuted = InkMuted,
            OnBackground = Color.white,
            OnBackgroundMuted = OnBackgroundMuted,
            Accent = new Color(0.16f, 0.42f, 0.93f, 1f),
            OnAccent = Color.white,
            Neutral = new Color(0.55f, 0.57f, 0.62f, 1f),
            Field = new Color(0.95f, 0.95f, 0.96f, 1f),
            Placeholder = new Color(0.55f, 0.55f, 0.58f, 1f),
            Track = new Color(0.85f, 0.85f, 0.88f, 1f),
            Selection = new Color(0.85f, 0.9f, 1f, 1f),
            Toast = new Color(0.12f, 0.12f, 0.14f, 0.92f),
            OnToast = Color.white,
            Backdrop = new Color(0f, 0f, 0f, 0.6f),
            Overlay = new Color(0.08f, 0.09f, 0.12f, 0.82f),
        },
        new TextStyles
        {
            Display = new TextStyle(96, FontStyle.Bold, Color.white),
            Subtitle = new TextStyle(40, FontStyle.Normal, OnBackgroundMuted),
            Title = new TextStyle(50, FontStyle.Bold, Ink),
            Body = new TextStyle(36, FontStyle.Normal, Ink),
            Message = new TextStyle(38, FontStyle.Normal, InkMuted),
            Caption = new TextStyle(32, FontStyle.Normal, Ink),
            Button = new TextStyle(36, FontStyle.Normal, Color.white),
            Toast = new TextStyle(36, FontStyle.Normal, Color.white),
        },
        new Radii { Button = 16, Field = 10, Panel = 28, Toast = 24 },
        new Spacing { Tight = 8, List = 10, Inset = 20, Gap = 30, Panel = 50, Row = 110 },
        new Sizes { Content = 900, Message = 700, Wait = 520, Tool = 88, ToolGap = 10, Glyph = 110, TopBar = 140, BottomBar = 136, BarGap = 16 });
}
