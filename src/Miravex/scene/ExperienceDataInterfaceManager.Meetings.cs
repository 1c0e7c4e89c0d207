/*
 * Passes meeting requests to mExperienceDataManager: listing, scheduling, changing, starting,
 * joining, leaving, ending and deleting. Most calls add the selected tenant and project, read at
 * the moment of the call; joining and leaving go by the meeting id without them. Results and
 * errors come back through the caller's callbacks, handed on unwrapped. The current meeting is
 * state held by the manager, and no request method here assigns it, so the caller has to set it
 * from a result.
 */
using Miravex.Backend;

namespace Miravex.ExperienceScene;

// Meeting passwords and join tokens pass straight through to the data manager; nothing here logs them.
public partial class ExperienceDataInterfaceManager
{
    /// <summary>
    /// Fetches without an offset or limit, so unlike the experience and asset lists there is no
    /// paging position to track.
    /// </summary>
    public void AsyncGetUserMeetingList(bool ForceUpdateList, Action<float> progress,
        Action<List<ServerMeetingDetailsDataEntity>> ResultMeetingList, Action<string> OnError) =>
        mExperienceDataManager.AsyncGetMeetingList(ForceUpdateList, CurrentUserTenantSlugId, CurrentUserProjectSlugId, progress,
            ResultMeetingList, OnError);

    /// <summary>
    /// Returns what the manager holds without a callback; refreshing goes through
    /// AsyncGetUserMeetingList with ForceUpdateList.
    /// </summary>
    public List<ServerMeetingDetailsDataEntity> GetCachedUserMeetingList() => mExperienceDataManager.GetCachedMeetingList();

    /// <summary>The meeting being presented; its id goes with every experience fetch.</summary>
    public ServerMeetingDetailsDataEntity CurrentServerMeetingDetailsDataEntity
    {
        get => mExperienceDataManager.CurrentServerMeetingDetailsDataEntity;
        // The value is kept in the manager, not here, so setting it affects all code that reads
        // the meeting from the same manager. Replace it when the presented meeting changes, or
        // later experience fetches go out with the earlier meeting's id.
        set => mExperienceDataManager.CurrentServerMeetingDetailsDataEntity = value;
    }

    /// <summary>
    /// Duration, start and end are strings passed on unparsed, and their format and order are not
    /// checked here. JoinByPassword and meetingPassword travel independently: with the flag false,
    /// a given password is still handed over. Many neighbouring parameters are strings, so two
    /// swapped arguments would compile; keep the order identical to the manager's method.
    /// </summary>
    public void AsyncAddScheduledMeeting(string meetingId, string meetingName, string meetingDescription, string meetingCategory,
        bool JoinByPassword, string meetingPassword, string meetingDuration, string meetingStartTime, string meetingEndTime,
        List<string> meetingHosts, List<string> expIds, List<string> tags, Action<float> OnRequestProgress,
        Action<ServerMeetingDetailsDataEntity> OnRequestResult, Action<string> OnError) =>
        mExperienceDataManager.AsyncAddScheduledMeeting(meetingId, meetingName, meetingDescription, meetingCategory, JoinByPassword,
            meetingPassword, meetingDuration, meetingStartTime, meetingEndTime, meetingHosts, expIds, tags,
            CurrentUserTenantSlugId, CurrentUserProjectSlugId, OnRequestProgress, OnRequestResult, OnError);

    /// <summary>
    /// Takes the same full set of values as AsyncAddScheduledMeeting, not only the changed ones. A
    /// null argument is passed on as null, with no filling in from the existing meeting, so callers
    /// should supply the unchanged values too.
    /// </summary>
    public void AsyncUpdateScheduledMeeting(string meetingId, string meetingName, string meetingDescription, string meetingCategory,
        bool JoinByPassword, string meetingPassword, string meetingDuration, string meetingStartTime, string meetingEndTime,
        List<string> meetingHosts, List<string> expIds, List<string> tags, Action<float> OnRequestProgress,
        Action<ServerMeetingDetailsDataEntity> OnRequestResult, Action<string> OnError) =>
        mExperienceDataManager.AsyncUpdateScheduledMeeting(meetingId, meetingName, meetingDescription, meetingCategory, JoinByPassword,
            meetingPassword, meetingDuration, meetingStartTime, meetingEndTime, meetingHosts, expIds, tags,
            CurrentUserTenantSlugId, CurrentUserProjectSlugId, OnRequestProgress, OnRequestResult, OnError);

