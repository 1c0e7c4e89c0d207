/*
 * Checks the world's renderer list against a plain list that receives the same changes, and checks
 * that the list refuses to be changed while it is enumerated. Activating a node puts its renderer
 * at the end, deactivating takes it out, and the others keep their order.
 */
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Tests.Rendering;

/// <summary>The world's renderers stay in the order they were enabled through any run of switching on and off.</summary>
public class RendererListTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    public void Dispose() => _host.Dispose();

    [Fact]
    public void Switching_objects_on_and_off_keeps_the_world_list_in_enabling_order_through_compactions()
    {
        var nodes = Enumerable.Range(0, 300).Select(i =>
        {
            var n = new Node("R" + i);
            n.AddComponent<MeshFilter>();
            n.AddComponent<MeshRenderer>();
            return n;
        }).ToList();
        // the same story told to a plain list, one change after another
        var expected = nodes.Select(n => (Renderer)n.GetComponent<MeshRenderer>()).ToList();
        // The fixed seed repeats the same run of switches each time, so a failure can be
        // reproduced.
        var random = new Random(29);
        for (int step = 0; step < 3000; step++)
        {
            var n = nodes[random.Next(nodes.Count)];
            var r = n.GetComponent<MeshRenderer>();
            bool on = !n.activeSelf;
            n.SetActive(on);
            // A renderer switched back on goes to the end, not to its old place: from R0, R1, R2,
            // turning R1 off and on gives R0, R2, R1.
            if (on) expected.Add(r); else expected.Remove(r);
            // Comparing now and then catches a wrong order near the step that caused it.
            if (step % 250 == 0) Assert.Equal(expected, RenderWorld.Current.Renderers);
        }
        Assert.Equal(expected, RenderWorld.Current.Renderers);
        Assert.Equal(expected.Count, RenderWorld.Current.Renderers.Count);

        // a renderer destroyed leaves the list; enabling one twice lists it once
        var gone = nodes.First(n => n.activeSelf);
        expected.Remove(gone.GetComponent<MeshRenderer>());
        EngineObject.DestroyImmediate(gone);
        var again = nodes.First(n => n.activeSelf && n != gone).GetComponent<MeshRenderer>();
        RenderWorld.Current.Renderers.Add(again);
        Assert.Equal(expected, RenderWorld.Current.Renderers);
    }

    [Fact]
    public void Changing_the_list_while_it_is_walked_is_refused()
    {
        var a = new Node("A");
        a.AddComponent<MeshFilter>();
        a.AddComponent<MeshRenderer>();
        var b = new Node("B");
        b.AddComponent<MeshFilter>();
        b.AddComponent<MeshRenderer>();
        Assert.Throws<InvalidOperationException>(() =>
        {
            // Switching b off removes its renderer from the list being walked, so the walk must
            // end in an exception.
            foreach (var r in RenderWorld.Current.Renderers) b.SetActive(false);
        });
    }
}
