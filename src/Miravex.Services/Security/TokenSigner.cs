/*
 * Signs JSON claims into compact three-part tokens and checks them with the same key, holding no
 * state beyond the key and its id. Sign joins the encoded header and claims with a dot, computes
 * the HMAC over that ASCII text and appends it as the third part. TryVerify repeats the HMAC over
 * the received text and parses the claims only after it matches. Single claims are then taken with
 * the Read helpers, which give a default for a missing or mistyped value.
 */
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace Miravex.Services.Security;

/// <summary>Three-part signed tokens (base64url header, claims and HMAC-SHA256 signature).</summary>
internal sealed class TokenSigner
{
    private readonly byte[] _key;
    private readonly string _keyId;

    public TokenSigner(byte[] key, string keyId)
    {
        _key = key;
        _keyId = keyId;
    }

    public string Sign(JsonObject claims)
    {
        var header = new JsonObject { ["alg"] = "HS256", ["typ"] = "JWT", ["kid"] = _keyId };
        var head = Base64Url(Encoding.UTF8.GetBytes(header.ToJsonString()));
        var body = Base64Url(Encoding.UTF8.GetBytes(claims.ToJsonString()));
        var signature = Base64Url(HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(head + "." + body)));
        return head + "." + body + "." + signature;
    }

    /// <summary>Checks the form, the algorithm, the key id and the signature; gives the claims on success.</summary>
    public bool TryVerify(string? token, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out JsonObject? claims)
    {
        claims = null;
        // The length cap comes before splitting and decoding, so an oversized token costs next to
        // no work.
        if (string.IsNullOrEmpty(token) || token.Length > 8192) return false;
        var parts = token.Split('.');
        if (parts.Length != 3) return false;
        try
        {
            var header = JsonNode.Parse(Encoding.UTF8.GetString(FromBase64Url(parts[0]))) as JsonObject;
            if (header == null) return false;
            if ((string?)header["alg"] != "HS256" || (string?)header["kid"] != _keyId) return false;
            // The HMAC covers the parts as received, not JSON written anew, so spacing or property
            // order cannot change the result.
            var expected = HMACSHA256.HashData(_key, Encoding.ASCII.GetBytes(parts[0] + "." + parts[1]));
            var given = FromBase64Url(parts[2]);
            if (!CryptographicOperations.FixedTimeEquals(expected, given)) return false;
            claims = JsonNode.Parse(Encoding.UTF8.GetString(FromBase64Url(parts[1]))) as JsonObject;
            return claims != null;
        }
        catch (Exception ex) when (ex is FormatException or System.Text.Json.JsonException or InvalidOperationException or ArgumentException)
        {
            claims = null;
            return false;
        }
    }

    public static string Base64Url(byte[] bytes)
        => Convert.ToBase64String(bytes).TrimEnd('=').Replace('+', '-').Replace('/', '_');

    public static byte[] FromBase64Url(string text)
    {
        // Undoes the two replacements and puts back the trimmed padding: a 32-byte signature is 43
        // characters, 43 % 4 is 3, so one "=" makes 44. A remainder of 1 cannot come from whole
        // bytes.
        var s = text.Replace('-', '+').Replace('_', '/');
        switch (s.Length % 4)
        {
            case 2: s += "=="; break;
            case 3: s += "="; break;
            case 1: throw new FormatException("bad base64url length");
        }
        return Convert.FromBase64String(s);
    }

    /// <summary>
    /// A missing claim, a text or a fraction such as 1.5 gives 0, so the caller cannot tell these
    /// from a real 0.
    /// </summary>
    public static long ReadLong(JsonObject claims, string name)
    {
        try
        {
            var node = claims[name];
            return node == null ? 0 : node.GetValue<long>();
        }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException)
        {
            return 0;
        }
    }

    public static string? ReadString(JsonObject claims, string name)
    {
        try { return claims[name]?.GetValue<string>(); }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException) { return null; }
    }

    public static bool ReadBool(JsonObject claims, string name)
    {
        try { return claims[name]?.GetValue<bool>() ?? false; }
        catch (Exception ex) when (ex is FormatException or InvalidOperationException) { return false; }
    }
}
