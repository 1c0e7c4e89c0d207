/*
 * Tests the transform helpers for child nodes and lerp steps, then the selection marker's bounds
 * and its listing. Parent builds children that write their disable and destroy events to a shared
 * journal, which makes the order of operations visible. The marker tests read a static list, so
 * they depend on markers leaving it when they are disabled or destroyed.
 */
using miravex.util.Extensions;
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Tests.ExperienceScene;

public class TransformHelperTests : SceneTestBase
{
    private readonly List<string> _journal = new();

    /// <summary>
    /// Children are attached in the order given, so the names also give the child indexes that the
    /// order checks rely on.
    /// </summary>
    private Node Parent(params string[] children)
    {
        var parent = new Node("parent");
        foreach (var name in children)
        {
            var child = new Node(name);
            child.transform.SetParent(parent.transform, false);
            child.AddComponent<Journaled>().Journal = _journal;
        }
        return parent;
    }

    [Fact]
    public void Children_are_walked_by_index_up_to_the_count_taken_at_the_call()
    {
        var parent = Parent("a", "b");
        var children = parent.transform.GetAllChildren();
        // "c" joins after the call but before the result is read below, so its absence shows that
        // the count was fixed at the call.
        new Node("c").transform.SetParent(parent.transform, false);
        Assert.Equal(new[] { "a", "b" }, children.Select(t => t.name));
        Assert.True(parent.transform.HasChildren());
        Assert.False(parent.transform.GetChild(0).HasChildren());
    }

    [Fact]
    public void Destroying_and_disabling_all_children_goes_from_the_last_child_to_the_first()
    {
        var parent = Parent("a", "b", "c");
        parent.transform.DisableAllChildren();
        Assert.Equal(new[] { "disable c", "disable b", "disable a" }, _journal);
        Assert.All(parent.transform.Children, t => Assert.False(t.node.activeSelf));

        _journal.Clear();
        // A new set of active children is needed, so that the journal can show the disable that
        // comes before each destroy.
        parent = Parent("a", "b", "c");
        parent.transform.DestroyAllChildren();
        Assert.Equal(3, parent.transform.childCount); // destruction completes at the end of the frame
        Host.Step();
        // Each child is disabled and destroyed before the next one is touched; the calls are not
        // grouped into all disables and then all destroys.
        Assert.Equal(new[] { "disable c", "destroy c", "disable b", "destroy b", "disable a", "destroy a" }, _journal);
        Assert.Equal(0, parent.transform.childCount);

        var empty = new Node("empty").transform;
        empty.DestroyAllChildren();
        empty.DisableAllChildren();
        Assert.False(empty.HasChildren());
    }

    // the turn is a normalised linear blend of the rotations: a quarter of a 90 degree turn is 21.6 degrees, not 22.5
    [Theory]
    [InlineData(0.25f, 1f, 21.59f)]
    [InlineData(-1f, 0f, 0f)]
    [InlineData(0f, 0f, 0f)]
    [InlineData(2f, 4f, 90f)]
    public void A_lerp_step_moves_the_clamped_fraction_of_the_way(float t, float expectedX, float expectedDegrees)
    {
        var moving = new Node("moving").transform;
        var target = new Node("target").transform;
        // From an identity pose, a quarter step gives x = 1 and scale 1 + 0.25 * 2 = 1.5.
        target.localPosition = new Vector3(4, 0, 0);
        target.localRotation = Quaternion.Euler(0, 90, 0);
        target.localScale = new Vector3(3, 3, 3);

        moving.LerpTransform(target, t);

        Near(new Vector3(expectedX, 0, 0), moving.localPosition);
        float f = Math.Clamp(t, 0f, 1f);
        Near(Vector3.one + f * new Vector3(2, 2, 2), moving.localScale);
        // For t = 0.25 the blended quaternion is about (y 0.177, w 0.927), a half angle of 10.8
        // degrees and so a turn of 21.6. The tolerance is tight enough to reject the 22.5 of a
        // spherical blend.
        Near(expectedDegrees, Quaternion.Angle(Quaternion.identity, moving.localRotation), 0.05f);
        // A full step must land on the target's exact rotation, with no rounding left over from
        // the blend.
        if (t >= 1f) Assert.Equal(target.localRotation, moving.localRotation);
    }
}

public class SelectableTests : SceneTestBase
{
    private static Renderer BoxRenderer(Vector3 centre, float size) => Box("box", centre, size).GetComponent<MeshRenderer>();

    /// <summary>
    /// In the first case the boxes span 0 to 2 and 2 to 4 on x, which join to 0 to 4: centre 2,
    /// size 4. With no renderers the box stays at zero.
    /// </summary>
    public static IEnumerable<object[]> BoundsCases() => new[]
    {
        // boxes (centre x, size), expected centre x, expected size x
        new object[] { new[] { (1f, 2f), (3f, 2f) }, 2f, 4f },
        new object[] { Array.Empty<(float, float)>(), 0f, 0f },
        // a first box centred on the origin is replaced by the next rather than grown
        new object[] { new[] { (0f, 2f), (5f, 2f) }, 5f, 2f },
        // and so is a box grown from two renderers whose centre falls on the origin
        new object[] { new[] { (1f, 2f), (-1f, 2f), (4f, 2f) }, 4f, 2f },
    };

    [Theory]
    [MemberData(nameof(BoundsCases))]
    public void The_object_box_joins_its_renderers_world_boxes(IEnumerable<(float centre, float size)> boxes, float centreX, float sizeX)
    {
        var marker = new Node("marker").AddComponent<SC_Selectable>();
        foreach (var (centre, size) in boxes) marker.renderers.Add(BoxRenderer(new Vector3(centre, 0, 0), size));
        var b = marker.GetObjectBounds();
        Near(new Vector3(centreX, 0, 0), b.center);
        Near(sizeX, b.size.x);
    }

    [Fact]
    public void A_marker_is_listed_once_while_it_is_enabled()
    {
        var node = new Node("object");
        // The node is inactive while the marker is added, so the marker can be disabled before it
        // ever counts as enabled; activating the node then lists nothing.
        node.SetActive(false);
        var marker = node.AddComponent<SC_Selectable>();
        marker.enabled = false;
        node.SetActive(true);
        Assert.Empty(SC_SelectionManager.selectables);

        marker.enabled = true;
        marker.enabled = false;
        marker.enabled = true;
        // Switching on, off and on again must leave one entry, so disabling has to take the marker
        // out of the list.
        Assert.Equal(new[] { marker }, SC_SelectionManager.selectables);

        node.SetActive(false);
        Assert.Empty(SC_SelectionManager.selectables);
        // The marker is listed again before the destroy, so the empty list at the end shows that
        // destruction removes it too. The step is needed because destruction completes at the end
        // of the frame.
        node.SetActive(true);
        EngineObject.Destroy(node);
        Host.Step();
        Assert.Empty(SC_SelectionManager.selectables);
    }
}
