using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;
using static Miravex.Platform.Tests.Text3D.MeshChecks;

namespace Miravex.Platform.Tests.Text3D;

public class LetterMeshTests
{
    private static Point2[] Ring(params double[] xy) => Enumerable.Range(0, xy.Length / 2).Select(i => new Point2(xy[2 * i], xy[2 * i + 1])).ToArray();

    public static TheoryData<string, double[], double[][], double> Polygons => new()
    {
        // name, outline, holes, area
        { "square, clockwise", new double[] { 0, 0, 0, 4, 4, 4, 4, 0 }, Array.Empty<double[]>(), 16 },
        { "comb", new double[] { 0, 0, 5, 0, 5, 3, 4, 3, 4, 1, 3, 1, 3, 3, 2, 3, 2, 1, 1, 1, 1, 3, 0, 3 }, Array.Empty<double[]>(), 11 },
        { "straight runs and repeated points", new double[] { 0, 0, 1, 0, 2, 0, 2, 0, 2, 1, 2, 2, 0, 2, 0, 1 }, Array.Empty<double[]>(), 4 },
        { "frame", new double[] { 0, 0, 4, 0, 4, 4, 0, 4 }, new[] { new double[] { 1, 1, 1, 3, 3, 3, 3, 1 } }, 12 },
        { "hole wound like the outline", new double[] { 0, 0, 4, 0, 4, 4, 0, 4 }, new[] { new double[] { 1, 1, 3, 1, 3, 3, 1, 3 } }, 12 },
        // both holes see the same outline corner on the left
        { "two holes in a row", new double[] { 0, 0, 9, 0, 9, 3, 0, 3 }, new[] { new double[] { 1, 1, 1, 2, 3, 2, 3, 1 }, new double[] { 5, 1, 5, 2, 7, 2, 7, 1 } }, 23 },
        { "hole touching the outline", new double[] { 0, 0, 4, 0, 4, 4, 0, 4 }, new[] { new double[] { 0, 2, 2, 3, 2, 1 } }, 14 },
    };

    [Theory]
    [MemberData(nameof(Polygons))]
    public void Polygons_with_holes_are_covered_exactly_by_counter_clockwise_triangles(string name, double[] outer, double[][] holes, double area)
    {
        var shape = new GlyphShape(Ring(outer), holes.Select(Ring).ToArray());
        var areas = TriangleAreas(shape).ToList();
        Assert.True(areas.All(a => a > 1e-9), $"{name}: a triangle is flipped or flat ({string.Join(", ", areas)})");
        Assert.Equal(area, areas.Sum(), 9);
    }

    public static TheoryData<int, string> TrickyGlyphs()
    {
        var data = new TheoryData<int, string>();
        for (int f = 0; f < Text3DLibrary.FontFiles.Count; f++)
            foreach (var c in new[] { "o", "B", "8", "%", "i", "@", "®", "Ø", "¾" }) data.Add(f, c);
        return data;
    }

    [Theory]
    [MemberData(nameof(TrickyGlyphs))]
    public void Glyph_faces_cover_the_glyph_area_without_flat_or_flipped_triangles(int fontIndex, string character)
    {
        var font = Text3DLibrary.Font(fontIndex);
        var outline = font.Outline(font.GlyphIndex(char.ConvertToUtf32(character, 0)));
        Assert.False(outline.IsEmpty);
        var areas = outline.Shapes.SelectMany(TriangleAreas).ToList();
        Assert.True(areas.All(a => a > 1e-9), $"smallest triangle {areas.Min()}");
        Assert.Equal(OutlineArea(outline), areas.Sum(), 6);
    }

    [Fact]
    public void Every_latin_letter_of_every_bundled_font_triangulates_to_its_area()
    {
        var failures = new List<string>();
        foreach (var font in Text3DLibrary.Fonts)
            for (int cp = 0x21; cp <= 0x24F; cp++)
            {
                int g = font.GlyphIndex(cp);
                if (g == 0 || (cp >= 0x7F && cp < 0xA0)) continue;
                var outline = font.Outline(g);
                var areas = outline.Shapes.SelectMany(TriangleAreas).ToList();
                double expected = OutlineArea(outline), got = areas.Sum();
                if (Math.Abs(got - expected) > 1e-6 || areas.Any(a => a <= 1e-9))
                    failures.Add($"{font.Name} U+{cp:X4}: {got:F6} of {expected:F6}");
            }
        Assert.Empty(failures);
    }

