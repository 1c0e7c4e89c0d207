/*
 * Sends the meeting calls of the API client: listing, reading, starting, joining, scheduling,
 * deleting and the notices about a meeting's course. Calls that return text go through
 * MeetingTextRequest; create, update and delete hand over the whole record. Adding and updating
 * share one form builder and both deletes share another, so the paired requests carry the same
 * fields. The list has a slot of its own, while the other requests store their handle in
 * m_MeetingDataManageWebRequest, where a later one replaces an earlier one.
 */
namespace Miravex.Backend;

public partial class ExperienceDataServerManager
{
    /// <summary>
    /// The window is fixed: offset 0 with limit 50 asks for the first 50 entries, positions 0 to
    /// 49, and there is no argument for a later page. Because the handle goes to the list slot,
    /// aborting a meeting write leaves a running list request alone.
    /// </summary>
    public void AsyncGetMeetingList(string tenantId, string projectId, Action<float> OnRequestProgress,
        Action<MiravexRequestResultResponse> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        var f = new FormFields()
            .IfNonEmpty("tenant_slug", tenantId)
            .IfNonEmpty("project_id", projectId)
            .Always("offset", "0")
            .Always("limit", "50");
        AsyncPostWebRequest(ListMeetingUrl(), f.List, OnRequestProgress, OnRequestResult, OnError, r => m_MeetingListWebRequest = r);
    }

    // The tenant slug is not sent with a delete.
    private static FormFields DeleteMeetingFields(string meetingId, string projectId) =>
        new FormFields().Always("uuid", meetingId).IfNonEmpty("project_id", projectId);

    /// <summary>
    /// Common path of the calls whose caller wants only the response text. It fixes the slot and
    /// the HandText conversion in one place, so the public methods differ only in endpoint and
    /// form. Starting one of them replaces the handle of the one before, which can then no longer
    /// be aborted through the slot.
    /// </summary>
    private void MeetingTextRequest(string url, FormFields f, Action<float> progress, Action<string> onResult,
        Action<MiravexRequestResultResponse> onError) =>
        AsyncPostWebRequest(url, f.List, progress, HandText(onResult), onError, r => m_MeetingDataManageWebRequest = r);

