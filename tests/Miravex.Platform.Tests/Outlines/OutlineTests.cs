/*
 * Checks the outline components on a headless host: which outlines an effect lists and in what
 * order, what an outline reads from its object, and how settings reach the effect's materials.
 * Renderable builds an object that can be outlined and Effect builds one that lists outlines; the
 * first test switches, clones and destroys the former and reads the list from the latter. Two
 * effects in one test must show the same list, so the order of the switching steps alone decides
 * the expected arrays.
 */
using Miravex.Platform.Outlines;
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Tests.Outlines;

public class OutlineTests : IDisposable
{
    private readonly HeadlessHost _host = new(screenWidth: 400, screenHeight: 300);
    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Carries two materials so that a test can tell the whole material array from its first entry;
    /// the one made without a shader name is expected to report "Lit".
    /// </summary>
    private static Node Renderable(string name, Transform parent = null)
    {
        var n = new Node(name);
        if (parent != null) n.transform.SetParent(parent, false);
        n.AddComponent<MeshFilter>().sharedMesh = new Mesh { vertices = new[] { Vector3.zero, Vector3.up, Vector3.right }, triangles = new[] { 0, 1, 2 } };
        n.AddComponent<MeshRenderer>().sharedMaterials = new[] { new Material(), new Material("Unlit") };
        return n;
    }

    private static OutlineEffect Effect() => new Node("View").AddComponent<OutlineEffect>();

    [Fact]
    public void Every_effect_sees_the_outlines_that_are_switched_on_on_active_objects_in_the_order_switched_on()
    {
        var ar = Effect();
        var view = Effect();
        var root = new Node("Root");
        var a = Renderable("A", root.transform).AddComponent<Outline>();
        var b = Renderable("B").AddComponent<Outline>();
        Assert.Equal(new[] { a, b }, view.outlines);
        Assert.Equal(view.outlines, ar.outlines);

        a.enabled = false;
        Assert.Equal(new[] { b }, view.outlines);
        // Switching on again appends instead of restoring the old place: [a, b] becomes [b], then
        // [b, a].
        a.enabled = true;
        Assert.Equal(new[] { b, a }, view.outlines);

        // an inactive parent takes the outline out until it is active again
        root.SetActive(false);
        Assert.Equal(new[] { b }, view.outlines);
        root.SetActive(true);
        Assert.Equal(new[] { b, a }, view.outlines);

        // clones are outlined on their own; destroyed ones leave
        var clone = EngineObject.Instantiate(b.node).GetComponent<Outline>();
        // The clone joins at the end, behind a, although its source b stands first.
        Assert.Equal(new[] { b, a, clone }, view.outlines);
        // DestroyImmediate acts at once, so the list can be read without a host step in between.
        EngineObject.DestroyImmediate(b.node);
        Assert.Equal(new[] { a, clone }, view.outlines);

        // added to an object that is not active: not outlined yet
        root.SetActive(false);
        var late = Renderable("Late", root.transform).AddComponent<Outline>();
        Assert.DoesNotContain(late, view.outlines);
        root.SetActive(true);
        // Both a and late come back with the root; only membership is checked, which leaves their
        // mutual order open.
        Assert.Contains(late, view.outlines);
    }

    [Fact]
    public void An_outline_reads_its_renderer_and_the_renderers_materials()
    {
        var n = Renderable("Model");
        var o = n.AddComponent<Outline>();
        Assert.Same(n.GetComponent<MeshRenderer>(), o.renderer);
        Assert.Equal(new[] { "Lit", "Unlit" }, o.sharedMaterials.Select(m => m.shader));
        var bare = new Node("Bare").AddComponent<Outline>();
        Assert.Null(bare.renderer);
        Assert.Empty(bare.sharedMaterials);
    }

    [Fact]
    public void The_effect_makes_its_materials_once_and_pushes_its_settings_into_them()
    {
        var fx = Effect();
        // Until CreateMaterialsIfNeeded has run there is no material to hand out, so the lookup
        // gives null.
        Assert.Null(fx.ColorMaterial(0));
        fx.CreateMaterialsIfNeeded();
        var erase = fx.eraseMaterial;
        var composite = fx.compositeMaterial;
        fx.CreateMaterialsIfNeeded();
        Assert.Same(erase, fx.eraseMaterial);
        Assert.Same(composite, fx.compositeMaterial);

        // one channel per line colour; indices past the ends take the nearest
        Assert.Equal(new[] { Color.red, Color.green, Color.blue, Color.blue, Color.red },
            new[] { 0, 1, 2, 7, -1 }.Select(i => fx.ColorMaterial(i).color));
        Assert.Equal(Color.clear, erase.color);
        Assert.All(new[] { erase, fx.ColorMaterial(0) }, m => Assert.Equal(ShaderNames.OutlineSilhouette, m.shader));
        Assert.Equal(ShaderNames.OutlineComposite, composite.shader);

        fx.lineColor1 = Color.magenta;
        fx.lineThickness = 5;
        fx.lineIntensity = 3;
        fx.fillAmount = 0.25f;
        fx.backFaceCulling = false;
        // Changed fields reach the materials through this call, so it has to come between the
        // assignments and the checks.
        fx.PushSettings();
        Assert.Equal(Color.magenta, composite.GetColor("_LineColor1"));
        // Thickness 5 and fill 0.25 arrive unchanged, but an intensity of 3 is expected as 1.
        Assert.Equal((5f, 1f, 0.25f), (composite.GetFloat("_LineThickness"), composite.GetFloat("_LineIntensity"), composite.GetFloat("_FillAmount")));
        Assert.Equal(CullMode.Off, BlendState.Of(fx.ColorMaterial(2)).Cull);
        fx.backFaceCulling = true;
        fx.PushSettings();
        Assert.Equal(CullMode.Back, BlendState.Of(erase).Cull);
        Assert.Equal(Color.magenta, fx.LineColor(1));
    }
}
