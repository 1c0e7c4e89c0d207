/*
 * Checks the colliders that CustomColliderUtil fits to a node: a thin box over a rectangle, one
 * box per renderer, one box around all renderers, and a single mesh combined from the children.
 * The tests build a node with box-shaped children at known places, call one fitting method, and
 * compare the collider with sizes worked out by hand. For the rectangle, box and mesh fits, the
 * boolean argument says whether a missing collider may be added. The last test covers
 * CustomMeshCombiner, which produces its collider when a template is instantiated.
 */
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Physics;
using Miravex.Platform.Rendering;

namespace Miravex.Tests.ExperienceScene;

public class ColliderUtilityTests : SceneTestBase
{
    private static CustomColliderUtil Fitter(Node node) => node.AddComponent<CustomColliderUtil>();

    [Fact]
    public void A_rectangle_box_sits_over_the_rectangle_and_is_added_only_when_asked()
    {
        var node = new Node("flat");
        var fitter = Fitter(node);
        fitter.FitRectCollider(new Rect(-1, -0.25f, 2, 0.5f), false);
        Assert.Null(node.GetComponent<Collider>());

        // A rectangle is given by its corner and size, while a box collider needs its centre: x =
        // 1 + 4/2 = 3 and y = 2 + 1/2 = 2.5. The depth is a thin 0.01.
        fitter.FitRectCollider(new Rect(1, 2, 4, 1), true);
        var box = node.GetComponent<BoxCollider>();
        Assert.Equal(new Vector3(3, 2.5f, 0), box.center);
        Assert.Equal(new Vector3(4, 1, 0.01f), box.size);

        // Passing false forbids adding but not updating: the existing box is refitted in place, so
        // the reference taken earlier shows the new centre.
        fitter.FitRectCollider(new Rect(0, 0, 1, 1), false);
        Assert.Single(node.GetComponents<BoxCollider>());
        Assert.Equal(new Vector3(0.5f, 0.5f, 0), box.center);
    }

    [Fact]
    public void Colliders_from_renderers_are_aligned_with_a_turned_scaled_object_and_leave_its_pose()
    {
        var node = new Node("text");
        node.transform.position = new Vector3(5, 1, 0);
        node.transform.rotation = Quaternion.Euler(0, 40, 0);
        node.transform.localScale = new Vector3(2, 2, 2);
        // These two colliders are there to be replaced. If the old box survived beside the new
        // ones, the count below would be three.
        node.AddComponent<MeshCollider>();
        node.AddComponent<BoxCollider>();
        var a = Box("a", Vector3.zero, 1f, node.transform);
        // Set in the parent's space after parenting, so the expected box centres are these same
        // numbers in spite of the parent's offset, turn and scale.
        a.transform.localPosition = new Vector3(-1, 0, 0);
        var b = Box("b", Vector3.zero, 0.5f, node.transform);
        b.transform.localPosition = new Vector3(1, 0.25f, 0);
        var hidden = Box("hidden", Vector3.zero, 1f, node.transform);
        // An inactive child must contribute no box, which leaves two for the three children.
        hidden.SetActive(false);
        var pose = (node.transform.rotation, node.transform.localScale);

        Fitter(node).UpdateColliders();

        Assert.Null(node.GetComponent<MeshCollider>());
        var boxes = node.GetComponents<BoxCollider>();
        Assert.Equal(2, boxes.Length);
        Near(new Vector3(-1, 0, 0), boxes[0].center);
        Near(Vector3.one, boxes[0].size);
        Near(new Vector3(1, 0.25f, 0), boxes[1].center);
        Near(Vector3.one * 0.5f, boxes[1].size);
        Assert.Equal(pose, (node.transform.rotation, node.transform.localScale));
        // the boxes cover the letters where they stand in the world
        Near(a.GetComponent<MeshRenderer>().bounds.center, boxes[0].bounds.center);
        // The axis-aligned world bounds agree only if the box turns and scales with the node: the
        // local size of 1 is doubled by the scale and then widened by the 40 degree turn.
        Near(a.GetComponent<MeshRenderer>().bounds.size, boxes[0].bounds.size);
    }

