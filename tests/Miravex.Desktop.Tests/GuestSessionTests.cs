/*
 * Runs GuestSession.SignIn against a real ServicesHost with its own folder and port, once with the
 * normal answer and then with spoiled login answers. The constructor starts the services and
 * points the client at them; SignIn supplies the frame loop that lets the client's work proceed.
 * Tokens live in a process-wide singleton, so they are cleared before and after each test.
 */
using Miravex.Backend;
using Miravex.Desktop.Services;
using Miravex.Platform;
using Miravex.Platform.Preferences;
using Miravex.Services;

namespace Miravex.Desktop.Tests;

/// <summary>The command-line player's guest sign-in against the stand-in services, with the backend's login answer spoiled.</summary>
public sealed class GuestSessionTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "mx-guest-" + Guid.NewGuid().ToString("N"));
    private readonly HeadlessHost _host;
    private readonly ServicesHost _services;

    public GuestSessionTests()
    {
        _host = new HeadlessHost(dataPath: _dir);
        Preferences.Reload();
        // Port 0 lets the system pick a free port, the low iteration count keeps password hashing
        // quick, and the fault switch is needed for FailNext below. Task.Run keeps the blocking
        // wait away from any current synchronization context.
        _services = Task.Run(() => ServicesHost.StartAsync(new ServicesOptions
        {
            DataFolder = Path.Combine(_dir, "services"),
            Port = 0,
            PasswordIterations = 1000,
            EnableFaultSwitch = true,
        })).GetAwaiter().GetResult();
        // With all three addresses given, this only points BackendSettings at the host started
        // above.
        EmbeddedServices.Start(_dir, _services.BackendBaseUrl.ToString(), _services.ContentBaseUrl.ToString(), _services.IdentityBaseUrl.ToString());
        ForgetSession(); // other tests share the process-wide client
    }

    private static void ForgetSession()
    {
        ExperienceDataServerManager.getInstance().ServerSessionAuthToken = null;
        ExperienceDataServerManager.getInstance().ServerSessionRefreshToken = null;
    }

    /// <summary>
    /// The client forgets its tokens and addresses before the services stop, and the folder goes
    /// last, when nothing uses it any more.
    /// </summary>
    public void Dispose()
    {
        ForgetSession();
        BackendSettings.ResetToDefaults();
        Task.Run(() => _services.StopAsync()).GetAwaiter().GetResult();
        _host.Dispose();
        Preferences.Reload();
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// The callback is the frame loop during sign-in: it steps one frame, then waits at most 2 ms
    /// for posted work, until sign-in finishes or twenty seconds pass.
    /// </summary>
    private bool SignIn() => GuestSession.SignIn(BackendSettings.IdentityBaseUrl, () =>
    {
        // frames on the fake clock, waiting a little for the sockets' work between them
        _host.Step();
        _host.Engine.Context.WaitForWork(TimeSpan.FromMilliseconds(2));
        return true;
    }, TimeSpan.FromSeconds(20));

    [Fact]
    public void Signs_in_and_gives_the_client_the_backends_tokens()
    {
        Assert.True(SignIn());
        Assert.False(string.IsNullOrEmpty(ExperienceDataServerManager.getInstance().ServerSessionAuthToken));
    }

    // the middle of the access token reads as "not json": its claims cannot be read
    [Theory]
    [InlineData(200, """{"message":"You have successfully logged in!","data":{"access_token":"a.bm90IGpzb24.c","refresh_token":"r"}}""")]
    [InlineData(200, "not json")]
    [InlineData(500, """{"message":"Internal error"}""")]
    public void A_spoiled_login_answer_leaves_no_session_and_does_not_throw(int status, string body)
    {
        // Armed before signing in, so that the next login request gets this answer. The rows cover
        // a good status with an unreadable token, a body that is not JSON, and an error status.
        _services.Faults.FailNext(status, body, "/user/login");
        Assert.False(SignIn());
        Assert.Null(ExperienceDataServerManager.getInstance().ServerSessionAuthToken);
        // The first row does carry a refresh token, "r", so this checks that a half-read answer
        // leaves nothing behind.
        Assert.Null(ExperienceDataServerManager.getInstance().ServerSessionRefreshToken);
    }
}
