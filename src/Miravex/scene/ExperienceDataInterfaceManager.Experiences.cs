using Miravex.Backend;
using Miravex.Document;
using Miravex.Platform;

namespace Miravex.ExperienceScene;

public partial class ExperienceDataInterfaceManager
{
    /// <summary>One experience's backend record; an empty id answers nothing at once and sends no request.</summary>
    public void GetExperienceData(string experienceId, string experienceVersion, Action<float> progress, Action<string> OnError,
        Action<ServerExperienceDetailDataEntity> ResultExperienceData)
    {
        if (string.IsNullOrEmpty(experienceId))
        {
            Answer("GetExperienceData", () => ResultExperienceData?.Invoke(null));
            return;
        }
        mExperienceDataManager.GetExperienceData(experienceId, experienceVersion, CurrentUserTenantSlugId, CurrentUserProjectSlugId,
            CurrentMeetingId, progress, OnError, ResultExperienceData);
    }

    /// <summary>The document of a record; null for no record or a document that does not read.</summary>
    public CrossApplicationExperienceDetailData GetExperience(ServerExperienceDetailDataEntity experienceDataEntity) =>
        experienceDataEntity == null ? null : mExperienceDataManager.GetExperience(experienceDataEntity);

    /// <summary>
    /// Creates the experience when it has no version yet, else stores a new version of it. The result callback
    /// receives the stored experience's id, version and document fingerprint.
    /// </summary>
    public void uploadExperienceDataNoThread(string experienceVersion, string experienceUUId, string experienceIdName,
        string experienceDetails, List<string> searchTags, string experienceCategory, string expDescription, string expIcon,
        List<string> assetList, string expType, string expMarkerImage, Action<string, string, string> OnRequestResult,
        Action<float> OnRequestProgress, Action<string> OnRequestError)
    {
        string tenant = CurrentUserTenantSlugId, project = CurrentUserProjectSlugId;
        if (string.IsNullOrEmpty(experienceVersion))
            mExperienceDataManager.AsyncSaveExperience(experienceVersion, experienceUUId, experienceIdName, experienceDetails, searchTags,
                experienceCategory, expDescription, expIcon, assetList, expType, expMarkerImage, tenant, project,
                OnRequestResult, OnRequestProgress, OnRequestError);
        else
            mExperienceDataManager.AsyncUpdateExperience(experienceVersion, experienceUUId, experienceIdName, experienceDetails, searchTags,
                experienceCategory, expDescription, expIcon, assetList, expType, expMarkerImage, tenant, project,
                OnRequestResult, OnRequestProgress, OnRequestError);
    }

    /// <summary>
    /// Publishes a version. The flag is true only when the backend handed back the published experience's id;
    /// a rejected publish answers false with the failure message.
    /// </summary>
    public void PublishExperience(string experienceID, string experienceVersion, Action<bool, string, string, string, string> OnRequestResult)
    {
        if (string.IsNullOrEmpty(experienceID))
        {
            Answer("PublishExperience", () => OnRequestResult?.Invoke(false, null, null, null, null));
            return;
        }
        mExperienceDataManager.AsyncPublishExperience(experienceID, experienceVersion, CurrentUserTenantSlugId, CurrentUserProjectSlugId,
            (message, id, version, fingerprint) => OnRequestResult?.Invoke(!string.IsNullOrEmpty(id), message, id, version, fingerprint));
    }

    public void DeleteExperience(string experienceID, string experienceVersion, bool DeleteAllVersions, Action<bool> OnRequestResult)
    {
        if (string.IsNullOrEmpty(experienceID))
        {
            Answer("DeleteExperience", () => OnRequestResult?.Invoke(false));
            return;
        }
        mExperienceDataManager.AsyncDeleteExperience(experienceID, experienceVersion, CurrentUserTenantSlugId, CurrentUserProjectSlugId,
            OnRequestResult, DeleteAllVersions);
    }

    /// <summary>Renames an experience and changes its description; true with id, version and fingerprint when an id came back.</summary>
    public void UpdateExperienceData(string experienceVersion, string experienceUUID, string experienceIdName, string expDescription,
        Action<bool, string, string, string> OnRequestResult)
    {
        if (string.IsNullOrEmpty(experienceUUID))
        {
            Answer("UpdateExperienceData", () => OnRequestResult?.Invoke(false, null, null, null));
            return;
        }
        mExperienceDataManager.AsyncUpdateExperience(experienceVersion, experienceUUID, experienceIdName, expDescription,
            CurrentUserTenantSlugId, CurrentUserProjectSlugId,
            (id, version, fingerprint) => OnRequestResult?.Invoke(!string.IsNullOrEmpty(id), id, version, fingerprint));
    }

    public MiravexRequestResultResponse CancelSaveExperienceData() => mExperienceDataManager.AbortExperienceDataManageRequest();

    public MiravexRequestResultResponse CancelLoadExperience() => mExperienceDataManager.AbortExperienceDataManageRequest();

    public MiravexRequestResultResponse CancelUploadAsset() => mExperienceDataManager.AbortAssetDataManageRequest();

    public MiravexRequestResultResponse CancelLoadAsset() => mExperienceDataManager.AbortAssetDataManageRequest();

    /// <summary>Runs a caller's callback answered at once; a failure in it is logged, as the data manager does.</summary>
    private static void Answer(string operation, Action action)
    {
        try
        {
            action();
        }
        catch (Exception ex)
        {
            Log.Failure("ExperienceDataInterfaceManager." + operation + " callback", ex);
        }
    }
}
