/*
 * Trades the refresh token for a new access token and installs it in the session. JoinRefresh lets
 * several requests share one refresh: the first caller starts RefreshAndInstall, later ones only
 * queue in m_RefreshWaiters, and FinishSharedRefresh hands them the same RefreshOutcome.
 * RefreshAndInstall posts through AsyncRefreshAuthToken and has TryInstallRefreshAnswer read the
 * answer; the awaitable method does the same over RefreshAuthToken. An answer without a usable
 * token clears the session, remembered tokens included.
 */
using Miravex.Platform;
using Miravex.Platform.Json;

namespace Miravex.Backend;

public partial class ExperienceDataServerManager
{
    /// <summary>How one refresh ended, for the requests that waited on it.</summary>
    private sealed class RefreshOutcome
    {
        public bool Success;
        public string Message;
        /// <summary>The refresh request's own failure record, when the request itself failed.</summary>
        public MiravexRequestResultResponse RequestFailure;
        /// <summary>
        /// Set when the request reported a result but passed a null record; this keeps the case
        /// apart from an answer that merely held no token.
        /// </summary>
        public bool NoRecord;
    }

    /// <summary>
    /// Progress may be null; Then is invoked without a null check, so a waiter must supply it.
    /// </summary>
    private sealed class RefreshWaiter
    {
        public Action<float> Progress;
        public Action<RefreshOutcome> Then;
    }

    // Requests waiting on the refresh in flight; null while none runs.
    private List<RefreshWaiter> m_RefreshWaiters;

    /// <summary>Number of refreshes started for expired requests (one serves all that wait).</summary>
    internal int SharedRefreshCount { get; private set; }

    private void JoinRefresh(Action<float> progress, Action<RefreshOutcome> then)
    {
        bool start = m_RefreshWaiters == null;
        m_RefreshWaiters ??= new List<RefreshWaiter>();
        // Queued before the refresh starts, so the caller is already in the list if the refresh
        // finishes during the RefreshAndInstall call.
        m_RefreshWaiters.Add(new RefreshWaiter { Progress = progress, Then = then });
        if (!start) return;

        SharedRefreshCount++;
        RefreshAndInstall(p =>
        {
            var waiters = m_RefreshWaiters;
            if (waiters == null) return;
            // Iterates over a copy because a progress callback may itself call JoinRefresh and add
            // to the list, which would break the enumeration.
            foreach (var w in waiters.ToArray())
                if (w.Progress != null) Guarded("OnRequestProgress", () => w.Progress(p));
        }, FinishSharedRefresh);
    }

    private void FinishSharedRefresh(RefreshOutcome outcome)
    {
        var waiters = m_RefreshWaiters;
        // Detached before the continuations run: one that calls JoinRefresh again then starts a
        // new refresh instead of queueing on a finished one, and the list being walked cannot
        // grow.
        m_RefreshWaiters = null;
        if (waiters == null) return;
        foreach (var w in waiters)
            Guarded("RefreshContinuation", () => w.Then(outcome));
    }

    // ---- the refresh request ----

    /// <summary>POSTs an empty form with the refresh token; the answer is a RefreshTokenAPIResponse.</summary>
    public void AsyncRefreshAuthToken(Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult,
        Action<MiravexRequestResultResponse> OnError)
    {
        // The refresh token, already carrying its "Bearer:" prefix, travels in the authorization
        // header, which is why the form is empty. The last argument keeps the running request in
        // m_AuthWebRequest.
        m_ServerManager.AsyncPostWebRequest(ServerTokenRefreshUrl(), new List<KeyValuePair<string, string>>(),
            AuthorizationHeader, m_AUTH_REFRESH_TOKEN, OnRequestProgress, OnRequestResult, OnError,
            r => m_AuthWebRequest = r);
    }

    public Task<MiravexRequestResultResponse> RefreshAuthToken(Action<float> OnRequestProgress)
    {
        return m_ServerManager.PostWebRequest(ServerTokenRefreshUrl(), new List<KeyValuePair<string, string>>(),
            AuthorizationHeader, m_AUTH_REFRESH_TOKEN, OnRequestProgress, r => m_AuthWebRequest = r);
    }

