/*
 * Checks how TextMesh3D turns a string into one child object per visible character and into the
 * rectangle those letters are laid out in. Tests build a component with the Text helper, run its
 * layout through UpdateText or a host frame, then read letters, textRect and the meshes and
 * materials on the letter renderers. Expected distances are computed from the default font's
 * metrics times Size instead of being written as constants. The constructor and Dispose bracket
 * each test case with a headless host and a log sink, because xUnit creates a new instance of the
 * class per case.
 */
using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;
using Miravex.Platform.UI;

namespace Miravex.Platform.Tests.Text3D;

public class TextMesh3DTests : IDisposable
{
    /// <summary>
    /// Font metrics are per unit of font size, so expected distances multiply them by this value,
    /// which the Text helper gives to each component.
    /// </summary>
    private const float Size = 0.5f;
    private readonly HeadlessHost _host = new();
    private readonly List<string> _warnings = new();
    /// <summary>
    /// Held in a field so that Dispose can remove the same delegate instance that the constructor
    /// added.
    /// </summary>
    private readonly Action<LogLevel, string> _sink;

    public TextMesh3DTests()
    {
        _sink = (level, text) => { if (level == LogLevel.Warning) _warnings.Add(text); };
        Log.AddSink(_sink);
    }

    /// <summary>
    /// The log is static, so a sink left in place would keep collecting warnings from tests that
    /// run later.
    /// </summary>
    public void Dispose()
    {
        Log.RemoveSink(_sink);
        _host.Dispose();
    }

    /// <summary>
    /// Only assigns settings. The letters appear once the caller runs UpdateText or steps the host.
    /// A null font keeps the component's own default.
    /// </summary>
    private static TextMesh3D Text(string text, TextAnchor anchor = TextAnchor.MiddleCenter, Font3D font = null)
    {
        var t = new Node("Text").AddComponent<TextMesh3D>();
        if (font != null) t.font = font;
        t.fontSize = Size;
        t.alignment = anchor;
        t.text = text;
        return t;
    }

    private static Font3D Font => Text3DLibrary.DefaultFont;
    /// <summary>
    /// Horizontal room of one character in local units: a glyph advance of 0.6 gives 0.6 * 0.5 =
    /// 0.3.
    /// </summary>
    private static float Advance(char c) => Font.Advance(Font.GlyphIndex(c)) * Size;
    /// <summary>
    /// Descent is subtracted, so it has to be negative below the baseline: 0.8 and -0.2 would give
    /// 1.0, or 0.5 at this Size.
    /// </summary>
    private static float LineBox => (Font.Ascent - Font.Descent) * Size;

    /// <summary>
    /// Column 0, 1, 2 stands for left, centre, right and row 0, 1, 2 for top, middle, bottom.
    /// LowerRight is (2, 2), so xMax and yMin must both be 0. The y axis points up, which is why
    /// the upper anchors are checked against yMax.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, 0, 0)]
    [InlineData(TextAnchor.UpperCenter, 1, 0)]
    [InlineData(TextAnchor.UpperRight, 2, 0)]
    [InlineData(TextAnchor.MiddleLeft, 0, 1)]
    [InlineData(TextAnchor.MiddleCenter, 1, 1)]
    [InlineData(TextAnchor.MiddleRight, 2, 1)]
    [InlineData(TextAnchor.LowerLeft, 0, 2)]
    [InlineData(TextAnchor.LowerCenter, 1, 2)]
    [InlineData(TextAnchor.LowerRight, 2, 2)]
    public void The_anchor_puts_its_point_of_the_rectangle_on_the_origin(TextAnchor anchor, int column, int row)
    {
        // Read without a call to UpdateText: the rectangle has to be right even while the letters
        // are not built yet. It uses the default centre anchor, so the comparison shows that an
        // anchor moves the rectangle but does not resize it.
        var reference = Text("Enter Text\nline two").textRect;
        var t = Text("Enter Text\nline two", anchor);
        t.UpdateText();
        var r = t.textRect;

        Assert.Equal(reference.width, r.width, 5);
        Assert.Equal(reference.height, r.height, 5);
        Assert.Equal(0f, column switch { 0 => r.xMin, 1 => r.center.x, _ => r.xMax }, 5);
        Assert.Equal(0f, row switch { 0 => r.yMax, 1 => r.center.y, _ => r.yMin }, 5);
        // the letters move with it: the first one starts at the rectangle's left edge and below its top
        var first = t.letters[0].transform.localPosition;
        Assert.Equal(r.xMin, first.x, 5);
        // A letter's origin lies on its baseline, one scaled ascent below the top edge.
        Assert.Equal(r.yMax - Font.Ascent * Size, first.y, 5);
    }

