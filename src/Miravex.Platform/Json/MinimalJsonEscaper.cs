#nullable enable
using System.Buffers;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Unicode;

namespace Miravex.Platform.Json;

/// <summary>
/// Escapes only what JSON requires inside a string: the quote, the backslash and the control characters below
/// U+0020. Everything else, accented letters, emoji and HTML-sensitive characters alike, is written as plain
/// UTF-8. Our texts are never embedded in HTML or script, so the framework's HTML-safe escaping guards nothing
/// and makes the texts larger and harder to read. Text that is not valid Unicode (a lone surrogate) is written
/// as the replacement character, as UTF-8 cannot hold it.
/// </summary>
public sealed class MinimalJsonEscaper : JavaScriptEncoder
{
    public static readonly MinimalJsonEscaper Instance = new();

    private static readonly SearchValues<char> CharsToEscape = SearchValues.Create(CharRange());
    private static readonly SearchValues<byte> BytesToEscape = SearchValues.Create(ByteRange());

    private MinimalJsonEscaper() { }

    private static string CharRange()
    {
        var chars = new StringBuilder("\"\\");
        for (char c = '\0'; c < ' '; c++) chars.Append(c);
        // Surrogates are checked for pairing where they are found.
        for (int c = 0xD800; c <= 0xDFFF; c++) chars.Append((char)c);
        return chars.ToString();
    }

    private static byte[] ByteRange()
    {
        var bytes = new List<byte> { (byte)'"', (byte)'\\' };
        for (byte b = 0; b < 0x20; b++) bytes.Add(b);
        return bytes.ToArray();
    }

    public override int MaxOutputCharactersPerInputCharacter => 6; // \uXXXX

    public override bool WillEncode(int unicodeScalar) => unicodeScalar < 0x20 || unicodeScalar == '"' || unicodeScalar == '\\';

    public override unsafe int FindFirstCharacterToEncode(char* text, int textLength)
    {
        var span = new ReadOnlySpan<char>(text, textLength);
        int offset = 0;
        while (true)
        {
            int i = span[offset..].IndexOfAny(CharsToEscape);
            if (i < 0) return -1;
            i += offset;
            char c = span[i];
            if (!char.IsSurrogate(c)) return i;
            if (char.IsHighSurrogate(c) && i + 1 < span.Length && char.IsLowSurrogate(span[i + 1]))
            {
                offset = i + 2;
                continue;
            }
            return i;
        }
    }

    public override int FindFirstCharacterToEncodeUtf8(ReadOnlySpan<byte> utf8Text)
    {
        int i = utf8Text.IndexOfAny(BytesToEscape);
        var before = i < 0 ? utf8Text : utf8Text[..i];
        if (Utf8.IsValid(before)) return i;
        // Invalid UTF-8 ahead of the first escape: report where it starts.
        int at = 0;
        while (Rune.DecodeFromUtf8(before[at..], out _, out int length) == OperationStatus.Done)
            at += length;
        return at;
    }

    public override unsafe bool TryEncodeUnicodeScalar(int unicodeScalar, char* buffer, int bufferLength, out int numberOfCharactersWritten)
    {
        var output = new Span<char>(buffer, bufferLength);
        numberOfCharactersWritten = 0;
        string? shortForm = unicodeScalar switch
        {
            '"' => "\\\"",
            '\\' => "\\\\",
            '\n' => "\\n",
            '\r' => "\\r",
            '\t' => "\\t",
            '\b' => "\\b",
            '\f' => "\\f",
            _ => null,
        };
        if (shortForm != null)
        {
            if (!shortForm.AsSpan().TryCopyTo(output)) return false;
            numberOfCharactersWritten = shortForm.Length;
            return true;
        }
        if (unicodeScalar < 0x20)
        {
            if (output.Length < 6) return false;
            "\\u00".AsSpan().CopyTo(output);
            output[4] = HexDigit(unicodeScalar >> 4);
            output[5] = HexDigit(unicodeScalar & 0xF);
            numberOfCharactersWritten = 6;
            return true;
        }
        // Anything else (the replacement character for text that is not valid Unicode) goes out as itself.
        if (!Rune.IsValid(unicodeScalar)) unicodeScalar = Rune.ReplacementChar.Value;
        return new Rune(unicodeScalar).TryEncodeToUtf16(output, out numberOfCharactersWritten);
    }

    private static char HexDigit(int v) => (char)(v < 10 ? '0' + v : 'A' + v - 10);
}
