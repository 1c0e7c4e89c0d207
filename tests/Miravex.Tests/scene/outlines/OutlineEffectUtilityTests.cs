/*
 * Steps a headless host frame by frame and checks what the outline utility makes the renderer
 * record. Outline components are drawn by a separate outline camera into the effect's outline
 * buffer, and the view's own camera then blits that buffer over its picture. Each test builds a
 * view and some outlined nodes, steps the host, and reads the pass of either camera. Passes are
 * looked up after a step, so changes to outlines, layers or sizes show only once the host has been
 * stepped again.
 */
using Miravex.ExperienceScene;
using Miravex.Platform;
using Miravex.Platform.Outlines;
using Miravex.Platform.Rendering;

namespace Miravex.Tests.ExperienceScene;

/// <summary>What an outlined view asks the renderer to draw, frame by frame, recorded by the headless renderer.</summary>
public class OutlineEffectUtilityTests : IDisposable
{
    /// <summary>
    /// The screen size is also the size the buffers must take for a view without a target texture,
    /// so the 400 and 300 checked below come from here.
    /// </summary>
    private readonly HeadlessHost _host = new(screenWidth: 400, screenHeight: 300);
    private readonly HeadlessRenderer _renderer;

    public OutlineEffectUtilityTests() => _renderer = HeadlessRenderer.Attach(_host.Engine);

    public void Dispose() => _host.Dispose();

    /// <summary>A triangle mesh of <paramref name="subMeshes"/> parts drawn with the given materials.</summary>
    private static Node Renderable(string name, int subMeshes, params Material[] materials)
    {
        var n = new Node(name);
        var mesh = new Mesh { vertices = new[] { Vector3.zero, Vector3.up, Vector3.right } };
        // The parts all reuse the same triangle, because the tests look at how many parts are
        // drawn and with which material, not at their shape.
        for (int i = 0; i < subMeshes; i++) mesh.SetTriangles(new[] { 0, 1, 2 }, i);
        n.AddComponent<MeshFilter>().sharedMesh = mesh;
        // With no materials given the renderer still gets one plain material, so a default node
        // has one part and one material to draw it with.
        n.AddComponent<MeshRenderer>().sharedMaterials = materials.Length > 0 ? materials : new[] { new Material() };
        return n;
    }

    private static Outline Outlined(string name, int color = 0, int subMeshes = 1, params Material[] materials)
    {
        var o = Renderable(name, subMeshes, materials).AddComponent<Outline>();
        o.color = color;
        return o;
    }

    /// <summary>A view camera with its effect and utility, as the editor's views carry them.</summary>
    private static OutlineEffectUtility View(string name = "View")
    {
        // The camera and the effect are added before the utility, so both are already on the node
        // when the utility arrives.
        var n = new Node(name);
        n.AddComponent<Camera>();
        n.AddComponent<OutlineEffect>();
        var utility = n.AddComponent<OutlineEffectUtility>();
        return utility;
    }

    /// <summary>
    /// The result is null when the outline camera did not render in the frame, which is how the
    /// tests tell no drawing from a clearing pass without draws.
    /// </summary>
    private CameraPassRecord OutlinePass(OutlineEffectUtility u) => _renderer.PassOf(u.m_OutlineCamera);

    private static Material Textured(Texture t) => new(ShaderNames.Lit) { mainTexture = t };

