using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>Colours, materials, textures and 3D text settings, passed on to the kind components of the object and of its parts.</summary>
public partial class AllObjectData
{
    private const float NoColour = 1e-10f;

    /// <summary>
    /// The mesh kind of this object: its model, template-object or surface-plane component, else its part
    /// component. Without the two later kinds a template object or a drawn plane would have no look to write.
    /// </summary>
    private ExperienceEntityModelPartsMeshData MeshKind => OwnMeshKind ?? ExpModelPartsMeshComponent;

    private ExperienceEntityModelPartsMeshData OwnMeshKind =>
        ExpModelComponent != null ? ExpModelComponent
        : ExpLocalAssetComponent != null ? ExpLocalAssetComponent
        : ExpSurfacePlanePolygonComponent != null ? ExpSurfacePlanePolygonComponent
        : null;

    /// <summary>Both mesh kinds that may sit on this object, each when present.</summary>
    private IEnumerable<ExperienceEntityModelPartsMeshData> MeshKinds()
    {
        if (OwnMeshKind is { } own) yield return own;
        if (ExpModelPartsMeshComponent != null) yield return ExpModelPartsMeshComponent;
    }

    private CrossApplicationExperienceEntityTextMesh TextKind => ExpTextMeshDynamicTextComponent != null ? ExpTextMeshDynamicTextComponent : null;

    // ------------------------------------------------------------------ colours

    /// <summary>The colour of the model's own material.</summary>
    public Color ObjectDefaultColor { get => m_ObjectDefaultColor; set => m_ObjectDefaultColor = value; }

    /// <summary>The colour the user chose, or the default colour while none was chosen.</summary>
    public Color GetObjectMainColor()
    {
        var c = m_ObjectMainColor;
        return c.r * c.r + c.g * c.g + c.b * c.b + c.a * c.a < NoColour ? m_ObjectDefaultColor : c;
    }

    /// <summary>
    /// The colour the object wears now: a 3D text's text colour, a mesh's first material's colour (a slide's
    /// record colours the materials without a colour ever being chosen), else the main colour.
    /// </summary>
    public Color GetObjectShownColor()
    {
        Color? worn = TextKind != null ? TextKind.GetTextColor() : GetMeshMaterials()?.FirstOrDefault(m => m != null)?.color;
        return worn is { } c && c.r * c.r + c.g * c.g + c.b * c.b + c.a * c.a >= NoColour ? c : GetObjectMainColor();
    }

    /// <summary>A 3D text takes it as its text colour, any other object on its meshes; a preview never becomes the main colour.</summary>
    public void SetObjectColor(Color color, bool isPreview)
    {
        if (TextKind != null) SetTextColor(color);
        else SetModelColor(color);
        if (!isPreview) m_ObjectMainColor = color;
    }

    public void SetTextColor(Color color) => TextKind?.SetTextColor(color.r, color.g, color.b, color.a);

    public void SetModelColor(Color color)
    {
        foreach (var part in Parts()) part.SetMeshColor(color, false);
    }

    public void SetMeshColor(Color color, bool ApplyTransition)
    {
        foreach (var kind in MeshKinds()) kind.SetColor(color.r, color.g, color.b, color.a, ApplyTransition);
    }

    // ------------------------------------------------------------------ materials

    /// <summary>A 3D text takes the library material as its font material; any other object on its meshes.</summary>
    public void SetObjectMaterial(int materialIndex, Material material)
    {
        if (TextKind != null) SetFontMaterial(materialIndex);
        else SetModelMaterial(materialIndex, material);
    }

    /// <summary>A negative index stands for the default text material.</summary>
    public void SetFontMaterial(int materialIndex) =>
        TextKind?.SetFontMaterial(materialIndex < 0 ? CrossApplicationLibrary.DefaultTextMaterialIndex : materialIndex);

    public void SetModelMaterial(int materialIndex, Material material)
    {
        SetMeshMaterial(materialIndex, material);
        foreach (var part in Parts()) part.SetMeshMaterial(materialIndex, material);
    }

    public void SetMeshMaterial(int materialIndex, Material material)
    {
        foreach (var kind in MeshKinds()) kind.SetMaterial(materialIndex, material);
    }

    public void SetModelMaterials(int materialIndex, Material[] materials)
    {
        foreach (var part in Parts()) part.SetMeshMaterials(materialIndex, materials);
    }

    public void SetMeshMaterials(int materialIndex, Material[] materials)
    {
        foreach (var kind in MeshKinds()) kind.SetMaterials(materialIndex, materials);
    }

    public int GetObjectMaterialIndex() => TextKind != null ? GetFontMaterialIndex() : GetModelMaterialIndex();

    public int GetFontMaterialIndex() => TextKind?.ExpMeshTextMaterialIndex ?? -1;

    public int GetModelMaterialIndex() => MeshKind?.ObjectRendererMaterialIndex ?? -1;

    /// <summary>The material records of the object's mesh; none without a mesh kind.</summary>
    public List<ExpMaterial> GetModelProperties() => MeshKind?.GetModelProperties();

