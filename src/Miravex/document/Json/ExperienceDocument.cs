using System.Text;
using System.Text.Json;
using Miravex.Platform;
using Miravex.Platform.Json;

namespace Miravex.Document;

/// <summary>
/// Reads and writes experience documents (and the other document-family records). Documents come from
/// outside, so reading caps size and depth and never throws; writing refuses values JSON cannot hold and
/// anything the reader would refuse.
/// </summary>
public static class ExperienceDocument
{
    /// <summary>
    /// Largest document text, in UTF-8 bytes, that is written or read: about twice a 50,000-object experience,
    /// while the text escaped into a backend answer or the cached experience file (its quotes doubled) stays
    /// below their 1 GiB and below the longest text the runtime can hold.
    /// </summary>
    public const int MaxDocumentBytes = 768 * 1024 * 1024;

    /// <summary>Deepest nesting accepted when reading or writing.</summary>
    public const int MaxDepth = 128;

    public const string CreateJsonFailureLine = "=======Exception=====CREATE JSON==================";

    /// <summary>
    /// The shared options plus the document's number form and engine vector and rotation forms; keys match
    /// exactly first, otherwise ignoring case.
    /// </summary>
    public static readonly JsonSerializerOptions Options = CreateOptions();

    // Writing also turns each list held by several members into text once; the text is the same.
    private static readonly JsonSerializerOptions WriteOptions = CreateWriteOptions();

    // A document written on a thread is most often followed by one of about its size.
    [ThreadStatic] private static int t_lastWrittenBytes;

    // The writer form of the options: same escaping and depth, compact.
    private static readonly JsonWriterOptions WriterOptions = new()
    {
        Encoder = Options.Encoder,
        Indented = false,
        MaxDepth = MaxDepth,
        SkipValidation = true,
    };

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions(JsonSetup.Options)
        {
            PropertyNameCaseInsensitive = true,
            MaxDepth = MaxDepth,
        };
        // Ahead of the shared converters so the document's forms win.
        o.Converters.Insert(0, new DocumentSingleConverter());
        o.Converters.Insert(1, new DocumentDoubleConverter());
        o.Converters.Insert(2, new DocumentVector3Converter());
        o.Converters.Insert(3, new DocumentQuaternionConverter());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    private static JsonSerializerOptions CreateWriteOptions()
    {
        var o = new JsonSerializerOptions(Options);
        o.Converters.Insert(0, new SharedListConverter<ExpObjectInteractionBehaviourData>(Options));
        o.Converters.Insert(1, new SharedListConverter<ExpAnnotationObjectData>(Options));
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    public static bool TryRead(string json, out CrossApplicationExperienceDetailData document, out string error) =>
        TryRead<CrossApplicationExperienceDetailData>(json, out document, out error);

    /// <summary>Parses a document; a text that cannot be read is logged and gives null.</summary>
    public static CrossApplicationExperienceDetailData Read(string json)
    {
        if (TryRead(json, out var document, out string error))
            return document;
        Log.Error("====== ExperienceDocument.Read ====== " + error);
        return null;
    }

    public static bool TryRead<T>(string json, out T value, out string error) where T : class =>
        TryRead(json, MaxDocumentBytes, out value, out error);

    internal static bool TryRead<T>(string json, int maxBytes, out T value, out string error) where T : class
    {
        value = null;
        if (string.IsNullOrWhiteSpace(json))
        {
            error = "the document text is empty";
            return false;
        }
        // A character takes one to three bytes: count only where the length alone does not decide.
        if (json.Length > maxBytes || ((long)json.Length * 3 > maxBytes && Encoding.UTF8.GetByteCount(json) > maxBytes))
        {
            error = $"the document text is larger than {maxBytes:N0} bytes";
            return false;
        }
        try
        {
            value = JsonSerializer.Deserialize<T>(json, Options);
            if (value == null)
            {
                error = "the document text holds no record";
                return false;
            }
            error = null;
            return true;
        }
        catch (Exception ex)
        {
            // Outside input: whatever goes wrong becomes a failed read, never an exception for the caller.
            value = null;
            error = ex.Message;
            return false;
        }
    }

    public static bool TryWrite<T>(T value, out string json, out string error) =>
        TryWrite(value, MaxDocumentBytes, out json, out error);

    internal static bool TryWrite<T>(T value, int maxBytes, out string json, out string error)
    {
        using var output = new CappedBufferWriter(maxBytes, t_lastWrittenBytes);
        try
        {
            using (var writer = new Utf8JsonWriter(output, WriterOptions))
            using (DocumentWriteSession.Begin(output, writer))
                JsonSerializer.Serialize(writer, value, WriteOptions);
            t_lastWrittenBytes = output.WrittenSpan.Length;
            json = Encoding.UTF8.GetString(output.WrittenSpan);
            error = null;
            return true;
        }
        catch (CappedBufferWriter.LimitReachedException)
        {
            json = null;
            error = $"the document would be larger than {maxBytes:N0} bytes, the most a document may hold, and was not written";
            return false;
        }
        catch (Exception ex) when (ex is JsonException or NotSupportedException or InvalidOperationException
                                   or ArgumentException)
        {
            json = null;
            error = ex.Message;
            // Only on failure: say where the number that JSON cannot hold sits.
            if (ex is JsonException && NonFiniteFinder.Find(value) is string path)
                error += " (at " + path + ")";
            return false;
        }
    }

    /// <summary>Compact document text; a failure is logged and gives null.</summary>
    public static string Write(CrossApplicationExperienceDetailData document)
    {
        if (TryWrite(document, out string json, out string error))
            return json;
        Log.Error(CreateJsonFailureLine + error);
        return null;
    }

    /// <summary>How <c>ExpModifiedDateTime</c> is written: hours (00 to 23), minutes and seconds.</summary>
    public const string ModifiedTimePattern = "HH:mm:ss";

    /// <summary>
    /// The local time of day for <c>ExpModifiedDateTime</c>, always in <see cref="ModifiedTimePattern"/> with
    /// invariant digits and separators, so that the text does not change with the regional settings of the
    /// machine that saved it.
    /// </summary>
    public static string ModifiedTimeText() =>
        Platform.Clock.LocalNow.ToString(ModifiedTimePattern, System.Globalization.CultureInfo.InvariantCulture);
}
