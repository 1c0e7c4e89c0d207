/*
 * Fetches tenants, projects and meetings, and starts, joins, leaves, creates, changes and deletes
 * meetings on the backend. The three list methods first try AnsweredFromCache; after a fetch they
 * store the list, set its updated flag and then answer. The meeting operations share three
 * helpers: MeetingNotice for details and notices, MeetingEntry for start and join, StoreMeeting
 * for create and update. Each public method passes its helper a lambda that binds the ids and
 * leaves progress, answer and failure callbacks to be filled in. The helpers differ mainly in
 * which callback a missing or unsuccessful answer reaches, so choose one by that.
 */
using Miravex.Backend;
using Miravex.Platform;

namespace Miravex.Document;

public partial class ExperienceDataManager
{
    /// <summary>
    /// Differs from the next constant only in the capital letter of "Tenants". This one reports an
    /// unsuccessful answer or a request that did not start, the next one an answer without a
    /// readable list; a comparison that ignores case would merge the two.
    /// </summary>
    public const string ErrorFetchTenantsUnsuccessful = "Unable to fetch tenants.. Please retry";
    public const string ErrorFetchTenantsUnreadable = "Unable to fetch Tenants.. Please retry";
    public const string ErrorFetchProjects = "Unable to fetch projects.. Please retry";
    /// <summary>
    /// Put before the message when the tenant request fails. The project and meeting lists do not
    /// use it.
    /// </summary>
    public const string OopsPrefix = "Oops! ";

    // ---------------------------------------------------------------- tenants and projects

    public void AsyncGetUserTenantList(bool ForceUpdateList, Action<float> OnProgress, Action<List<TenantEntity>> TenantListResult,
        Action<string> OnError)
    {
        const string op = "AsyncGetUserTenantList";
        var cache = ExperienceCacheManager;
        // The updated flag is read now, but the list is passed as a lambda, which leaves reading
        // it to AnsweredFromCache. A true result means the caller has been served and no request
        // may follow.
        if (AnsweredFromCache(op, ForceUpdateList, cache.m_IsUserTenantDataUpdated, () => cache.UserTenantDataList, TenantListResult)) return;
        // Keeps two texts apart: reason goes to the log for maintainers, text goes to the user
        // through OnError.
        void Fail(string reason, string text)
        {
            LogFailure(op, reason);
            Call(op, () => OnError?.Invoke(text));
        }

        Start(op, () => ExperienceServerManager.AsyncGetUserTenantListJSON(Progress(OnProgress),
                record =>
                {
                    if (!Succeeded(record))
                    {
                        Fail("unsuccessful answer: " + record?.ResultMessage, ErrorFetchTenantsUnsuccessful);
                        return;
                    }
                    // Only a missing list is refused. An empty one passes, is cached and marked as
                    // updated, and so counts as a valid answer for a user without tenants.
                    if (!TryRead(op, record.ResultOutputContentText, out TenantListAPIResponse answer) || answer?.data?.tenants == null)
                    {
                        Fail("the answer holds no tenant list", ErrorFetchTenantsUnreadable);
                        return;
                    }
                    // The list is stored before the flag is set, so that the flag does not
                    // announce data that is not there yet. Both precede the callback, which may
                    // itself ask for the list again.
                    cache.UserTenantDataList = answer.data.tenants;
                    cache.m_IsUserTenantDataUpdated = true;
                    Call(op, () => TenantListResult?.Invoke(answer.data.tenants));
                },
                failure =>
                {
                    LogFailure(op, failure?.ResultMessage);
                    if (OnError == null) return;
                    // The failure message may be an envelope with the actual text inside. If
                    // EnvelopeMessage can read it, the inner text is shown, otherwise the raw one:
                    // an inner "No access" becomes "Oops! No access".
                    string message = EnvelopeMessage(op, failure?.ResultMessage, out bool readable);
                    string text = OopsPrefix + (readable ? message : failure?.ResultMessage);
                    Call(op, () => OnError(text));
                }),
            () => Call(op, () => OnError?.Invoke(ErrorFetchTenantsUnsuccessful)));
    }

