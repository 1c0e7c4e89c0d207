using Miravex.Platform;

namespace Miravex.Panels;

/// <summary>
/// An asset of the asset library as one tile shows it, and the descriptor of an object to add to a slide: the
/// add operation and the scene-object builder read its id, name, type word, MIME type and built-in flag. 3D text
/// and drawn surface planes get descriptors that belong to no tile (made with <c>new</c>, on no scene object).
/// Only the record is here; the tile's looks and taps come with the asset library.
/// </summary>
public class NewObjectData : Component
{
    /// <summary>The asset id; for a 3D text the new object's id.</summary>
    public string assetUUID;
    public string assetName;
    public string assetCategory;
    /// <summary>"3D", "2DImage", "Audio", "Video", "Voiceover", "TextMesh" or "SurfacePlane".</summary>
    public string assetType;
    public string assetSubType;
    /// <summary>"DefaultShapes" for a built-in shape.</summary>
    public string assetMimeType;
    /// <summary>A user asset's icon as Base64; a built-in asset's icon media id.</summary>
    public string assetIcon;
    /// <summary>The parent asset of a child asset.</summary>
    public string assetParentId;
    public List<string> assetTags;
    public int assetSize_InBytes;
    /// <summary>When the asset's record was made.</summary>
    public DateTime assetModifiedOn;
    /// <summary>Made by the signed-in user.</summary>
    public bool isMyAsset;
    public bool isFavouriteAsset;
    public bool m_IsDefaultlAsset;
    /// <summary>A tile placed in the layout with its name set there.</summary>
    public bool m_IsLocalAsset;
    /// <summary>From a long press until it ends; a tap is ignored meanwhile.</summary>
    public bool clicking;

    /// <summary>The asset is built into the application.</summary>
    public bool IsDefaultAsset { get => m_IsDefaultlAsset; set => m_IsDefaultlAsset = value; }
}
