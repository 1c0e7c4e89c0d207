namespace Miravex.Backend;

/// <summary>
/// Where the backend and the content bucket live. The application points these at the local stand-in
/// services (or at other hosts) before the API client is first used.
/// </summary>
public static class BackendSettings
{
    public const string DefaultServerBaseUrl = "http://127.0.0.1:5080/v2/";
    public const string DefaultContentBucketBaseUrl = "http://127.0.0.1:5080/CreatorDatabase/";
    public const string DefaultAccountTenantSlug = "accounts.miravex.local";
    public const string DefaultPushNotificationToken = "pushreg_devicemarkerx_val_9076";

    /// <summary>API root of the backend; ends in "/v2/".</summary>
    public static string ServerBaseUrl = DefaultServerBaseUrl;

    /// <summary>URL under which the content bucket's objects are addressed by name.</summary>
    public static string ContentBucketBaseUrl = DefaultContentBucketBaseUrl;

    /// <summary>Host-like slug of the backend's account tenant (user-service paths).</summary>
    public static string AccountTenantSlug = DefaultAccountTenantSlug;

    /// <summary>Placeholder sent as the login's push token; no real push token is sent.</summary>
    public static string PushNotificationToken = DefaultPushNotificationToken;

    public static void ResetToDefaults()
    {
        ServerBaseUrl = DefaultServerBaseUrl;
        ContentBucketBaseUrl = DefaultContentBucketBaseUrl;
        AccountTenantSlug = DefaultAccountTenantSlug;
        PushNotificationToken = DefaultPushNotificationToken;
    }
}