    [Theory]
    [InlineData("o")]
    [InlineData("B")]
    [InlineData("8")]
    [InlineData("%")]
    [InlineData("i")]
    [InlineData("E")]
    public void Extruded_letters_are_closed_and_wound_outwards(string character)
    {
        var font = Text3DLibrary.DefaultFont;
        var template = Text3DLibrary.LetterTemplate(0);
        var mesh = font.GetLetterMesh(character[0], template);
        Assert.NotNull(mesh);
        Assert.Empty(OpenEdges(mesh));
        // Closed and every face turned out: the enclosed volume is the glyph's area times the depth.
        var area = OutlineArea(font.Outline(font.GlyphIndex(character[0])));
        Assert.Equal(area * template.Depth, Volume(mesh), 5);
        Assert.Equal(2, mesh.subMeshCount);
        Assert.NotEmpty(mesh.GetTriangles(LetterMeshBuilder.SideSubMesh));
        Assert.Equal(-template.Depth / 2, mesh.bounds.min.z, 5);
        Assert.Equal(template.Depth / 2, mesh.bounds.max.z, 5);
    }

    [Fact]
    public void Normals_point_out_of_the_faces_and_sides_they_belong_to()
    {
        var mesh = Text3DLibrary.DefaultFont.GetLetterMesh('O', Text3DLibrary.LetterTemplate(0));
        var v = mesh.VertexSpan; var n = mesh.NormalSpan;
        for (int s = 0; s < mesh.subMeshCount; s++)
        {
            var t = mesh.TriangleSpan(s);
            for (int i = 0; i < t.Length; i += 3)
            {
                var face = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]).normalized;
                for (int k = 0; k < 3; k++)
                    Assert.True(Vector3.Dot(face, n[t[i + k]]) > 0.5f, $"sub-mesh {s} triangle {i / 3}: normal {n[t[i + k]]} against face {face}");
            }
        }
        // front faces look towards -z, the camera's side
        Assert.Contains(Vector3.back, mesh.NormalSpan.ToArray());
    }

    [Fact]
    public void Curved_sides_are_smooth_and_corners_sharp()
    {
        var mesh = Text3DLibrary.DefaultFont.GetLetterMesh('O', Text3DLibrary.LetterTemplate(0));
        var l = Text3DLibrary.DefaultFont.GetLetterMesh('L', Text3DLibrary.LetterTemplate(0));
        Assert.True(DistinctSideNormalsAtOnePoint(mesh) <= 1, "a round letter shows facets");
        Assert.True(DistinctSideNormalsAtOnePoint(l) >= 2, "a corner was smoothed over");

        static int DistinctSideNormalsAtOnePoint(Mesh m)
        {
            var v = m.vertices; var n = m.normals;
            return m.GetTriangles(LetterMeshBuilder.SideSubMesh)
                .GroupBy(i => (MathF.Round(v[i].x, 5), MathF.Round(v[i].y, 5), MathF.Round(v[i].z, 5)))
                .Max(g => g.Select(i => (MathF.Round(n[i].x, 3), MathF.Round(n[i].y, 3))).Distinct().Count());
        }
    }

    [Fact]
    public void Flat_letters_have_a_face_on_each_side_and_no_sides()
    {
        var mesh = Text3DLibrary.DefaultFont.GetLetterMesh('A', Text3DLibrary.Flat);
        Assert.Empty(mesh.GetTriangles(LetterMeshBuilder.SideSubMesh));
        Assert.Equal(0f, mesh.bounds.size.z);
        var normals = mesh.NormalSpan.ToArray();
        Assert.Contains(Vector3.back, normals);
        Assert.Contains(Vector3.forward, normals);
        Assert.Equal(0, Volume(mesh), 9);
    }

    [Fact]
    public void Letters_without_an_outline_have_no_mesh()
    {
        var font = Text3DLibrary.DefaultFont;
        Assert.Null(font.GetLetterMesh(' ', Text3DLibrary.DefaultLetterTemplate));
        Assert.Null(Font3D.Fallback().GetLetterMesh('A', Text3DLibrary.DefaultLetterTemplate));
    }

    [Fact]
    public void Curves_are_flattened_within_the_tolerance()
    {
        // A rounded corner drawn as one quadratic: a finer tolerance gives more points, and the area comes
        // out as the curve's own.
        var steps = new[]
        {
            new OutlineStep(OutlineStepKind.Move, 0, 0),
            new OutlineStep(OutlineStepKind.Line, 1, 0),
            new OutlineStep(OutlineStepKind.Quadratic, 0, 1, Cx: 1, Cy: 1),
        };
        var coarse = GlyphOutline.Build(steps, 0.01).Contours[0];
        var fine = GlyphOutline.Build(steps, 0.0001).Contours[0];
        Assert.True(fine.Length > coarse.Length * 5, $"{coarse.Length} and {fine.Length} points");
        // Half the unit square plus the parabolic segment (two thirds of the triangle under the control point);
        // the chords cut inside the curve by no more than the tolerance along its length (about 1.5).
        double exact = 0.5 + 1.0 / 3, flattened = Math.Abs(PolygonTriangulator.SignedArea(fine)) / 2;
        Assert.InRange(exact - flattened, 0, 0.0001 * 1.5);
    }
}
