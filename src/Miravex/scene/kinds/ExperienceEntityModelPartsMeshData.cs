using Miravex.Document;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>
/// The look of one mesh of a scene object, kept so that it can change per slide and be written back: the
/// renderer whose materials are edited, copies of the materials it came with, the index of a library material
/// put on it and the image applied as its main texture. Sits alone on every part of a model and is the base of
/// the model, template-object and surface-plane kinds. Every change goes to the renderer's own material
/// instances, never to materials another object may share.
/// </summary>
public class ExperienceEntityModelPartsMeshData : CrossApplicationExperienceEntityComponent
{
    public const string MainTextureProperty = "_MainTex";

    /// <summary>Index of the library material put on the mesh; -1 is the mesh's own materials.</summary>
    public int ObjectRendererMaterialIndex = -1;
    public ExpObjectAssetData objectMainTextureImageAssetData;
    public Renderer m_EditableRendererObject;
    public Material[] m_ObjectRendererDefaultMaterialList;

    public Renderer EditableRendererObject { get => m_EditableRendererObject; set => m_EditableRendererObject = value; }

    /// <summary>The materials the mesh came with; the object's own renderer is recorded first when there are none yet.</summary>
    public Material[] ObjectRendererDefaultMaterialList
    {
        get
        {
            if (m_ObjectRendererDefaultMaterialList == null) InitModelData();
            return m_ObjectRendererDefaultMaterialList;
        }
        set => m_ObjectRendererDefaultMaterialList = value;
    }

    /// <summary>The renderer's own material instances; none without a renderer.</summary>
    private Material[] Owned => m_EditableRendererObject == null ? null : m_EditableRendererObject.materials;

    // ------------------------------------------------------------------ set-up

    /// <summary>Records the renderer of this component's own object.</summary>
    public void InitModelData() => InitModelMeshRendereData(GetComponent<Renderer>());

    /// <summary>Keeps the renderer and, for a real one, copies of its current materials as the defaults.</summary>
    public void InitModelMeshRendereData(Renderer renderer)
    {
        m_EditableRendererObject = renderer;
        if (renderer == null) return;
        m_ObjectRendererDefaultMaterialList = renderer.sharedMaterials.Select(m => m == null ? null : new Material(m)).ToArray();
    }

    // ------------------------------------------------------------------ colour

    /// <summary>The colour of the renderer's first material; transparent black without one.</summary>
    public Color GetColor() => FirstMaterial?.color ?? new Color(0f, 0f, 0f, 0f);

    public Color GetDefaultMatColor() => GetColor();

    private Material FirstMaterial => m_EditableRendererObject == null ? null : m_EditableRendererObject.sharedMaterial;

    /// <summary>
    /// Every material takes the colour at once, switching to fading or opaque as the alpha crosses 1; the
    /// transition flag is not used.
    /// </summary>
    public void SetColor(float r, float g, float b, float a, bool applyTransition) => SetColor(new Color(r, g, b, a), AllMaterials);

    /// <summary>Stands for every material of the mesh where an operation may also take one material's position.</summary>
    private const int AllMaterials = -1;

    private void SetColor(Color color, int position)
    {
        foreach (var m in OwnedAt(position)) m.SetColorSwitchingBlend(color);
    }

    /// <summary>The own material instance at the position, or all of them for <see cref="AllMaterials"/>.</summary>
    private IEnumerable<Material> OwnedAt(int position)
    {
        var owned = Owned;
        if (owned == null) yield break;
        for (int i = 0; i < owned.Length; i++)
            if (owned[i] != null && (position == AllMaterials || position == i)) yield return owned[i];
    }

    // ------------------------------------------------------------------ materials

    /// <summary>The renderer's own material instances; none without a renderer.</summary>
    public Material[] GetMaterial() => Owned;

    /// <summary>-1 restores the defaults; otherwise material i takes over the shader and properties of the given material i.</summary>
    public void SetMaterials(int index, Material[] materials)
    {
        if (index == -1)
        {
            ResetMatToDefault();
            return;
        }
        var owned = Owned;
        if (owned == null || materials == null) return;
        for (int i = 0; i < owned.Length && i < materials.Length; i++)
            if (owned[i] != null && materials[i] != null) owned[i].CopyPropertiesFrom(materials[i]);
    }

    /// <summary>
    /// Puts a library material (a copy of it) on every material of the mesh and drops the applied image; -1 goes
    /// back to the mesh's own materials. The hologram materials switch the hologram effect on, every other choice
    /// switches it off. A library index without a material changes nothing.
    /// </summary>
    public void SetMaterial(int index, Material material) => SetMaterial(index, material, AllMaterials);

