namespace Miravex.Document;

/// <summary>Which rows of the storage table a stored asset file follows.</summary>
public enum AssetStorageRows
{
    /// <summary>The type word is outside the table: nothing is stored.</summary>
    None,
    /// <summary>"3D": stored as one file, named by MIME type; a model archive is kept zipped.</summary>
    Model,
    /// <summary>"2DImage", "Audio", "Video", "Voiceover": a plain file, or an archive unpacked into a folder.</summary>
    Media,
}

/// <summary>How a downloaded asset file is named and kept, by asset type word and MIME type.</summary>
public static class AssetStorageRules
{
    public const string MimeOctetStream = "application/octet-stream";
    public const string MimeGltfBinary = "model/gltf-binary";
    public const string MimeGltfJson = "model/gltf+json";

    public static AssetStorageRows RowsFor(string assetType) => assetType switch
    {
        CrossApplicationConstants.ASSET_TYPE_3D => AssetStorageRows.Model,
        CrossApplicationConstants.ASSET_TYPE_2DIMAGE or CrossApplicationConstants.ASSET_TYPE_AUDIO
            or CrossApplicationConstants.ASSET_TYPE_VIDEO or CrossApplicationConstants.ASSET_TYPE_VOICEOVER => AssetStorageRows.Media,
        _ => AssetStorageRows.None,
    };

    /// <summary>The file name of a stored model: the asset id with ".zip", ".glb", ".gltf" or nothing.</summary>
    public static string ModelFileName(string assetId, string mimeType) => mimeType switch
    {
        MimeOctetStream => assetId + ".zip",
        MimeGltfBinary => assetId + ".glb",
        MimeGltfJson => assetId + ".gltf",
        _ => assetId,
    };

    /// <summary>A media file that came as an archive (unpacked into a folder named by the asset id).</summary>
    public static bool IsMediaArchive(string mimeType) => mimeType == MimeOctetStream;

    /// <summary>
    /// True for an asset that has no file on the backend: a kind outside the storage table (3D text, surface
    /// planes, template objects, web views) or a built-in shape, 3D text or surface plane by its MIME tag.
    /// </summary>
    public static bool NeedsNoFile(string assetType, string mimeType) =>
        RowsFor(assetType) == AssetStorageRows.None
        || mimeType == CrossApplicationConstants.ASSET_MIMETYPE_DEFAULT
        || mimeType == CrossApplicationConstants.ASSET_MIMETYPE_TEXTMESHOBJECT
        || mimeType == CrossApplicationConstants.ASSET_MIMETYPE_SURFACEPOLYGON;
}
