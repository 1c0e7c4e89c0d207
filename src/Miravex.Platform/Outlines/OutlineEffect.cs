#nullable enable
using Miravex.Platform.Rendering;

namespace Miravex.Platform.Outlines;

/// <summary>
/// The outline effect of one view: its settings, the outlines it draws and the render resources that the code
/// driving it (one driver per view camera) makes and keeps. How a driver uses it, each frame of its source camera:
/// <list type="number">
/// <item>Before the source camera draws (a pre-render handler on it): <see cref="CreateMaterialsIfNeeded"/>;
/// make <see cref="outlineBuffer"/> and <see cref="extraBuffer"/> at the camera's pixel size (releasing old ones);
/// <see cref="PushSettings"/>; point a second camera, disabled, with an empty culling mask and a clear background,
/// at the outline buffer (<see cref="Camera.CopyFrom"/> first, so that it sees the same view) and give it
/// <see cref="commandBuffer"/>; clear the buffer and record one
/// <see cref="CommandBuffer.DrawRenderer"/> per sub-mesh of each outline in <see cref="outlines"/> with
/// <see cref="eraseMaterial"/> or <see cref="ColorMaterial"/> (a textured copy from <see cref="materialCache"/>
/// for a textured material, its "_MainTex" cutting out the shape; "_Cull" = 2 or 0 from
/// <see cref="backFaceCulling"/>); then <see cref="Camera.Render"/> the second camera.</item>
/// <item>On the source camera's finished picture (an image-effect handler on it): with
/// <see cref="addLinesBetweenColors"/>, blit the picture into the extra buffer with pass 0 of
/// <see cref="compositeMaterial"/> and use that as "_OutlineSource"; then blit the picture to the view with pass 1.</item>
/// </list>
/// The outline buffer holds one colour channel per line colour (red for 0, green for 1, blue for 2), so the
/// composite knows which line colour belongs where; an erasing outline writes nothing there.
/// </summary>
public sealed class OutlineEffect : Component
{
    public const string OutlineSourceProperty = "_OutlineSource";

    /// <summary>The view camera whose picture gets the outlines.</summary>
    public Camera? sourceCamera;

    public Color lineColor0 = new(1f, 0.6f, 0.1f, 1f);
    public Color lineColor1 = new(0.25f, 0.65f, 1f, 1f);
    public Color lineColor2 = new(0.35f, 0.9f, 0.35f, 1f);
    /// <summary>Width of the lines in pixels of the view.</summary>
    public float lineThickness = 3f;
    /// <summary>Opacity of the lines, 0 to 1.</summary>
    public float lineIntensity = 1f;
    /// <summary>Colour laid over the outlined objects by <see cref="fillAmount"/> (0: none).</summary>
    public Color fillColor = new(1f, 1f, 1f, 1f);
    public float fillAmount;
    /// <summary>Outline only the faces turned to the camera (else both sides count).</summary>
    public bool backFaceCulling = true;
    /// <summary>Also draw lines where silhouettes of different colours meet.</summary>
    public bool addLinesBetweenColors;

    // Render resources made and kept by the driver, never part of a template.
    [NotCloned] public RenderTexture? outlineBuffer;
    [NotCloned] public RenderTexture? extraBuffer;
    [NotCloned] public CommandBuffer? commandBuffer;
    /// <summary>Textured copies of the erase and colour materials, kept by the driver so that each texture
    /// and colour is copied once.</summary>
    [NotCloned] public List<Material> materialCache = new();

    [NotCloned] private Material? _erase, _composite;
    [NotCloned] private Material?[]? _colors;

    /// <summary>The enabled outlines (live: read it, do not hold it across frames).</summary>
    public IReadOnlyList<Outline> outlines => OutlineSet.Of(Engine.Current)?.Outlines ?? Array.Empty<Outline>();

    public Material? eraseMaterial => _erase;
    public Material? compositeMaterial => _composite;

    /// <summary>The material that draws an outline of colour index 0, 1 or 2 (others take the nearest).</summary>
    public Material? ColorMaterial(int index) => _colors?[Math.Clamp(index, 0, 2)];

    /// <summary>The line colour of an index 0, 1 or 2 (others take the nearest).</summary>
    public Color LineColor(int index) => Math.Clamp(index, 0, 2) switch { 0 => lineColor0, 1 => lineColor1, _ => lineColor2 };

    public void CreateMaterialsIfNeeded()
    {
        _erase ??= Silhouette("Outline Erase", Color.clear);
        _colors ??= new Material?[]
        {
            Silhouette("Outline 0", new Color(1, 0, 0, 1)),
            Silhouette("Outline 1", new Color(0, 1, 0, 1)),
            Silhouette("Outline 2", new Color(0, 0, 1, 1)),
        };
        _composite ??= new Material(ShaderNames.OutlineComposite) { name = "Outline Composite" };
    }

    /// <summary>Writes the settings into the materials made so far.</summary>
    public void PushSettings()
    {
        int cull = (int)(backFaceCulling ? CullMode.Back : CullMode.Off);
        _erase?.SetInt(BlendState.CullProperty, cull);
        if (_colors != null) foreach (var m in _colors) m?.SetInt(BlendState.CullProperty, cull);
        if (_composite == null) return;
        _composite.SetColor("_LineColor0", lineColor0);
        _composite.SetColor("_LineColor1", lineColor1);
        _composite.SetColor("_LineColor2", lineColor2);
        _composite.SetFloat("_LineThickness", MathF.Max(0f, lineThickness));
        _composite.SetFloat("_LineIntensity", Mathf.Clamp01(lineIntensity));
        _composite.SetColor("_FillColor", fillColor);
        _composite.SetFloat("_FillAmount", Mathf.Clamp01(fillAmount));
    }

    private static Material Silhouette(string name, Color code) => new(ShaderNames.OutlineSilhouette) { name = name, color = code };
}
