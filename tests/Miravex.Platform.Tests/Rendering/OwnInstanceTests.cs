/*
 * Checks who owns a material or mesh once an object has been edited or instantiated. Reading
 * material or mesh gives the component an instance of its own, while sharedMaterial and sharedMesh
 * show what it currently uses without making one. The tests edit one side, then look at the other
 * side and at the asset both came from.
 */
using Miravex.Platform.Rendering;
using Miravex.Platform.Text3D;

namespace Miravex.Platform.Tests.Rendering;

/// <summary>Materials and meshes an object made its own stay its own through copies of the object.</summary>
public class OwnInstanceTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    private static Node Painted(Material shared, Mesh mesh)
    {
        var n = new Node("Painted");
        n.AddComponent<MeshFilter>().sharedMesh = mesh;
        n.AddComponent<MeshRenderer>().sharedMaterial = shared;
        return n;
    }

    private static Mesh Triangle()
    {
        var m = new Mesh { name = "Tri" };
        m.vertices = new[] { Vector3.zero, Vector3.up, Vector3.right };
        m.triangles = new[] { 0, 1, 2 };
        return m;
    }

    [Fact]
    public void A_copy_of_an_object_with_its_own_material_edits_a_material_of_its_own_both_ways()
    {
        var asset = new Material("Lit") { color = Color.white };
        var original = Painted(asset, Triangle());
        // Reading material here swaps the asset for a private instance, so the red lands there and
        // the asset stays white.
        original.GetComponent<MeshRenderer>().material.color = Color.red;

        var copy = EngineObject.Instantiate(original);
        var copyRenderer = copy.GetComponent<MeshRenderer>();
        Assert.Equal(Color.red, copyRenderer.sharedMaterial.color);

        // Edits go in both directions, first the copy and then the original, because a shared
        // instance could look right after just one of them.
        copyRenderer.material.color = Color.green;
        Assert.Equal(Color.red, original.GetComponent<MeshRenderer>().material.color);
        original.GetComponent<MeshRenderer>().material.color = Color.blue;
        Assert.Equal(Color.green, copyRenderer.sharedMaterial.color);
        Assert.Equal(Color.white, asset.color);
    }

    [Fact]
    public void A_copy_of_an_object_on_a_shared_material_shares_it_until_it_asks_for_its_own()
    {
        var asset = new Material("Lit");
        var copy = EngineObject.Instantiate(Painted(asset, Triangle()));
        var r = copy.GetComponent<MeshRenderer>();
        Assert.Same(asset, r.sharedMaterial);
        // The first read of material ends the sharing; until then the copy points at the asset
        // itself.
        r.material.color = Color.red;
        Assert.NotSame(asset, r.sharedMaterial);
        Assert.Equal(Color.white, asset.color);
    }

    [Fact]
    public void A_filters_own_mesh_is_a_copy_made_once_and_copies_of_the_object_get_their_own()
    {
        var shared = Triangle();
        var original = Painted(new Material(), shared);
        var filter = original.GetComponent<MeshFilter>();
        var own = filter.mesh;
        Assert.NotSame(shared, own);
        // A second read must return the same mesh, or edits made through the first one would be
        // lost.
        Assert.Same(own, filter.mesh);
        Assert.Equal(shared.vertices, own.vertices);
        Assert.Equal(shared.triangles, own.triangles);

        own.vertices = new[] { Vector3.one, Vector3.up, Vector3.right };
        Assert.Equal(Vector3.zero, shared.vertices[0]);

        // Instantiated after the edit, so the copy has to start from the edited vertices, with
        // Vector3.one first, and not from the shared mesh.
        var copyFilter = EngineObject.Instantiate(original).GetComponent<MeshFilter>();
        Assert.NotSame(own, copyFilter.sharedMesh);
        Assert.Equal(Vector3.one, copyFilter.sharedMesh.vertices[0]);
        copyFilter.mesh.vertices = new[] { Vector3.zero, Vector3.zero, Vector3.right };
        Assert.Equal(Vector3.one, filter.mesh.vertices[0]);

        // a copy of an object on a shared mesh shares it, and assigning a mesh gives up the own one
        Assert.Same(shared, EngineObject.Instantiate(Painted(new Material(), shared)).GetComponent<MeshFilter>().sharedMesh);
        filter.sharedMesh = shared;
        // After the assignment the next read must make a new private copy; returning the shared
        // mesh would let edits leak into it.
        Assert.NotSame(shared, filter.mesh);
    }

    [Fact]
    public void Editing_the_stand_in_material_of_one_text_leaves_other_texts_alone()
    {
        var a = new Node("A").AddComponent<TextMesh3D>();
        var b = new Node("B").AddComponent<TextMesh3D>();
        // Neither text was given a material, so this edits the one it started with.
        a.faceMaterial.color = Color.red;
        Assert.NotSame(a.faceMaterial, b.faceMaterial);
        Assert.Equal(Color.white, b.faceMaterial.color);
    }
}
