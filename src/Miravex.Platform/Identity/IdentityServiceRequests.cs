/*
 * Sends form posts and plain GETs to the identity service and hands the result to a callback as a
 * ServiceAnswer. Post and Get only describe the request; Send makes it, sets the timeout and
 * starts it, Read turns the finished request into an answer, and Deliver runs the callback. On
 * failure, ErrorOf and CodeOf map the names the service uses to IdentityErrorCode. Text, Flag and
 * Number give an empty or zero value for a missing or mistyped member, so they can be used on a
 * Data that was not set.
 */
#nullable enable
using System.Text;
using System.Text.Json;
using Miravex.Platform.Http;

namespace Miravex.Platform.Identity;

/// <summary>What the identity service answered: the envelope's data on success, else the error it names.</summary>
internal sealed class ServiceAnswer
{
    public bool Ok;
    /// <summary>
    /// Undefined rather than null when the answer failed or had no "data" member, so check
    /// ValueKind before using it directly.
    /// </summary>
    public JsonElement Data;
    public string Message = "";
    public IdentityError? Error;

    public static ServiceAnswer Failure(IdentityError error) => new() { Error = error, Message = error.Message };
}

/// <summary>
/// Form requests to the identity service: URL-encoded fields in, the {"message", "data"} envelope out; a
/// failure names its code in data.code, or the first missing field in the field-validation envelope. Nothing
/// of a request (fields, answers) is logged: they carry passwords, codes and tokens.
/// </summary>
internal static class IdentityServiceRequests
{
    public const int TimeoutSeconds = 60;
    private const string FieldsValidationFail = "Fields validation fail!";
    /// <summary>
    /// Compared with the body before parsing; a longer body is reported like a missing one.
    /// </summary>
    private const long MaxAnswerBytes = 1 << 20;

    // older spellings of the service's codes
    private static readonly Dictionary<string, IdentityErrorCode> Aliases = new(StringComparer.Ordinal)
    {
        ["emailinuse"] = IdentityErrorCode.EmailAlreadyInUse,
        ["networkerror"] = IdentityErrorCode.NetworkRequestFailed,
    };

    public static void Post(string baseUrl, string path, Action<ServiceAnswer> done, params (string name, string? value)[] fields)
    {
        var form = new WebForm();
        foreach (var (name, value) in fields) form.AddField(name, value);
        // Made inside the lambda so that an exception from a bad address is raised within Send's
        // try and becomes a NetworkRequestFailed answer.
        Send(() => WebRequest.Post(baseUrl + path, form), done);
    }

    public static void Get(string baseUrl, string path, Action<ServiceAnswer> done) => Send(() => WebRequest.Get(baseUrl + path), done);

    private static void Send(Func<WebRequest> make, Action<ServiceAnswer> done)
    {
        WebRequest request;
        try
        {
            request = make();
            request.Timeout = TimeoutSeconds;
            request.Completed += r =>
            {
                ServiceAnswer answer;
                // The request is disposed before the callback runs, also when Read throws, so the
                // answer must not depend on the request's memory.
                try { answer = Read(r); }
                finally { r.Dispose(); }
                Deliver(done, answer);
            };
            request.Send();
        }
        catch (Exception ex) when (ex is InvalidOperationException or UriFormatException or ArgumentException)
        {
            // Only the exception's type is logged, which keeps its message out of the log; the
            // caller still gets an answer through done.
            Log.Failure("IdentityService.Send", ex.GetType().Name);
            Deliver(done, ServiceAnswer.Failure(IdentityError.Coded(IdentityErrorCode.NetworkRequestFailed, "The identity service cannot be reached")));
        }
    }

    private static void Deliver(Action<ServiceAnswer> done, ServiceAnswer answer)
    {
        // A throwing callback is logged here and goes no further; otherwise, if completion ran
        // inside request.Send, Send's catch could take it for a send failure and call done again.
        try { done(answer); }
        catch (Exception ex) { Log.Failure("IdentityService.Completed", ex); }
    }

