#nullable enable
namespace Miravex.Platform.Images;

/// <summary>Pictures that arrive as Base64 text (icons and marker images of server records).</summary>
public static class Base64Images
{
    /// <summary>
    /// Decodes the text when its bytes stay within <paramref name="maxBytes"/>: no more than that is ever
    /// allocated, whatever the text's length. False with the reason otherwise.
    /// </summary>
    public static bool TryDecode(string? text, int maxBytes, out byte[] bytes, out string reason)
    {
        bytes = Array.Empty<byte>();
        if (string.IsNullOrEmpty(text))
        {
            reason = "no picture text";
            return false;
        }
        // four characters carry three bytes at most
        long most = (text.Length + 3L) / 4 * 3;
        var buffer = new byte[Math.Min(most, Math.Max(0, maxBytes))];
        if (!Convert.TryFromBase64String(text, buffer, out int written))
        {
            reason = most - 2 > maxBytes
                ? $"a picture of about {most} bytes is larger than the {maxBytes} allowed"
                : "the picture text is not Base64";
            return false;
        }
        bytes = written == buffer.Length ? buffer : buffer.AsSpan(0, written).ToArray();
        reason = "";
        return true;
    }
}
