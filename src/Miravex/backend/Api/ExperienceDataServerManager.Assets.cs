/*
 * Sends the backend's asset requests: listing, details, download, upload, update, deletion and the
 * user's own asset lists. Private helpers build the forms that several methods share, so callback
 * and awaitable variants send the same fields. An upload has a second path: when the server
 * refuses it because the asset is already stored, the stored record is looked up and, if it
 * matches, updated instead of reporting a failure. Calls on a single asset keep their request in
 * m_AssetDataManageWebRequest, where a newer call replaces the older reference; list calls keep
 * none.
 */
using System.Globalization;
using Miravex.Platform;
using Miravex.Platform.Json;

namespace Miravex.Backend;

public partial class ExperienceDataServerManager
{
    /// <summary>
    /// Shared by both list methods so that their paging and filters cannot drift apart. Numbers are
    /// formatted with the invariant culture because they are read by the server, not shown to the
    /// user: offset 40 and limit 20 go out as "40" and "20".
    /// </summary>
    private static FormFields AssetListFields(string parentAssetId, string tenantId, string projectId, int offsetIndex, int MaxLimitNumber) =>
        new FormFields()
            .IfNonEmpty("tenant_slug", tenantId)
            .IfNonEmpty("project_id", projectId)
            .IfNonEmpty("parent_id", parentAssetId)
            .Always("offset", offsetIndex.ToString(CultureInfo.InvariantCulture))
            .Always("limit", MaxLimitNumber.ToString(CultureInfo.InvariantCulture));

    /// <summary>Paged asset list (held in no slot).</summary>
    public void AsyncGetAssetsList(string parentAssetId, string tenantId, string projectId, int offsetIndex, int MaxLimitNumber,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        var f = AssetListFields(parentAssetId, tenantId, projectId, offsetIndex, MaxLimitNumber);
        AsyncPostWebRequest(ListAssetsUrl(), f.List, OnRequestProgress, HandText(OnRequestResult), OnError, null);
    }

    /// <summary>
    /// Awaitable counterpart of AsyncGetAssetsList with the same form. It returns the whole
    /// response record, so the caller has to check for success itself.
    /// </summary>
    public Task<MiravexRequestResultResponse> GetAssetsList(string parentAssetId, string tenantId, string projectId, int offsetIndex,
        int MaxLimitNumber, Action<float> OnRequestProgress)
    {
        var f = AssetListFields(parentAssetId, tenantId, projectId, offsetIndex, MaxLimitNumber);
        return PostWebRequest(ListAssetsUrl(), f.List, OnRequestProgress, null);
    }

    /// <summary>The user's "favorite" or "recent" asset ids (held in no slot).</summary>
    public void AsyncGetFilteredAssetsList(string tenantId, string projectId, string filterTag,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        var f = new FormFields().IfNonEmpty("tenant_slug", tenantId);
        // The resource type goes out only together with a list type: the filter "recent" sends
        // resource_type "asset" and list_type "recent", while a null or empty filter sends
        // neither.
        if (!string.IsNullOrEmpty(filterTag)) f.Always("resource_type", "asset");
        f.IfNonEmpty("list_type", filterTag);
        AsyncPostWebRequest(ListFilteredAssetIdUrl(), f.List, OnRequestProgress, HandText(OnRequestResult), OnError, null);
    }

    public void AsyncGetAssetMetaDetails(string assetId, string tenantId, string projectId,
        Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        var f = new FormFields()
            .IfNonEmpty("tenant_slug", tenantId)
            .IfNonEmpty("project_id", projectId)
            .Always("uuid", assetId);
        // The whole response record is handed on, not just its text.
        AsyncPostWebRequest(GetAssetDetailsUrl(), f.List, OnRequestProgress, OnRequestResult, OnError, r => m_AssetDataManageWebRequest = r);
    }

    /// <summary>
    /// Builds the form for all download variants. Tenant, project, experience and meeting are
    /// optional context; the asset id is added in every case.
    /// </summary>
    private static FormFields DownloadFields(string assetId, string experienceId, string experienceVersion, string tenantId,
        string projectId, string MeetingId)
    {
        var f = new FormFields()
            .IfNonEmpty("tenant_slug", tenantId)
            .IfNonEmpty("project_id", projectId)
            .IfNonEmpty("experience_uuid", experienceId);
        // A version means something only together with its experience, so version "3" without an
        // experience id is left out of the form.
        if (!string.IsNullOrEmpty(experienceId)) f.IfNonEmpty("experience_version", experienceVersion);
        return f.IfNonEmpty("meeting_uuid", MeetingId).Always("uuid", assetId);
    }