    [Fact]
    public void A_view_draws_the_silhouettes_of_the_outlines_on_its_layers_before_it_draws_and_composites_them()
    {
        var view = View();
        var fx = view.m_OutlineEffect;
        var cam = view.m_SourceCamera;
        // The mask has every layer but 9, so the node put on layer 9 below must be missing from
        // the draws.
        cam.cullingMask = ~(1 << 9);
        cam.fieldOfView = 40f;
        cam.transform.position = new Vector3(1, 2, -5);
        // Two parts with two untextured materials give two draws, sub-mesh 0 and 1, both with the
        // shared material of colour 2 and not with the node's own materials.
        var shown = Outlined("Shown", color: 2, subMeshes: 2, new Material(), new Material(ShaderNames.Unlit));
        var erased = Outlined("Erased");
        // The erase flag outranks the colour index: this outline has colour 0 but must be drawn
        // with the erase material.
        erased.eraseRenderer = true;
        Outlined("Elsewhere").node.layer = 9;
        // This node has a renderer but no Outline component, so nothing of it may reach the
        // outline pass.
        Renderable("Plain", 1);
        _host.Step();

        var pass = OutlinePass(view);
        // The outline camera is disabled, so it renders only when asked to; the pass has to be
        // marked as requested.
        Assert.True(pass.OnRequest);
        Assert.Same(fx.outlineBuffer, pass.Target);
        Assert.Equal((400, 300), (fx.outlineBuffer.width, fx.outlineBuffer.height));
        Assert.Equal((400, 300), (fx.extraBuffer.width, fx.extraBuffer.height));
        Assert.Equal(new[]
            {
                (shown.renderer, fx.ColorMaterial(2), 0), (shown.renderer, fx.ColorMaterial(2), 1),
                (erased.renderer, fx.eraseMaterial, 0),
            },
            pass.CommandDraws.Select(d => (d.Renderer, d.Material, d.SubMeshIndex)));
        // the outline camera sees the view's view and draws nothing of the scene itself
        var oc = view.m_OutlineCamera;
        // An empty culling mask keeps scene objects out, so the buffer holds only the command
        // buffer's silhouettes over a transparent clear.
        Assert.Equal((0, false, Color.clear, CameraClearFlags.SolidColor), (oc.cullingMask, oc.enabled, oc.backgroundColor, oc.clearFlags));
        Assert.Equal((40f, new Vector3(1, 2, -5)), (oc.fieldOfView, oc.transform.position));
        // drawn before the view, whose picture gets the composite on the silhouettes
        var passes = _renderer.Passes.ToList();
        // The composite reads the outline buffer, so a later outline pass would leave the view
        // showing the silhouettes of the frame before.
        Assert.True(passes.IndexOf(pass) < passes.IndexOf(_renderer.PassOf(cam)));
        var blit = Assert.Single(_renderer.PassOf(cam).Blits);
        // A null destination means the blit goes to the camera's own output and not to a buffer.
        Assert.Equal((1, (RenderTexture)null), (blit.Pass, blit.Destination));
        Assert.Same(fx.outlineBuffer, blit.Material.GetTexture(OutlineEffect.OutlineSourceProperty));
    }

    [Fact]
    public void Removing_the_last_outline_draws_one_clearing_frame_and_then_nothing()
    {
        var view = View();
        var fx = view.m_OutlineEffect;
        _host.Step();
        // With no outline ever shown there is nothing to draw and nothing to clear, so the outline
        // camera does not render at all.
        Assert.Null(OutlinePass(view));
        Assert.False(view.RenderTheNextFrame);

        var a = Outlined("A");
        var b = Outlined("B");
        _host.Step();
        Assert.Equal(2, OutlinePass(view).CommandDraws.Count);
        // The flag stays set after a frame that drew outlines. It earns one more pass once they
        // are gone, and that pass wipes the buffer.
        Assert.True(view.RenderTheNextFrame);

        a.enabled = false;
        _host.Step();
        // While one outline is left the frame is an ordinary one: the buffer is cleared and only
        // the remaining silhouette is drawn again.
        Assert.Equal(b.renderer, Assert.Single(OutlinePass(view).CommandDraws).Renderer);

        b.enabled = false;
        _host.Step();
        var clearing = OutlinePass(view);
        Assert.NotNull(clearing);
        Assert.Empty(clearing.CommandDraws);
        Assert.Same(fx.outlineBuffer, clearing.Target);
        // The clearing pass uses up the flag, so the frames after it skip the outline camera.
        Assert.False(view.RenderTheNextFrame);

        _host.Step(3);
        Assert.Null(OutlinePass(view));
        // the view keeps compositing the cleared buffer, so nothing stale can show
        Assert.Single(_renderer.PassOf(view.m_SourceCamera).Blits);

        b.enabled = true;
        _host.Step();
        Assert.Single(OutlinePass(view).CommandDraws);
    }

