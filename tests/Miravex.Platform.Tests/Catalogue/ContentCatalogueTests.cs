using Miravex.Platform.Catalogue;
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Tests.Catalogue;

public class ContentCatalogueTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly ContentCatalogue _catalogue = new();
    private int _builds;

    public ContentCatalogueTests()
    {
        _host.Engine.Scenes.Register(0, "Test", _ => { });
        _host.LoadScene(0);
        _catalogue.Register("Cube", BuildCube, "generalassets_assets_cube", "shapes");
        _catalogue.Register("Sphere", () => Node.NewTemplate("Sphere"), "generalassets_assets_sphere", "shapes");
    }

    public void Dispose() => _host.Dispose();

    private Node BuildCube()
    {
        _builds++;
        var n = Node.NewTemplate("Cube");
        n.AddComponent<MeshFilter>().sharedMesh = new Mesh { name = "cube" };
        n.AddComponent<MeshRenderer>();
        new Node("Child").transform.SetParent(n.transform, false);
        return n;
    }

    [Fact]
    public void Locations_of_a_label_arrive_in_a_later_frame_in_registration_order()
    {
        var op = _catalogue.LoadResourceLocationsAsync("shapes");
        Assert.False(op.IsDone);
        Assert.Equal(0f, op.PercentComplete);

        _host.Step();

        Assert.True(op.IsDone);
        Assert.Equal(CatalogueOperationStatus.Succeeded, op.Status);
        Assert.Equal(1f, op.PercentComplete);
        Assert.Equal(new[] { "Cube", "Sphere" }, op.Result.Select(l => l.Key));
        Assert.All(op.Result, l => Assert.Equal("shapes", l.Label));
    }

    [Theory]
    [InlineData("generalassets_assets_torus")]
    [InlineData("GENERALASSETS_ASSETS_CUBE")]
    [InlineData("")]
    public void A_label_that_lists_nothing_fails(string label)
    {
        var op = _catalogue.LoadResourceLocationsAsync(label);
        _host.Step();
        Assert.True(op.IsDone);
        Assert.Equal(CatalogueOperationStatus.Failed, op.Status);
        Assert.Null(op.Result);
        Assert.Contains(label, op.Error);
    }

    [Fact]
    public void Instantiation_builds_the_template_once_and_reports_progress_per_frame()
    {
        var position = new Vector3(1, 2, 3);
        var rotation = Quaternion.Euler(0, 90, 0);
        var first = _catalogue.InstantiateAsync("Cube", position, rotation);
        var seen = new List<float> { first.PercentComplete };
        Assert.True(_host.RunUntil(() =>
        {
            seen.Add(first.PercentComplete);
            return first.IsDone;
        }, 10));

        Assert.Equal(CatalogueOperationStatus.Succeeded, first.Status);
        Assert.Equal(new[] { 0f, 0f, 0.5f, 1f }, seen);
        var a = first.Result;
        Assert.Equal("Cube", a.name);
        Assert.Same(_host.Engine.Scenes.ActiveScene, a.scene);
        Assert.True((a.transform.position - position).magnitude < 1e-5f);
        Assert.True(Quaternion.Angle(a.transform.rotation, rotation) < 0.01f);
        Assert.NotNull(a.GetComponent<MeshRenderer>());
        Assert.Equal(1, a.transform.childCount);

        var second = _catalogue.InstantiateAsync("Cube", Vector3.zero, Quaternion.identity);
        Assert.True(_host.RunUntil(() => second.IsDone, 10));
        Assert.Equal(1, _builds);
        Assert.NotSame(a, second.Result);
        // Instances share the template's mesh but not its nodes.
        Assert.Same(a.GetComponent<MeshFilter>().sharedMesh, second.Result.GetComponent<MeshFilter>().sharedMesh);
        a.transform.localScale = new Vector3(5, 5, 5);
        Assert.Equal(Vector3.one, second.Result.transform.localScale);
    }

    [Fact]
    public void Instances_are_tracked_until_released()
    {
        var op = _catalogue.InstantiateAsync("Sphere", Vector3.zero, Quaternion.identity);
        _host.RunUntil(() => op.IsDone, 10);
        var instance = op.Result;
        Assert.True(_catalogue.IsTrackedInstance(instance));
        Assert.Equal(1, _catalogue.TrackedInstanceCount);

        Assert.False(_catalogue.ReleaseInstance(new Node("Other")));
        Assert.True(_catalogue.ReleaseInstance(instance));
        Assert.False(_catalogue.ReleaseInstance(instance));
        _host.Step();

        Assert.True(instance.IsDestroyed);
        Assert.Equal(0, _catalogue.TrackedInstanceCount);
    }

    [Fact]
    public void An_instance_destroyed_elsewhere_is_no_longer_tracked()
    {
        var op = _catalogue.InstantiateAsync("Sphere", Vector3.zero, Quaternion.identity);
        _host.RunUntil(() => op.IsDone, 10);
        EngineObject.DestroyImmediate(op.Result);
        Assert.Equal(0, _catalogue.TrackedInstanceCount);
    }

    public static IEnumerable<object[]> BrokenEntries() => new[]
    {
        new object[] { "Missing", null, "no entry" },
        new object[] { "Throws", (Func<Node>)(() => throw new InvalidOperationException("boom")), "boom" },
        new object[] { "Empty", (Func<Node>)(() => null), "built no object" },
    };

    [Theory]
    [MemberData(nameof(BrokenEntries))]
    public void A_key_that_cannot_be_instantiated_fails_without_throwing(string key, Func<Node> build, string expected)
    {
        if (build != null) _catalogue.Register(key, build, "broken");
        int roots = _host.Engine.Scenes.ActiveScene.rootCount;

        var op = _catalogue.InstantiateAsync(key, Vector3.zero, Quaternion.identity);
        Assert.True(_host.RunUntil(() => op.IsDone, 10));
        Assert.True(op.Task.IsCompletedSuccessfully);

        Assert.Equal(CatalogueOperationStatus.Failed, op.Status);
        Assert.Null(op.Result);
        Assert.Null(op.Task.Result);
        Assert.Contains(expected, op.Error);
        Assert.Equal(roots, _host.Engine.Scenes.ActiveScene.rootCount);
        Assert.Equal(0, _catalogue.TrackedInstanceCount);
    }

    [Fact]
    public void Completed_event_and_task_carry_the_result()
    {
        Node fromEvent = null;
        var op = _catalogue.InstantiateAsync("Sphere", Vector3.zero, Quaternion.identity);
        op.Completed += o => fromEvent = o.Result;
        _host.RunUntil(() => op.Task.IsCompleted, 10);
        Assert.Same(op.Result, fromEvent);
        Assert.Same(op.Result, op.Task.Result);
    }

    [Fact]
    public void Registration_checks_its_arguments_and_a_second_registration_replaces_the_first()
    {
        Assert.Throws<ArgumentException>(() => _catalogue.Register("", () => Node.NewTemplate(), "l"));
        Assert.Throws<ArgumentException>(() => _catalogue.Register("K", () => Node.NewTemplate()));
        Assert.Throws<ArgumentNullException>(() => _catalogue.Register("K", null, "l"));

        _catalogue.Register("Sphere", () => Node.NewTemplate("Replaced"), "other");
        Assert.Empty(_catalogue.LocationsOf("generalassets_assets_sphere"));
        var op = _catalogue.InstantiateAsync("Sphere", Vector3.zero, Quaternion.identity);
        _host.RunUntil(() => op.IsDone, 10);
        Assert.Equal("Replaced", op.Result.name);
    }
}