    /// <summary>The project list; an unforced call answers the cached list whichever tenant it was fetched for.</summary>
    public void AsyncGetUserProjectListJSON(bool ForceUpdateList, string tenantId, Action<float> OnProgress,
        Action<List<ProjectEntity>> ProjectListResult, Action<string> OnError)
    {
        const string op = "AsyncGetUserProjectListJSON";
        var cache = ExperienceCacheManager;
        if (AnsweredFromCache(op, ForceUpdateList, cache.m_IsUserProjectDataUpdated, () => cache.UserProjectDataList, ProjectListResult)) return;
        // Unlike the tenant list, the causes handled here share one user text, including a request
        // that did not start; only the log tells them apart.
        void Fail(string reason)
        {
            LogFailure(op, reason);
            Call(op, () => OnError?.Invoke(ErrorFetchProjects));
        }

        Start(op, () => ExperienceServerManager.AsyncGetUserProjectListJSON(tenantId, Progress(OnProgress),
                record =>
                {
                    if (!Succeeded(record))
                    {
                        Fail("unsuccessful answer: " + record?.ResultMessage);
                        return;
                    }
                    // As with tenants, an empty project list is a valid result and gets cached;
                    // only a missing one is an error.
                    if (!TryRead(op, record.ResultOutputContentText, out ProjectListAPIResponse answer) || answer?.data?.projects == null)
                    {
                        Fail("the answer holds no project list");
                        return;
                    }
                    // One list and one flag serve the whole cache, with no tenant stored beside
                    // them. After a switch of tenant, pass ForceUpdateList as true to have the new
                    // tenant's projects fetched.
                    cache.UserProjectDataList = answer.data.projects;
                    cache.m_IsUserProjectDataUpdated = true;
                    Call(op, () => ProjectListResult?.Invoke(answer.data.projects));
                },
                failure =>
                {
                    LogFailure(op, failure?.ResultMessage);
                    // The raw message is used without looking for an envelope, with the retry
                    // suffix behind it. A null failure leaves just the suffix.
                    Call(op, () => OnError?.Invoke(failure?.ResultMessage + PleaseRetrySuffix));
                }),
            () => Fail("the request could not be started"));
    }

    // ---------------------------------------------------------------- meetings

    /// <summary>The meeting list; null when the answer was missing, unsuccessful or unreadable.</summary>
    public void AsyncGetMeetingList(bool ForceUpdateList, string tenantId, string projectId, Action<float> OnProgress,
        Action<List<ServerMeetingDetailsDataEntity>> ResultMeetingList, Action<string> OnError)
    {
        const string op = "AsyncGetMeetingList";
        var cache = ExperienceCacheManager;
        if (AnsweredFromCache(op, ForceUpdateList, cache.m_IsUserMeetingDataListUpdated, () => cache.UserMeetingList, ResultMeetingList)) return;
        // Reports through the result callback, not OnError. A caller that waits only for OnError
        // would miss an unsuccessful answer, so it has to treat a null list as failure and an
        // empty list as no meetings.
        void Nothing(string reason)
        {
            LogFailure(op, reason);
            Call(op, () => ResultMeetingList?.Invoke(null));
        }

        Start(op, () => ExperienceServerManager.AsyncGetMeetingList(tenantId, projectId, Progress(OnProgress),
                record =>
                {
                    if (!Succeeded(record))
                    {
                        Nothing("unsuccessful answer: " + record?.ResultMessage);
                        return;
                    }
                    if (!TryRead(op, record.ResultOutputContentText, out ServerMeetingListDataResponse answer) || answer?.data?.meetings == null)
                    {
                        Nothing("the answer holds no meeting list");
                        return;
                    }
                    // Same order as for the other lists: data, flag, callback. On any failure both
                    // stay as they were, so an earlier list is kept.
                    cache.UserMeetingList = answer.data.meetings;
                    cache.m_IsUserMeetingDataListUpdated = true;
                    Call(op, () => ResultMeetingList?.Invoke(answer.data.meetings));
                },
                failure =>
                {
                    LogFailure(op, failure?.ResultMessage);
                    // Only the request's failure callback leads to OnError in this method, and the
                    // message is passed on raw, possibly as null.
                    Call(op, () => OnError?.Invoke(failure?.ResultMessage));
                }),
            () => Nothing("the request could not be started"));
    }

