namespace Miravex.AppFrame;

/// <summary>
/// The addresses the home scene opens: the application's own store listing (rating), the privacy policy, the
/// contact mail, the web-site root of shared links, and the companion viewer app with its store listing. The
/// application may point them elsewhere before the home scene opens.
/// </summary>
public static class HomeSettings
{
    public const string DefaultStoreListingUrl = "https://play.google.com/store/apps/details?id=com.miravex.creator";
    public const string DefaultPrivacyPolicyUrl = "https://miravex.example/privacy";
    public const string DefaultContactMailUrl = "mailto:support@miravex.example";
    public const string DefaultWebsiteRoot = "https://miravex.example/";
    public const string DefaultCompanionPackageId = "com.vaskel.Koravi";
    public const string DefaultCompanionStoreUrl = "https://play.google.com/store/apps/details?id=com.vaskel.Koravi";

    public static string StoreListingUrl = DefaultStoreListingUrl;
    public static string PrivacyPolicyUrl = DefaultPrivacyPolicyUrl;
    public static string ContactMailUrl = DefaultContactMailUrl;
    /// <summary>A secure web address ending in "/".</summary>
    public static string WebsiteRoot = DefaultWebsiteRoot;
    public static string CompanionPackageId = DefaultCompanionPackageId;
    public static string CompanionStoreUrl = DefaultCompanionStoreUrl;

    public static void ResetToDefaults()
    {
        StoreListingUrl = DefaultStoreListingUrl;
        PrivacyPolicyUrl = DefaultPrivacyPolicyUrl;
        ContactMailUrl = DefaultContactMailUrl;
        WebsiteRoot = DefaultWebsiteRoot;
        CompanionPackageId = DefaultCompanionPackageId;
        CompanionStoreUrl = DefaultCompanionStoreUrl;
    }
}
