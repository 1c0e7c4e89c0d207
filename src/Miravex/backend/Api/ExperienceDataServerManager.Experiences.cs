/*
 * Sends the experience calls of the API client: list, detail, create, update, draft, publish and
 * delete. Each request is a form passed with its endpoint to AsyncPostWebRequest, which sees to a
 * valid token before sending; the last argument stores the request handle so that it can be
 * aborted. The list has its own slot, while the other calls share
 * m_ExperienceDataManageWebRequest, so an abort reaches the handle stored last. Only the create
 * has a second step: refused as already stored, it goes on as an update. Results arrive through
 * callbacks, as the whole record or as a string cut from it.
 */
using Miravex.Platform;

namespace Miravex.Backend;

public partial class ExperienceDataServerManager
{
    /// <summary>
    /// Asks for one page: offsetIndex and MaxLimitNumber go out as given, with no range check, so
    /// 40 and 20 are sent as "40" and "20". The invariant culture keeps the machine's regional
    /// settings from altering the number text, such as the minus sign. The caller gets the whole
    /// record and reads the JSON itself.
    /// </summary>
    public void AsyncGetAllExperienceListJSON(string tenantId, string projectId, int offsetIndex, int MaxLimitNumber,
        Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        var f = new FormFields()
            .IfNonEmpty("tenant_slug", tenantId)
            .IfNonEmpty("project_id", projectId)
            .Always("offset", offsetIndex.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Always("limit", MaxLimitNumber.ToString(System.Globalization.CultureInfo.InvariantCulture));
        AsyncPostWebRequest(ListExperienceUrl(), f.List, OnRequestProgress, OnRequestResult, OnError, r => m_ExperienceListWebRequest = r);
    }

    /// <summary>
    /// Fetching a detail stores its handle in the same slot as the writes, so once it is sent,
    /// AbortExperienceDataManageRequest acts on the fetch and no longer on a save started before
    /// it.
    /// </summary>
    public void AsyncGetExperience(string experienceId, string experienceVersion, string tenantId, string projectId, string meetingId,
        Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        var f = new FormFields()
            .IfNonEmpty("tenant_slug", tenantId)
            .IfNonEmpty("project_id", projectId)
            .Always("uuid", experienceId)
            .IfNonEmpty("version", experienceVersion)
            .IfNonEmpty("meeting_uuid", meetingId);
        AsyncPostWebRequest(GetExperienceDetailUrl(), f.List, OnRequestProgress, OnRequestResult, OnError, r => m_ExperienceDataManageWebRequest = r);
    }

    /// <summary>
    /// Creates the record and, if the server answers that the id exists, repeats the write as an
    /// update, so a caller may retry a save with the same id. OnRequestResult gets the response
    /// text of whichever request went through. OnRequestProgress is handed to both requests, so it
    /// can start over during the update.
    /// </summary>
    public void AsyncSaveExperience(string experienceVersion, string experienceUUId, string experienceName, string experienceDetails,
        List<string> searchTags, string experienceCategory, string expDescription, string expIcon, List<string> assetList,
        string expType, string expMarkerImage, string tenantId, string projectId,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        var f = ExperienceWriteFields(experienceVersion, experienceUUId, experienceName, experienceDetails, searchTags, experienceCategory,
            expDescription, expIcon, assetList, expType, expMarkerImage, tenantId, projectId);
        AsyncPostWebRequest(SaveExperienceUrl(), f.List, OnRequestProgress, HandText(OnRequestResult),
            failure =>
            {
                // Only a protocol error with status 409 leads on to the update; another status,
                // another kind of failure or a null record goes straight to the caller.
                if (!IsAlreadyStored(failure))
                {
                    OnError?.Invoke(failure);
                    return;
                }
                // A create whose answer was lost (a gateway error after forwarding, a cut connection) is on the
                // server already: the save goes on as an update of the stored record's latest version.
                Log.Info("ExperienceDataServerManager: experience " + experienceUUId + " is stored already; saving it as an update");
                // The form is built anew because its version argument differs from the create's;
                // the remaining arguments are the same, so the update writes the content the
                // caller wanted to create.
                var update = ExperienceWriteFields("", experienceUUId, experienceName, experienceDetails, searchTags, experienceCategory,
                    expDescription, expIcon, assetList, expType, expMarkerImage, tenantId, projectId);
                // The update is a request of its own with its own token check, and its handle
                // replaces the create's in the slot. If it is refused with 403 or 404, the caller
                // gets the create's 409 record; another failure, say a 500, is handed over as it
                // came. There is no third attempt.
                AsyncPostWebRequest(UpdateExperienceUrl(), update.List, OnRequestProgress, HandText(OnRequestResult),
                    refused => OnError?.Invoke(IsNotTheCallers(refused) ? failure : refused), r => m_ExperienceDataManageWebRequest = r);
            },
            r => m_ExperienceDataManageWebRequest = r);
    }

    /// <summary>The server's refusal of a create whose id it holds already.</summary>
    internal static bool IsAlreadyStored(MiravexRequestResultResponse failure) =>
        failure != null && failure.ResultState == MiravexPlazoRequestResult.ProtocolError && failure.ResponseCode == 409;

    // An id held by someone else: the create's own refusal is the answer, not the refused take-over.
    private static bool IsNotTheCallers(MiravexRequestResultResponse failure) =>
        failure != null && failure.ResultState == MiravexPlazoRequestResult.ProtocolError && failure.ResponseCode is 403 or 404;

    /// <summary>
    /// Takes the same arguments as the save but has no fallback: a refusal goes to OnError as it
    /// came, and nothing is created in its place by this method.
    /// </summary>
    public void AsyncUpdateExperience(string experienceVersion, string experienceUUId, string experienceName, string experienceDetails,
        List<string> searchTags, string experienceCategory, string expDescription, string expIcon, List<string> assetList,
        string expType, string expMarkerImage, string tenantId, string projectId,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        var f = ExperienceWriteFields(experienceVersion, experienceUUId, experienceName, experienceDetails, searchTags, experienceCategory,
            expDescription, expIcon, assetList, expType, expMarkerImage, tenantId, projectId);
        AsyncPostWebRequest(UpdateExperienceUrl(), f.List, OnRequestProgress, HandText(OnRequestResult), OnError, r => m_ExperienceDataManageWebRequest = r);
    }

    /// <summary>
    /// Builds the form for the create, its fallback update and the plain update, so a field added
    /// here reaches all three. The FormFields method chosen for a field decides when it is left
    /// out: version and icon go through IfNonEmpty, whereas name, details, category, description,
    /// type and marker go through IfGiven. Swapping one for the other changes what an update sends
    /// for an argument the caller left blank.
    /// </summary>
    private static FormFields ExperienceWriteFields(string experienceVersion, string experienceUUId, string experienceName,
        string experienceDetails, List<string> searchTags, string experienceCategory, string expDescription, string expIcon,
        List<string> assetList, string expType, string expMarkerImage, string tenantId, string projectId)
    {
        return new FormFields()
            .IfNonEmpty("tenant_slug", tenantId)
            .IfNonEmpty("project_id", projectId)
            .Always("uuid", experienceUUId)
            .IfNonEmpty("version", experienceVersion)
            .IfGiven("name", experienceName)
            .Each("tags[]", searchTags, skipEmpty: false)
            .Each("assets[]", assetList, skipEmpty: false)
            .IfGiven("json_data", experienceDetails)
            .IfGiven("category", experienceCategory)
            .IfGiven("description", expDescription)
            .IfNonEmpty("icon", expIcon)
            .IfGiven("type", expType)
            .IfGiven("marker_data", expMarkerImage);
    }

    // Draft, publish and delete name one experience (the draft by "exp_id") and optionally its version.
    private static FormFields VersionedFields(string idField, string experienceId, string experienceVersion, string tenantId,
        string projectId) =>
        new FormFields()
            .Always(idField, experienceId)
            .IfNonEmpty("version", experienceVersion)
            .IfNonEmpty("tenant_slug", tenantId)
            .IfNonEmpty("project_id", projectId);

    /// <summary>
    /// HandText reduces the record to its response text, so OnRequestResult does not see the
    /// success flag. A null OnRequestResult stays null instead of being wrapped.
    /// </summary>
    public void AsyncDraftExperience(string experienceId, string experienceVersion, string tenantId, string projectId,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        var f = VersionedFields("exp_id", experienceId, experienceVersion, tenantId, projectId);
        AsyncPostWebRequest(DraftExperienceUrl(), f.List, OnRequestProgress, HandText(OnRequestResult), OnError, r => m_ExperienceDataManageWebRequest = r);
    }

    /// <summary>
    /// The form carries the id, the version and the scope but no content, so the content to publish
    /// has to be on the server before this call.
    /// </summary>
    public void AsyncPublishExperience(string experienceId, string experienceVersion, string tenantId, string projectId,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        var f = VersionedFields("uuid", experienceId, experienceVersion, tenantId, projectId);
        AsyncPostWebRequest(PublishExperienceUrl(), f.List, OnRequestProgress, HandText(OnRequestResult), OnError, r => m_ExperienceDataManageWebRequest = r);
    }

    /// <summary>
    /// Hands over the record's ResultMessage, not the response text that draft and publish deliver.
    /// </summary>
    public void AsyncDeleteExperience(string experienceId, string experienceVersion, string tenantId, string projectId, bool DeleteAllVersions,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        AsyncDeleteExperienceRecord(experienceId, experienceVersion, tenantId, projectId, DeleteAllVersions,
            OnRequestProgress, HandMessage(OnRequestResult), OnError);
    }

    /// <summary>
    /// The same delete, handing over the whole result record: a refused token refresh arrives here as an
    /// unsuccessful record, which its message text alone does not tell apart from a deletion.
    /// </summary>
    public void AsyncDeleteExperienceRecord(string experienceId, string experienceVersion, string tenantId, string projectId,
        bool DeleteAllVersions, Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult,
        Action<MiravexRequestResultResponse> OnError)
    {
        var f = VersionedFields("uuid", experienceId, experienceVersion, tenantId, projectId);
        // The flag is added only when set; otherwise the field is absent rather than sent as
        // false. A version given by the caller stays in the form either way.
        if (DeleteAllVersions) f.Always("delete_all", "True");
        AsyncPostWebRequest(DeleteExperienceUrl(), f.List, OnRequestProgress, OnRequestResult, OnError, r => m_ExperienceDataManageWebRequest = r);
    }
}
