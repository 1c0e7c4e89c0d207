using System.Diagnostics;
using System.Text.Json.Nodes;
using Miravex.Backend;
using Miravex.Platform;
using Miravex.Platform.Json;

namespace Miravex.Desktop.Services;

/// <summary>
/// A guest session for the player started from the command line, which skips the sign-in screens: a new guest
/// of the identity service, whose ID token the backend's login exchanges for the API client's tokens, so that
/// the player may fetch the experience's assets. The session is not remembered; no token reaches a log.
/// </summary>
public static class GuestSession
{
    public const string GuestName = "Player guest";

    /// <summary>
    /// Signs in; <paramref name="step"/> runs one frame, so that the login request is polled, and answers false
    /// when the application is closing. False, with the reason logged, when any part fails or time runs out.
    /// </summary>
    public static bool SignIn(string identityBaseUrl, Func<bool> step, TimeSpan timeout)
    {
        const string op = "GuestSession.SignIn";
        if (string.IsNullOrEmpty(identityBaseUrl))
        {
            Log.Error(op + ": no identity service is known, so the player plays without a session.");
            return false;
        }
        string idToken;
        try
        {
            idToken = Task.Run(() => GuestIdToken(identityBaseUrl, timeout)).GetAwaiter().GetResult();
        }
        catch (Exception ex)
        {
            Log.Error(op + ": the identity service gave no guest sign-in: " + ex.Message);
            return false;
        }

        string? answer = null, failure = null;
        var client = ExperienceDataServerManager.getInstance();
        client.AsyncGetAuthToken(idToken, null, text => answer = text ?? "", e => failure = e?.ResultMessage ?? "no answer");
        var clock = Stopwatch.StartNew();
        while (answer == null && failure == null)
        {
            if (clock.Elapsed > timeout || !step())
            {
                Log.Error(op + ": the backend's login did not answer in time.");
                return false;
            }
        }
        if (failure != null)
        {
            Log.Error(op + ": the backend refused the guest's login: " + failure);
            return false;
        }
        var login = JsonSetup.Parse<LoginAPIResponse>(answer);
        var data = login.Success ? login.Value?.data : null;
        if (string.IsNullOrEmpty(data?.access_token))
        {
            Log.Error(op + ": the backend's login answer holds no session.");
            return false;
        }
        try
        {
            client.ServerSessionAuthToken = data.access_token;
        }
        catch (Exception ex) when (ex is FormatException or ArgumentException)
        {
            // the token text is kept before its claims are read; an unreadable one must not stay installed
            client.ServerSessionAuthToken = null;
            Log.Error(op + ": the backend's access token is not readable.");
            return false;
        }
        client.ServerSessionRefreshToken = data.refresh_token;
        Log.Info("Signed in as a guest for the player.");
        return true;
    }

    private static async Task<string> GuestIdToken(string identityBaseUrl, TimeSpan timeout)
    {
        using var http = new HttpClient { Timeout = timeout };
        var url = new Uri(new Uri(identityBaseUrl.EndsWith('/') ? identityBaseUrl : identityBaseUrl + "/"), "guest");
        using var response = await http.PostAsync(url, new FormUrlEncodedContent(new Dictionary<string, string> { ["name"] = GuestName }));
        string text = await response.Content.ReadAsStringAsync();
        if (!response.IsSuccessStatusCode) throw new HttpRequestException($"status {(int)response.StatusCode}");
        return JsonNode.Parse(text)?["data"]?["id_token"]?.GetValue<string>() ?? throw new FormatException("the answer holds no ID token");
    }
}
