/*
 * Covers three small scene components: a spawner that cycles through templates, a lookup of
 * textures by id, and a mesh built from a list of points. The first two are driven by direct
 * calls. The point mesh does its work in the frame update, so its test sets the fields and flags
 * first and then advances one frame with Host.Step.
 */
using Miravex.Backend;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;
using Miravex.Resources;

namespace Miravex.Tests.ExperienceScene;

public class SmallComponentTests : SceneTestBase
{
    [Fact]
    public void The_template_cycler_makes_its_templates_in_turn()
    {
        var shower = new Node("shower").AddComponent<PrefabShower>();
        shower.Run();
        // Without any templates Run does nothing, and the counter stays at zero.
        Assert.Equal(0, shower.count);

        shower.PrefabObject = new List<Node> { Node.NewTemplate("first"), Node.NewTemplate("second"), Node.NewTemplate("third") };
        for (int i = 0; i < 4; i++) shower.Run();

        var made = EngineObject.FindObjectsOfType<Transform>().Where(t => t.parent == null).Select(t => t.name).ToList();
        // The fourth run wraps round to the first template. The spawner's own node is a root too,
        // so it is filtered out.
        Assert.Equal(new[] { "first", "second", "third", "first" }, made.Where(n => n != "shower"));
        // The counter is a running total; it does not wrap with the templates.
        Assert.Equal(4, shower.count);
    }

    [Fact]
    public void A_built_in_asset_answers_the_texture_of_its_last_record_with_the_id()
    {
        Texture2D older = Texture2D.Solid(Color.red), newer = Texture2D.Solid(Color.blue);
        var entity = new Node("asset").AddComponent<CrossApplicationDefaultAssetEntity>();
        entity.m_AssociatedTextureList.Add(new ServerAssetMetaDataEntityExtended { uuid = "Wall", ImageTexture = older });
        entity.m_AssociatedTextureList.Add(new ServerAssetMetaDataEntityExtended { uuid = "Floor", ImageTexture = Texture2D.Solid(Color.green) });
        entity.m_AssociatedTextureList.Add(new ServerAssetMetaDataEntityExtended { uuid = "Wall", ImageTexture = newer });

        Assert.Same(newer, entity.GetTexture("Wall"));
        // Ids are compared case-sensitively, and an unknown or null id gives null, not an
        // exception.
        Assert.Null(entity.GetTexture("wall"));
        Assert.Null(entity.GetTexture(null));
    }

    [Fact]
    public void The_built_in_shapes_carry_the_built_in_textures()
    {
        var cube = EngineObject.Instantiate(CatalogueTemplates.BuildShapeTemplate("Cube"));
        var entity = cube.GetComponent<CrossApplicationDefaultAssetEntity>();
        Assert.Same(LibraryTextures.Bricks, entity.GetTexture("TextureBricks"));
        Assert.All(entity.AssociatedTextureList, r => Assert.True(r.isdefaultasset && r.type == "2DImage" && r.ImageTexture != null));
        // Ids must be unique because the last record with an id wins, so a duplicate would hide
        // the earlier texture.
        Assert.Equal(entity.AssociatedTextureList.Count, entity.AssociatedTextureList.Select(r => r.uuid).Distinct().Count());
    }

    [Fact]
    public void The_point_mesh_fans_from_its_first_corner_and_hands_on_shifted_copies()
    {
        var node = new Node("points");
        var filter = node.AddComponent<MeshFilter>();
        node.AddComponent<MeshRenderer>();
        var generator = node.AddComponent<CustomRuntimePointMeshGeneration>();
        var corners = new[] { new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 1), new Vector3(1, 0, 0) }
            .Select(p => { var t = new Node("corner").transform; t.position = p; return t; }).ToList();
        generator.sPointTransformList = corners;
        generator.isUpdatingPoinTransforms = true;
        generator.isUpdating = true;
        var shifted = new Node("shifted").AddComponent<MeshFilter>();
        generator.AdjustmentMesh = shifted;
        generator.adjustMesh = true;

        Host.Step();

        // Both requests are one-shot: the step that serves them clears them, while isUpdating
        // keeps rebuilding the mesh on later steps.
        Assert.False(generator.isUpdatingPoinTransforms);
        Assert.False(generator.adjustMesh);
        Assert.Equal(corners.Select(t => t.position), filter.sharedMesh.vertices);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, filter.sharedMesh.triangles);
        Assert.Equal(new Vector3(0.25f, 0.25f, 0.25f), shifted.sharedMesh.vertices[0]);
        // The handed-on copy is shifted by 0.25 on each axis, so the square's centre moves from
        // (0.5, 0, 0.5) to this point.
        Near(new Vector3(0.75f, 0.25f, 0.75f), shifted.sharedMesh.bounds.center);

        // the mesh follows the corners while updating; fewer than three corners give no triangle
        generator.sPointList = new List<Vector3> { Vector3.zero, Vector3.one };
        Host.Step();
        // The assigned list is used as it stands, since the cleared flag no longer has the corner
        // nodes read.
        Assert.Equal(2, filter.sharedMesh.vertexCount);
        Assert.Empty(filter.sharedMesh.triangles);
        Assert.Equal(new Vector3(0.25f, 0.25f, 0.25f), shifted.sharedMesh.vertices[0]);
    }
}