    /// <summary>
    /// The space takes up width but gets no object, so the ten characters of "Enter Text" give nine
    /// letters. Other tests here rely on that nine.
    /// </summary>
    [Fact]
    public void Letters_are_child_objects_in_text_order_inside_the_rectangle()
    {
        var t = Text("Enter Text");
        t.UpdateText();

        Assert.Equal("EnterText", string.Concat(t.letters.Select(l => l.name)));
        Assert.All(t.letters, l => Assert.Same(t.transform, l.transform.parent));
        var xs = t.letters.Select(l => l.transform.localPosition.x).ToArray();
        Assert.Equal(xs.OrderBy(x => x), xs);

        // Grows the first letter's bounds to cover all letters. They can be compared with the
        // local rectangle directly because the text node is never moved, turned or scaled.
        var ink = t.letters[0].GetComponent<MeshRenderer>().bounds;
        foreach (var l in t.letters) ink.Encapsulate(l.GetComponent<MeshRenderer>().bounds);
        var r = t.textRect;
        // The rectangle is built from advances, which include the blank margin around a glyph, so
        // the ink may start a little inside the edge or stick out slightly.
        Assert.InRange(ink.min.x, r.xMin - 0.02f, r.xMin + 0.1f);
        Assert.InRange(ink.max.x, r.xMax - 0.1f, r.xMax + 0.02f);
        Assert.InRange(ink.min.y, r.yMin, r.yMax);
        Assert.InRange(ink.max.y, r.yMin, r.yMax);
        // The template's depth scales with the font size, just as width and height do.
        Assert.Equal(Text3DLibrary.DefaultLetterTemplate.Depth * Size, ink.size.z, 4);
    }

    /// <summary>
    /// characterSpacing is a factor on the advances, not an amount added to them: 2 doubles the
    /// width. Gaps are measured from the first letter because the centred rectangle also shifts
    /// when it widens, and the subtraction removes that shift.
    /// </summary>
    [Fact]
    public void Character_spacing_scales_the_width_and_every_gap()
    {
        var normal = Text("Enter Text");
        var wide = Text("Enter Text");
        wide.characterSpacing = 2f;
        normal.UpdateText(); wide.UpdateText();

        Assert.Equal(normal.textRect.width * 2, wide.textRect.width, 4);
        for (int i = 1; i < normal.letters.Count; i++)
        {
            float gap = normal.letters[i].transform.localPosition.x - normal.letters[0].transform.localPosition.x;
            float wideGap = wide.letters[i].transform.localPosition.x - wide.letters[0].transform.localPosition.x;
            Assert.Equal(gap * 2, wideGap, 4);
        }
    }

    /// <summary>
    /// The "\r\n" case must still count as a single break, giving two lines and no letter for
    /// either control character.
    /// </summary>
    [Theory]
    [InlineData("AB\nCD", 1f)]
    [InlineData("AB\r\nCD", 1f)]
    [InlineData("AB\nCD", 2f)]
    public void Line_breaks_stack_lines_one_line_height_apart(string text, float lineSpacing)
    {
        var t = Text(text, TextAnchor.UpperLeft);
        t.lineSpacing = lineSpacing;
        t.UpdateText();

        float step = Font.LineHeight * Size * lineSpacing;
        Assert.Equal(2, t.lineCount);
        // The first line contributes its full box and each further line one step, so two lines
        // measure LineBox + step and not twice LineBox.
        Assert.Equal(LineBox + step, t.textRect.height, 4);
        var a = t.letters[0].transform.localPosition; var c = t.letters[2].transform.localPosition;
        // Index 2 is the first letter of the second line, since the break adds nothing to the
        // letters.
        Assert.Equal("C", t.letters[2].name);
        Assert.Equal(a.x, c.x, 5);
        Assert.Equal(a.y - step, c.y, 4);
    }

