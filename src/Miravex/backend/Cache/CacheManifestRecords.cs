namespace Miravex.Backend;

/// <summary>Root of the experience manifest: which experience texts are on the device, oldest first.</summary>
public class MiravexDownloadedExperienceCacheEntity
{
    public string name;
    public int total;
    public List<MiravexDownloadedExperienceItem> experiences;
}

/// <summary>One cached experience (manifest) or one reported version (in-memory versioning list).</summary>
public class MiravexDownloadedExperienceItem
{
    public string id;
    public string uuid;
    public string version;
    public string versionFingerprint;
    public bool isupdated;
}

/// <summary>Root of the asset manifest: which asset files are on the device, oldest first.</summary>
public class MiravexDownloadedAssetCacheEntity
{
    public string name;
    public int total;
    public List<MiravexDownloadedAssetItem> assets;
}

public class MiravexDownloadedAssetItem
{
    public string assetId;
    public string assetName;
    public string assetType;
    public string assetmimeType;
    public string assetFileName;
    public string assetFilePath;
    public string assetDirectory;
}
