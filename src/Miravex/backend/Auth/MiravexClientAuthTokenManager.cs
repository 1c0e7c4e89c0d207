using System.Text;
using Miravex.Platform;
using Miravex.Platform.Json;
using Miravex.Platform.Preferences;

namespace Miravex.Backend;

/// <summary>
/// The tokens of the running session and the remembered login. The access token's expiry comes from its
/// own claims. Tokens and the stored login answer live in the owner-only secret store, never in the
/// ordinary preferences, and never reach a log line.
/// </summary>
public class MiravexClientAuthTokenManager
{
    public const string BearerPrefix = "Bearer:";

    public const string m_AuthRememberMeStateCache = "MiravexAuthLoginRememberFlagCache";
    public const string m_AuthKeyServerTokenCache = "MiravexAuthServerTokenKeyCache";
    public const string m_AuthKeyServerRefreshTokenCache = "MiravexAuthServerRefreshTokenKeyCache";
    public const string m_AuthKeyServerAuthResponseCache = "MiravexAuthResponseCache";
    public const string m_AuthenticationIsAnonymous = "MiravexIsUserSilentlyLoggedIn";

    /// <summary>Claims read from the access token; only exp is used (64-bit Unix seconds).</summary>
    public class JWTTokenDataJSONObject
    {
        public string user_id;
        public string scope;
        public long iat;
        public long exp;
    }

    /// <summary>"Bearer:" + the raw access token, or absent.</summary>
    public string m_AUTH_TOKEN;
    /// <summary>"Bearer:" + the raw refresh token, or absent.</summary>
    public string m_AUTH_REFRESH_TOKEN;
    /// <summary>Local time at which the access token expires.</summary>
    public DateTime m_AUTH_TOKEN_EXPIRYTIME;

    public MiravexClientAuthTokenManager()
    {
        m_AUTH_TOKEN_EXPIRYTIME = DateTime.MinValue;
    }

    public string ServerSessionAuthToken
    {
        get => m_AUTH_TOKEN;
        set
        {
            if (value == null)
            {
                m_AUTH_TOKEN = null;
                return;
            }
            m_AUTH_TOKEN = BearerPrefix + value;
            // Unreadable claims fail here, after the token text has been stored.
            m_AUTH_TOKEN_EXPIRYTIME = GetTokenExpiryTimestamp(value);
        }
    }

    public string ServerSessionRefreshToken
    {
        get => m_AUTH_REFRESH_TOKEN;
        set => m_AUTH_REFRESH_TOKEN = value == null ? null : BearerPrefix + value;
    }

    public DateTime ServerSessionAccessTokenExpiryTime
    {
        get => m_AUTH_TOKEN_EXPIRYTIME;
        set => m_AUTH_TOKEN_EXPIRYTIME = value;
    }

    public bool RememberMe
    {
        get => Preferences.GetInt(m_AuthRememberMeStateCache, 1) != 0;
        set => Preferences.SetInt(m_AuthRememberMeStateCache, value ? 1 : 0);
    }

    /// <summary>The remembered raw access token.</summary>
    public string ServerAuthToken
    {
        get => ReadSecret(m_AuthKeyServerTokenCache);
        set => WriteSecret(m_AuthKeyServerTokenCache, value);
    }

    /// <summary>The remembered raw refresh token.</summary>
    public string ServerAuthRefreshToken
    {
        get => ReadSecret(m_AuthKeyServerRefreshTokenCache);
        set => WriteSecret(m_AuthKeyServerRefreshTokenCache, value);
    }

    /// <summary>The whole text of the last login answer.</summary>
    public string ServerAuthResponseCache
    {
        get => ReadSecret(m_AuthKeyServerAuthResponseCache);
        set => WriteSecret(m_AuthKeyServerAuthResponseCache, value);
    }

    /// <summary>Guest session flag: stored as 10 for true and 0 for false.</summary>
    public bool IsUserSilentlyLoggedIn
    {
        get => Preferences.GetInt(m_AuthenticationIsAnonymous, 0) > 0;
        set => Preferences.SetInt(m_AuthenticationIsAnonymous, value ? 10 : 0);
    }

    private static string ReadSecret(string key)
    {
        string v = SecretStore.GetString(key, null);
        return string.IsNullOrEmpty(v) ? null : v;
    }

    private static void WriteSecret(string key, string value)
    {
        if (string.IsNullOrEmpty(value)) SecretStore.DeleteKey(key);
        else SecretStore.SetString(key, value);
    }

    /// <summary>Whether the access token is still good by the clock; compared in UTC, so the clock's time zone
    /// does not matter.</summary>
    public bool IsTokenValid => m_AUTH_TOKEN_EXPIRYTIME.ToUniversalTime() > Clock.UtcNow.UtcDateTime;

    /// <summary>
    /// Local expiry time of a raw token from its "exp" claim. A token without three parts, or with an exp
    /// out of range, expires at the earliest time. Claims that are no base64url or no JSON throw.
    /// </summary>
    public static DateTime GetTokenExpiryTimestamp(string accessToken)
    {
        string[] parts = (accessToken ?? "").Split('.');
        if (parts.Length < 3)
            return DateTime.MinValue;

        string claims = parts[1];
        int r = claims.Length % 4;
        if (r > 0) claims += new string('=', 4 - r);
        byte[] bytes = Convert.FromBase64String(claims.Replace('-', '+').Replace('_', '/'));
        string text = Encoding.ASCII.GetString(bytes);

        var parsed = JsonSetup.Parse<JWTTokenDataJSONObject>(text);
        if (!parsed.Success || parsed.Value == null)
            throw new FormatException("the token's claims are not readable");

        try
        {
            return DateTimeOffset.FromUnixTimeSeconds(parsed.Value.exp).LocalDateTime;
        }
        catch (ArgumentOutOfRangeException)
        {
            return DateTime.MinValue;
        }
    }

    /// <summary>Forgets the remembered tokens and login answer and ends the session; the flags stay.</summary>
    protected void ClearSession()
    {
        ServerAuthToken = null;
        ServerAuthRefreshToken = null;
        ServerAuthResponseCache = null;
        ServerSessionAuthToken = null;
        ServerSessionRefreshToken = null;
    }
}
