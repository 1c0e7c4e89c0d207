using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.Tests.ExperienceScene;

/// <summary>A headless engine for one test, with the selection registry emptied before and after.</summary>
public abstract class SceneTestBase : IDisposable
{
    protected readonly HeadlessHost Host = new();

    protected SceneTestBase() => SC_SelectionManager.selectables.Clear();

    public virtual void Dispose()
    {
        SC_SelectionManager.selectables.Clear();
        Host.Dispose();
    }

    protected static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True((expected - actual).magnitude < tolerance, $"expected {expected} but was {actual}");

    protected static void Near(float expected, float actual, float tolerance = 1e-4f) =>
        Assert.True(MathF.Abs(expected - actual) < tolerance, $"expected {expected} but was {actual}");

    /// <summary>A cube of the given size at a position, drawn by its own mesh renderer.</summary>
    protected static Node Box(string name, Vector3 position, float size = 1f, Transform parent = null)
    {
        var node = new Node(name);
        if (parent != null) node.transform.SetParent(parent, false);
        node.transform.position = position;
        node.AddComponent<MeshFilter>().sharedMesh = Miravex.Resources.ShapeMeshes.Cube(size);
        node.AddComponent<MeshRenderer>().sharedMaterial = new Material(ShaderNames.Lit);
        return node;
    }
}

/// <summary>Writes its object's name into a shared journal when it is disabled or destroyed.</summary>
public sealed class Journaled : Component
{
    public List<string> Journal;
    protected override void OnDisable() => Journal?.Add("disable " + name);
    protected override void OnDestroy() => Journal?.Add("destroy " + name);
}