    public void AsyncGetScheduledMeetingDetails(string meetingId, Action<float> progress,
        Action<ServerMeetingDetailsDataEntity> resultantPresentation, Action<string> OnErrorResult) =>
        mExperienceDataManager.AsyncGetScheduledMeetingDetails(meetingId, CurrentUserTenantSlugId, CurrentUserProjectSlugId, progress,
            resultantPresentation, OnErrorResult);

    /// <summary>
    /// A separate manager operation from AsyncNotifyStartScheduledMeeting below. Both have the same
    /// signature, so the compiler will not catch one used in place of the other.
    /// </summary>
    public void AsyncStartScheduledMeeting(string meetingId, Action<float> progress,
        Action<ServerMeetingDetailsDataEntity> resultantPresentation, Action<string> OnErrorResult) =>
        mExperienceDataManager.AsyncStartScheduledMeeting(meetingId, CurrentUserTenantSlugId, CurrentUserProjectSlugId, progress,
            resultantPresentation, OnErrorResult);

    public void AsyncNotifyStartScheduledMeeting(string meetingId, Action<float> progress,
        Action<ServerMeetingDetailsDataEntity> resultantPresentation, Action<string> OnErrorResult) =>
        mExperienceDataManager.AsyncNotifyStartScheduledMeeting(meetingId, CurrentUserTenantSlugId, CurrentUserProjectSlugId, progress,
            resultantPresentation, OnErrorResult);

    /// <summary>
    /// Leaves CurrentServerMeetingDetailsDataEntity as it is; a caller that is done presenting has
    /// to clear or replace it.
    /// </summary>
    public void AsyncNotifyEndScheduledMeeting(string meetingId, Action<float> progress,
        Action<ServerMeetingDetailsDataEntity> resultantPresentation, Action<string> OnErrorResult) =>
        mExperienceDataManager.AsyncNotifyEndScheduledMeeting(meetingId, CurrentUserTenantSlugId, CurrentUserProjectSlugId, progress,
            resultantPresentation, OnErrorResult);

    /// <summary>Joins by the meeting's id and token; the backend knows the meeting's tenant and project.</summary>
    public void AsyncJoinScheduledMeeting(string meetingId, string meetingToken, Action<float> progress,
        Action<ServerMeetingDetailsDataEntity> resultantPresentation, Action<string> OnErrorResult) =>
        mExperienceDataManager.AsyncJoinScheduledMeeting(meetingId, meetingToken, progress, resultantPresentation, OnErrorResult);

    /// <summary>
    /// Needs only the meeting id, not the token used to join, and like joining it works without a
    /// selected tenant and project.
    /// </summary>
    public void AsyncNotifyLeftScheduledMeeting(string meetingId, Action<float> progress,
        Action<ServerMeetingDetailsDataEntity> resultantPresentation, Action<string> OnErrorResult) =>
        mExperienceDataManager.AsyncNotifyLeftScheduledMeeting(meetingId, progress, resultantPresentation, OnErrorResult);

    /// <summary>
    /// The outcome has two routes, a flag with a string through OnRequestResult and a message
    /// through OnError, so a caller should handle both. The cached list and the current meeting are
    /// not touched by this method itself.
    /// </summary>
    public void AsyncDeleteScheduledMeeting(string meetingId, Action<float> Progress, Action<bool, string> OnRequestResult,
        Action<string> OnError) =>
        mExperienceDataManager.AsyncDeleteScheduledMeeting(meetingId, CurrentUserTenantSlugId, CurrentUserProjectSlugId, Progress,
            OnRequestResult, OnError);
}