    /// <summary>
    /// The lambda binds the ids and receives progress, answer and failure callbacks from
    /// MeetingNotice, which wraps the caller's own ones with logging and parsing. The string is the
    /// name under which the log shows the operation.
    /// </summary>
    public void AsyncGetScheduledMeetingDetails(string meetingId, string tenantId, string projectId, Action<float> OnProgress,
        Action<ServerMeetingDetailsDataEntity> scheduledMeeting, Action<string> OnError)
        => MeetingNotice("AsyncGetScheduledMeetingDetails", (p, r, e) =>
            ExperienceServerManager.AsyncGetMeetingDetails(meetingId, tenantId, projectId, p, r, e), OnProgress, scheduledMeeting, OnError);

    public void AsyncNotifyStartScheduledMeeting(string meetingId, string tenantId, string projectId, Action<float> OnProgress,
        Action<ServerMeetingDetailsDataEntity> scheduledMeeting, Action<string> OnError)
        => MeetingNotice("AsyncNotifyStartScheduledMeeting", (p, r, e) =>
            ExperienceServerManager.AsyncNotifyStartMeeting(meetingId, tenantId, projectId, p, r, e), OnProgress, scheduledMeeting, OnError);

    public void AsyncNotifyEndScheduledMeeting(string meetingId, string tenantId, string projectId, Action<float> OnProgress,
        Action<ServerMeetingDetailsDataEntity> scheduledMeeting, Action<string> OnError)
        => MeetingNotice("AsyncNotifyEndScheduledMeeting", (p, r, e) =>
            ExperienceServerManager.AsyncNotifyEndMeeting(meetingId, tenantId, projectId, p, r, e), OnProgress, scheduledMeeting, OnError);

    /// <summary>
    /// Needs only the meeting id, unlike the start and end notices, which also send tenant and
    /// project.
    /// </summary>
    public void AsyncNotifyLeftScheduledMeeting(string meetingId, Action<float> OnProgress,
        Action<ServerMeetingDetailsDataEntity> scheduledMeeting, Action<string> OnError)
        => MeetingNotice("AsyncNotifyLeftScheduledMeeting", (p, r, e) =>
            ExperienceServerManager.AsyncNotifyLeftMeeting(meetingId, p, r, e), OnProgress, scheduledMeeting, OnError);

    /// <summary>
    /// Uses MeetingEntry rather than MeetingNotice, because the server's explanation for a meeting
    /// that cannot be entered should reach the user.
    /// </summary>
    public void AsyncStartScheduledMeeting(string meetingId, string tenantId, string projectId, Action<float> OnProgress,
        Action<ServerMeetingDetailsDataEntity> scheduledMeeting, Action<string> OnError)
        => MeetingEntry("AsyncStartScheduledMeeting", (p, r, e) =>
            ExperienceServerManager.AsyncStartMeeting(meetingId, tenantId, projectId, p, r, e), OnProgress, scheduledMeeting, OnError);

    /// <summary>
    /// Entry rests on the meeting token in place of tenant and project; the answer is handled as
    /// for a start.
    /// </summary>
    public void AsyncJoinScheduledMeeting(string meetingId, string meetingToken, Action<float> OnProgress,
        Action<ServerMeetingDetailsDataEntity> scheduledMeeting, Action<string> OnError)
        => MeetingEntry("AsyncJoinScheduledMeeting", (p, r, e) =>
            ExperienceServerManager.AsyncJoinMeeting(meetingId, meetingToken, p, r, e), OnProgress, scheduledMeeting, OnError);

    /// <summary>
    /// Common shape of the requests whose success callback delivers bare text. Create and update
    /// deliver a response record instead and use MeetingRecordRequest.
    /// </summary>
    private delegate void MeetingTextRequest(Action<float> progress, Action<string> onText, Action<MiravexRequestResultResponse> onFailure);

    /// <summary>
    /// True means that the text was read into an answer object, not that it holds a meeting:
    /// answer.data can still be null, and the callers deal with that in different ways.
    /// </summary>
    private static bool TryReadMeeting(string op, string text, out ServerMeetingDataResponse answer)
    {
        answer = null;
        // Checked before parsing so that the log says that no text came, rather than reporting a
        // parse problem.
        if (string.IsNullOrEmpty(text))
        {
            LogFailure(op, "no answer text");
            return false;
        }
        return TryRead(op, text, out answer) && answer != null;
    }

