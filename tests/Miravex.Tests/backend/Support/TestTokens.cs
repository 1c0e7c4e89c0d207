/*
 * Issues JWT-shaped access tokens and plain refresh strings, and records them in Issued, which the
 * log check searches for. The third part is an encoded random GUID and no real signature, so a
 * token is unique but suits only code that reads the claims.
 */
using System.Collections.Concurrent;
using System.Text;
using Miravex.Platform;

namespace Miravex.Tests.Backend.Support;

/// <summary>Makes three-part tokens with a chosen expiry and remembers each, so the log check can look for them.</summary>
public static class TestTokens
{
    public static readonly ConcurrentBag<string> Issued = new();

    public static string Make(long exp, string subject = "user-1")
    {
        string header = B64Url("{\"alg\":\"HS256\",\"typ\":\"JWT\"}");
        string claims = B64Url("{\"user_id\":\"" + subject + "\",\"scope\":\"app\",\"iat\":1700000000,\"exp\":" + exp + "}");
        string token = header + "." + claims + "." + B64Url(Guid.NewGuid().ToString("N"));
        Remember(token);
        return token;
    }

    /// <summary>
    /// The expiry follows Clock, so a replaced clock moves it too.
    /// </summary>
    public static string Valid(string subject = "user-1") => Make(Clock.UtcNow.AddHours(1).ToUnixTimeSeconds(), subject);
    public static string Expired(string subject = "user-1") => Make(Clock.UtcNow.AddHours(-1).ToUnixTimeSeconds(), subject);

    public static string Refresh()
    {
        string token = "refresh-" + Guid.NewGuid().ToString("N");
        Remember(token);
        return token;
    }

    public static void Remember(string secret)
    {
        // An empty entry would match any log line, so it is not recorded.
        if (!string.IsNullOrEmpty(secret)) Issued.Add(secret);
    }

    public static string B64Url(string text) => B64Url(Encoding.UTF8.GetBytes(text));

    /// <summary>
    /// URL-safe Base64 without padding: the bytes 251 and 255 give "+/8=" and end as "-_8".
    /// </summary>
    public static string B64Url(byte[] bytes) =>
        Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');
}
