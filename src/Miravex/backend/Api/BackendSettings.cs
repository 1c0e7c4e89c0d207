namespace Miravex.Backend;

/// <summary>
/// Where the backend, the content bucket and the identity service live. The application points these at the
/// local stand-in services (or at other hosts) before the API client is first used.
/// </summary>
public static class BackendSettings
{
    public const string DefaultServerBaseUrl = "http://127.0.0.1:5080/v2/";
    public const string DefaultContentBucketBaseUrl = "http://127.0.0.1:5080/CreatorDatabase/";
    public const string DefaultAccountTenantSlug = "accounts.miravex.local";
    public const string DefaultPushNotificationToken = "pushreg_devicemarkerx_val_9076";
    public const string DefaultIdentityBaseUrl = "http://127.0.0.1:5080/identity/";
    public const string DefaultGoogleWebClientId = "000000000000-0000000000000000000000000000000a.apps.googleusercontent.com";

    /// <summary>API root of the backend; ends in "/v2/".</summary>
    public static string ServerBaseUrl = DefaultServerBaseUrl;

    /// <summary>URL under which the content bucket's objects are addressed by name.</summary>
    public static string ContentBucketBaseUrl = DefaultContentBucketBaseUrl;

    /// <summary>Host-like slug of the backend's account tenant (user-service paths).</summary>
    public static string AccountTenantSlug = DefaultAccountTenantSlug;

    /// <summary>Placeholder sent as the login's push token; no real push token is sent.</summary>
    public static string PushNotificationToken = DefaultPushNotificationToken;

    /// <summary>Root of the identity service (sign-in, registration, mails, account chooser); ends in "/".</summary>
    public static string IdentityBaseUrl = DefaultIdentityBaseUrl;

    /// <summary>Where the identity service's mails can be read (its outbox), when it runs on this machine; else empty.</summary>
    public static string IdentityMailFolder = "";

    /// <summary>The web client identifier the Google sign-in is configured with.</summary>
    public static string GoogleWebClientId = DefaultGoogleWebClientId;

    public static void ResetToDefaults()
    {
        ServerBaseUrl = DefaultServerBaseUrl;
        ContentBucketBaseUrl = DefaultContentBucketBaseUrl;
        AccountTenantSlug = DefaultAccountTenantSlug;
        PushNotificationToken = DefaultPushNotificationToken;
        IdentityBaseUrl = DefaultIdentityBaseUrl;
        IdentityMailFolder = "";
        GoogleWebClientId = DefaultGoogleWebClientId;
    }
}
