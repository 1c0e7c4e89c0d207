using System.Diagnostics.CodeAnalysis;
using System.Text;

namespace Miravex.Platform.Http;

/// <summary>
/// A form body: text fields in the order they were added (repeated names kept), and at most one file part.
/// Without a file part it is sent URL-encoded, with one as multipart form data (text fields first).
/// </summary>
public sealed class WebForm
{
    private static readonly byte[] PngSignature = { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A };

    private readonly List<KeyValuePair<string, string>> _fields = new();

    public IReadOnlyList<KeyValuePair<string, string>> Fields => _fields;
    public string? FileFieldName { get; private set; }
    public byte[]? FileContent { get; private set; }
    public string? FileName { get; private set; }
    public string? FileContentType { get; private set; }
    [MemberNotNullWhen(true, nameof(FileFieldName), nameof(FileContent), nameof(FileName), nameof(FileContentType))]
    public bool HasFile => FileContent != null;

    public void AddField(string name, string? value)
    {
        if (name == null) throw new ArgumentNullException(nameof(name));
        _fields.Add(new KeyValuePair<string, string>(name, value ?? ""));
    }

    /// <summary>
    /// Adds the file part. When the file name or the content type is missing, both fall back to the defaults:
    /// "file.png" / "image/png" for PNG content, else "file.dat" / "application/octet-stream".
    /// </summary>
    public void AddBinaryData(string fieldName, byte[]? content, string? fileName = null, string? contentType = null)
    {
        if (fieldName == null) throw new ArgumentNullException(nameof(fieldName));
        FileFieldName = fieldName;
        FileContent = content ?? Array.Empty<byte>();
        if (fileName == null || contentType == null)
        {
            bool png = IsPng(FileContent);
            fileName = "file" + (png ? ".png" : ".dat");
            contentType = png ? "image/png" : "application/octet-stream";
        }
        FileName = fileName;
        FileContentType = contentType;
    }

    private static bool IsPng(byte[] data)
    {
        if (data.Length <= PngSignature.Length) return false;
        for (int i = 0; i < PngSignature.Length; i++)
            if (data[i] != PngSignature[i]) return false;
        return true;
    }

    /// <summary>The URL-encoded body of the text fields ("a=1&amp;b=2"), in order.</summary>
    public string ToUrlEncoded()
    {
        var sb = new StringBuilder();
        foreach (var f in _fields)
        {
            if (sb.Length > 0) sb.Append('&');
            sb.Append(Encode(f.Key)).Append('=').Append(Encode(f.Value));
        }
        return sb.ToString();
    }

    private static string Encode(string s) => Uri.EscapeDataString(s).Replace("%20", "+");

    /// <summary>The serialised body and its content type.</summary>
    internal (byte[] body, string contentType) Build()
    {
        if (!HasFile)
            return (Encoding.ASCII.GetBytes(ToUrlEncoded()), "application/x-www-form-urlencoded");

        string boundary = "----MiravexFormBoundary" + Guid.NewGuid().ToString("N");
        using var ms = new MemoryStream();
        void Line(string s) { var b = Encoding.UTF8.GetBytes(s + "\r\n"); ms.Write(b, 0, b.Length); }
        foreach (var f in _fields)
        {
            Line("--" + boundary);
            Line("Content-Disposition: form-data; name=\"" + QuoteSafe(f.Key) + "\"");
            Line("Content-Type: text/plain; charset=utf-8");
            Line("");
            Line(f.Value);
        }
        Line("--" + boundary);
        Line("Content-Disposition: form-data; name=\"" + QuoteSafe(FileFieldName) + "\"; filename=\"" + QuoteSafe(FileName) + "\"");
        Line("Content-Type: " + FileContentType);
        Line("");
        ms.Write(FileContent, 0, FileContent.Length);
        Line("");
        Line("--" + boundary + "--");
        return (ms.ToArray(), "multipart/form-data; boundary=" + boundary);
    }

    // Quotes, CR and LF would break out of the part header.
    private static string QuoteSafe(string s) =>
        s.Replace("\\", "\\\\").Replace("\"", "\\\"").Replace("\r", "%0D").Replace("\n", "%0A");
}