    [Fact]
    public void Textured_parts_are_drawn_with_cached_textured_copies_one_per_texture_and_colour()
    {
        // The outlines cover the cases of the material cache. Two share brick and colour 1, then
        // come brick with colour 0, brick with erase and wood with colour 1, which makes four
        // copies. The untextured one uses the colour material itself and adds none.
        var view = View();
        var fx = view.m_OutlineEffect;
        var brick = Texture2D.Solid(Color.red);
        var wood = Texture2D.Solid(Color.green);
        var first = Outlined("First", 1, 1, Textured(brick));
        var second = Outlined("Second", 1, 1, Textured(brick));
        var otherColour = Outlined("Other colour", 0, 1, Textured(brick));
        var erase = Outlined("Erase", 0, 1, Textured(brick));
        erase.eraseRenderer = true;
        var otherTexture = Outlined("Other texture", 1, 1, Textured(wood));
        var untextured = Outlined("Untextured", 1, 1, new Material());
        _host.Step();

        // Node names can serve as keys here because each name is unique and each node has a single
        // part; a second part would make the dictionary throw on a duplicate key.
        var used = OutlinePass(view).CommandDraws.ToDictionary(d => d.Renderer.node.name, d => d.Material);
        Assert.Same(used["First"], used["Second"]);
        Assert.Equal((brick, fx.ColorMaterial(1).color, ShaderNames.OutlineSilhouette),
            (used["First"].mainTexture, used["First"].color, used["First"].shader));
        Assert.Equal((brick, fx.ColorMaterial(0).color), (used["Other colour"].mainTexture, used["Other colour"].color));
        Assert.Equal((brick, fx.eraseMaterial.color), (used["Erase"].mainTexture, used["Erase"].color));
        Assert.Same(wood, used["Other texture"].mainTexture);
        Assert.Same(fx.ColorMaterial(1), used["Untextured"]);
        Assert.Equal(4, fx.materialCache.Count);
        // The cache count alone would not show that the four cases use four different materials,
        // so the materials in use are compared as well.
        Assert.Equal(4, new[] { used["First"], used["Other colour"], used["Erase"], used["Other texture"] }.Distinct().Count());

        // later frames make nothing new; the culling switch reaches the cached copies too
        fx.backFaceCulling = false;
        _host.Step();
        Assert.Equal(4, fx.materialCache.Count);
        Assert.Same(used["First"], OutlinePass(view).CommandDraws.First(d => d.Renderer == first.renderer).Material);
        // The check covers the shared colour material of the untextured outline together with the
        // cached copies.
        Assert.All(OutlinePass(view).CommandDraws, d => Assert.Equal(CullMode.Off, BlendState.Of(d.Material).Cull));
        fx.backFaceCulling = true;
        _host.Step();
        Assert.All(OutlinePass(view).CommandDraws, d => Assert.Equal(CullMode.Back, BlendState.Of(d.Material).Cull));

        // the last matching copy in the cache wins
        var later = new Material(used["First"]);
        // The copy has the same texture and colour as the entry it was made from, so two entries
        // now match the brick outlines of colour 1.
        fx.materialCache.Add(later);
        _host.Step();
        Assert.Same(later, OutlinePass(view).CommandDraws.First(d => d.Renderer == second.renderer).Material);
    }

