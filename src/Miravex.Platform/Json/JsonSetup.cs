using System.Diagnostics.CodeAnalysis;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Miravex.Platform.Json;

/// <summary>Outcome of a guarded parse: either a value or the reason it failed.</summary>
public readonly struct JsonParseResult<T>
{
    [MemberNotNullWhen(false, nameof(Error))]
    public bool Success { get; }
    /// <summary>The parsed value; default on failure, and null on success too when the text is the JSON literal null.</summary>
    public T? Value { get; }
    public string? Error { get; }

    private JsonParseResult(bool success, T? value, string? error)
    {
        Success = success;
        Value = value;
        Error = error;
    }

    public static JsonParseResult<T> Parsed(T? value) => new(true, value, null);

    public static JsonParseResult<T> Failed(string error) => new(false, default, error);
}

/// <summary>The one JSON reader and writer setup shared by wire records and documents.</summary>
public static class JsonSetup
{
    /// <summary>
    /// Public fields included, member names used exactly as written (case-sensitive), unknown keys ignored,
    /// every member written (nulls too), compact output, reference loops left out when writing, text written as
    /// plain UTF-8 with only the escapes JSON requires. A JSON null for a number, flag or date member fails the
    /// parse.
    /// </summary>
    public static readonly JsonSerializerOptions Options = CreateOptions();

    private static JsonSerializerOptions CreateOptions()
    {
        var o = new JsonSerializerOptions
        {
            IncludeFields = true,
            PropertyNamingPolicy = null,
            DictionaryKeyPolicy = null,
            PropertyNameCaseInsensitive = false,
            ReferenceHandler = ReferenceHandler.IgnoreCycles,
            WriteIndented = false,
            DefaultIgnoreCondition = JsonIgnoreCondition.Never,
            NumberHandling = JsonNumberHandling.Strict,
            AllowTrailingCommas = false,
            ReadCommentHandling = JsonCommentHandling.Disallow,
            // Also for the records that carry a document as text (the cached experience file): the default
            // encoder would turn each of its quotes into six characters.
            Encoder = MinimalJsonEscaper.Instance,
        };
        o.Converters.Add(new Vector3JsonConverter());
        o.Converters.Add(new QuaternionJsonConverter());
        o.MakeReadOnly(populateMissingResolver: true);
        return o;
    }

    /// <summary>Parses text into T; never throws. Empty or absent text is a failure.</summary>
    public static JsonParseResult<T> Parse<T>(string? text)
    {
        if (string.IsNullOrEmpty(text))
            return JsonParseResult<T>.Failed("empty JSON text");
        try
        {
            return JsonParseResult<T>.Parsed(JsonSerializer.Deserialize<T>(text, Options));
        }
        catch (Exception ex)
        {
            return JsonParseResult<T>.Failed(ex.Message);
        }
    }

    /// <summary>Parses text into T; false (and the reason) instead of an exception.</summary>
    public static bool TryParse<T>(string? text, out T? value, [NotNullWhen(false)] out string? error)
    {
        var r = Parse<T>(text);
        value = r.Value;
        error = r.Error;
        return r.Success;
    }

    public static bool TryParse<T>(string? text, out T? value) => TryParse(text, out value, out _);

    /// <summary>Writes a value as compact JSON; absent text and the reason on failure.</summary>
    public static bool TryWrite<T>(T value, [NotNullWhen(true)] out string? json, [NotNullWhen(false)] out string? error)
    {
        try
        {
            json = JsonSerializer.Serialize(value, Options);
            error = null;
            return true;
        }
        catch (Exception ex)
        {
            json = null;
            error = ex.Message;
            return false;
        }
    }

    /// <summary>Writes a value as compact JSON. Throws on failure: for callers that guard themselves.</summary>
    public static string Write<T>(T value) => JsonSerializer.Serialize(value, Options);
}
