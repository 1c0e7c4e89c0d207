/*
 * Keeps the configuration, the token handling and the request handles behind the backend calls. An
 * API method builds its address with a URL method and calls a request wrapper. The wrapper checks
 * the token, joins a refresh if it is no longer valid, reads m_AUTH_TOKEN only after that and
 * passes the request to m_ServerManager. A 401 for the token still in use marks it expired, so the
 * next request refreshes. Callback wrappers report a failed refresh through the callbacks, the
 * awaitable one through its returned record. Handles land in public slots, from which the abort
 * methods take them.
 */
using Miravex.Platform;
using Miravex.Platform.Http;
using Miravex.Platform.Json;

namespace Miravex.Backend;

/// <summary>
/// The process-wide API client of the backend: endpoint paths, the authenticated request wrappers
/// (bearer header; an expired access token is refreshed first, one refresh serving every request that
/// finds it expired), the fourteen request slots and their abort operations.
/// </summary>
public partial class ExperienceDataServerManager : MiravexClientAuthTokenManager
{
    public const string AuthorizationHeader = "Authorization";
    /// <summary>
    /// Returned by AbortUnityWebRequest for a null request, which is the state of a slot whose
    /// family has not stored a handle yet.
    /// </summary>
    public const string MessageAbortEmptySlot = "Invalid Request. Unable to Execute.";
    public const string MessageAbortSuccess = "Request Aborted with status success";

    /// <summary>
    /// Filled by the first getInstance call. After ResetInstance sets it to null, the next call
    /// builds a new client from the BackendSettings values of that moment.
    /// </summary>
    private static ExperienceDataServerManager m_ExperienceDataServerManagerInstance;

    /// <summary>
    /// Does the actual sending and is given the header name and token with each request. The token
    /// check and the 401 handling sit in the wrappers of this class, so a request handed to it
    /// directly has neither.
    /// </summary>
    public MiravexServerManager m_ServerManager;

    /// <summary>
    /// Put in front of each path without a separator, so it has to end with a slash for the joined
    /// address to be well formed.
    /// </summary>
    public string URL_MIRAVEX_PLATFORMSERVER;
    /// <summary>
    /// The path segment that AppUrl places right after the base. It is read whenever an address is
    /// built, so a new value applies from the next call on.
    /// </summary>
    public string APP_TYPE = "creator";
    /// <summary>
    /// The constructor copies this slug into the four account paths. Assigning another one later
    /// leaves those paths as they are, so they would have to be set again as well.
    /// </summary>
    public string m_AccountTenantSlug;
    public string m_ContentBucketBaseUrl;
    public string m_PushNotificationToken;

    /// <summary>
    /// The paths from here on are filled by the constructor. Those with a leading slash belong to
    /// AppUrl, where the slash separates them from APP_TYPE; those that start with "tenant/" belong
    /// to Account, which joins them directly to the base. Moving a path from one to the other means
    /// changing its leading slash too.
    /// </summary>
    public string URL_AuthAPI_ServerUserLogin;
    public string URL_AuthAPI_ServerUserLogout;
    public string URL_AuthAPI_ServerUserDelete;
    public string URL_AuthAPI_ServerUserTokenRefresh;
    public string URL_UserAPI_ServerGetUser;
    public string URL_UserAPI_ServerUserUpdate;
    public string URL_UserAPI_ServerPasswordResetNotification;
    public string URL_UserAPI_ServerSendEmailVerificationNotification;
    public string URL_AssetAPI_ListFilteredAssets;
    public string URL_AssetAPI_AddAssetToFIlteredId;
    public string URL_AssetAPI_RemoveAssetToFIlteredId;
    public string URL_UserAPI_ServerListUserTenant;
    public string URL_UserAPI_ServerListUserProjects;
    public string URL_ExperienceAPI_AddExperience;
    public string URL_ExperienceAPI_UpdateExperience;
    public string URL_ExperienceAPI_DraftExperience;
    public string URL_ExperienceAPI_PublishExperience;
    public string URL_ExperienceAPI_DeleteExperience;
    public string URL_ExperienceAPI_ListExperiences;
    public string URL_ExperienceAPI_GetExperienceDetail;
    public string URL_AssetAPI_UploadAsset;
    public string URL_AssetAPI_UpdateAsset;
    public string URL_AssetAPI_DeleteAsset;
    public string URL_AssetAPI_ListAssets;
    public string URL_AssetAPI_GetAssetDetails;
    public string URL_AssetAPI_ListTemplateAssets;
    public string URL_AssetAPI_GetTemplateAssetDetails;
    public string URL_AssetAPI_DownloadAsset;
    public string URL_MeetingAPI_ListMeetings;
    public string URL_MeetingAPI_GetMeetingDetails;
    public string URL_MeetingAddAPI;
    public string URL_MeetingUpdateAPI;
    public string URL_MeetingDeleteAPI;
    public string URL_MeetingStartAPI;
    public string URL_MeetingJoinAPI;
    public string URL_MeetingNotifyStartAPI;
    public string URL_MeetingNotifyEndAPI;
    public string URL_MeetingNotifyLeftAPI;