    [Fact]
    public void Only_parts_that_exist_are_drawn_and_a_sprite_always()
    {
        var view = View();
        // The second material has no sub-mesh to go with it, so only part 0 is drawn.
        Outlined("Two materials, one part", 0, 1, new Material(), new Material());
        var noMesh = Outlined("No mesh");
        // The renderer and its material stay in place; taking the mesh away is enough to leave no
        // part to draw.
        noMesh.GetComponent<MeshFilter>().sharedMesh = null;
        var sprite = new Node("Sprite");
        // A sprite has no mesh filter to count parts from, yet it is drawn once, as part 0. The
        // line renderer below has none either and is left out.
        sprite.AddComponent<SpriteRenderer>().sprite = Sprite.Create(Texture2D.Solid(Color.white));
        sprite.AddComponent<Outline>();
        var line = new Node("Line");
        line.AddComponent<LineRenderer>();
        line.AddComponent<Outline>();
        new Node("No renderer").AddComponent<Outline>();
        _host.Step();

        Assert.Equal(new[] { ("Two materials, one part", 0), ("Sprite", 0) },
            OutlinePass(view).CommandDraws.Select(d => (d.Renderer.node.name, d.SubMeshIndex)));
    }

    [Fact]
    public void A_resized_view_or_another_source_camera_gets_new_buffers_of_its_size_before_drawing()
    {
        var view = View();
        var fx = view.m_OutlineEffect;
        var o = Outlined("A");
        _host.Step();
        // The old buffers are kept in locals because the effect's fields point to new ones after
        // the resize, and the release has to be checked on the old ones.
        var (oldOutline, oldExtra) = (fx.outlineBuffer, fx.extraBuffer);

        _host.App.ScreenWidth = 500;
        _host.Step();
        Assert.True(oldOutline.IsReleased && oldExtra.IsReleased);
        Assert.Equal((500, 500), (fx.outlineBuffer.width, fx.extraBuffer.width));
        Assert.Same(fx.outlineBuffer, OutlinePass(view).Target);

        // the effect pointed at a camera that draws into a texture of its own size and only layer 9
        var thumbnail = new Node("Thumbnail").AddComponent<Camera>();
        // The thumbnail camera is disabled so that it renders nothing itself; only its size and
        // culling mask matter to the outlines.
        thumbnail.enabled = false;
        thumbnail.targetTexture = new RenderTexture(64, 32);
        thumbnail.cullingMask = 1 << 9;
        view.UpdateSourceCamera(thumbnail);
        // The view keeps its own camera as m_SourceCamera; the call changes which camera the
        // outlines take their size and layers from.
        Assert.Same(view.m_SourceCamera, view.GetComponent<Camera>());
        _host.Step();
        Assert.Equal((64, 32), (fx.outlineBuffer.width, fx.outlineBuffer.height));
        // The outlined node is not yet on layer 9, the only layer in the thumbnail's mask, so the
        // pass runs without draws until the node is moved there.
        Assert.Empty(OutlinePass(view).CommandDraws);
        o.node.layer = 9;
        _host.Step();
        Assert.Single(OutlinePass(view).CommandDraws);
    }

    [Fact]
    public void Lines_between_colours_composite_through_the_extra_buffer()
    {
        var view = View();
        var fx = view.m_OutlineEffect;
        fx.addLinesBetweenColors = true;
        Outlined("A");
        _host.Step();
        var blits = _renderer.PassOf(view.m_SourceCamera).Blits;
        // Two blits form a chain: pass 0 goes from the outline buffer into the extra buffer, and
        // pass 1 from there to the camera's output. Without the option a single pass 1 blit reads
        // the outline buffer directly.
        Assert.Equal(2, blits.Count);
        Assert.Equal((0, fx.extraBuffer), (blits[0].Pass, blits[0].Destination));
        Assert.Same(fx.outlineBuffer, blits[0].Material.GetTexture(OutlineEffect.OutlineSourceProperty));
        Assert.Equal((1, (RenderTexture)null), (blits[1].Pass, blits[1].Destination));
        Assert.Same(fx.extraBuffer, blits[1].Material.GetTexture(OutlineEffect.OutlineSourceProperty));
    }