    [Fact]
    public void A_box_around_all_renderers_stands_on_the_origin_and_takes_both_factors()
    {
        var model = new Node("model");
        model.transform.position = new Vector3(10, 0, 0);
        // Body and head together span 1 by 2 by 1. Both factors multiply, 1.5 * 2 = 3, giving 3 by
        // 6 by 3. The centre is at half the new height, 3, so the box grows upwards from the
        // origin and not around the middle of the model.
        Box("body", new Vector3(10, 0.5f, 0), 1f, model.transform);
        Box("head", new Vector3(10, 1.5f, 0), 1f, model.transform);
        var fitter = Fitter(model);
        fitter.m_BountMultFactor = 1.5f;
        fitter.m_ColliderPadding = 2f;

        fitter.FitBoxCollider(false);
        Assert.Null(model.GetComponent<BoxCollider>());
        fitter.FitBoxCollider(true);

        var box = model.GetComponent<BoxCollider>();
        Near(new Vector3(3, 6, 3), box.size);
        Near(new Vector3(0, 3, 0), box.center);

        // With no renderers there is nothing to measure, but the box is still added as requested,
        // with zero size.
        var empty = new Node("empty");
        Fitter(empty).FitBoxCollider(true);
        Assert.Equal(Vector3.zero, empty.GetComponent<BoxCollider>().size);
    }

    [Fact]
    public void The_combined_mesh_collider_holds_every_child_mesh_where_it_stands()
    {
        var model = new Node("model");
        model.transform.position = new Vector3(0, 0, 10);
        // The unit cubes reach from x = -2.5 to 2.5, hence the combined width of 5. The model
        // stands at z = 10 like its children, so the mesh is centred on zero in the model's own
        // space.
        Box("left", new Vector3(-2, 0, 10), 1f, model.transform);
        Box("right", new Vector3(2, 0, 10), 1f, model.transform);
        var fitter = Fitter(model);
        fitter.FitMeshCollider(false);
        Assert.Null(model.GetComponent<MeshCollider>());

        fitter.FitMeshCollider(true);

        var combined = model.GetComponent<MeshCollider>().sharedMesh;
        Assert.Equal(1, combined.subMeshCount);
        // Two cubes of 24 vertices each, four for each of the six faces, merged into one submesh.
        Assert.Equal(48, combined.vertexCount);
        Near(new Vector3(0, 0, 0), combined.bounds.center);
        Near(new Vector3(5, 1, 1), combined.bounds.size);
        // The ray at x = 2 meets the right cube's front face at z = 10 - 0.5. The second ray
        // passes through the gap at x = 0, which a box or a convex hull around both cubes would
        // have blocked.
        Assert.True(Physics.Raycast(new Ray(new Vector3(2, 0, 0), Vector3.forward), out var hit));
        Near(9.5f, hit.distance);
        Assert.False(Physics.Raycast(new Ray(new Vector3(0, 0, 0), Vector3.forward), out _));
    }

    [Fact]
    public void A_mesh_combiner_gives_its_object_a_combined_collider_when_created()
    {
        // A template keeps the combiner from acting while the parts are still being put together,
        // as the null check shows; the work happens on the instance, after its child mesh is in
        // place.
        var template = Node.NewTemplate("combined");
        var child = Node.NewTemplate("part");
        child.transform.SetParent(template.transform, false);
        child.transform.localPosition = new Vector3(0, 3, 0);
        child.AddComponent<MeshFilter>().sharedMesh = Miravex.Resources.ShapeMeshes.Cube();
        template.AddComponent<CustomMeshCombiner>();
        Assert.Null(template.GetComponent<MeshCollider>());

        var instance = EngineObject.Instantiate(template);

        Near(new Vector3(0, 3, 0), instance.GetComponent<MeshCollider>().sharedMesh.bounds.center);
    }
}
