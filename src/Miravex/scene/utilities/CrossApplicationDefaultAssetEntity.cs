using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Rendering;

namespace Miravex.ExperienceScene;

/// <summary>On a built-in asset's template: the textures that come with that asset, as asset records with their texture.</summary>
public class CrossApplicationDefaultAssetEntity : Component
{
    public List<ServerAssetMetaDataEntityExtended> m_AssociatedTextureList = new();

    public List<ServerAssetMetaDataEntityExtended> AssociatedTextureList => m_AssociatedTextureList;

    /// <summary>The texture of the last record with the asset id; none when no record has it.</summary>
    public Texture2D GetTexture(string assetId)
    {
        if (m_AssociatedTextureList == null) return null;
        for (int i = m_AssociatedTextureList.Count - 1; i >= 0; i--)
        {
            var record = m_AssociatedTextureList[i];
            if (record != null && record.uuid == assetId) return record.ImageTexture;
        }
        return null;
    }
}