    private void SetMaterial(int index, Material material, int position)
    {
        if (index != -1 && material == null) return;
        ObjectRendererMaterialIndex = index;
        objectMainTextureImageAssetData = null;
        var hologram = GetComponent<Hologram>();
        if (hologram != null) hologram.enabled = false;
        if (index == -1)
        {
            ResetMatToDefault(position);
            return;
        }
        foreach (var m in OwnedAt(position)) m.CopyPropertiesFrom(material);
        if (!CrossApplicationLibrary.IsHologramMaterialIndex(index)) return;
        if (hologram == null)
        {
            hologram = node.AddComponent<Hologram>();
            hologram.Init(m_EditableRendererObject);
        }
        hologram.enabled = true;
    }

    /// <summary>Material i takes over the shader and properties of default material i (the defaults recorded first when missing).</summary>
    public void ResetMatToDefault() => ResetMatToDefault(AllMaterials);

    private void ResetMatToDefault(int position)
    {
        var defaults = ObjectRendererDefaultMaterialList;
        var owned = Owned;
        if (owned == null || defaults == null) return;
        for (int i = 0; i < owned.Length && i < defaults.Length; i++)
            if ((position == AllMaterials || position == i) && owned[i] != null && defaults[i] != null) owned[i].CopyPropertiesFrom(defaults[i]);
    }

    // ------------------------------------------------------------------ main texture

    public Texture GetModelDefaultMainTexture()
    {
        var defaults = ObjectRendererDefaultMaterialList;
        return defaults is { Length: > 0 } && defaults[0] != null ? defaults[0].GetTexture(MainTextureProperty) : null;
    }

    public Texture GetMainTexture() => FirstMaterial?.GetTexture(MainTextureProperty);

    public ExpObjectAssetData GetMainTextureData() => objectMainTextureImageAssetData;

    /// <summary>Keeps the image's asset record and puts the texture on every material.</summary>
    public void SetMainTexturedata(Texture texture, ExpObjectAssetData assetData) => SetMainTexturedata(texture, assetData, AllMaterials);

    private void SetMainTexturedata(Texture texture, ExpObjectAssetData assetData, int position)
    {
        objectMainTextureImageAssetData = assetData;
        foreach (var m in OwnedAt(position)) m.SetTexture(MainTextureProperty, texture);
    }

    /// <summary>Drops the image's record; material i gets default material i's main texture back.</summary>
    public void ResetModelTexture()
    {
        objectMainTextureImageAssetData = null;
        var defaults = ObjectRendererDefaultMaterialList;
        var owned = Owned;
        if (owned == null) return;
        for (int i = 0; i < owned.Length; i++)
        {
            var original = defaults != null && i < defaults.Length ? defaults[i] : null;
            owned[i]?.SetTexture(MainTextureProperty, original?.GetTexture(MainTextureProperty));
        }
    }

    // ------------------------------------------------------------------ stored form

    /// <summary>
    /// Applies a stored material record to every material of the mesh, or (given its position) to that one
    /// material only: the library material of the record's index (a copy; -1 the mesh's own), then the stored
    /// colour over it, then the stored image when the cache holds it. An image that is not cached, or a library
    /// index without a material, leaves that part of the look as it is.
    /// </summary>
    public void SetModelProperties(ExperienceDataInterfaceManager dataInterface, Node ObjectOriginalParent, ExpMaterial record, int materialPosition = AllMaterials)
    {
        if (record == null) return;
        int index = record.ExpMaterialIndex;
        var image = record.ExpTextureData_maintexture?.ExpTextureData;
        Texture texture = null;
        if (!string.IsNullOrEmpty(image?.ExpAssetId) && dataInterface != null)
            texture = dataInterface.GetCachedAssetImageTexture(ObjectOriginalParent, image.ExpAssetId);
        Material library = null;
        if (index >= 0 && dataInterface?.GetMaterial(index) is { } source) library = new Material(source);
        SetMaterial(index, library, materialPosition);
        if (record.ExpMaterialColor != null) SetColor(record.ExpMaterialColor.ToColor(), materialPosition);
        if (texture != null) SetMainTexturedata(texture, image, materialPosition);
    }

    /// <summary>One record per material: its colour, the library index and the applied image's asset record.</summary>
    public List<ExpMaterial> GetModelProperties()
    {
        var list = new List<ExpMaterial>();
        if (m_EditableRendererObject == null) return list;
        foreach (var m in m_EditableRendererObject.sharedMaterials)
        {
            if (m == null) continue;
            list.Add(new ExpMaterial
            {
                ExpMaterialColor = new ExpColor(m.color),
                ExpMaterialIndex = ObjectRendererMaterialIndex,
                ExpTextureData_maintexture = new ExpTexture { ExpTextureData = objectMainTextureImageAssetData },
            });
        }
        return list;
    }
}
