using Miravex.Backend;
using Miravex.Platform.Identity;

namespace Miravex.AppFrame;

/// <summary>The identity providers the sign-in wrapper talks to, and the pages behind the providers' mail links.</summary>
public sealed class IdentityProviderSet
{
    public IIdentityAuth Auth;
    public IGoogleSignIn Google;
    public IFacebookLogin Facebook;
    public IIdentityMailActions MailActions;

    /// <summary>The identity service at <paramref name="baseUrl"/>, its account chooser shown by <paramref name="presenter"/>.</summary>
    public static IdentityProviderSet ForService(string baseUrl, string mailFolder, Action<AccountChooserRequest> presenter)
    {
        var client = new IdentityServiceClient(baseUrl, mailFolder);
        var chooser = new LocalAccountChooser(baseUrl, presenter);
        return new IdentityProviderSet
        {
            Auth = client,
            MailActions = client,
            Google = new ChooserGoogleSignIn(chooser),
            Facebook = new ChooserFacebookLogin(chooser),
        };
    }

    /// <summary>The configured identity service, with the in-window account chooser.</summary>
    public static IdentityProviderSet CreateDefault() =>
        ForService(BackendSettings.IdentityBaseUrl, BackendSettings.IdentityMailFolder, AccountChooserPanelLayout.Present);
}