    /// <summary>Awaitable download of an asset's file: the bytes on success, absent otherwise.</summary>
    public async Task<byte[]> DownloadAssetDataFile(string experienceId, string experienceVersion, string tenantId, string projectId,
        string assetId, string MeetingId, Action<float> OnRequestProgress)
    {
        // The asset id comes first in DownloadFields but fifth in this method. All of these
        // arguments are strings, so a swapped pair would still compile.
        var f = DownloadFields(assetId, experienceId, experienceVersion, tenantId, projectId, MeetingId);
        var record = await PostWebRequest(DownloadAssetUrl(), f.List, OnRequestProgress, r => m_AssetDataManageWebRequest = r);
        // A missing record and a failed one both become null, which drops the reason for the
        // failure; AsyncDownloadAssetDataFile passes that reason to OnError.
        return record != null && record.IsSuccess ? record.ResultOutputContentData : null;
    }

    public void AsyncDownloadAssetDataFile(string assetId, string experienceId, string experienceVersion, string tenantId, string projectId,
        string MeetingId, Action<float> OnRequestProgress, Action<byte[]> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        var f = DownloadFields(assetId, experienceId, experienceVersion, tenantId, projectId, MeetingId);
        AsyncPostWebRequest(DownloadAssetUrl(), f.List, OnRequestProgress, HandBytes(OnRequestResult), OnError, r => m_AssetDataManageWebRequest = r);
    }

    /// <summary>
    /// Download outside any experience or meeting: the nulls keep the experience, version and
    /// meeting fields out of the form. Mind the order of the string arguments, since tenantId
    /// stands here where the longer overload expects experienceId.
    /// </summary>
    public void AsyncDownloadAssetDataFile(string assetId, string tenantId, string projectId,
        Action<float> OnRequestProgress, Action<byte[]> OnRequestResult, Action<MiravexRequestResultResponse> OnError) =>
        AsyncDownloadAssetDataFile(assetId, null, null, tenantId, projectId, null, OnRequestProgress, OnRequestResult, OnError);

    /// <summary>Uploads a new asset with its file as multipart form data.</summary>
    public void AsyncUploadAsset(string tenantId, string projectId, byte[] fileContent, string assetId, string assetParentUUId,
        string assetname, string assetTypeDetails, string assetSubTypeDetails, string assetCategory, List<string> searchtags,
        string fileType, string category, string icon,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        // The caller chooses the asset id, and that is what lets a repeated upload be recognised
        // as the same asset later on.
        var f = new FormFields()
            .Always("uuid", assetId)
            .IfNonEmpty("parent_id", assetParentUUId)
            .IfNonEmpty("tenant_slug", tenantId)
            .IfNonEmpty("project_id", projectId)
            .IfGiven("name", assetname)
            .IfGiven("category", assetCategory)
            .IfGiven("type", assetTypeDetails)
            .IfGiven("sub_type", assetSubTypeDetails)
            .Each("tags[]", searchtags, skipEmpty: true)
            .IfNonEmpty("icon", icon);
        // Two categories travel separately: assetCategory is a form field of the asset, while
        // category is passed with fileType alongside the file's bytes.
        AsyncBinaryPostWebRequest(UploadAssetUrl(), f.List, fileContent, fileType, category,
            OnRequestProgress, HandText(OnRequestResult),
            failure =>
            {
                // Only a refusal that says the asset is already stored leads to the takeover; any
                // other failure goes to the caller unchanged.
                if (IsAlreadyStored(failure))
                    TakeOverStoredAsset(failure, fileContent, assetId, assetParentUUId, assetname, assetTypeDetails, assetSubTypeDetails,
                        assetCategory, searchtags, icon, tenantId, projectId, OnRequestProgress, OnRequestResult, OnError);
                else
                    OnError?.Invoke(failure);
            },
            r => m_AssetDataManageWebRequest = r);
    }