    // Request slots: the last request started in each family, so that it can be aborted.
    public WebRequest m_AuthWebRequest;
    public WebRequest m_UserDataManageWebRequest;
    public WebRequest m_ExperienceListWebRequest;
    /// <summary>
    /// Shared by detail, save, update, draft, publish and delete of an experience. A request that
    /// waits for a token refresh has not stored its handle yet, so until it is sent the slot keeps
    /// what was there before.
    /// </summary>
    public WebRequest m_ExperienceDataManageWebRequest;
    public WebRequest m_TestExperienceListWebRequest;
    public WebRequest m_TestExperienceDataManageWebRequest;
    public WebRequest m_DefaultExperienceListWebRequest;
    public WebRequest m_DefaultExperienceDataManageWebRequest;
    public WebRequest m_AssetListWebRequest;
    public WebRequest m_AssetDataManageWebRequest;
    public WebRequest m_DefaultAssetListWebRequest;
    public WebRequest m_DefaultAssetDataManageWebRequest;
    public WebRequest m_MeetingListWebRequest;
    public WebRequest m_MeetingDataManageWebRequest;

    /// <summary>
    /// Copies the settings once, so a later change in BackendSettings does not reach an existing
    /// client. The tenant slug has to be assigned before the account paths below, because they are
    /// joined from it right here.
    /// </summary>
    public ExperienceDataServerManager()
    {
        m_ServerManager = MiravexServerManager.getInstance();
        URL_MIRAVEX_PLATFORMSERVER = BackendSettings.ServerBaseUrl;
        m_AccountTenantSlug = BackendSettings.AccountTenantSlug;
        m_ContentBucketBaseUrl = BackendSettings.ContentBucketBaseUrl;
        m_PushNotificationToken = BackendSettings.PushNotificationToken;

        URL_AuthAPI_ServerUserLogin = "/user/login";
        URL_AuthAPI_ServerUserLogout = "/user/logout";
        URL_AuthAPI_ServerUserDelete = "/user/delete";
        URL_AuthAPI_ServerUserTokenRefresh = "/user/refreshToken";
        // With the slug "demo" this gives "tenant/demo/user/get". There is no leading slash
        // because Account adds it straight to the base, without APP_TYPE.
        URL_UserAPI_ServerGetUser = "tenant/" + m_AccountTenantSlug + "/user/get";
        URL_UserAPI_ServerUserUpdate = "tenant/" + m_AccountTenantSlug + "/user/update";
        URL_UserAPI_ServerPasswordResetNotification = "tenant/" + m_AccountTenantSlug + "/user/requestpasswordreset";
        URL_UserAPI_ServerSendEmailVerificationNotification = "tenant/" + m_AccountTenantSlug + "/user/requestemailverification";
        URL_AssetAPI_ListFilteredAssets = "/user/myList/get";
        URL_AssetAPI_AddAssetToFIlteredId = "/user/myList/add";
        URL_AssetAPI_RemoveAssetToFIlteredId = "/user/myList/remove";
        URL_UserAPI_ServerListUserTenant = "/tenant/list";
        URL_UserAPI_ServerListUserProjects = "/project/list";
        URL_ExperienceAPI_AddExperience = "/experience/add";
        URL_ExperienceAPI_UpdateExperience = "/experience/update";
        URL_ExperienceAPI_DraftExperience = "/experience/createDraftVersion";
        URL_ExperienceAPI_PublishExperience = "/experience/publishDraftVersion";
        URL_ExperienceAPI_DeleteExperience = "/experience/delete";
        URL_ExperienceAPI_ListExperiences = "/experience/list";
        URL_ExperienceAPI_GetExperienceDetail = "/experience/get";
        URL_AssetAPI_UploadAsset = "/asset/upload";
        URL_AssetAPI_UpdateAsset = "/asset/update";
        URL_AssetAPI_DeleteAsset = "/asset/delete";
        URL_AssetAPI_ListAssets = "/asset/list";
        URL_AssetAPI_GetAssetDetails = "/asset/get";
        URL_AssetAPI_ListTemplateAssets = "/template/list";
        URL_AssetAPI_GetTemplateAssetDetails = "/template/get";
        URL_AssetAPI_DownloadAsset = "/asset/download";
        URL_MeetingAPI_ListMeetings = "/meeting/list";
        URL_MeetingAPI_GetMeetingDetails = "/meeting/get";
        URL_MeetingAddAPI = "/meeting/create";
        URL_MeetingUpdateAPI = "/meeting/update";
        URL_MeetingDeleteAPI = "/meeting/delete";
        URL_MeetingStartAPI = "/meeting/start";
        URL_MeetingJoinAPI = "/meeting/join";
        URL_MeetingNotifyStartAPI = "/meeting/roomCreated";
        URL_MeetingNotifyEndAPI = "/meeting/end";
        URL_MeetingNotifyLeftAPI = "/meeting/left";
    }

