using System.Net.Http;
using System.Text.Json.Nodes;
using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Preferences;
using Miravex.Platform.Testing;
using Miravex.Platform.UI;
using Miravex.Services;
using Miravex.Tests.AppFrame.Home;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.AppFrame.Accounts;

/// <summary>
/// The real home scene on the headless host, its sign-in talking to the real stand-in services on port 0. Every
/// password, code and token a test uses or is given is remembered, and no log line may hold one.
/// </summary>
public abstract class SignInSceneTestBase : IDisposable
{
    protected const string Password = "secret-Pass-1";
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "miravex-signin-" + Guid.NewGuid().ToString("N"));
    protected readonly ServicesHost Services;
    /// <summary>The services' clock: it stands still unless a test moves it (for the order of what it seeds).</summary>
    protected readonly Miravex.Tests.Backend.Integration.ManualClock ServiceClock = new();
    protected readonly UiHarness Ui;
    protected LoginManager Login;

    protected SignInSceneTestBase()
    {
        TestTokens.Remember(Password);
        Services = Task.Run(() => ServicesHost.StartAsync(new ServicesOptions
        {
            DataFolder = Path.Combine(_dir, "services"),
            Port = 0,
            AccountTenantSlug = "accounts.test",
            PasswordIterations = 1000,
            EnableFaultSwitch = true,
            Clock = ServiceClock,
            LogSink = line => LogCapture.Lines.Enqueue("services " + line),
        })).GetAwaiter().GetResult();
        Ui = new UiHarness();
        BackendSettings.ServerBaseUrl = Services.BackendBaseUrl.ToString();
        BackendSettings.ContentBucketBaseUrl = Services.ContentBaseUrl.ToString();
        BackendSettings.IdentityBaseUrl = Services.IdentityBaseUrl.ToString();
        BackendSettings.IdentityMailFolder = Services.OutboxFolder;
        BackendSettings.AccountTenantSlug = "accounts.test";
        Restart();
        AppComposition.Register(Ui.Host.Engine);
    }

    protected AppUserAuthServiceManager Session => Login.m_AppAuthServiceManager;
    protected ExperienceDataServerManager Client => ExperienceDataServerManager.getInstance();

    /// <summary>What a new start of the program finds: no process-wide object, the stores read from the disk.</summary>
    protected static void Restart()
    {
        MiravexServerManager.ResetInstance();
        ExperienceDataServerManager.ResetInstance();
        MiravexClientAuthService.ResetInstance();
        ExperienceDataCacheManager.ResetInstance();
        PrefsManager.ResetInstance();
        Preferences.Reload();
        SecretStore.Reload();
    }

    /// <summary>Loads the home scene and waits until its arriving transition has uncovered it.</summary>
    protected LoginManager OpenHome()
    {
        Ui.Host.LoadScene(SceneIndices.Home);
        MiravexClientAuthService.Instance.OnLoginSuccess += TestTokens.Remember;
        Ui.StepSeconds(ScreenTransitionLayout.OpenLength + 0.1f);
        Login = EngineObject.FindObjectOfType<LoginManager>();
        Assert.NotNull(Login);
        return Login;
    }

    protected void Pump(Func<bool> until, string what) => Assert.True(Ui.Host.PumpUntil(until, TimeSpan.FromSeconds(30)), "timed out waiting until " + what);

    /// <summary>The code of the newest mail of that purpose to that address.</summary>
    protected string MailedCode(string email, string purpose)
    {
        var mail = Services.ReadOutbox().LastOrDefault(m => m.To == email && m.Purpose == purpose);
        Assert.True(mail != null, "no " + purpose + " mail to " + email);
        TestTokens.Remember(mail.Code);
        return mail.Code;
    }

    protected int MailCount(string email, string purpose) => Services.ReadOutbox().Count(m => m.To == email && m.Purpose == purpose);

    /// <summary>An e-mail account made straight at the identity service, verified unless asked otherwise.</summary>
    protected void Account(string email, bool verified = true)
    {
        Post("accounts/register", ("email", email), ("password", Password), ("name", "Bea"));
        if (verified) Post("accounts/verification/confirm", ("email", email), ("code", MailedCode(email, "verify-email")));
    }

    /// <summary>An ID token of a new account from the identity service's chooser.</summary>
    protected string ChooserIdToken(string email)
    {
        var data = Post("chooser/google/signin", ("email", email), ("name", "Cy"));
        string token = data["id_token"]!.GetValue<string>();
        TestTokens.Remember(token);
        return token;
    }

    private JsonNode Post(string path, params (string, string)[] fields)
    {
        using var http = new HttpClient();
        return ServicesForm.Post(http, new Uri(Services.IdentityBaseUrl, path), null, fields);
    }

    /// <summary>Signs in through the session manager with a chooser token and waits for the home screen.</summary>
    protected void SignedIn(string email)
    {
        Session.AuthenticateUserWithPlazoServer(ChooserIdToken(email));
        Pump(() => Login.MainMenuPanel.activeSelf, "the home screen shows");
        RememberSessionTokens();
    }

    protected void RememberSessionTokens()
    {
        foreach (var t in new[] { Client.m_AUTH_TOKEN, Client.m_AUTH_REFRESH_TOKEN })
            if (!string.IsNullOrEmpty(t)) TestTokens.Remember(t.Substring(MiravexClientAuthTokenManager.BearerPrefix.Length));
    }

    protected InputField Field(string path) => Ui.Get<InputField>(path);

    /// <summary>The home screen of the scene (hidden until a sign-in).</summary>
    protected CreatorProduct Home => EngineObject.FindObjectOfType<CreatorProduct>(true);

    /// <summary>Waits until the home screen has loaded its tenants, projects and first experiences.</summary>
    protected void WaitForHome() =>
        Pump(() => Home.m_LoadingScreenPanel != null && !Home.m_LoadingScreenPanel.activeSelf && !Home.m_ExperienceListLoadingPanel.activeSelf,
            "the home screen has loaded its lists");

    /// <summary>Signs out with the profile tab's button, as a user would.</summary>
    protected void SignOutFromHome()
    {
        WaitForHome();
        Ui.Click("ProfileToggle");
        Ui.StepSeconds(0.6f);
        Ui.Click("LogoutButton");
    }

    public virtual void Dispose()
    {
        RememberSessionTokens();
        Restart();
        BackendSettings.ResetToDefaults();
        Ui.Dispose();
        Task.Run(() => Services.StopAsync()).GetAwaiter().GetResult();
        try { Directory.Delete(_dir, true); } catch { }
        LogCapture.AssertNoNewSecrets();
    }
}