    /// <summary>
    /// An upload whose answer was lost left the asset on the server: when the caller's own stored asset has the same
    /// parent and the same number of bytes, its details are sent as an update and its record is the answer;
    /// otherwise the upload's refusal stands.
    /// </summary>
    private void TakeOverStoredAsset(MiravexRequestResultResponse refusal, byte[] fileContent, string assetId, string parentId,
        string name, string type, string subType, string assetCategory, List<string> tags, string icon, string tenantId,
        string projectId, Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        var ask = FormFields.ForId(assetId, tenantId, projectId);
        // The lookup gets no progress callback, so the caller sees none for this extra step. If
        // the lookup itself fails, the caller receives the upload's refusal, which is the answer
        // to what was asked for. Upload, lookup and update each assign the same request field, so
        // it follows the step in progress.
        AsyncPostWebRequest(GetAssetDetailsUrl(), ask.List, null,
            found =>
            {
                var parsed = JsonSetup.Parse<ServerUpdateAssetRootResponse>(found?.ResultOutputContentText);
                // An answer that does not parse counts as no stored asset and ends in the refusal
                // below.
                var stored = parsed.Success ? parsed.Value?.data : null;
                // The update sends neither the parent nor the bytes, so both must already agree. A
                // null parent equals an empty one, and null content counts as 0 bytes. With 2048
                // bytes uploaded, a stored size of 2048 passes and 2047 does not. Only the length
                // is compared, not the bytes themselves.
                if (stored == null || stored.uuid != assetId || (stored.parent_id ?? "") != (parentId ?? "") ||
                    stored.size != (fileContent?.Length ?? 0))
                {
                    Log.Warning("ExperienceDataServerManager: asset " + assetId + " is stored already with other content");
                    // The caller gets the upload's own refusal, as though no lookup had taken
                    // place.
                    OnError?.Invoke(refusal);
                    return;
                }
                Log.Info("ExperienceDataServerManager: asset " + assetId + " is stored already; sending its details as an update");
                // On success the caller's OnRequestResult receives the update's answer in place of
                // the upload's. If the update fails because the asset is not the caller's, the
                // upload's refusal is reported; any other failure of the update is reported as it
                // is.
                AsyncUpdateAsset(assetId, name, type, subType, assetCategory, tags, icon, tenantId, projectId,
                    OnRequestProgress, OnRequestResult, refused => OnError?.Invoke(IsNotTheCallers(refused) ? refusal : refused));
            },
            _ => OnError?.Invoke(refusal),
            r => m_AssetDataManageWebRequest = r);
    }

    /// <summary>
    /// Changes an asset's details only: there is no parameter for the parent or the file content.
    /// TakeOverStoredAsset relies on this method too, so a change to its fields also affects
    /// repeated uploads.
    /// </summary>
    public void AsyncUpdateAsset(string assetId, string assetName, string assetTypeDetails, string assetSubTypeDetails, string assetCategory,
        List<string> assetTags, string assetIcon, string tenantId, string projectId,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        var f = new FormFields()
            .Always("uuid", assetId)
            .IfNonEmpty("tenant_slug", tenantId)
            .IfNonEmpty("project_id", projectId)
            .IfGiven("name", assetName)
            .Each("tags[]", assetTags, skipEmpty: true)
            .IfGiven("category", assetCategory)
            .IfGiven("type", assetTypeDetails)
            .IfGiven("sub_type", assetSubTypeDetails)
            .IfNonEmpty("icon", assetIcon);
        AsyncPostWebRequest(UpdateAssetUrl(), f.List, OnRequestProgress, HandText(OnRequestResult), OnError, r => m_AssetDataManageWebRequest = r);
    }

    public void AsyncDeleteAsset(string assetId, string tenantId, string projectId,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        // The same identifying form as the lookup in TakeOverStoredAsset: asset id, tenant and
        // project.
        var f = FormFields.ForId(assetId, tenantId, projectId);
        AsyncPostWebRequest(DeleteAssetUrl(), f.List, OnRequestProgress, HandText(OnRequestResult), OnError, r => m_AssetDataManageWebRequest = r);
    }

    /// <summary>
    /// Shared by adding and removing, so both address the same list entry. As in
    /// AsyncGetFilteredAssetsList, the resource type is sent only when a list type is given.
    /// </summary>
    private static FormFields UserListFields(string assetId, string tenantId, string filterTag)
    {
        var f = new FormFields().Always("resource_uuid", assetId).IfNonEmpty("tenant_slug", tenantId);
        if (!string.IsNullOrEmpty(filterTag)) f.Always("resource_type", "asset");
        return f.IfNonEmpty("list_type", filterTag);
    }

    public void AsyncAddAssetToUserList(string assetId, string tenantId, string projectId, string filterTag,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        // The filter tag picks the list, for example "favorite"; the call changes the user's list
        // and sends none of the asset's details.
        AsyncPostWebRequest(AddToFilteredAssetIdUrl(), UserListFields(assetId, tenantId, filterTag).List,
            OnRequestProgress, HandText(OnRequestResult), OnError, r => m_AssetDataManageWebRequest = r);
    }

    public void AsyncRemoveAssetFromUserList(string assetId, string tenantId, string projectId, string filterTag,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        // Differs from AsyncAddAssetToUserList only in the URL, so an entry is removed with the
        // same asset id, tenant and filter tag it was added with.
        AsyncPostWebRequest(RemoveFromFilteredAssetIdUrl(), UserListFields(assetId, tenantId, filterTag).List,
            OnRequestProgress, HandText(OnRequestResult), OnError, r => m_AssetDataManageWebRequest = r);
    }
}
