/*
 * Checks 3D text by its pixels: that the default text shows coloured letter faces and sides, and
 * that the hole of a letter stays open in three fonts. InsideFrontFace works out from a letter's
 * mesh a world point that must lie on its face, and the tests read the captured colour there. The
 * first test uses lit materials and loose colour comparisons, the second an unlit material and
 * tight ones.
 */
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

[Collection(WindowCollection.Name)]
public sealed class Text3DRenderTests
{
    private static readonly Color Sky = new(0.92f, 0.92f, 0.9f);
    private static readonly Color FaceBlue = new(0f, 0.4f, 0.9f);
    private static readonly Color SideOrange = new(1f, 0.55f, 0.1f);
    private readonly WindowFixture _window;

    public Text3DRenderTests(WindowFixture window) => _window = window;

    /// <summary>A point inside the letter's front face: the middle of its largest front triangle.</summary>
    internal static Vector3 InsideFrontFace(Node letter)
    {
        var mesh = letter.GetComponent<MeshFilter>().sharedMesh;
        var v = mesh.vertices;
        // Only the triangles of submesh 0 are searched for the front face.
        var t = mesh.GetTriangles(0);
        Vector3 best = default; float bestArea = -1;
        for (int i = 0; i < t.Length; i += 3)
        {
            // The cross product's length is twice the triangle's area, which is enough for
            // comparing sizes. Its sign in z tells which way the triangle faces.
            var n = Vector3.Cross(v[t[i + 1]] - v[t[i]], v[t[i + 2]] - v[t[i]]);
            // Front triangles have a normal with negative z. Corners (0,0,0), (0,1,0), (1,0,0)
            // give (0,0,-1) and are taken; the reverse order gives +1 and is skipped. Of equal
            // areas the first one stays.
            if (n.z >= 0 || n.magnitude <= bestArea) continue;
            bestArea = n.magnitude;
            // The average of three corners lies inside the triangle, so the point is on the
            // letter's face even when the letter has a hole in its middle.
            best = (v[t[i]] + v[t[i + 1]] + v[t[i + 2]]) / 3f;
        }
        // If no triangle faces the front, best is still zero and the letter's own origin is
        // returned.
        return letter.transform.TransformPoint(best);
    }

    [WindowFact]
    public void Enter_text_with_the_default_settings_shows_blue_letter_faces_and_their_sides()
    {
        _window.Fresh();
        // The camera stands to the right of and above the text, so the depth of the letters is
        // visible as well as their faces.
        var cam = Shapes.Camera(new Vector3(0.9f, 1.1f, -4.2f), new Vector3(0, 0, 0), Sky);
        var light = new Node("Sun").AddComponent<Light>();
        light.transform.rotation = Quaternion.Euler(35, -25, 0);

        // what a new text object starts with: "Enter Text", size 0.5, font 2, letter template 0, centred
        var text = new Node("Text").AddComponent<TextMesh3D>();
        text.font = Text3DLibrary.Font(2);
        text.letterTemplate = Text3DLibrary.LetterTemplate(0);
        text.fontSize = 0.5f;
        text.characterSpacing = 1f;
        text.alignment = Miravex.Platform.UI.TextAnchor.MiddleCenter;
        text.faceMaterial = new Material("Lit") { color = FaceBlue };
        text.sideMaterial = new Material("Lit") { color = SideOrange };
        text.text = "Enter Text";

        var img = _window.Capture("text3d-enter-text", frames: 3);

        // "Enter Text" has ten characters, but the space makes no letter object.
        Assert.Equal(9, text.letters.Count);
        foreach (var letter in text.letters)
        {
            var c = At(img, cam, InsideFrontFace(letter));
            // Blue must lead red by more than 60 and also exceed green, which holds for FaceBlue
            // in lighter and darker shades.
            Assert.True(c.b > 120 && c.b > c.r + 60 && c.g < c.b, $"letter '{letter.name}' face pixel was {c}");
        }
        // the gap between the words and the space above the letters show the background
        var r = text.textRect;
        // Samples 0.3 below the lower edge of the text rectangle, at half its width.
        Assert.True(Near(At(img, cam, new Vector3(r.xMin + r.width * 0.5f, r.yMin - 0.3f, 0)), Sky, 10), "below the text is not background");

        int face = 0, side = 0;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var p = img.GetPixel(x, y);
                // The face test comes first and the side test is its else branch, so no pixel
                // counts for both.
                if (p.b > 120 && p.b > p.r + 60) face++;
                else if (p.r > 150 && p.r > p.b + 60 && p.g > 40) side++;
            }
        Assert.True(face > 2000, $"only {face} pixels of letter faces");
        Assert.True(side > 150, $"only {side} pixels of letter sides");
    }

    [WindowTheory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    public void Holes_of_letters_stay_open_in_every_bundled_font(int fontIndex)
    {
        _window.Fresh();
        var cam = Shapes.Camera(new Vector3(0, 0, -3f), Vector3.zero, Sky);
        var text = new Node("Text").AddComponent<TextMesh3D>();
        text.font = Text3DLibrary.Font(fontIndex);
        text.fontSize = 0.9f;
        // Unlit keeps the face at its set colour, which allows the tolerance of 10 below.
        text.faceMaterial = new Material("Unlit") { color = FaceBlue };
        text.text = "oB8";

        // The font index in the name keeps the captures of the three runs apart.
        var img = _window.Capture($"text3d-holes-font{fontIndex}", frames: 2);

        var o = text.letters[0];
        // The first letter is 'o', and the centre of its bounds falls in its hole. A filled hole
        // would show FaceBlue there instead of the sky.
        var inHole = o.GetComponent<MeshRenderer>().bounds.center;
        Assert.True(Near(At(img, cam, inHole), Sky, 10), $"the middle of 'o' is {At(img, cam, inHole)}");
        foreach (var letter in text.letters)
            Assert.True(Near(At(img, cam, InsideFrontFace(letter)), FaceBlue, 10), $"'{letter.name}' face is {At(img, cam, InsideFrontFace(letter))}");
    }
}
