using Miravex.AppFrame;
using Miravex.Backend;
using Miravex.Platform.Preferences;
using Miravex.Tests.Backend.Integration;

namespace Miravex.Tests.AppFrame.Accounts;

/// <summary>
/// The guest session of one run (the command-line player) against the stand-in services: a new guest of the
/// identity service whose token the backend's login exchanges; nothing of it stays for the next start.
/// </summary>
[Collection("backend")]
public sealed class GuestForThisRunTests : ServicesTestBase
{
    public GuestForThisRunTests()
    {
        BackendSettings.IdentityBaseUrl = Services.IdentityBaseUrl.ToString();
        Client.ServerSessionAuthToken = null;
        Client.ServerSessionRefreshToken = null;
    }

    private bool SignIn()
    {
        bool? accepted = null;
        AppUserAuthServiceManager.SignInGuestForThisRun("Player guest", ok => accepted = ok);
        Pump(() => accepted != null);
        return accepted.Value;
    }

    private static void AssertNothingStored()
    {
        Assert.False(PrefsManager.getInstance().IsUserSilentlyLoggedIn);
        Assert.Equal("", Preferences.GetString(PrefsManager.KeyPlayerName, ""));
        Assert.Equal("", Preferences.GetString(PrefsManager.KeyUniquePlayerId, ""));
        Assert.Null(ExperienceDataServerManager.getInstance().ServerAuthToken);
        Assert.Null(ExperienceDataServerManager.getInstance().ServerAuthRefreshToken);
    }

    [Fact]
    public void Signs_in_gives_the_client_the_backends_tokens_and_stores_nothing()
    {
        Client.RememberMe = true;
        Assert.True(SignIn());
        Assert.False(string.IsNullOrEmpty(Client.ServerSessionAuthToken));
        Assert.False(string.IsNullOrEmpty(Client.ServerSessionRefreshToken));
        AssertNothingStored();
    }

    // the middle of the access token reads as "not json": its claims cannot be read
    [Theory]
    [InlineData(200, """{"message":"You have successfully logged in!","data":{"access_token":"a.bm90IGpzb24.c","refresh_token":"r"}}""")]
    [InlineData(200, "not json")]
    [InlineData(200, """{"message":"Not you","data":{"access_token":"","refresh_token":""}}""")]
    [InlineData(500, """{"message":"Internal error"}""")]
    public void A_spoiled_login_answer_leaves_no_session(int status, string body)
    {
        Services.Faults.FailNext(status, body, "/user/login");
        Assert.False(SignIn());
        Assert.Null(Client.ServerSessionAuthToken);
        Assert.Null(Client.ServerSessionRefreshToken);
        AssertNothingStored();
    }

    [Fact]
    public void A_refused_guest_sign_in_at_the_identity_service_leaves_no_session()
    {
        Services.Faults.FailNext(500, """{"message":"down"}""", "/guest");
        Assert.False(SignIn());
        Assert.Null(Client.ServerSessionAuthToken);
        AssertNothingStored();
    }
}
