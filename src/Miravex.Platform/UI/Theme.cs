#nullable enable
namespace Miravex.Platform.UI;

/// <summary>Size (canvas units), weight and colour of one kind of text.</summary>
public sealed record TextStyle(float Size, FontStyle Weight, Color Color)
{
    public TextStyle Sized(float size) => this with { Size = size };
}

/// <summary>The colours of the widgets, by role.</summary>
public sealed record Palette
{
    /// <summary>The dark full-screen background (start screen, scene transitions).</summary>
    public required Color Background { get; init; }
    /// <summary>The light background behind the ordinary screens.</summary>
    public required Color Screen { get; init; }
    /// <summary>Behind the 3D workspace.</summary>
    public required Color Workspace { get; init; }
    /// <summary>Panels, popups and lists.</summary>
    public required Color Surface { get; init; }
    /// <summary>Text on surfaces and fields.</summary>
    public required Color Ink { get; init; }
    public required Color InkMuted { get; init; }
    /// <summary>Text on the dark background.</summary>
    public required Color OnBackground { get; init; }
    public required Color OnBackgroundMuted { get; init; }
    /// <summary>Primary buttons, check marks and fills.</summary>
    public required Color Accent { get; init; }
    public required Color OnAccent { get; init; }
    /// <summary>Secondary (negative) buttons.</summary>
    public required Color Neutral { get; init; }
    /// <summary>Text fields and dropdown captions.</summary>
    public required Color Field { get; init; }
    public required Color Placeholder { get; init; }
    /// <summary>Toggle boxes and slider tracks.</summary>
    public required Color Track { get; init; }
    /// <summary>The chosen item of an opened list.</summary>
    public required Color Selection { get; init; }
    public required Color Toast { get; init; }
    public required Color OnToast { get; init; }
    /// <summary>The shade behind a modal panel.</summary>
    public required Color Backdrop { get; init; }
    /// <summary>Bars and buttons over a camera picture.</summary>
    public required Color Overlay { get; init; }
}

/// <summary>The kinds of text.</summary>
public sealed record TextStyles
{
    /// <summary>The largest text, on the dark background (the product name).</summary>
    public required TextStyle Display { get; init; }
    /// <summary>The line under the display text.</summary>
    public required TextStyle Subtitle { get; init; }
    public required TextStyle Title { get; init; }
    public required TextStyle Body { get; init; }
    /// <summary>The message of a popup.</summary>
    public required TextStyle Message { get; init; }
    /// <summary>Labels beside controls.</summary>
    public required TextStyle Caption { get; init; }
    public required TextStyle Button { get; init; }
    public required TextStyle Toast { get; init; }
}

/// <summary>Corner radii in canvas units.</summary>
public sealed record Radii
{
    public required float Button { get; init; }
    public required float Field { get; init; }
    public required float Panel { get; init; }
    public required float Toast { get; init; }
}

/// <summary>Distances in canvas units.</summary>
public sealed record Spacing
{
    /// <summary>Text inside a button.</summary>
    public required float Tight { get; init; }
    /// <summary>Between the rows of a list.</summary>
    public required float List { get; init; }
    /// <summary>Text inside a field; between the controls of a row.</summary>
    public required float Inset { get; init; }
    /// <summary>Between the parts of a panel or form.</summary>
    public required float Gap { get; init; }
    /// <summary>Inside a panel, around its content.</summary>
    public required float Panel { get; init; }
    /// <summary>Height of a row of buttons or of a field.</summary>
    public required float Row { get; init; }
}

/// <summary>Sizes of the parts that recur across screens, in canvas units.</summary>
public sealed record Sizes
{
    /// <summary>Width of a centred card, popup or form.</summary>
    public required float Content { get; init; }
    /// <summary>Width of a box of status text and of the narrow panels beside a view.</summary>
    public required float Message { get; init; }
    /// <summary>Width of a "please wait" box.</summary>
    public required float Wait { get; init; }
    /// <summary>A square tool or glyph button over a view.</summary>
    public required float Tool { get; init; }
    /// <summary>Between the tools of a grid or row of them.</summary>
    public required float ToolGap { get; init; }
    /// <summary>A glyph button of a screen's bar or header.</summary>
    public required float Glyph { get; init; }
    /// <summary>Height of a bar along the top of a view.</summary>
    public required float TopBar { get; init; }
    /// <summary>Height of a bar of buttons along the bottom of a view.</summary>
    public required float BottomBar { get; init; }
    /// <summary>Between a bar and what stands beside it; between the parts of a bar.</summary>
    public required float BarGap { get; init; }
}

/// <summary>Every look the widget builders use: colours, text styles, corner radii, distances and sizes.</summary>
public sealed record Theme(Palette Palette, TextStyles Text, Radii Radii, Spacing Spacing, Sizes Sizes)
{
    // colours that both a palette role and a text style use
    private static readonly Color PlainInkMuted = new(0.3f, 0.3f, 0.3f, 1f);
    private static readonly Color PlainOnBackgroundMuted = new(0.8f, 0.8f, 0.8f, 1f);

    /// <summary>Neutral looks for widgets built outside the application (tools and tests).</summary>
    public static Theme Plain { get; } = new(
        new Palette
        {
            Background = new Color(0.1f, 0.1f, 0.1f, 1f),
            Screen = new Color(0.95f, 0.95f, 0.95f, 1f),
            Workspace = new Color(0.3f, 0.3f, 0.3f, 1f),
            Surface = Color.white,
            Ink = Color.black,
            InkMuted = PlainInkMuted,
            OnBackground = Color.white,
            OnBackgroundMuted = PlainOnBackgroundMuted,
            Accent = new Color(0.2f, 0.4f, 0.9f, 1f),
            OnAccent = Color.white,
            Neutral = new Color(0.6f, 0.6f, 0.6f, 1f),
            Field = new Color(0.92f, 0.92f, 0.92f, 1f),
            Placeholder = new Color(0.5f, 0.5f, 0.5f, 1f),
            Track = new Color(0.8f, 0.8f, 0.8f, 1f),
            Selection = new Color(0.8f, 0.88f, 1f, 1f),
            Toast = new Color(0.15f, 0.15f, 0.15f, 0.9f),
            OnToast = Color.white,
            Backdrop = new Color(0f, 0f, 0f, 0.6f),
            Overlay = new Color(0.1f, 0.1f, 0.1f, 0.8f),
        },
        new TextStyles
        {
            Display = new TextStyle(96, FontStyle.Bold, Color.white),
            Subtitle = new TextStyle(40, FontStyle.Normal, PlainOnBackgroundMuted),
            Title = new TextStyle(48, FontStyle.Bold, Color.black),
            Body = new TextStyle(36, FontStyle.Normal, Color.black),
            Message = new TextStyle(36, FontStyle.Normal, PlainInkMuted),
            Caption = new TextStyle(32, FontStyle.Normal, Color.black),
            Button = new TextStyle(36, FontStyle.Normal, Color.white),
            Toast = new TextStyle(36, FontStyle.Normal, Color.white),
        },
        new Radii { Button = 12, Field = 8, Panel = 24, Toast = 20 },
        new Spacing { Tight = 8, List = 10, Inset = 20, Gap = 30, Panel = 40, Row = 100 },
        new Sizes { Content = 900, Message = 700, Wait = 520, Tool = 88, ToolGap = 10, Glyph = 110, TopBar = 140, BottomBar = 136, BarGap = 16 });
}
