/*
 * Adds objects to the workspace through the data manager, from asset tiles and from a drawn
 * polygon, and checks the object data that results. Tiles go through the Add helper, which starts
 * the request and pumps the host until the manager answers or reports an error, then hands back
 * what arrived. The drawn plane uses a call that answers before it returns, so that test needs no
 * pumping. A request can end in an object, in an answer without an object or in an error, and the
 * tests keep these three apart.
 */
using Miravex.Document;
using Miravex.ExperienceScene;
using Miravex.ExperienceScene.ARMeasure;
using Miravex.Panels;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Resources;
using Miravex.Tests.Content;

namespace Miravex.Tests.ExperienceScene;

/// <summary>Objects added from asset tiles and drawn planes, over the real data manager and the stand-in services.</summary>
[Collection("backend")]
public class AddObjectTests : EditorDataInterfaceTestBase
{
    private static NewObjectData Tile(string type, string id, string mime, bool builtIn = false) => new()
    {
        assetUUID = id, assetName = "tile " + id, assetType = type, assetMimeType = mime, m_IsDefaultlAsset = builtIn,
    };

    /// <summary>
    /// Answered is held apart from Object because null is a proper answer, given for a tile that
    /// can't be made. Object alone couldn't tell that from a request that never answered.
    /// </summary>
    private sealed class Added
    {
        public bool Answered;
        public Node Object;
        public readonly List<string> Errors = new();
    }

    private Added Add(NewObjectData tile)
    {
        var added = new Added();
        _data.AddAssetInWorkspace(tile, n => { added.Answered = true; added.Object = n; }, null, added.Errors.Add);
        // The answer may come some frames after the call, so the host runs until there is either
        // an answer or an error. Waiting for the answer alone would never be met by a failed load,
        // which reports only an error.
        Pump(() => added.Answered || added.Errors.Count > 0);
        return added;
    }

    public static IEnumerable<object[]> Tiles() => new[]
    {
        new object[] { "3D", "Cube", CrossApplicationConstants.ASSET_MIMETYPE_DEFAULT, true },
        new object[] { "3D", StandInContent.House.Id, StandInContent.House.MimeType, false },
        new object[] { "2DImage", StandInContent.Sunset.Id, StandInContent.Sunset.MimeType, false },
        new object[] { "Audio", StandInContent.Chime.Id, StandInContent.Chime.MimeType, false },
        new object[] { "TextMesh", "TextMesh42Object", "TextMesh", false },
    };

    [Theory]
    [MemberData(nameof(Tiles))]
    public void A_tile_becomes_a_new_object_of_its_kind_with_a_new_id_and_the_tiles_record(string type, string id, string mime, bool builtIn)
    {
        var tile = Tile(type, id, mime, builtIn);
        var added = Add(tile);
        Assert.Empty(added.Errors);
        var data = added.Object.GetComponent<AllObjectData>();

        // The usual GUID form in lower-case hex, in groups of 8, 4, 4, 4 and 12.
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", data.mObjectId);
        // Adding the same tile again gives another id: the id belongs to the object in the
        // workspace, while the asset id below stays that of the tile.
        Assert.NotEqual(data.mObjectId, Add(tile).Object.GetComponent<AllObjectData>().mObjectId);
        Assert.Equal((tile.assetName, type, mime, false), (data.mObjectName, data.mObjectDataType, data.mObjectMimeType, data.IsObjectUngrouped));
        var asset = data.mObjectAssetData;
        Assert.Equal((id, tile.assetName, mime, type, builtIn), (asset.ExpAssetId, asset.ExpAssetName, asset.ExpAssetMimeType, asset.ExpAssetType, asset.ExpAssetIsDefault));
        Assert.Null(data.mObjectPageProperty);
        Assert.Empty(data.AnnotationObjList);
        Assert.Equal(new[] { added.Object.transform }, data.SelectionTargetTransform);

        // Each kind keeps its content in a component of its own, so what proves that it loaded
        // differs from case to case.
        switch (type)
        {
            case "3D":
                Assert.Same(added.Object.GetComponent<CrossApplicationExperienceEntityModel>(), data.ExpModelComponent);
                Assert.Equal(tile.assetName, added.Object.name);
                Assert.True(data.IsObjectInitialised);
                // The house brings parts, whose ids are the mesh node names in order; the model's
                // own entry is also among its editable objects and is filtered out. The cube has
                // no parts, so its only editable object is itself.
                if (id == StandInContent.House.Id)
                    Assert.Equal(ContentModel.MeshNodeNames, data.EditableObjects.Where(p => p != data).Select(p => p.mObjectId));
                else Assert.Same(data, Assert.Single(data.EditableObjects));
                break;
            case "2DImage":
                // The content must already be in place when the manager answers, not arrive some
                // time later.
                Assert.NotNull(data.ExpImageComponent.m_ImageSpriteHolder.sprite);
                break;
            case "Audio":
                Assert.NotNull(data.ExpAudioPlayerComponent.AudioClipFile);
                break;
            case "TextMesh":
                Assert.Equal(CrossApplicationExperienceEntityTextMesh.DefaultText, data.ExpTextMeshDynamicTextComponent.getTextContent());
                Near(data.ExpTextMeshDynamicTextComponent.GetTextColor(), data.ObjectDefaultColor);
                // Guards the comparison above, which would also pass if both colours had been left
                // at zero.
                Assert.NotEqual(0f, data.ObjectDefaultColor.a);
                break;
        }
    }

