/*
 * Gives the backend's experience and asset messages their typed form. Envelopes pair a message
 * with data, and data is a single record, a total with a list, version figures or a plain list,
 * depending on the response. The metadata and detail experience classes share no base, so a key
 * common to both must be added to each by hand. Asset records do use inheritance, for a variant
 * that also holds a loaded picture.
 */
namespace Miravex.Backend;

public class ServerDefaultRootResponse
{
    public string message;
    public object data;
}

public class ServerRequestErrorResponse
{
    public string message;
    public ServerRequestErrorData data;
}

/// <summary>
/// Has no members, so System.Text.Json by default skips whatever keys arrive inside data.
/// </summary>
public class ServerRequestErrorData
{
}

public class ExperienceListServerResponse
{
    public string message;
    public ExperienceListServerResponseData data;
}

public class ExperienceListServerResponseData
{
    public int total;
    public List<ServerExperienceMetaDataEntity> experiences;
}

public class ExperienceListVersioningServerResponse
{
    public string message;
    public ExperienceListVersioningServerResponseData data;
}

public class ExperienceListVersioningServerResponseData
{
    public int version;
    /// <summary>
    /// A number here, while the same key holds a list of records in
    /// ExperienceListServerResponseData, so the two payload classes are not interchangeable.
    /// </summary>
    public int experiences;
}

public class ServerExperienceMetaDataEntity
{
    public string id;
    public string uuid;
    public string name;
    public string description;
    public List<string> tags;
    public string category;
    public List<string> assets;
    public string version;
    public string json_fingerprint;
    public DateTime created_at;
    public string status;
    public string icon;
    public bool is_public;
    public string json_data;
    public string created_by;
    public string updated_by;
    public string type;
    public string marker_data;
    public string created_by_name;
    public string updated_by_name;
}

/// <summary>
/// Has the members of ServerExperienceMetaDataEntity plus thumbnails.
/// </summary>
public class ServerExperienceDetailDataEntity
{
    public string id;
    public string uuid;
    public string name;
    public string description;
    public List<string> tags;
    public string category;
    public List<string> assets;
    public string version;
    public string json_fingerprint;
    public DateTime created_at;
    public string status;
    public string icon;
    public string json_data;
    public bool is_public;
    public string created_by;
    public string updated_by;
    public List<string> thumbnails;
    public string type;
    public string marker_data;
    public string created_by_name;
    public string updated_by_name;

    /// <summary>
    /// Adds an id at most once and keeps the order of first addition: adding a, b and a again
    /// leaves a, b. The comparison is case-sensitive, and a null or empty id changes nothing.
    /// </summary>
    public void AddAssetIdToAssetList(string assetId)
    {
        if (string.IsNullOrEmpty(assetId))
            return;
        // The list is null when its key was missing from the JSON, so it is created before
        // Contains reads it.
        assets ??= new List<string>();
        if (!assets.Contains(assetId))
            assets.Add(assetId);
    }
}

public class ServerExperienceDetailDataResponse
{
    public string message;
    public ServerExperienceDetailDataEntity data;
}

public class ServerUpdateExperienceRootResponse
{
    public string message;
    public ServerExperienceMetaDataEntity data;
}

public class TemplateExperienceListResponse
{
    public string message;
    public TemplateExperienceDetailDataResponse data;
}

public class TemplateExperienceDetailDataResponse
{
    public int total;
    public List<ServerExperienceDetailDataEntity> experiences;
}

public class ServerAssetMetaDataEntity
{
    public string id;
    public string uuid;
    public string name;
    public List<string> tags;
    public string category;
    public string type;
    public string subtype;
    public string mime_type;
    /// <summary>
    /// An int, so System.Text.Json fails the read for a size above 2,147,483,647 instead of
    /// wrapping it.
    /// </summary>
    public int size;
    public string icon;
    public string parent_id;
    public string tenant_id;
    public string project_id;
    public string project_name;
    public List<string> children;
    public DateTime created_at;
    public string created_by;
    public DateTime updated_at;
    public string updated_by;
    public string created_by_name;
    public string updated_by_name;
    public bool isdefaultasset;
}

public class ServerAssetMetaDataEntityExtended : ServerAssetMetaDataEntity
{
    // Preview loaded at run time by the asset library; never part of the JSON.
    [System.Text.Json.Serialization.JsonIgnore]
    public Miravex.Platform.Rendering.Texture2D ImageTexture;
}

public class AssetListServerResponse
{
    public string message;
    public AssetListServerResponseData data;
}

public class AssetListServerResponseData
{
    public int total;
    public List<ServerAssetMetaDataEntity> assets;
}

public class AssetListVersioningServerResponse
{
    public string message;
    public AssetListVersioningServerResponseData data;
}

public class AssetListVersioningServerResponseData
{
    public int version;
    public int assets;
}

/// <summary>
/// An envelope despite the ending of its name: data is the list of strings itself, with no total
/// beside it.
/// </summary>
public class AssetListFilteredIdResponseData
{
    public string message;
    public List<string> data;
}

public class ServerUpdateAssetRootResponse
{
    public string message;
    public ServerAssetMetaDataEntity data;
}
