#nullable enable
namespace Miravex.Platform.Text3D;

/// <summary>How the letters of a 3D text are shaped: their extrusion depth as a fraction of the font size.</summary>
public sealed class LetterTemplate : ISharedAsset
{
    public string Name { get; }
    /// <summary>Front-to-back depth relative to the font size; 0 gives flat letters seen from both sides.</summary>
    public float Depth { get; }

    public LetterTemplate(string name, float depth)
    {
        Name = name;
        Depth = float.IsFinite(depth) ? Math.Max(0f, depth) : 0f;
    }

    public override string ToString() => Name;
}

/// <summary>
/// The bundled 3D fonts and letter templates in the order the material and text library indexes them.
/// An index outside a list gives its entry 0; the first font also stands in for characters the chosen font
/// lacks. Fonts are read on first use from the program's resources/fonts folder.
/// </summary>
public static class Text3DLibrary
{
    /// <summary>Bundled fonts: file name and the name shown for it.</summary>
    public static readonly IReadOnlyList<(string File, string Name)> FontFiles = new[]
    {
        ("DejaVuSans-Bold.ttf", "DejaVu Sans Bold"),
        ("LiberationSerif-Bold.ttf", "Liberation Serif Bold"),
        ("OpenSans-Bold.ttf", "Open Sans Bold"),
    };

    public const int DefaultFontIndex = 2;
    public const int DefaultLetterTemplateIndex = 0;

    private static readonly Lazy<Font3D[]> LoadedFonts = new(LoadFonts);

    public static IReadOnlyList<Font3D> Fonts => LoadedFonts.Value;

    public static IReadOnlyList<LetterTemplate> LetterTemplates { get; } = new[]
    {
        new LetterTemplate("Extruded", 0.2f),
        new LetterTemplate("Deep", 0.5f),
        new LetterTemplate("Thin", 0.06f),
    };

    /// <summary>Flat letters for labels that only need to be read.</summary>
    public static LetterTemplate Flat { get; } = new("Flat", 0f);

    public static Font3D Font(int index) => Entry(Fonts, index);
    public static LetterTemplate LetterTemplate(int index) => Entry(LetterTemplates, index);
    public static Font3D DefaultFont => Font(DefaultFontIndex);
    public static LetterTemplate DefaultLetterTemplate => LetterTemplate(DefaultLetterTemplateIndex);

    private static T Entry<T>(IReadOnlyList<T> list, int index) => index >= 0 && index < list.Count ? list[index] : list[0];

    private static Font3D[] LoadFonts()
    {
        var folder = UI.Fonts.FindFontFolder();
        if (folder == null) Log.Warning("The bundled fonts were not found; 3D text is laid out without letters.");
        return FontFiles.Select(f => folder == null ? Font3D.Fallback(f.Name) : Font3D.Load(Path.Combine(folder, f.File), f.Name)).ToArray();
    }
}