    /// <summary>
    /// Creates the client on first use and then returns the same one, so callers share its request
    /// slots. A client made with the constructor instead has slots of its own, which the shared
    /// client's abort methods do not reach.
    /// </summary>
    public static ExperienceDataServerManager getInstance()
    {
        m_ExperienceDataServerManagerInstance ??= new ExperienceDataServerManager();
        return m_ExperienceDataServerManagerInstance;
    }

    /// <summary>Forgets the process-wide client and its session (tests).</summary>
    internal static void ResetInstance() => m_ExperienceDataServerManagerInstance = null;

    // ---- URL methods ----

    private string AppUrl(string path) => URL_MIRAVEX_PLATFORMSERVER + APP_TYPE + path;
    /// <summary>
    /// Unlike AppUrl it leaves out APP_TYPE. For a base ending in "api/", Account yields
    /// "api/tenant/demo/user/get", while AppUrl yields "api/creator/user/login" for the login path.
    /// </summary>
    private string Account(string path) => URL_MIRAVEX_PLATFORMSERVER + path;

    public string ServerLoginUrl() => AppUrl(URL_AuthAPI_ServerUserLogin);
    public string ServerLogoutUrl() => AppUrl(URL_AuthAPI_ServerUserLogout);
    public string ServerAccountDeleteUrl() => AppUrl(URL_AuthAPI_ServerUserDelete);
    public string ServerTokenRefreshUrl() => AppUrl(URL_AuthAPI_ServerUserTokenRefresh);
    public string GetUserUrl() => Account(URL_UserAPI_ServerGetUser);
    public string UpdateUserUrl() => Account(URL_UserAPI_ServerUserUpdate);
    public string SendPasswordResetNotificationUrl() => Account(URL_UserAPI_ServerPasswordResetNotification);
    public string SendEmailVerificationNotificationUserUrl() => Account(URL_UserAPI_ServerSendEmailVerificationNotification);
    public string ListFilteredAssetIdUrl() => AppUrl(URL_AssetAPI_ListFilteredAssets);
    public string AddToFilteredAssetIdUrl() => AppUrl(URL_AssetAPI_AddAssetToFIlteredId);
    public string RemoveFromFilteredAssetIdUrl() => AppUrl(URL_AssetAPI_RemoveAssetToFIlteredId);
    public string ListUserTenantUrl() => AppUrl(URL_UserAPI_ServerListUserTenant);
    public string ListUserProjectUrl() => AppUrl(URL_UserAPI_ServerListUserProjects);
    public string SaveExperienceUrl() => AppUrl(URL_ExperienceAPI_AddExperience);
    public string UpdateExperienceUrl() => AppUrl(URL_ExperienceAPI_UpdateExperience);
    public string DraftExperienceUrl() => AppUrl(URL_ExperienceAPI_DraftExperience);
    public string PublishExperienceUrl() => AppUrl(URL_ExperienceAPI_PublishExperience);
    public string DeleteExperienceUrl() => AppUrl(URL_ExperienceAPI_DeleteExperience);
    public string ListExperienceUrl() => AppUrl(URL_ExperienceAPI_ListExperiences);
    public string GetExperienceDetailUrl() => AppUrl(URL_ExperienceAPI_GetExperienceDetail);
    public string UploadAssetUrl() => AppUrl(URL_AssetAPI_UploadAsset);
    public string UpdateAssetUrl() => AppUrl(URL_AssetAPI_UpdateAsset);
    public string DeleteAssetUrl() => AppUrl(URL_AssetAPI_DeleteAsset);
    public string ListAssetsUrl() => AppUrl(URL_AssetAPI_ListAssets);
    public string GetAssetDetailsUrl() => AppUrl(URL_AssetAPI_GetAssetDetails);
    public string ListTemplateAssetsUrl() => AppUrl(URL_AssetAPI_ListTemplateAssets);
    public string GetTemplateAssetDetailsUrl() => AppUrl(URL_AssetAPI_GetTemplateAssetDetails);
    public string DownloadAssetUrl() => AppUrl(URL_AssetAPI_DownloadAsset);
    public string ListMeetingUrl() => AppUrl(URL_MeetingAPI_ListMeetings);
    public string GetMeetingUrl() => AppUrl(URL_MeetingAPI_GetMeetingDetails);
    public string AddMeetingUrl() => AppUrl(URL_MeetingAddAPI);
    public string UpdateMeetingUrl() => AppUrl(URL_MeetingUpdateAPI);
    public string DeleteMeetingUrl() => AppUrl(URL_MeetingDeleteAPI);
    public string StartMeetingUrl() => AppUrl(URL_MeetingStartAPI);
    public string JoinMeetingUrl() => AppUrl(URL_MeetingJoinAPI);
    public string NotifyStartMeetingUrl() => AppUrl(URL_MeetingNotifyStartAPI);
    public string NotifyEndMeetingUrl() => AppUrl(URL_MeetingNotifyEndAPI);
    public string NotifyLeftMeetingUrl() => AppUrl(URL_MeetingNotifyLeftAPI);