    // Details and the three notices: the meeting or null; the error path gives the raw message.
    private static void MeetingNotice(string op, MeetingTextRequest send, Action<float> progress,
        Action<ServerMeetingDetailsDataEntity> scheduledMeeting, Action<string> OnError)
    {
        Start(op, () => send(Progress(progress),
                text =>
                {
                    // An unreadable text and a readable answer without data both end as null in
                    // the result callback. If the distinction matters, use the pattern of
                    // MeetingEntry, which passes on the answer's message.
                    var meeting = TryReadMeeting(op, text, out var answer) ? answer.data : null;
                    Call(op, () => scheduledMeeting?.Invoke(meeting));
                },
                failure =>
                {
                    LogFailure(op, failure?.ResultMessage);
                    Call(op, () => OnError?.Invoke(failure?.ResultMessage));
                }),
            () => Call(op, () => scheduledMeeting?.Invoke(null)));
    }

    // Start and join: an answer without a meeting reports the server's message as an error.
    private static void MeetingEntry(string op, MeetingTextRequest send, Action<float> progress,
        Action<ServerMeetingDetailsDataEntity> scheduledMeeting, Action<string> OnError)
    {
        Start(op, () => send(Progress(progress),
                text =>
                {
                    // No readable answer means no server message to show, so this case falls back
                    // to a null meeting and does not call OnError.
                    if (!TryReadMeeting(op, text, out var answer))
                    {
                        Call(op, () => scheduledMeeting?.Invoke(null));
                        return;
                    }
                    if (scheduledMeeting == null) return;
                    // With a result callback present, data decides the route: a meeting goes to
                    // scheduledMeeting, while an answer with null data and the message "Meeting
                    // has ended" calls OnError with that text.
                    if (answer.data != null) Call(op, () => scheduledMeeting(answer.data));
                    else Call(op, () => OnError?.Invoke(answer.message));
                },
                failure =>
                {
                    LogFailure(op, failure?.ResultMessage);
                    if (OnError == null) return;
                    string message = failure?.ResultMessage;
                    // A null or empty message is passed on as it is, since there is nothing to
                    // parse. Otherwise the envelope's message is preferred, and a text that is no
                    // envelope is shown raw. Reaching the fallback implies a non-empty message and
                    // so a non-null failure, which is why the null-forgiving operator holds.
                    if (!string.IsNullOrEmpty(message))
                    {
                        message = TryRead(op, message, out ServerRequestErrorResponse envelope) && envelope != null
                            ? envelope.message
                            : failure!.ResultMessage;
                    }
                    Call(op, () => OnError(message));
                }),
            () => Call(op, () => scheduledMeeting?.Invoke(null)));
    }

    public void AsyncAddScheduledMeeting(string meetingId, string meetingName, string meetingDescription, string meetingCategory,
        bool JoinByPassword, string meetingPassword, string meetingDuration, string meetingStartTime, string meetingEndTime,
        List<string> meetingHosts, List<string> expIds, List<string> tags, string tenantId, string projectId,
        Action<float> OnRequestProgress, Action<ServerMeetingDetailsDataEntity> OnRequestResult, Action<string> OnRequestError)
    {
        const string op = "AsyncAddScheduledMeeting";
        // The server method takes the password choice as a number, so true becomes 1 and false
        // becomes 0. Most of the other arguments are strings matched by position; check their
        // order against the server method when adding one.
        StoreMeeting(op, (p, r, e) => ExperienceServerManager.AsyncAddScheduledMeeting(meetingId, meetingName, meetingDescription,
                meetingCategory, JoinByPassword ? 1 : 0, meetingPassword, meetingDuration, meetingStartTime, meetingEndTime,
                meetingHosts, expIds, tags, tenantId, projectId, p, r, e),
            OnRequestProgress, OnRequestResult, OnRequestError);
    }

    public void AsyncUpdateScheduledMeeting(string meetingId, string meetingName, string meetingDescription, string meetingCategory,
        bool JoinByPassword, string meetingPassword, string meetingDuration, string meetingStartTime, string meetingEndTime,
        List<string> meetingHosts, List<string> expIds, List<string> tags, string tenantId, string projectId,
        Action<float> OnRequestProgress, Action<ServerMeetingDetailsDataEntity> OnRequestResult, Action<string> OnRequestError)
    {
        const string op = "AsyncUpdateScheduledMeeting";
        // Passes the same arguments in the same order as the creation above, so a new meeting
        // field has to be added in both methods.
        StoreMeeting(op, (p, r, e) => ExperienceServerManager.AsyncUpdateScheduledMeeting(meetingId, meetingName, meetingDescription,
                meetingCategory, JoinByPassword ? 1 : 0, meetingPassword, meetingDuration, meetingStartTime, meetingEndTime,
                meetingHosts, expIds, tags, tenantId, projectId, p, r, e),
            OnRequestProgress, OnRequestResult, OnRequestError);
    }