    /// <summary>
    /// Each line is aligned by its own width. A letter's position is its left edge, so the lone E
    /// starts one advance left of the origin and the first of three starts three advances left.
    /// </summary>
    [Fact]
    public void Right_aligned_lines_end_on_the_origin()
    {
        var t = Text("E\nEEE", TextAnchor.UpperRight);
        t.UpdateText();
        Assert.Equal(-Advance('E'), t.letters[0].transform.localPosition.x, 4);
        Assert.Equal(-3 * Advance('E'), t.letters[1].transform.localPosition.x, 4);
    }

    /// <summary>
    /// The second number is the expected width in spaces. Empty text is measured as if it held one
    /// space, so its rectangle never collapses to zero width.
    /// </summary>
    [Theory]
    [InlineData("", 1)]
    [InlineData(" ", 1)]
    [InlineData("   ", 3)]
    public void Blank_text_has_no_letters_and_a_rectangle_of_one_line_around_the_anchor(string text, int spaces)
    {
        var t = Text(text);
        int updates = 0;
        t.TextUpdated += () => updates++;
        t.UpdateText();

        Assert.Empty(t.letters);
        Assert.Empty(t.GetComponentsInChildren<MeshRenderer>());
        // Listeners are told about a rebuild even when it produces no letters.
        Assert.Equal(1, updates);
        var r = t.textRect;
        Assert.Equal(spaces * Advance(' '), r.width, 4);
        Assert.Equal(LineBox, r.height, 4);
        Assert.Equal(0f, r.center.x, 5);
        Assert.Equal(0f, r.center.y, 5);
    }

    [Fact]
    public void Settings_raise_the_layout_flag_and_the_next_frame_rebuilds_and_notifies_once()
    {
        var t = Text("Enter Text");
        // Builds the nine letters before the handler is attached, so that this first build is not
        // counted.
        _host.Step();
        var renderersSeen = new List<int>();
        t.TextUpdated += () => renderersSeen.Add(t.GetComponentsInChildren<MeshRenderer>().Length);

        t.text = "Hi";
        Assert.True(t.needsLayout);
        Assert.Equal(9, t.letters.Count); // not yet rebuilt
        _host.Step();
        Assert.False(t.needsLayout);
        // letters no longer needed are gone at once, so whoever fits colliders sees only the new ones
        Assert.Equal(new[] { 2 }, renderersSeen);
        // Idle frames must not raise the event again.
        _host.Step(3);
        Assert.Single(renderersSeen);

        t.text = "Hi"; // unchanged
        Assert.False(t.needsLayout);
        t.fontSize = 1f;
        _host.Step();
        Assert.Equal(2, renderersSeen.Count);
        // The font size is applied as the letter's scale, which lets texts of different sizes
        // share one mesh.
        Assert.Equal(1f, t.letters[0].transform.localScale.x);
    }

    /// <summary>
    /// The mesh is shared between letters of one text and between separate texts. A different
    /// template or font must lead to a different mesh, so index 1 must not be the default of either
    /// library list.
    /// </summary>
    [Fact]
    public void The_same_letter_reuses_one_mesh_per_font_and_template()
    {
        var a = Text("EE");
        var b = Text("E");
        var deep = Text("E");
        deep.letterTemplate = Text3DLibrary.LetterTemplate(1);
        var serif = Text("E", font: Text3DLibrary.Font(1));
        foreach (var t in new[] { a, b, deep, serif }) t.UpdateText();

        Mesh Of(TextMesh3D t, int i) => t.letters[i].GetComponent<MeshFilter>().sharedMesh;
        Assert.Same(Of(a, 0), Of(a, 1));
        Assert.Same(Of(a, 0), Of(b, 0));
        Assert.Same(Of(a, 0), Font.GetLetterMesh('E', Text3DLibrary.DefaultLetterTemplate));
        Assert.NotSame(Of(a, 0), Of(deep, 0));
        Assert.NotSame(Of(a, 0), Of(serif, 0));
    }