    [Fact]
    public void A_tile_that_cannot_be_made_gives_no_object_and_a_failed_medium_leaves_nothing_behind()
    {
        // An unsupported type, a kind that gives no object and a null tile are all answered with
        // null and without an error.
        foreach (var tile in new[] { Tile("Voiceover", StandInContent.Chime.Id, "application/octet-stream"), Tile("WebView", "page", ""), null })
        {
            var none = Add(tile);
            Assert.True(none.Answered);
            Assert.Null(none.Object);
            Assert.Empty(none.Errors);
        }

        // A load that fails takes the other way out: one error and no answer. Only the end of the
        // message is compared for the picture and the model, since what precedes it isn't fixed
        // here; for the built-in shape the whole text is.
        var picture = Add(Tile("2DImage", "MiravexSample_NoSuchPicture", "image/png"));
        Assert.EndsWith(". Unable to Load Image. Pls try again", Assert.Single(picture.Errors));
        var model = Add(Tile("3D", "MiravexSample_NoSuchModel", "model/gltf-binary"));
        Assert.EndsWith(". Unable to Load model. Pls try again", Assert.Single(model.Errors));
        var shape = Add(Tile("3D", "NoSuchShape", CrossApplicationConstants.ASSET_MIMETYPE_DEFAULT, true));
        Assert.Equal(new[] { "Oops. Unable to Load model. Pls try again" }, shape.Errors);
        Assert.False(picture.Answered || model.Answered || shape.Answered);
        // Lets a frame pass so that nodes being removed are gone before the scene is counted. Zero
        // then shows that the failed requests left no half-made object.
        Host.Step();
        Assert.Equal(0, Scene<CrossApplicationExperienceEntityImage>());
        Assert.Equal(0, Scene<AllObjectData>());
    }

    [Fact]
    public void A_drawn_plane_becomes_a_surface_object_at_its_position_holding_its_polygons_as_parts()
    {
        // A right triangle on the floor with sides of 2 and 3 metres. Its first corner lies away
        // from the origin, so a plane left at the origin would be noticed.
        var corners = new[] { new Vector3(1, 0, 1), new Vector3(3, 0, 1), new Vector3(1, 0, 4) };
        var polygonObject = EngineObject.Instantiate(MeasureTemplates.Polygon(), Vector3.zero, Quaternion.identity);
        var polygon = polygonObject.GetComponent<PointPolygon>();
        foreach (var c in corners) polygon.addPoint(c, false);
        polygon.updateMesh();
        var tile = Tile("SurfacePlane", UniqueIdUtility.getUniqueSurfacePlaneObjectUUID(), "SurfacePlane", builtIn: true);

        Node plane = null;
        _data.AddSurfacePlaneInWorkspaceNoThread(tile, corners[0], new List<Node> { polygonObject }, n => plane = n, null, e => Assert.Fail(e));

        // Asserted with no pumping in between: the callback must have run by the time the call
        // returns.
        Assert.NotNull(plane);
        Near(corners[0], plane.transform.position);
        // The drawn polygon itself is moved under the plane, not a copy of it.
        Assert.Same(plane.transform, polygonObject.transform.parent);
        var data = plane.GetComponent<AllObjectData>();
        var kind = data.ExpSurfacePlanePolygonComponent;
        Assert.Same(kind, plane.GetComponent<CrossApplicationExperienceEntitySurfacePlane>());
        Assert.Equal(new[] { polygonObject }, kind.SurfacePolygonPointPolygonObjectList);
        // The corners are stored as drawn, in the same order and not relative to the plane: the
        // first stays (1, 0, 1) although the plane stands at that very point.
        Assert.Equal(corners, kind.mExpSurfacePlanePolygonAssetData.ExpObjectPolygonVertices.Select(v => v.ToVectorData()));
        Assert.Contains(data.EditableObjects, p => p.node == polygonObject);
        Assert.Equal(tile.assetUUID, kind.mExpSurfacePlanePolygonAssetData.ExpAssetId);
    }
}