    /// <summary>
    /// Success and failure callbacks have the same type here, so swapping r and e in a lambda would
    /// compile and turn answers into failures. Keep the order progress, record, failure.
    /// </summary>
    private delegate void MeetingRecordRequest(Action<float> progress, Action<MiravexRequestResultResponse> onRecord,
        Action<MiravexRequestResultResponse> onFailure);

    /// <summary>
    /// Shared by create, update and delete. The text comes from GetServerErrorMessage and is worked
    /// out only if someone listens, but the failure is logged either way.
    /// </summary>
    private static void MeetingWriteFailure(string op, MiravexRequestResultResponse failure, Action<string> OnRequestError)
    {
        LogFailure(op, failure?.ResultMessage);
        if (OnRequestError == null) return;
        string text = ExperienceDataServerManager.GetServerErrorMessage(failure);
        Call(op, () => OnRequestError(text));
    }

    // Create and update: the stored meeting replaces its cached entry in place or goes to the front.
    private void StoreMeeting(string op, MeetingRecordRequest send, Action<float> progress,
        Action<ServerMeetingDetailsDataEntity> OnRequestResult, Action<string> OnRequestError)
    {
        Start(op, () => send(Progress(progress),
                record =>
                {
                    // The outcomes are split over two callbacks: no record or an unreadable one
                    // gives OnRequestResult(null), while a record marked unsuccessful gives
                    // OnRequestError with the server's message. Callers need both, plus a null
                    // check on the result.
                    if (record == null)
                    {
                        LogFailure(op, "no answer");
                        Call(op, () => OnRequestResult?.Invoke(null));
                        return;
                    }
                    if (!record.IsSuccess)
                    {
                        LogFailure(op, "unsuccessful answer: " + record.ResultMessage);
                        Call(op, () => OnRequestError?.Invoke(record.ResultMessage));
                        return;
                    }
                    if (!TryReadMeeting(op, record.ResultOutputContentText, out var answer))
                    {
                        Call(op, () => OnRequestResult?.Invoke(null));
                        return;
                    }
                    // Done before the callback, so a caller that redraws its meeting list from the
                    // cache sees the stored meeting. This cache update is also why the method is
                    // not static, unlike the other two helpers.
                    ExperienceCacheManager.UpdateScheduledMeeting(answer.data);
                    Call(op, () => OnRequestResult?.Invoke(answer.data));
                },
                failure => MeetingWriteFailure(op, failure, OnRequestError)),
            () => Call(op, () => OnRequestError?.Invoke(ErrorSomethingWentWrong)));
    }

    /// <summary>Deletes a meeting; only a successful answer removes it from the cached list.</summary>
    public void AsyncDeleteScheduledMeeting(string meetingId, string tenantId, string projectId, Action<float> OnProgress,
        Action<bool, string> deleteResult, Action<string> OnRequestError)
    {
        const string op = "AsyncDeleteScheduledMeeting";
        Start(op, () => ExperienceServerManager.AsyncDeleteScheduledMeeting(meetingId, tenantId, projectId, Progress(OnProgress),
                record =>
                {
                    // Without a record there is no message either, so the caller gets false and an
                    // empty string instead of null.
                    if (record == null)
                    {
                        LogFailure(op, "no answer");
                        Call(op, () => deleteResult?.Invoke(false, ""));
                        return;
                    }
                    if (record.IsSuccess) ExperienceCacheManager.DeleteScheduledmeeting(meetingId);
                    else LogFailure(op, "unsuccessful answer: " + record.ResultMessage);
                    // Serves success and refusal alike: a refusal arrives as (false, message) in
                    // deleteResult, not in OnRequestError, which is kept for a failed request or
                    // one that did not start.
                    Call(op, () => deleteResult?.Invoke(record.IsSuccess, record.ResultMessage));
                },
                failure => MeetingWriteFailure(op, failure, OnRequestError)),
            () => Call(op, () => OnRequestError?.Invoke(ErrorSomethingWentWrong)));
    }
}