    /// <summary>Applies one stored material record to every material of the object's mesh.</summary>
    public void SetModelProperties(ExperienceDataInterfaceManager dataInterface, ExpMaterial material) =>
        SetModelProperties(dataInterface, material, -1);

    /// <summary>Applies one stored material record to the mesh's material at the position, or to all of them for -1.</summary>
    public void SetModelProperties(ExperienceDataInterfaceManager dataInterface, ExpMaterial material, int materialPosition)
    {
        var owner = ObjectOriginalParent.node;
        foreach (var kind in MeshKinds()) kind.SetModelProperties(dataInterface, owner, material, materialPosition);
    }

    /// <summary>The own material instances of the object's mesh; none without a mesh kind.</summary>
    public Material[] GetMeshMaterials() => MeshKind?.GetMaterial();

    /// <summary>
    /// Every part goes back to the materials it came with, and the hologram effect stops on the object and on
    /// every part (a part's effect would otherwise keep scrolling its restored texture).
    /// </summary>
    public void ResetMatToDefault()
    {
        if (!HasEditableParts) return;
        StopHologram(this);
        foreach (var part in Parts())
        {
            StopHologram(part);
            foreach (var kind in part.MeshKinds()) kind.ResetMatToDefault();
        }
    }

    private static void StopHologram(AllObjectData o)
    {
        var hologram = o.GetComponent<Hologram>();
        if (hologram != null) hologram.enabled = false;
    }

    // ------------------------------------------------------------------ textures

    /// <summary>The object's own default main texture, else that of the first part that has one.</summary>
    public Texture GetObjectDefaultMainTexture() => GetMeshDefaultMainTexture() ?? Parts().Select(p => p.GetMeshDefaultMainTexture()).FirstOrDefault(t => t != null);

    public Texture GetObjectCurrentMainTexture() => GetMeshCurrentMainTexture() ?? Parts().Select(p => p.GetMeshCurrentMainTexture()).FirstOrDefault(t => t != null);

    public Texture GetMeshDefaultMainTexture() => MeshKind?.GetModelDefaultMainTexture();

    public Texture GetMeshCurrentMainTexture() => MeshKind?.GetMainTexture();

    public Texture GetMeshMainTexture() => GetMeshCurrentMainTexture();

    public ExpObjectAssetData GetMeshMainTextureData() => MeshKind?.objectMainTextureImageAssetData;

    /// <summary>The asset record of the texture on the object, or of the first part that has one.</summary>
    public ExpObjectAssetData GetObjectMainTextureData() =>
        GetMeshMainTextureData() ?? Parts().Select(p => p.GetMeshMainTextureData()).FirstOrDefault(d => d != null);

    public void ResetModelTexture()
    {
        foreach (var part in Parts())
        foreach (var kind in part.MeshKinds())
            kind.ResetModelTexture();
    }

    public void SetModelTextureData(Texture texture, ExpObjectAssetData assetData)
    {
        foreach (var part in Parts()) part.SetMeshMainTextureData(texture, assetData);
    }

    public void SetMeshMainTextureData(Texture texture, ExpObjectAssetData assetData)
    {
        foreach (var kind in MeshKinds()) kind.SetMainTexturedata(texture, assetData);
    }

    // ------------------------------------------------------------------ renderer

    /// <summary>The renderer whose materials the object's mesh kind edits; writing sets it on both mesh kinds.</summary>
    public Renderer ObjectMeshRenderer
    {
        get => MeshKind?.m_EditableRendererObject;
        set
        {
            foreach (var kind in MeshKinds()) kind.m_EditableRendererObject = value;
        }
    }

    /// <summary>Records the renderer on both mesh kinds; its first material's colour becomes the default colour.</summary>
    public void InitModelMeshRendererAllObjectData(Renderer renderer)
    {
        foreach (var kind in MeshKinds()) kind.InitModelMeshRendereData(renderer);
        var recorded = ObjectMeshRenderer;
        if (recorded != null && recorded.sharedMaterial is { } material) m_ObjectDefaultColor = material.color;
    }

    // ------------------------------------------------------------------ 3D text

    public void setTextContent(string text) => TextKind?.setTextContent(text);

    public void SetFontFilter(int index) => TextKind?.SetFontFilter(index);

    public void ApplyFont(int index) => TextKind?.ApplyFont(index);

    public float GetTextFontSize() => TextKind?.GetFontSize() ?? 0f;

    public void SetTextFontSize(float size) => TextKind?.SetFontSize(size);

    public int GetTextAlignment() => TextKind?.GetTextAlignment() ?? 0;

    public void SetTextAlignment(int anchorIndex) => TextKind?.SetTextAlignment(anchorIndex);

    public void SetTextTexture(Texture texture, string textureKind) => TextKind?.SetFontMaterialTexture(texture, textureKind);

    public float GetCharacterSpace() => TextKind?.GetCharacterSpace() ?? 0f;

    public void SetCharacterSpace(float spacing) => TextKind?.SetCharacterSpace(spacing);

    /// <summary>The text of the 3D text's settings; empty without them.</summary>
    public string GetText() => TextKind?.ExpMeshTextDetails?.ExpMeshTextValue ?? "";
}