    // ---- authenticated request wrappers ----

    /// <summary>Form POST with the bearer header; an expired token is refreshed first.</summary>
    public void AsyncPostWebRequest(string requestURL, List<KeyValuePair<string, string>> parameters,
        Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult,
        Action<MiravexRequestResultResponse> OnError, Action<WebRequest> WebRequestInstance)
    {
        // The sending is wrapped in a lambda because it may have to wait for a refresh. It runs at
        // once if the token is valid, otherwise from the refresh's completion, and not at all if
        // the refresh fails.
        WithValidToken(OnRequestProgress, OnRequestResult, OnError, () =>
        {
            // Read inside the lambda, so a refresh that has just finished is taken into account.
            // The same copy goes into the header and into NoticeRefusal, which needs to know which
            // token a later 401 was about.
            string sent = m_AUTH_TOKEN;
            m_ServerManager.AsyncPostWebRequest(requestURL, parameters, AuthorizationHeader, sent,
                OnRequestProgress, OnRequestResult, NoticeRefusal(sent, OnError), WebRequestInstance);
        });
    }

    /// <summary>The same with one file part (multipart form data).</summary>
    public void AsyncBinaryPostWebRequest(string requestURL, List<KeyValuePair<string, string>> parameters,
        byte[] binaryFileContent, string binaryFileName, string binaryFileType,
        Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult,
        Action<MiravexRequestResultResponse> OnError, Action<WebRequest> WebRequestInstance)
    {
        // The file content is held by the lambda until the request is sent, so the caller should
        // not change the array while a refresh may be pending.
        WithValidToken(OnRequestProgress, OnRequestResult, OnError, () =>
        {
            string sent = m_AUTH_TOKEN;
            m_ServerManager.AsyncBinaryPostWebRequest(requestURL, parameters, AuthorizationHeader, sent,
                binaryFileContent, binaryFileName, binaryFileType, OnRequestProgress, OnRequestResult, NoticeRefusal(sent, OnError),
                WebRequestInstance);
        });
    }

