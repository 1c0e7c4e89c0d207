using Miravex.Platform.Outlines;
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Tests.Outlines;

/// <summary>
/// Drives an outline effect the way a view's driver is meant to (see <see cref="OutlineEffect"/>): silhouettes
/// of the outlines the view shows, through a second camera, into the effect's buffer before the view draws; the
/// composite blits on the finished picture. Shared by the headless and the window tests.
/// </summary>
public sealed class OutlineDriver : Component, IPreRenderHandler, IRenderImageHandler
{
    public OutlineEffect Effect;
    public Camera OutlineCamera;

    /// <summary>An effect, its outline camera and a driver on the view camera's object.</summary>
    public static OutlineDriver On(Camera view)
    {
        var driver = view.node.AddComponent<OutlineDriver>();
        driver.Effect = view.node.AddComponent<OutlineEffect>();
        driver.Effect.sourceCamera = view;
        driver.OutlineCamera = new Node(view.name + " Outline").AddComponent<Camera>();
        driver.OutlineCamera.enabled = false;
        return driver;
    }

    public void OnPreRender(Camera camera)
    {
        var fx = Effect;
        fx.CreateMaterialsIfNeeded();
        if (fx.outlineBuffer == null || fx.outlineBuffer.width != camera.pixelWidth || fx.outlineBuffer.height != camera.pixelHeight)
        {
            fx.outlineBuffer?.Release();
            fx.extraBuffer?.Release();
            fx.outlineBuffer = new RenderTexture(camera.pixelWidth, camera.pixelHeight) { name = "Outline buffer" };
            fx.extraBuffer = new RenderTexture(camera.pixelWidth, camera.pixelHeight) { name = "Outline extra" };
        }
        fx.PushSettings();
        var oc = OutlineCamera;
        oc.CopyFrom(camera);
        oc.backgroundColor = Color.clear;
        oc.clearFlags = CameraClearFlags.SolidColor;
        oc.rect = new Rect(0, 0, 1, 1);
        oc.cullingMask = 0;
        oc.targetTexture = fx.outlineBuffer;
        fx.commandBuffer ??= new CommandBuffer();
        oc.AddCommandBuffer(fx.commandBuffer);
        fx.commandBuffer.Clear();
        foreach (var o in fx.outlines)
        {
            if (!Layers.Contains(camera.cullingMask, o.node.layer) || o.renderer == null) continue;
            var material = o.eraseRenderer ? fx.eraseMaterial : fx.ColorMaterial(o.color);
            for (int i = 0; i < o.sharedMaterials.Length; i++) fx.commandBuffer.DrawRenderer(o.renderer, material, i);
        }
        oc.Render();
    }

    public void OnRenderImage(Camera camera, ImageEffectPass pass)
    {
        var composite = Effect.compositeMaterial;
        composite.SetTexture(OutlineEffect.OutlineSourceProperty, Effect.outlineBuffer);
        if (Effect.addLinesBetweenColors)
        {
            pass.Blit(pass.source, Effect.extraBuffer, composite, 0);
            composite.SetTexture(OutlineEffect.OutlineSourceProperty, Effect.extraBuffer);
        }
        pass.Blit(pass.source, null, composite, 1);
    }
}