    /// <summary>Refreshes and installs the new access token. OnRequestResult gets (success, message).</summary>
    public void AsyncGetRefreshedAccesTokenWithPlazoServer(Action<float> OnRequestProgress, Action<bool, string> OnRequestResult,
        Action<MiravexRequestResultResponse> OnError)
    {
        RefreshAndInstall(OnRequestProgress, outcome =>
        {
            // An answer that arrived goes to OnRequestResult even when no token could be
            // installed, with success false. OnError gets the failed requests and the null record,
            // for which a record is built here.
            if (outcome.Success || (outcome.RequestFailure == null && !outcome.NoRecord))
                OnRequestResult?.Invoke(outcome.Success, outcome.Message);
            else if (outcome.NoRecord)
                OnError?.Invoke(new MiravexRequestResultResponse(false, MiravexPlazoRequestResult.UnknownError, "Unknown Error"));
            else
                OnError?.Invoke(outcome.RequestFailure);
        });
    }

    /// <summary>The awaitable twin: yields whether a new token was installed and also reports (success, message).</summary>
    public async Task<bool> GetRefreshedAccesTokenWithPlazoServer(Action<float> OnRequestProgress, Action<bool, string> OnRequestResult)
    {
        // Posts its own request rather than joining m_RefreshWaiters, so it neither shares a
        // running refresh nor raises SharedRefreshCount.
        var record = await RefreshAuthToken(OnRequestProgress);
        bool ok;
        string message;
        if (record == null)
        {
            ClearSession();
            ok = false;
            message = "Unknown Error";
        }
        else if (string.IsNullOrEmpty(record.ResultOutputContentText))
        {
            ClearSession();
            ok = false;
            message = record.ResultMessage;
        }
        else
        {
            ok = TryInstallRefreshAnswer(record, out message);
        }
        Guarded("OnRequestResult", () => OnRequestResult?.Invoke(ok, message));
        return ok;
    }

    private void RefreshAndInstall(Action<float> progress, Action<RefreshOutcome> done)
    {
        // Both callbacks end here, after the session has been updated or cleared, so the receiver
        // of the outcome sees the final session state.
        void Report(RefreshOutcome o)
        {
            Log.Info("===========AsyncGetRefreshedAccesTokenWithPlazoServer================" + o.Success + "===" +
                     (o.RequestFailure?.ResultMessage ?? o.Message));
            Guarded("RefreshResult", () => done(o));
        }

        AsyncRefreshAuthToken(progress,
            record =>
            {
                if (record == null)
                {
                    ClearSession();
                    Report(new RefreshOutcome { Success = false, Message = "Unknown Error", NoRecord = true });
                    return;
                }
                if (string.IsNullOrEmpty(record.ResultOutputContentText))
                {
                    ClearSession();
                    Report(new RefreshOutcome { Success = false, Message = record.ResultMessage });
                    return;
                }
                bool ok = TryInstallRefreshAnswer(record, out string message);
                Report(new RefreshOutcome { Success = ok, Message = message });
            },
            failure =>
            {
                ClearSession();
                // The failure record may be null; the outcome then has neither a message nor a
                // RequestFailure.
                Report(new RefreshOutcome { Success = false, Message = failure?.ResultMessage, RequestFailure = failure });
            });
    }

    /// <summary>
    /// Returns true only when the new token is in the session; on each false path the session has
    /// been cleared and the message comes from the request record, not from the parsed answer.
    /// </summary>
    private bool TryInstallRefreshAnswer(MiravexRequestResultResponse record, out string message)
    {
        var parsed = JsonSetup.Parse<RefreshTokenAPIResponse>(record.ResultOutputContentText);
        string token = parsed.Success ? parsed.Value?.data?.access_token : null;
        if (string.IsNullOrEmpty(token))
        {
            ClearSession();
            message = record.ResultMessage;
            return false;
        }
        try
        {
            // The setter stores the token text before it reads the expiry from the claims, so when
            // it throws the bad token is already in place and the catch block has to clear it.
            ServerSessionAuthToken = token;
        }
        catch (Exception)
        {
            // Claims unreadable: no usable session.
            ClearSession();
            message = record.ResultMessage;
            return false;
        }
        // Only a login that is not a guest session and has RememberMe on gets its stored access
        // token replaced; otherwise the new token lives in this session only.
        if (!IsUserSilentlyLoggedIn && RememberMe)
            ServerAuthToken = token;
        message = parsed.Value!.message;
        return true;
    }
}