    /// <summary>Awaitable form POST with the bearer header; an expired token is refreshed first.</summary>
    public async Task<MiravexRequestResultResponse> PostWebRequest(string requestURL, List<KeyValuePair<string, string>> parameters,
        Action<float> OnRequestProgress, Action<WebRequest> WebRequestInstance)
    {
        // The callback-based refresh is turned into an awaited one here; with a valid token this
        // block is skipped and the request is sent without waiting.
        if (!IsTokenValid)
        {
            var wait = new TaskCompletionSource<RefreshOutcome>();
            // TrySetResult ignores a second completion, where SetResult would throw.
            JoinRefresh(OnRequestProgress, o => wait.TrySetResult(o));
            var outcome = await wait.Task;
            if (!outcome.Success)
            {
                // A failed refresh request supplies its own message; without one, the outcome's
                // message is used. The fallback works on null only, so an empty message from the
                // request failure is kept here and becomes "UnknownError" below. The request
                // itself is not sent.
                string message = outcome.RequestFailure?.ResultMessage ?? outcome.Message;
                return new MiravexRequestResultResponse(false, MiravexPlazoRequestResult.UnknownError,
                    string.IsNullOrEmpty(message) ? "UnknownError" : message);
            }
        }
        // Has to be read after the wait: a copy taken before it would still be the old token.
        string sent = m_AUTH_TOKEN;
        var record = await m_ServerManager.PostWebRequest(requestURL, parameters, AuthorizationHeader, sent,
            OnRequestProgress, WebRequestInstance);
        // Takes the place of NoticeRefusal in the callback wrappers: the token is marked before
        // the record is returned, so a caller that repeats the request at once already gets a
        // refresh.
        if (record != null && !record.IsSuccess) ExpireIfRefused(sent, record);
        return record;
    }

    /// <summary>
    /// A token the server refused (401) although the clock still holds it valid (clock skew, a session ended
    /// elsewhere) counts as expired from then on, so the next request refreshes first. The refused request
    /// itself is not sent again.
    /// </summary>
    private void ExpireIfRefused(string sent, MiravexRequestResultResponse failure)
    {
        // Only a 401 for the token still in use counts. If token A was sent, a refresh has
        // meanwhile stored B and A's 401 arrives late, then A differs from B and B stays valid.
        // Without the comparison, each late refusal would force another refresh.
        if (failure?.ResponseCode != 401 || sent == null || sent != m_AUTH_TOKEN) return;
        // The earliest possible time makes the expiry lie in the past; the token text itself is
        // kept.
        m_AUTH_TOKEN_EXPIRYTIME = DateTime.MinValue;
        Log.Warning("ExperienceDataServerManager: the server refused the access token; the next request refreshes it first");
    }

    /// <summary>
    /// Wraps the caller's error callback so that the token is marked first. A caller that starts a
    /// new request from within onError then finds the token expired and waits for a refresh,
    /// instead of sending the refused token again. A null onError is allowed, and the marking still
    /// happens.
    /// </summary>
    private Action<MiravexRequestResultResponse> NoticeRefusal(string sent, Action<MiravexRequestResultResponse> onError) =>
        failure =>
        {
            ExpireIfRefused(sent, failure);
            onError?.Invoke(failure);
        };

