/*
 * Sends the backend's account requests: login, logout, account deletion, profile, account mails
 * and the user's tenant and project lists. Each method builds its form fields, posts them and
 * returns at once; the outcome arrives through the callbacks. The request object is kept in a
 * field shared by related calls, so a later call replaces the reference left by an earlier one.
 */
namespace Miravex.Backend;

public partial class ExperienceDataServerManager
{
    /// <summary>Exchanges the identity provider's ID token for the backend's tokens. No bearer header, no token check.</summary>
    public void AsyncGetAuthToken(string accessToken,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        var f = new FormFields()
            .Always("id_tkn", accessToken)
            .Always("firebase_notification_tkn", m_PushNotificationToken);
        // Login goes straight to m_ServerManager instead of through AsyncPostWebRequest, which the
        // other calls here use, because it is the call that obtains the backend's tokens and
        // cannot depend on having them.
        m_ServerManager.AsyncPostWebRequest(ServerLoginUrl(), f.List, null, null,
            OnRequestProgress, HandText(OnRequestResult), OnError, r => m_AuthWebRequest = r);
    }

    public void AsyncServerLogout(Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        // Logout shares m_AuthWebRequest with login and account deletion, so the field refers to
        // whichever of the three was assigned last.
        AsyncPostWebRequest(ServerLogoutUrl(), new List<KeyValuePair<string, string>>(), OnRequestProgress, HandText(OnRequestResult), OnError,
            r => m_AuthWebRequest = r);
    }

    public void AsyncServerAccountDelete(Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        // The form is null: no argument names the account to delete.
        AsyncPostWebRequest(ServerAccountDeleteUrl(), null, OnRequestProgress, HandText(OnRequestResult), OnError,
            r => m_AuthWebRequest = r);
    }

    public void AsyncGetUserProfile(string userEmail,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        var f = new FormFields().IfGiven("email", userEmail);
        AsyncPostWebRequest(GetUserUrl(), f.List, OnRequestProgress, HandText(OnRequestResult), OnError, r => m_UserDataManageWebRequest = r);
    }

    public void AsyncUpdateUserProfile(string userEmail, string userName, string userIcon,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        // The icon is added under a different rule (IfNonEmpty) from email and name (IfGiven), so
        // check both helpers before changing what an empty argument means.
        var f = new FormFields()
            .IfGiven("email", userEmail)
            .IfGiven("name", userName)
            .IfNonEmpty("icon", userIcon);
        AsyncPostWebRequest(UpdateUserUrl(), f.List, OnRequestProgress, HandText(OnRequestResult), OnError, r => m_UserDataManageWebRequest = r);
    }

    public void AsyncSendAccountRecoveryEmail(string userEmail,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        var f = new FormFields().IfGiven("email", userEmail);
        AsyncPostWebRequest(SendPasswordResetNotificationUrl(), f.List, OnRequestProgress, HandText(OnRequestResult), OnError,
            r => m_UserDataManageWebRequest = r);
    }

    public void AsyncSendEmailVerificationMail(string userEmail,
        Action<float> OnRequestProgress, Action<string> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        var f = new FormFields().IfGiven("email", userEmail);
        AsyncPostWebRequest(SendEmailVerificationNotificationUserUrl(), f.List, OnRequestProgress, HandText(OnRequestResult), OnError,
            r => m_UserDataManageWebRequest = r);
    }

    /// <summary>The first 50 tenants of the user (shares the experience list slot).</summary>
    public void AsyncGetUserTenantListJSON(Action<float> OnRequestProgress, Action<MiravexRequestResultResponse> OnRequestResult,
        Action<MiravexRequestResultResponse> OnError)
    {
        var f = new FormFields().Always("offset", "0").Always("limit", "50");
        // OnRequestResult is passed on without HandText, so the caller receives the whole response
        // record and parses the list itself.
        AsyncPostWebRequest(ListUserTenantUrl(), f.List, OnRequestProgress, OnRequestResult, OnError, r => m_ExperienceListWebRequest = r);
    }

    public void AsyncGetUserProjectListJSON(string tenantId, Action<float> OnRequestProgress,
        Action<MiravexRequestResultResponse> OnRequestResult, Action<MiravexRequestResultResponse> OnError)
    {
        // The page is fixed at offset 0 and limit 50, so a 51st project is not requested. The
        // tenant only narrows the request when one is given.
        var f = new FormFields().IfNonEmpty("tenant_slug", tenantId).Always("offset", "0").Always("limit", "50");
        AsyncPostWebRequest(ListUserProjectUrl(), f.List, OnRequestProgress, OnRequestResult, OnError, r => m_ExperienceListWebRequest = r);
    }
}
