using System.Text.Json;
using System.Text.Json.Serialization;
using System.Text.Json.Serialization.Metadata;

namespace Miravex.Document;

/// <summary>
/// One document write: the text of each shared list already written, so a list that several members hold
/// is turned into text once. An object's behaviours and annotations are, as the slide writer builds them, the
/// very lists its page states hold too.
/// </summary>
internal sealed class DocumentWriteSession : IDisposable
{
    [ThreadStatic] private static DocumentWriteSession t_current;

    private readonly CappedBufferWriter _output;
    private readonly Utf8JsonWriter _writer;
    private readonly DocumentWriteSession _previous;
    private readonly Dictionary<object, (int start, int length)> _written = new(ReferenceEqualityComparer.Instance);
    // Pooled like the output; never larger than the output itself.
    private readonly CappedBufferWriter _texts;

    private DocumentWriteSession(CappedBufferWriter output, Utf8JsonWriter writer)
    {
        _output = output;
        _writer = writer;
        _texts = new CappedBufferWriter(int.MaxValue);
        _previous = t_current;
        t_current = this;
    }

    /// <summary>Starts the session of a write by <paramref name="writer"/> into <paramref name="output"/>.</summary>
    public static DocumentWriteSession Begin(CappedBufferWriter output, Utf8JsonWriter writer) => new(output, writer);

    /// <summary>The session of the document write that <paramref name="writer"/> is doing, or null.</summary>
    public static DocumentWriteSession For(Utf8JsonWriter writer) =>
        t_current != null && ReferenceEquals(t_current._writer, writer) ? t_current : null;

    public bool TryGetText(object list, out ReadOnlySpan<byte> text)
    {
        if (_written.TryGetValue(list, out var at))
        {
            text = _texts.WrittenSpan.Slice(at.start, at.length);
            return true;
        }
        text = default;
        return false;
    }

    /// <summary>Where the next value will start in the output.</summary>
    public int Mark()
    {
        _writer.Flush();
        return _output.WrittenSpan.Length;
    }

    /// <summary>Keeps the text written since <paramref name="mark"/> as the text of the list.</summary>
    public void Remember(object list, int mark)
    {
        _writer.Flush();
        var text = _output.WrittenSpan[mark..];
        if (text.Length > 0 && text[0] == (byte)',') text = text[1..];
        int start = _texts.WrittenSpan.Length;
        text.CopyTo(_texts.GetSpan(text.Length));
        _texts.Advance(text.Length);
        _written[list] = (start, text.Length);
    }

    public void Dispose()
    {
        t_current = _previous;
        _texts.Dispose();
    }
}

/// <summary>
/// Writes a list of records that cannot hold anything that encloses them (so its text is the same wherever
/// it stands) once per document write, and copies that text where the same list comes again. Outside a
/// document write, or deep enough that the depth limit could be met inside the list, it writes as usual.
/// Write-only: reading uses the plain options.
/// </summary>
internal sealed class SharedListConverter<T> : JsonConverter<List<T>>
{
    // More than the deepest such list can nest (a behaviour's rotation with its chains is about 22 levels).
    private const int ListDepthBound = 32;

    private readonly JsonSerializerOptions _plain;
    private JsonTypeInfo<List<T>> _plainInfo;

    public SharedListConverter(JsonSerializerOptions plain) => _plain = plain;

    private JsonTypeInfo<List<T>> PlainInfo => _plainInfo ??= (JsonTypeInfo<List<T>>)_plain.GetTypeInfo(typeof(List<T>));

    public override List<T> Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
        JsonSerializer.Deserialize(ref reader, PlainInfo);

    public override void Write(Utf8JsonWriter writer, List<T> value, JsonSerializerOptions options)
    {
        var session = DocumentWriteSession.For(writer);
        if (session == null || writer.CurrentDepth + ListDepthBound > options.MaxDepth)
        {
            JsonSerializer.Serialize(writer, value, PlainInfo);
            return;
        }
        if (session.TryGetText(value, out ReadOnlySpan<byte> text))
        {
            writer.WriteRawValue(text, skipInputValidation: true);
            return;
        }
        int mark = session.Mark();
        JsonSerializer.Serialize(writer, value, PlainInfo);
        session.Remember(value, mark);
    }
}