    /// <summary>
    /// Decides when send runs and who hears of a failed refresh. A refresh request that failed
    /// itself goes to onError with its record; a refresh that ended unsuccessfully without such a
    /// record goes to onResult as an unsuccessful record. Result callbacks therefore have to look
    /// at the success flag and not take each call as a success.
    /// </summary>
    private void WithValidToken(Action<float> onProgress, Action<MiravexRequestResultResponse> onResult,
        Action<MiravexRequestResultResponse> onError, Action send)
    {
        if (IsTokenValid)
        {
            // Runs on the caller's own stack, so an exception from sending reaches the caller
            // directly.
            send();
            return;
        }
        // The progress callback is given to the refresh as well as to the request that follows it.
        JoinRefresh(onProgress, outcome =>
        {
            if (outcome.Success)
                send(); // the header is read now: the new token
            else if (outcome.RequestFailure != null)
                Guarded("OnError", () => onError?.Invoke(outcome.RequestFailure));
            else
                HandOnRefreshFailure(onResult, onError, outcome.Message);
        });
    }

    // The failure record goes to the result callback; a result callback that fails is followed by the
    // error call, as the transport does for every request it completes.
    private static void HandOnRefreshFailure(Action<MiravexRequestResultResponse> onResult,
        Action<MiravexRequestResultResponse> onError, string message)
    {
        // The callback is the caller's code and may throw. The exception is logged and answered
        // with one onError call, so a caller whose result handling broke off still learns that the
        // request is over. That second record carries the aborted text, not the refresh message.
        try
        {
            onResult?.Invoke(new MiravexRequestResultResponse(false, MiravexPlazoRequestResult.UnknownError, message));
        }
        catch (Exception ex)
        {
            Log.Failure("ExperienceDataServerManager.OnRequestResult", ex);
            Guarded("OnError", () => onError?.Invoke(new MiravexRequestResultResponse(false,
                MiravexPlazoRequestResult.UnknownError, MiravexServerManager.MessageRequestAborted)));
        }
    }

    /// <summary>
    /// Runs a caller's callback and logs what it throws instead of letting it out. These calls
    /// happen while a refresh completes, and one refresh can serve several waiting requests, so an
    /// exception from one caller must not travel into that code. The name in "what" only labels the
    /// log entry.
    /// </summary>
    private static void Guarded(string what, Action action)
    {
        try { action(); }
        catch (Exception ex) { Log.Failure("ExperienceDataServerManager." + what, ex); }
    }

    // ---- aborting ----

    public MiravexRequestResultResponse AbortUnityWebRequest(WebRequest request)
    {
        // A null request is answered with a failure record, so the abort methods can be called at
        // a time when nothing was ever started.
        if (request == null)
            return new MiravexRequestResultResponse(false, MiravexPlazoRequestResult.UnknownError, MessageAbortEmptySlot);
        try
        {
            // Aborting comes before disposing, since the handle must still be usable to stop the
            // request. The slot is not cleared, so a repeated abort works on the same, already
            // disposed handle; if that throws, the exception's text comes back in the record.
            request.Abort();
            request.Dispose();
            return new MiravexRequestResultResponse(true, MiravexPlazoRequestResult.Success, MessageAbortSuccess);
        }
        catch (Exception ex)
        {
            return new MiravexRequestResultResponse(false, MiravexPlazoRequestResult.UnknownError, ex.Message);
        }
    }

