/*
 * Builds a small scene with two boxes, gives one a 2D label and the other an opened card, and
 * checks the drawing by reading pixels at computed places. Box and Annotate make the objects and
 * their annotations, using a handler built for this scene as the factory. Expected places come
 * from the live layout, the UI draw list and the camera's projection, so the same checks hold in a
 * portrait and a landscape window. The card opens over several frames, so the picture is taken
 * only after its animation has ended.
 */
using Miravex.AppFrame;
using Miravex.Desktop.Ui;
using Miravex.ExperienceScene;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Images;
using Miravex.Platform.Rendering;
using Miravex.Platform.UI;
using Miravex.Resources;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>Annotations on objects of an editor-like scene: a 2D label with its leader line and an open card.</summary>
[Collection(WindowCollection.Name)]
public sealed class AnnotationRenderTests
{
    private readonly WindowFixture _window;
    public AnnotationRenderTests(WindowFixture window) => _window = window;

    private static AllObjectData Box(string name, Vector3 position, Color color)
    {
        var n = Object(name, ShapeMeshes.Cube(), Lit(color), position);
        return n.AddComponent<AllObjectData>();
    }

    /// <summary>
    /// Type 0 makes a flat screen label and other numbers a 3D card of that type; the number also
    /// goes into both names, such as "Annotation_2". The object is activated last, when its text
    /// and parent data are in place.
    /// </summary>
    private static Annotation Annotate(AnnotationUIHandler factory, AllObjectData target, int type, string text)
    {
        var a = factory.GenerateNewAnnoatationObj(target.transform, "MiravexAnnotation_" + type, "Annotation_" + type);
        if (type == 0) a.InitAnnotation(text); else a.Init3DAnnotation(text, type);
        a.ParentObjData = target;
        a.node.SetActive(true);
        return a;
    }

    [WindowTheory]
    [InlineData(320, 480)]
    [InlineData(480, 320)]
    public void A_screen_label_points_at_its_object_and_an_open_card_stands_beside_its_own(int width, int height)
    {
        var host = _window.Fresh();
        using var drawer = new UiOverlayDrawer();
        host.Overlays.Add(drawer);
        try
        {
            _window.Resize(width, height);
            var theme = AppTheme.Default.Palette;
            var cam = Camera(new Vector3(0.3f, 2.3f, -11f), new Vector3(0.3f, 1.9f, 0), theme.Workspace);
            new Node("Sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(40, -30, 0);
            var factory = AnnotationUIHandlerLayout.Build(new SceneCanvases().Screen);

            var left = Box("Left", new Vector3(-1.6f, 0.5f, 0), new Color(0.85f, 0.4f, 0.2f));
            var flat = Annotate(factory, left, 0, "Pump");
            // Half a unit along each axis is a corner of the unit cube: right, top, and the side
            // facing the camera, which looks from negative z. The leader line has to start there.
            flat.transform.localPosition = new Vector3(0.5f, 0.5f, -0.5f);
            flat.UpdateAnnoatationXOffset(-40);
            flat.UpdateAnnoatationYOffset(260);

            var right = Box("Right", new Vector3(1.6f, 0.5f, 0), new Color(0.2f, 0.55f, 0.8f));
            var a = Annotate(factory, right, 2, "Lift here to reach the filter");
            a.UpdateHeadingData("Service");
            var card = a.LabelReference3D;
            card.Offset = new Vector3(0.2f, 0.7f, 0); // near its object, so that both fit the window
            card.LableShowAllinfo.Press();
            // the window's frames take real time: run until the page is open
            for (int i = 0; i < 2000 && card.ExpandingCard.startAnim; i++) host.Step();
            // The loop above stops when the animation ends or after 2000 frames; this check tells
            // the two apart.
            Assert.False(card.ExpandingCard.startAnim, "the card is still opening");
            var img = _window.Capture($"{width}x{height}");

            // the label: a white box above the left object, joined to its corner by an accent line
            var box = RectTransform.Of(flat.LabelReference.BackgroundImage.node).ScreenRect;
            // Three pixels in from the left edge, halfway up, lies in the box's margin, where no
            // letter should cover the surface colour.
            Assert.True(Near(At(img, new Vector3(box.xMin + 3, box.center.y, 0)), theme.Surface, 10), $"label box at {box}");
            Assert.True(InkPixels(img, box, 100) > 20, "the label shows no text");
            var line = UISystem.Current.DrawList.Single(i => i.graphic == flat.LabelReference.LineImage);
            float turn = line.angle * Mathf.Deg2Rad;
            var middle = line.pivot + new Platform.Vector2(MathF.Cos(turn), MathF.Sin(turn)) * (line.unturned.width / 2f);
            var ink = At(img, new Vector3(middle.x, middle.y, 0));
            Assert.True(ink.b > ink.r + 60, $"the leader line is {ink} halfway");
            var corner = cam.WorldToScreenPoint(flat.transform.position);
            // The pivot is the line's starting end, and it must fall within one pixel of the
            // projected corner.
            Assert.True((line.pivot - new Platform.Vector2(corner.x, corner.y)).magnitude < 1f, "the line does not start at the annotated corner");

            // the card: the heading strip in the accent colour, the white page below it with its text, the plus button
            var heading = card.HeadingMesh.position;
            // 450 page units at a scale of 0.004 make 1.8 world units along the strip from the
            // heading's position.
            var strip = At(img, cam, heading + card.HeadingMesh.right * 0.004f * 450f);
            Assert.True(Near(strip, theme.Accent, 16), $"the heading strip is {strip}");
            var page = card.ExpandingCard.transform;
            // The point is given in the page's own units, with negative y running down, and
            // TransformPoint carries it into the world before it is projected.
            var face = At(img, cam, page.TransformPoint(new Vector3(560, -360, 0)));
            Assert.True(Near(face, theme.Surface, 10), $"the page is {face}");
            var bodyAt = cam.WorldToScreenPoint(card.PrefabTEXT.transform.position);
            // The 60 by 24 pixel window is centred on the projected text position, hence the
            // offsets of 30 and 12.
            Assert.True(InkPixels(img, new Rect(bodyAt.x - 30, bodyAt.y - 12, 60, 24), 110) > 10, "the card's body text is not drawn");
            var plus = cam.WorldToScreenPoint(card.PlusButton.position);
            Assert.True(Luma(At(img, plus)) > 220, "the plus sign is not white");
            // A shift of 0.2 both right and up lands between the arms of the plus, so the disc's
            // colour shows and not the white sign.
            var disc = At(img, cam, card.PlusButton.position + new Vector3(0.2f, 0.2f, 0));
            Assert.True(Near(disc, theme.Accent, 16), $"the plus button is {disc}");

            // the objects themselves still show between
            Assert.True(Near(At(img, cam, new Vector3(-1.6f, 0.5f, -0.5f)), theme.Workspace, 10) == false, "the left object is hidden");
        }
        finally
        {
            host.Overlays.Remove(drawer);
            _window.Fresh();
        }
    }
}
