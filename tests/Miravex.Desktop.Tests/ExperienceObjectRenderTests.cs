/*
 * Builds a surface plane and a grouped two-part model directly, without loading a document, and
 * checks their colours in one captured frame. The plane gets nothing but its polygon corners. The
 * model is coloured, recorded under a slide id and then deliberately recoloured and moved, so that
 * only ShowObject reading the record can make the final assertions pass. Sample points are world
 * positions worked out from the placement below and projected through the camera.
 */
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Resources;
using static Miravex.Desktop.Tests.Shapes;

namespace Miravex.Desktop.Tests;

/// <summary>Experience objects taking their state from a slide record, drawn in the window.</summary>
[Collection(WindowCollection.Name)]
public sealed class ExperienceObjectRenderTests
{
    private static readonly Color Backdrop = new(0.2f, 0.22f, 0.25f);
    private static readonly Color Orange = new(0.95f, 0.5f, 0.1f), Teal = new(0.1f, 0.65f, 0.6f), Grey = new(0.6f, 0.6f, 0.6f);
    private readonly WindowFixture _window;

    public ExperienceObjectRenderTests(WindowFixture window) => _window = window;

    /// <summary>
    /// The cube is made at the origin and parented without keeping its world pose, so it stands at
    /// the parent's position plus the given offset: Left ends up at x 1.8 - 0.6 = 1.2.
    /// </summary>
    private static Node Part(string name, Transform parent, Vector3 position)
    {
        var n = Object(name, ShapeMeshes.Cube(0.8f), Lit(Grey), Vector3.zero);
        n.transform.SetParent(parent, false);
        n.transform.localPosition = position;
        return n;
    }

    [WindowFact]
    public void A_stored_surface_plane_and_a_grouped_model_showing_a_slides_colours_draw_where_they_stand()
    {
        var host = _window.Fresh();
        var cam = Camera(new Vector3(0, 7, -4.5f), new Vector3(0, 0, 0.5f), Backdrop);
        new Node("Sun").AddComponent<Light>().transform.rotation = Quaternion.Euler(50, -30, 0);
        var dataInterface = new Node("DataInterface").AddComponent<ExperienceDataInterfaceManager>();

        // a plane as a document stores it: the corners of its polygon only
        var corners = new[] { new Vector3(-3, 0, -1), new Vector3(-0.5f, 0, -1), new Vector3(-0.5f, 0, 2.5f), new Vector3(-3, 0, 2.5f) };
        var planeNode = EngineObject.Instantiate(ExperienceObjectTemplates.SurfacePlane());
        var plane = planeNode.GetComponent<CrossApplicationExperienceEntitySurfacePlane>();
        // The corners must be in place before InitSurfacePlanePolygon, which builds the visible
        // plane from them.
        plane.mExpSurfacePlanePolygonAssetData = new ExpObjectAssetData { ExpObjectPolygonVertices = corners.Select(c => new VectorParamDefinition(c)).ToList() };
        plane.InitSurfacePlanePolygon();

        // a model of two parts, grouped with itself moved: its colours for the slide come from the record
        var root = new Node("Model");
        root.transform.position = new Vector3(1.8f, 0.4f, 0.5f);
        var left = Part("Left", root.transform, new Vector3(-0.6f, 0, 0));
        var right = Part("Right", root.transform, new Vector3(0.6f, 0, 0));
        var model = root.AddComponent<AllObjectData>();
        model.mObjectId = "model";
        model.mObjectDataType = "3D";
        model.ExpModelComponent = root.AddComponent<CrossApplicationExperienceEntityModel>();
        // Called once both parts are parented and the model component is set; EditableObjects is
        // then indexed in the order of the parts, 0 for Left and 1 for Right.
        dataInterface.SetUpModelParentAllObjData(model);
        var partner = new Node("Partner");
        partner.transform.position = new Vector3(1.8f, 0.4f, 3f);
        var group = new List<AllObjectData> { model, partner.AddComponent<AllObjectData>() };
        model.GroupChildAllObjData(group, model); // the model's pivot moves; its parts must not
        model.EditableObjects[0].SetMeshColor(Orange, false);
        model.EditableObjects[1].SetMeshColor(Teal, false);
        // Stores the state as it is now, so the part colours have to be set before this and the
        // spoiling has to come after it.
        model.AddOrUpdateCurrentObjectProperty("slide");
        // Paints both parts grey and, on the next line, moves the model three units towards the
        // camera; if ShowObject restored nothing, the samples below would miss orange and teal.
        model.SetObjectColor(Grey, false);
        model.transform.position += new Vector3(0, 0, -3);

        model.ShowObject(dataInterface, "slide", false);
        var img = _window.Capture(frames: 3);

        // beside the middle, where the plane's area label lies
        var fill = At(img, cam, new Vector3(-1.75f, 0, 0.05f));
        Assert.False(Near(fill, Backdrop, 10), $"the plane does not show: {fill}");
        Assert.True(fill.b > fill.r + 40, $"the plane is not its blue fill: {fill}");
        Assert.True(Near(At(img, cam, new Vector3(-1.75f, 0, 4.5f)), Backdrop, 10), "beyond the plane is not the backdrop");

        // The top face of the left part: its centre is at y 0.4 and half of the 0.8 cube adds 0.4.
        // The right part differs only in x, 1.8 + 0.6 = 2.4.
        var l = At(img, cam, new Vector3(1.2f, 0.8f, 0.5f));
        var r = At(img, cam, new Vector3(2.4f, 0.8f, 0.5f));
        // Compares channels with each other and not with an exact colour, because the light
        // changes how bright the faces are.
        Assert.True(l.r > l.b + 60 && l.r > 120, $"the left part is not orange: {l}");
        Assert.True(r.g > r.r + 40 && r.b > r.r + 30, $"the right part is not teal: {r}");
        host.Step();
    }
}