    private static ServiceAnswer Read(WebRequest r)
    {
        // Tested before the body, since without a connection there is no envelope to read.
        if (r.Result == WebRequestResult.ConnectionError)
            return ServiceAnswer.Failure(IdentityError.Coded(IdentityErrorCode.NetworkRequestFailed, r.Error));
        var data = r.Data;
        if (data == null || data.Length == 0 || data.Length > MaxAnswerBytes)
            return ServiceAnswer.Failure(new IdentityError(IdentityErrorCode.None, null, r.Error ?? "The identity service gave no answer"));
        try
        {
            using var doc = JsonDocument.Parse(data);
            var root = doc.RootElement;
            string message = Text(root, "message");
            JsonElement body = default;
            // The document is disposed when this method returns, and its elements become unusable
            // with it; the clone outlives it.
            if (root.ValueKind == JsonValueKind.Object && root.TryGetProperty("data", out var d)) body = d.Clone();
            if (r.Result == WebRequestResult.Success)
                return new ServiceAnswer { Ok = true, Data = body, Message = message };
            // A failed request with a readable body still names its error there, so the envelope
            // is preferred over r.Error.
            return ServiceAnswer.Failure(ErrorOf(message, body));
        }
        catch (JsonException)
        {
            return ServiceAnswer.Failure(new IdentityError(IdentityErrorCode.None, null, "The identity service's answer is not readable"));
        }
    }

    private static IdentityError ErrorOf(string message, JsonElement body)
    {
        if (body.ValueKind != JsonValueKind.Object) return new IdentityError(IdentityErrorCode.None, null, message);
        if (message == FieldsValidationFail && body.TryGetProperty("fields", out var fields) &&
            fields.ValueKind == JsonValueKind.Array && fields.GetArrayLength() > 0)
        {
            // Only the first field is reported: {"field": "new_password", "message": "Required"}
            // becomes MissingPassword with the text "Required".
            var first = fields[0];
            string field = Text(first, "field");
            return MissingField(field, Text(first, "message"));
        }
        string code = Text(body, "code");
        // The service's own spelling is kept beside the mapped code, so a name that maps to Other
        // can still be told apart.
        return code.Length == 0 ? new IdentityError(IdentityErrorCode.None, null, message) : new IdentityError(CodeOf(code), code, message);
    }

    /// <summary>
    /// Fields without a code of their own become Other with a built name: "phone_number" gives
    /// "MissingPhoneNumber".
    /// </summary>
    private static IdentityError MissingField(string field, string message) => field switch
    {
        "email" => IdentityError.Coded(IdentityErrorCode.MissingEmail, message),
        "password" or "new_password" => IdentityError.Coded(IdentityErrorCode.MissingPassword, message),
        _ => new IdentityError(IdentityErrorCode.Other, "Missing" + Pascal(field), message),
    };

    /// <summary>The code of a name in either spelling the service uses ("wrong_password", "WrongPassword").</summary>
    public static IdentityErrorCode CodeOf(string name)
    {
        // Both spellings shrink to one key: "wrong_password" and "WrongPassword" give
        // "wrongpassword". Keys in Aliases must be written in this form to be found.
        string key = name.Replace("_", "", StringComparison.Ordinal).ToLowerInvariant();
        if (Aliases.TryGetValue(key, out var alias)) return alias;
        // Only members valued above Other can match, so a new code must be numbered after it.
        foreach (IdentityErrorCode c in Enum.GetValues<IdentityErrorCode>())
            if (c > IdentityErrorCode.Other && c.ToString().ToLowerInvariant() == key) return c;
        return IdentityErrorCode.Other;
    }

    /// <summary>
    /// Empty parts are dropped, so part[0] exists even for "a__b"; an empty name gives an empty
    /// string.
    /// </summary>
    private static string Pascal(string snake)
    {
        var sb = new StringBuilder();
        foreach (var part in snake.Split('_', StringSplitOptions.RemoveEmptyEntries))
            sb.Append(char.ToUpperInvariant(part[0])).Append(part.AsSpan(1));
        return sb.ToString();
    }

    public static string Text(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() ?? "" : "";

    /// <summary>
    /// Only a JSON true counts; the string "true" and the number 1 give false.
    /// </summary>
    public static bool Flag(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.True;

    /// <summary>
    /// A fraction such as 1.5, or a number beyond 64 bits, gives 0 just as a missing member does.
    /// </summary>
    public static long Number(JsonElement e, string name) =>
        e.ValueKind == JsonValueKind.Object && e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt64(out long n) ? n : 0;
}