    /// <summary>
    /// Each of these methods reads its slot at the moment of the call and so acts on the latest
    /// stored handle. A new slot needs a method here and a line in ClearAllServerConnections.
    /// </summary>
    public MiravexRequestResultResponse AbortAuthRequest() => AbortUnityWebRequest(m_AuthWebRequest);
    public MiravexRequestResultResponse AbortUserDataManageRequest() => AbortUnityWebRequest(m_UserDataManageWebRequest);
    public MiravexRequestResultResponse AbortGetExperienceListRequest() => AbortUnityWebRequest(m_ExperienceListWebRequest);
    public MiravexRequestResultResponse AbortExperienceDataManageRequest() => AbortUnityWebRequest(m_ExperienceDataManageWebRequest);
    public MiravexRequestResultResponse AbortAssetListRequest() => AbortUnityWebRequest(m_AssetListWebRequest);
    public MiravexRequestResultResponse AbortAssetDataManageRequest() => AbortUnityWebRequest(m_AssetDataManageWebRequest);
    public MiravexRequestResultResponse AbortMeetingListRequest() => AbortUnityWebRequest(m_MeetingListWebRequest);
    public MiravexRequestResultResponse AbortMeetingDataManageRequest() => AbortUnityWebRequest(m_MeetingDataManageWebRequest);
    public MiravexRequestResultResponse AbortGetDefaultExperienceListRequest() => AbortUnityWebRequest(m_DefaultExperienceListWebRequest);
    public MiravexRequestResultResponse AbortDefaultExperienceDataManageRequest() => AbortUnityWebRequest(m_DefaultExperienceDataManageWebRequest);
    public MiravexRequestResultResponse AbortGetTestExperienceListRequest() => AbortUnityWebRequest(m_TestExperienceListWebRequest);
    public MiravexRequestResultResponse AbortTestExperienceDataManageRequest() => AbortUnityWebRequest(m_TestExperienceDataManageWebRequest);
    public MiravexRequestResultResponse AbortDefaultAssetListRequest() => AbortUnityWebRequest(m_DefaultAssetListWebRequest);
    public MiravexRequestResultResponse AbortDefaultAssetDataManageRequest() => AbortUnityWebRequest(m_DefaultAssetDataManageWebRequest);

    /// <summary>Aborts every slot; results are ignored and slots keep their handles.</summary>
    public void ClearAllServerConnections()
    {
        // The calls do not depend on each other: an empty slot or a failing abort yields a record
        // and no exception, so the remaining slots are still reached.
        AbortAuthRequest();
        AbortUserDataManageRequest();
        AbortGetExperienceListRequest();
        AbortExperienceDataManageRequest();
        AbortAssetListRequest();
        AbortAssetDataManageRequest();
        AbortMeetingListRequest();
        AbortMeetingDataManageRequest();
        AbortGetDefaultExperienceListRequest();
        AbortDefaultExperienceDataManageRequest();
        AbortGetTestExperienceListRequest();
        AbortTestExperienceDataManageRequest();
        AbortDefaultAssetListRequest();
        AbortDefaultAssetDataManageRequest();
    }

    // ---- failure texts ----

    /// <summary>
    /// The user-facing text of a failure record: the envelope's message, or for a field-validation failure
    /// the first field's name, a blank and its message. Empty when the message is no envelope.
    /// </summary>
    public static string GetServerErrorMessage(MiravexRequestResultResponse record)
    {
        string text = "";
        string body = record?.ResultMessage;
        // The envelope is parsed from ResultMessage, not from the response text, so the method
        // works on records whose message holds the server's JSON. A plain message, such as the one
        // from an abort, ends in the log and the early return.
        var root = JsonSetup.Parse<ServerDefaultRootResponse>(body);
        if (!root.Success)
        {
            LogUnparsable(body, root.Error);
            return text;
        }
        // An envelope that parses but has no message makes this null, and null is then returned,
        // so callers have to allow for it.
        text = root.Value?.message;
        // The message doubles as a marker here: with this value the body is parsed a second time,
        // as the type that has the field list.
        if (text == ServerResponseError.FIELDVALIDATIONFAIL)
        {
            var fields = JsonSetup.Parse<ServerErrorFieldValidationFailResponse>(body);
            if (!fields.Success)
            {
                // The envelope was readable, so the marker message is still returned even though
                // the fields could not be read.
                LogUnparsable(body, fields.Error);
                return text;
            }
            // Only the first field is reported: "email" with the message "is required" becomes
            // "email is required". With a missing or empty list, or a null first entry, the marker
            // message stays.
            var list = fields.Value?.data?.fields;
            if (list != null && list.Count > 0 && list[0] != null)
                text = list[0].field + " " + list[0].message;
        }
        return text;
    }

    /// <summary>
    /// Writes the whole body to the log along with the parser's error, so the text that could not
    /// be read can be looked up there; the user-facing text does not contain it.
    /// </summary>
    private static void LogUnparsable(string body, string error) =>
        Log.Error("==========Could not Parse Response==" + body + "=============" + error);
}
