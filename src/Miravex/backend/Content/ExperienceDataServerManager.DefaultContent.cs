/*
 * Builds the addresses of the default and test experience lists, their versioning files, single
 * experiences, default assets and icons, and starts the requests that fetch them. A caller uses
 * one of the fetching methods, which takes its address from the matching Url method and passes it
 * to m_ServerManager. Nothing is returned directly: the outcome arrives through OnRequestResult or
 * OnError. Except for default asset icons, the started request is also stored in a field of this
 * class, and methods that name the same field replace each other's entry there.
 */
namespace Miravex.Backend;

/// <summary>Unauthenticated reads of the public content bucket: no header, no token check, no fields.</summary>
public partial class ExperienceDataServerManager
{
    /// <summary>
    /// Paths are relative to the bucket's base address and have no leading slash, because Bucket
    /// joins the two without adding or removing a separator.
    /// </summary>
    public const string ContentTemplateExperienceList = "TemplateExperiences/Miravex_TemplateExperienceList.json";
    public const string ContentTemplateExperienceListVersioning = "TemplateExperiences/TemplateExperienceList_versioning.json";
    public const string ContentTestExperienceList = "TemplateExperiences/TestExperienceList.json";
    public const string ContentTestExperienceListVersioning = "TemplateExperiences/TestExperienceList_versioning.json";
    /// <summary>
    /// The folder constants end with a slash because the escaped name is appended directly; without
    /// it, folder and file name would run together.
    /// </summary>
    public const string ContentTemplateExperienceFolder = "TemplateExperiences/Experiences/";
    public const string ContentTemplateExperienceIconFolder = "TemplateExperiences/Experiences/ExperienceData/";
    public const string ContentDefaultAssetList = "DefaultAssets/DefaultAssetList.json";
    public const string ContentDefaultAssetListVersioning = "DefaultAssets/DefaultAssetList_versioning.json";
    public const string ContentDefaultAssetIconFolder = "DefaultAssets/DefaultAssets/DefaultAssetData/";

    /// <summary>
    /// Plain concatenation, so m_ContentBucketBaseUrl has to end with the separator itself.
    /// </summary>
    private string Bucket(string name) => m_ContentBucketBaseUrl + name;

    // Names from lists stay one path segment: a "/" or "?" in an id cannot reach another object.
    private static string Segment(string name) => Uri.EscapeDataString(name ?? "");

    public string GetDefaultExperienceVersioningUrl() => Bucket(ContentTemplateExperienceListVersioning);
    public string GetTestExperienceVersioningUrl() => Bucket(ContentTestExperienceListVersioning);
    public string ListDefaultExperienceUrl() => Bucket(ContentTemplateExperienceList);
    public string ListDefaultTestExperienceUrl() => Bucket(ContentTestExperienceList);
    /// <summary>
    /// The extension is added after escaping, so callers pass the bare id: "a/b" gives
    /// "TemplateExperiences/Experiences/a%2Fb.json" under the base address. A null id does not
    /// throw; it gives a file name of just ".json".
    /// </summary>
    public string GetDefaultExperienceDetailsUrl(string experienceId) => Bucket(ContentTemplateExperienceFolder + Segment(experienceId) + ".json");
    /// <summary>
    /// Takes the icon name without its extension: "logo" becomes "logo.png", while "logo.png" would
    /// become "logo.png.png".
    /// </summary>
    public string DownloadDefaultExperienceIconUrl(string iconName) => Bucket(ContentTemplateExperienceIconFolder + Segment(iconName) + ".png");
    public string GetDefaultAssetListVersioningUrl() => Bucket(ContentDefaultAssetListVersioning);
    public string ListDefaultAssetsListUrl() => Bucket(ContentDefaultAssetList);
    public string DownloadDefaultAssetIconUrl(string iconName) => Bucket(ContentDefaultAssetIconFolder + Segment(iconName) + ".png");