    /// <summary>
    /// Each letter mesh has two sub-meshes, face first and side second, and the material array
    /// follows that order.
    /// </summary>
    [Fact]
    public void Face_and_side_materials_go_to_every_letter_in_sub_mesh_order()
    {
        var t = Text("Enter Text");
        t.UpdateText();
        var face = new Material("Lit") { color = Color.blue };
        var side = new Material("Lit") { color = Color.red };

        t.faceMaterial = face;
        // While no side material is set, the face material fills both slots.
        Assert.All(t.letters, l => Assert.Equal(new[] { face, face }, l.GetComponent<MeshRenderer>().sharedMaterials));
        t.sideMaterial = side;
        Assert.All(t.letters, l => Assert.Equal(new[] { face, side }, l.GetComponent<MeshRenderer>().sharedMaterials));
        // Materials are swapped on the existing letters, so no layout is requested. The rebuild
        // below must hand them to the new letters too.
        Assert.False(t.needsLayout);

        t.text = "More text";
        t.UpdateText();
        Assert.All(t.letters, l => Assert.Equal(new[] { face, side }, l.GetComponent<MeshRenderer>().sharedMaterials));
    }

    [Fact]
    public void A_character_the_font_lacks_comes_from_the_first_font_or_shows_the_missing_letter_box_reported_once()
    {
        const int arrow = 0x2192, unknown = 0x10FFFD;
        // Preconditions of the test: the default font lacks the arrow and the first font has it,
        // otherwise the fallback would not be exercised.
        Assert.False(Font.HasCharacter(arrow));
        Assert.True(Text3DLibrary.Font(0).HasCharacter(arrow));

        // The last character lies outside the basic plane and takes two UTF-16 units, so a string
        // of five units must give four letters.
        var t = Text("a\u2192b" + char.ConvertFromUtf32(unknown));
        t.UpdateText();
        Assert.Equal(4, t.letters.Count);
        Assert.Same(Text3DLibrary.Font(0).GetLetterMesh(arrow, Text3DLibrary.DefaultLetterTemplate), t.letters[1].GetComponent<MeshFilter>().sharedMesh);
        Assert.NotNull(t.letters[3].GetComponent<MeshFilter>().sharedMesh);

        // A second component with the same missing character must not add a second warning.
        Text(char.ConvertFromUtf32(unknown)).UpdateText();
        Assert.Single(_warnings, w => w.Contains("U+10FFFD"));
        Assert.DoesNotContain(_warnings, w => w.Contains("U+2192"));
    }

    /// <summary>
    /// The copy's letter list has to point at the copy's own children. If it still referred to the
    /// source's letters, rebuilding the copy would remove letters from the source.
    /// </summary>
    [Fact]
    public void A_copied_text_owns_its_letters()
    {
        var t = Text("Enter Text");
        t.UpdateText();
        var copy = EngineObject.Instantiate(t);

        Assert.Equal(t.letters.Count, copy.letters.Count);
        Assert.All(copy.letters, l => Assert.Same(copy.transform, l.transform.parent));
        copy.text = "Hi";
        copy.UpdateText();
        Assert.Equal(9, t.letters.Count);
        Assert.Equal(9, t.GetComponentsInChildren<MeshRenderer>().Length);
        Assert.Equal(2, copy.GetComponentsInChildren<MeshRenderer>().Length);
    }

    /// <summary>
    /// The fallback font supplies metrics but no letter shapes, so the rectangle stays usable for
    /// layout.
    /// </summary>
    [Fact]
    public void Without_a_font_file_the_text_still_measures_but_has_no_letters()
    {
        var t = Text("Enter Text", font: Font3D.Fallback());
        t.UpdateText();
        Assert.Empty(t.letters);
        Assert.True(t.textRect.width > 0 && t.textRect.height > 0);
    }

    /// <summary>
    /// Text over the limit is shortened with one warning instead of failing: ten extra characters
    /// are dropped and exactly MaxLetters remain.
    /// </summary>
    [Fact]
    public void Very_long_text_is_cut_at_the_letter_limit()
    {
        var t = Text(new string('x', TextLayout3D.MaxLetters + 10));
        t.UpdateText();
        Assert.Equal(TextLayout3D.MaxLetters, t.letters.Count);
        Assert.Single(_warnings, w => w.Contains("longer than"));
    }
}