    public void AsyncGetMeetingDetails(string meetingId, string tenantId, string projectId,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
        => MeetingTextRequest(GetMeetingUrl(), FormFields.ForId(meetingId, tenantId, projectId), OnRequestProgress, OnRequestResult, OnError);

    public void AsyncStartMeeting(string meetingId, string tenantId, string projectId,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
        => MeetingTextRequest(StartMeetingUrl(), FormFields.ForId(meetingId, tenantId, projectId), OnRequestProgress, OnRequestResult, OnError);

    /// <summary>
    /// Joining sends neither tenant nor project, only the meeting id and, if there is one, the
    /// token, which the server receives under the name "password".
    /// </summary>
    public void AsyncJoinMeeting(string meetingId, string meetingToken,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
        => MeetingTextRequest(JoinMeetingUrl(), new FormFields().Always("uuid", meetingId).IfNonEmpty("password", meetingToken),
            OnRequestProgress, OnRequestResult, OnError);

    public void AsyncNotifyStartMeeting(string meetingId, string tenantId, string projectId,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
        => MeetingTextRequest(NotifyStartMeetingUrl(), FormFields.ForId(meetingId, tenantId, projectId), OnRequestProgress, OnRequestResult, OnError);

    /// <summary>
    /// Posts to the "/meeting/end" path, with the same id, tenant and project as the start notice.
    /// </summary>
    public void AsyncNotifyEndMeeting(string meetingId, string tenantId, string projectId,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
        => MeetingTextRequest(NotifyEndMeetingUrl(), FormFields.ForId(meetingId, tenantId, projectId), OnRequestProgress, OnRequestResult, OnError);

    /// <summary>
    /// The meeting id is the whole form; who is leaving can be told only from the bearer header
    /// that the request wrapper adds.
    /// </summary>
    public void AsyncNotifyLeftMeeting(string meetingId,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
        => MeetingTextRequest(NotifyLeftMeetingUrl(), new FormFields().Always("uuid", meetingId), OnRequestProgress, OnRequestResult, OnError);

    /// <summary>
    /// Builds the complete form for both add and update, so an update sends the full set of values
    /// and not just the changed ones. Apart from tenant and project, the single values go through
    /// Always, so a caller has to pass the current description, category, password and schedule
    /// even when changing only the name. Duration and times are strings passed on unparsed: neither
    /// their format nor the order of start and end is checked here.
    /// </summary>
    private static FormFields ScheduledMeetingFields(string meetingId, string meetingName, string meetingDescription, string meetingCategory,
        int JoinByPassword, string meetingPassword, string meetingDuration, string meetingStartTime, string meetingEndTime,
        List<string> meetingHosts, List<string> expIds, List<string> tags, string tenantId, string projectId) =>
        new FormFields()
            .Always("uuid", meetingId)
            .Always("name", meetingName)
            .IfNonEmpty("tenant_slug", tenantId)
            .IfNonEmpty("project_id", projectId)
            .Always("description", meetingDescription)
            .Always("category", meetingCategory)
            .Always("join_by[password]", JoinByPassword.ToString(System.Globalization.CultureInfo.InvariantCulture))
            .Always("room[password]", meetingPassword)
            .Always("schedule[duration_min]", meetingDuration)
            .Always("schedule[starts_at]", meetingStartTime)
            .Always("schedule[ends_at]", meetingEndTime)
            .Each("hosts[]", meetingHosts, skipEmpty: false)
            .Each("experiences[]", expIds, skipEmpty: false)
            .Each("tags[]", tags, skipEmpty: false);

    /// <summary>
    /// The caller supplies the meeting id. Unlike the experience save, a refusal because of an
    /// existing id is not turned into an update but goes to OnError.
    /// </summary>
    public void AsyncAddScheduledMeeting(string meetingId, string meetingName, string meetingDescription, string meetingCategory,
        int JoinByPassword, string meetingPassword, string meetingDuration, string meetingStartTime, string meetingEndTime,
        List<string> meetingHosts, List<string> expIds, List<string> tags, string tenantId, string projectId,
        Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        var f = ScheduledMeetingFields(meetingId, meetingName, meetingDescription, meetingCategory, JoinByPassword, meetingPassword,
            meetingDuration, meetingStartTime, meetingEndTime, meetingHosts, expIds, tags, tenantId, projectId);
        AsyncPostWebRequest(AddMeetingUrl(), f.List, OnRequestProgress, OnRequestResult, OnError, r => m_MeetingDataManageWebRequest = r);
    }

    /// <summary>
    /// Differs from the add only in its endpoint; the meeting id selects the record to change.
    /// </summary>
    public void AsyncUpdateScheduledMeeting(string meetingId, string meetingName, string meetingDescription, string meetingCategory,
        int JoinByPassword, string meetingPassword, string meetingDuration, string meetingStartTime, string meetingEndTime,
        List<string> meetingHosts, List<string> expIds, List<string> tags, string tenantId, string projectId,
        Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        var f = ScheduledMeetingFields(meetingId, meetingName, meetingDescription, meetingCategory, JoinByPassword, meetingPassword,
            meetingDuration, meetingStartTime, meetingEndTime, meetingHosts, expIds, tags, tenantId, projectId);
        AsyncPostWebRequest(UpdateMeetingUrl(), f.List, OnRequestProgress, OnRequestResult, OnError, r => m_MeetingDataManageWebRequest = r);
    }

    public void AsyncDeleteScheduledMeeting(string meetingId, string tenantId, string projectId,
        Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        var f = DeleteMeetingFields(meetingId, projectId);
        AsyncPostWebRequest(DeleteMeetingUrl(), f.List, OnRequestProgress, OnRequestResult, OnError, r => m_MeetingDataManageWebRequest = r);
    }

    /// <summary>
    /// Awaitable form of the delete, using the same form and slot as the callback version. A failed
    /// token refresh is returned as an unsuccessful record instead of going to a callback, so the
    /// caller has to check IsSuccess on the result.
    /// </summary>
    public Task<MiravexRequestResultResponse> DeleteScheduledMeeting(string meetingId, string tenantId, string projectId,
        Action<float> OnRequestProgress)
    {
        var f = DeleteMeetingFields(meetingId, projectId);
        return PostWebRequest(DeleteMeetingUrl(), f.List, OnRequestProgress, r => m_MeetingDataManageWebRequest = r);
    }
}