    /// <summary>
    /// The two nulls are the header key and value; the server manager sets no header when the key
    /// is empty. The slot action runs only after the request was started, so a failed start leaves
    /// the field with its earlier request. A null slot is allowed and means the request is not
    /// kept.
    /// </summary>
    private void BucketGet(string url, Action<float> progress, Action<MiravexRequestResultResponse> onResult,
        Action<MiravexRequestResultResponse> onError, Action<Platform.Http.WebRequest> slot) =>
        m_ServerManager.AsyncGetWebRequest(url, null, null, progress, onResult, onError, slot);

    public void GetDefaultExperienceListJSON(Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult,
        Action<MiravexRequestResultResponse> OnError)
        => BucketGet(ListDefaultExperienceUrl(), OnRequestProgress, OnRequestResult, OnError, r => m_DefaultExperienceListWebRequest = r);

    /// <summary>
    /// Stores its request in the same field as the list download, so the field refers to whichever
    /// of the two was started last.
    /// </summary>
    public void GetDefaultExperienceListVersioningJSON(Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult,
        Action<MiravexRequestResultResponse> OnError)
        => BucketGet(GetDefaultExperienceVersioningUrl(), OnRequestProgress, OnRequestResult, OnError, r => m_DefaultExperienceListWebRequest = r);

    public void GetDefaultTestExperienceListJSON(Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult,
        Action<MiravexRequestResultResponse> OnError)
        => BucketGet(ListDefaultTestExperienceUrl(), OnRequestProgress, OnRequestResult, OnError, r => m_TestExperienceListWebRequest = r);

    /// <summary>The test list's versioning file is read with a POST of an empty form.</summary>
    public void GetDefaultTestExperienceListVersioningJSON(Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult,
        Action<MiravexRequestResultResponse> OnError)
        => m_ServerManager.AsyncPostWebRequest(GetTestExperienceVersioningUrl(), new List<KeyValuePair<string, string>>(), null, null,
            OnRequestProgress, OnRequestResult, OnError, r => m_DefaultExperienceListWebRequest = r);

    public void GetDefaultExperience(string experienceId, Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult,
        Action<MiravexRequestResultResponse> OnError)
        => BucketGet(GetDefaultExperienceDetailsUrl(experienceId), OnRequestProgress, OnRequestResult, OnError, r => m_DefaultExperienceDataManageWebRequest = r);

    /// <summary>
    /// Shares its field with GetDefaultExperience: starting an icon download replaces the reference
    /// to a details request that may still be running.
    /// </summary>
    public void GetDefaultExperienceIcon(string iconName, Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult,
        Action<MiravexRequestResultResponse> OnError)
        => BucketGet(DownloadDefaultExperienceIconUrl(iconName), OnRequestProgress, OnRequestResult, OnError, r => m_DefaultExperienceDataManageWebRequest = r);

    public void GetDefaultAssetsListJSON(Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult,
        Action<MiravexRequestResultResponse> OnError)
        => BucketGet(ListDefaultAssetsListUrl(), OnRequestProgress, OnRequestResult, OnError, r => m_DefaultAssetListWebRequest = r);

    /// <summary>
    /// Shares m_DefaultAssetListWebRequest with the asset list download, so a caller that needs
    /// both request objects has to take the first before starting the second.
    /// </summary>
    public void GetDefaultAssetListVersioningJSON(Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult,
        Action<MiravexRequestResultResponse> OnError)
        => BucketGet(GetDefaultAssetListVersioningUrl(), OnRequestProgress, OnRequestResult, OnError, r => m_DefaultAssetListWebRequest = r);

    /// <summary>Default asset icons are held in no slot.</summary>
    public void GetDefaultAssetIcon(string iconName, Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult,
        Action<MiravexRequestResultResponse> OnError)
        => BucketGet(DownloadDefaultAssetIconUrl(iconName), OnRequestProgress, OnRequestResult, OnError, null);
}