    [Fact]
    public void Disabling_leaves_a_cleared_buffer_and_enabling_starts_afresh_with_a_new_command_buffer()
    {
        var view = View();
        var fx = view.m_OutlineEffect;
        Outlined("A");
        _host.Step();
        // The reference is taken before the utility is switched off, because enabling it again
        // replaces the effect's command buffer.
        var firstBuffer = fx.commandBuffer;

        view.enabled = false;
        _host.Step();
        var clearing = OutlinePass(view);
        Assert.Empty(clearing.CommandDraws);
        Assert.Same(fx.outlineBuffer, clearing.Target);
        // A disabled utility also stops the composite, unlike an enabled one without outlines,
        // which goes on blitting its cleared buffer.
        Assert.Empty(_renderer.PassOf(view.m_SourceCamera).Blits);
        _host.Step();
        Assert.Null(OutlinePass(view));

        view.enabled = true;
        Assert.NotSame(firstBuffer, fx.commandBuffer);
        // Finding a single buffer on the camera shows that the old one was taken off; if both
        // stayed, the silhouettes would be drawn twice.
        Assert.Same(fx.commandBuffer, Assert.Single(view.m_OutlineCamera.commandBuffers));
        _host.Step();
        Assert.Single(OutlinePass(view).CommandDraws);
    }

    [Fact]
    public void Of_two_views_only_the_enabled_one_draws_outlines_and_switching_clears_the_other()
    {
        var threeD = View("3D Camera");
        var ar = View("AR Camera");
        ar.enabled = false;
        // The utility and the camera are switched separately: one stops the outlines, the other
        // the view's own picture.
        ar.m_SourceCamera.enabled = false;
        Outlined("A");
        _host.Step(2); // the first frame holds the AR view's clearing drawing from being switched off
        Assert.NotNull(OutlinePass(threeD));
        Assert.Null(OutlinePass(ar));
        Assert.Single(_renderer.PassOf(threeD.m_SourceCamera).Blits);

        // the session switch: the 3D view's effect off, the AR one's on
        threeD.enabled = false;
        threeD.m_SourceCamera.enabled = false;
        ar.m_SourceCamera.enabled = true;
        ar.enabled = true;
        _host.Step();
        Assert.Empty(OutlinePass(threeD).CommandDraws); // its clearing drawing
        Assert.Single(OutlinePass(ar).CommandDraws);
        _host.Step();
        Assert.Null(OutlinePass(threeD));
    }

    [Fact]
    public void A_utility_without_its_effect_draws_nothing_and_a_destroyed_one_frees_its_buffers()
    {
        var bare = new Node("Bare");
        bare.AddComponent<Camera>();
        // The utility still finds the camera on its node, so its source and outline cameras can be
        // looked up although there is no effect to draw with.
        var lonely = bare.AddComponent<OutlineEffectUtility>();
        Outlined("A");
        _host.Step();
        Assert.Null(OutlinePass(lonely));
        Assert.Empty(_renderer.PassOf(lonely.m_SourceCamera).Blits);

        var view = View();
        _host.Step();
        var buffer = view.m_OutlineEffect.outlineBuffer;
        // Only the utility component is destroyed, not the node, so the release has to come from
        // the utility's own clean-up.
        EngineObject.DestroyImmediate(view);
        Assert.True(buffer.IsReleased);
    }

    [Fact]
    public void Colours_are_the_same_below_a_squared_distance_of_1e_10()
    {
        // A difference of 5e-6 in one channel squares to 2.5e-11, under the limit, while 2e-5
        // squares to 4e-10, over it. The last case differs in alpha alone, so alpha counts too.
        Assert.True(OutlineEffectUtility.SameColor(new Color(0, 1, 0, 1), new Color(0, 1f - 5e-6f, 0, 1)));
        Assert.False(OutlineEffectUtility.SameColor(new Color(0, 1, 0, 1), new Color(0, 1f - 2e-5f, 0, 1)));
        Assert.False(OutlineEffectUtility.SameColor(new Color(0, 1, 0, 1), new Color(0, 1, 0, 0)));
    }
}
