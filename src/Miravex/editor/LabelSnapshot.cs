using Miravex.Panels;
using Miravex.Platform;

namespace Miravex.Editor;

/// <summary>
/// Takes back one label property from a snapshot of an annotation: the live properties of the annotation that
/// the card or the screen label shows are compared with the snapshot in a fixed order, and only the first that
/// differs is copied back (the annotation panel records one change per property). The panel then shows the
/// label's properties again.
/// </summary>
internal static class LabelSnapshot
{
    /// <summary>Colours closer than this (sum of the squared component differences) count as the same.</summary>
    public const float ColorEpsilon = 9.99999944e-11f;

    private sealed record Property(Func<Annotation, Annotation, bool> Same, Action<Annotation, Annotation> Restore);

    private static Property Text(Func<Annotation, string> get, Action<Annotation, string> set) =>
        new((a, b) => get(a) == get(b), (live, snap) => set(live, get(snap)));

    private static Property Size(Func<Annotation, float> get, Action<Annotation, float> set) =>
        new((a, b) => get(a) == get(b), (live, snap) => set(live, get(snap)));

    private static Property Font(Func<Annotation, AnnotationFontAsset> get, Action<Annotation, AnnotationFontAsset> set) =>
        new((a, b) => ReferenceEquals(get(a), get(b)), (live, snap) => set(live, get(snap)));

    private static Property Colour(Func<Annotation, Color> get, Action<Annotation, Color> set) =>
        new((a, b) => SameColor(get(a), get(b)), (live, snap) => set(live, get(snap)));

    public static bool SameColor(Color a, Color b)
    {
        float dr = a.r - b.r, dg = a.g - b.g, db = a.b - b.b, da = a.a - b.a;
        return dr * dr + dg * dg + db * db + da * da < ColorEpsilon;
    }

    // each restore writes the field and has the label show it (the label's own setters ignore empty texts)
    private static readonly Property Name = Text(a => a.AnnottaionName, (a, v) => a.UpdateAnnoatationData(v));
    private static readonly Property DataFont = Font(a => a.AnnotationFont, (a, v) => a.UpdateLableDataFont(v));
    private static readonly Property DataColor = Colour(a => a.AnnotationDataTextColor, (a, v) => a.UpdateLableDataTextColor(v, true));
    private static readonly Property DataBackground = Colour(a => a.AnnotationDataTextBGColor, (a, v) => a.UpdateLableDataTextBGColor(v, true));
    private static readonly Property Picture = Text(a => a.AnnotationTextureData, (a, v) =>
    {
        // back to no picture takes the shown one off the card
        if (string.IsNullOrEmpty(v)) { if (a.LabelReference3D) a.LabelReference3D.ClearLableTexure(); a.AnnotationTextureData = ""; }
        else a.UpdateTextureData(v);
    });
    private static readonly Property HeadingColor = Colour(a => a.AnnotationHeadingTextColor, (a, v) => a.UpdateLableHeadingTextColor(v, true));
    private static readonly Property HeadingBackground = Colour(a => a.AnnotationHeadingTextBGColor, (a, v) => a.UpdateLableHeadingTextBGColor(v, true));

    private static readonly Property[] CardOrder =
    {
        Name,
        Text(a => a.AnnottaionHeadingText, (a, v) => { a.UpdateHeadingData(v); a.AnnottaionHeadingText = v; }),
        Size(a => a.AnnotationWidth, (a, v) => { a.UpdateLableWidth(v, false); a.AnnotationWidth = v; }),
        Size(a => a.AnnotationHeight, (a, v) => { a.UpdateLableHeight(v, false); a.AnnotationHeight = v; }),
        Size(a => a.AnnotationLablepositionx, (a, v) => a.UpdateLablePositionx(v, false)),
        Size(a => a.AnnotationLablepositiony, (a, v) => a.UpdateLablePositiony(v, false)),
        Size(a => a.AnnotationplusButtonHeight, (a, v) => a.UpdatePlusButtonHeight(v)),
        Size(a => a.AnnotationplusButtonWidth, (a, v) => a.UpdatePlusButtonWidth(v)),
        Picture,
        DataFont,
        Font(a => a.AnnotationHeadingFont, (a, v) => a.UpdateLableHeadingFont(v)),
        DataColor,
        HeadingColor,
        DataBackground,
        HeadingBackground,
    };

    private static readonly Property[] ScreenLabelOrder = { Name, DataFont, DataColor, DataBackground };

    // a snapshot that names its property restores that one alone, whatever else changed since without a step
    private static readonly Dictionary<AnnotationProperty, Property> Named = new()
    {
        [AnnotationProperty.Font] = DataFont,
        [AnnotationProperty.TextColor] = DataColor,
        [AnnotationProperty.BackgroundColor] = DataBackground,
        [AnnotationProperty.HeadingColor] = HeadingColor,
        [AnnotationProperty.HeadingBackgroundColor] = HeadingBackground,
        [AnnotationProperty.Picture] = Picture,
    };

    /// <summary>Restores the first differing property of the annotation's card or screen label; with neither, nothing.</summary>
    public static void RestoreOne(Annotation target, Annotation snapshot)
    {
        if (!target || snapshot == null) return;
        if (target.LabelReference3D)
        {
            var live = target.LabelReference3D.objectData ? target.LabelReference3D.objectData : target;
            RestoreFirst(CardOrder, live, snapshot);
            target.LabelReference3D.ShowLableproperties();
        }
        else if (target.LabelReference)
        {
            var live = target.LabelReference.objectData ? target.LabelReference.objectData : target;
            RestoreFirst(ScreenLabelOrder, live, snapshot);
            target.LabelReference.ShowLableProperties();
        }
    }

    private static void RestoreFirst(Property[] order, Annotation live, Annotation snapshot)
    {
        if (snapshot is AnnotationUndoValue named)
        {
            Named[named.ChangedProperty].Restore(live, snapshot);
            return;
        }
        foreach (var p in order)
        {
            if (p.Same(live, snapshot)) continue;
            p.Restore(live, snapshot);
            return;
        }
    }
}
