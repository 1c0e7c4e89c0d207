/*
 * Holds both ends of a form request: FormData gives a handler the sent fields, and the handler
 * returns an Answer that is written to the response afterwards. Routes.Form drives the sequence of
 * reading the form, running the handler and calling WriteAsync. The factory methods only build the
 * object, so nothing is sent until WriteAsync runs.
 */
using Microsoft.AspNetCore.Http;
using Miravex.Services.Wire;

namespace Miravex.Services;

/// <summary>What a handler answers: a JSON envelope, an error envelope or raw bytes.</summary>
internal sealed class Answer
{
    public const string FieldsValidationFail = "Fields validation fail!";

    /// <summary>
    /// The defaults suit a JSON success, so Ok sets nothing but the text.
    /// </summary>
    public int Status = 200;
    public string? Json;
    public byte[]? Bytes;
    public string ContentType = "application/json; charset=utf-8";

    public static Answer Ok(object? data, string message = "success")
        => new() { Json = WireJson.Serialize(new Envelope(message, data)) };

    public static Answer Error(int status, string message, object? data = null)
        => new() { Status = status, Json = WireJson.Serialize(new Envelope(message, data)) };

    public static Answer Unauthorized() => Error(StatusCodes.Status401Unauthorized, "Unauthorized");
    public static Answer Forbidden(string message = "You are not allowed to do this.") => Error(StatusCodes.Status403Forbidden, message);
    public static Answer NotFound(string message) => Error(StatusCodes.Status404NotFound, message);

    /// <summary>
    /// Answers 422 with the field errors as the envelope's data, in the order given.
    /// </summary>
    public static Answer Invalid(params FieldError[] fields)
    {
        var data = new FieldErrors();
        data.fields.AddRange(fields);
        return Error(StatusCodes.Status422UnprocessableEntity, FieldsValidationFail, data);
    }

    /// <summary>
    /// Turns names, such as those from FormData.Missing, into one error each: "email" gives "The
    /// email field is required." An empty array still answers 422, so check its length first.
    /// </summary>
    public static Answer Required(params string[] names)
    {
        var list = new FieldError[names.Length];
        for (int i = 0; i < names.Length; i++)
            list[i] = new FieldError { field = names[i], value = 0, message = "The " + names[i] + " field is required." };
        return Invalid(list);
    }

    public static Answer Raw(byte[] bytes, string contentType) => new() { Bytes = bytes, ContentType = contentType };

    /// <summary>
    /// Bytes win over Json when both are set, and with neither the body is empty. Status and
    /// headers must be set before the first body write, which sends them.
    /// </summary>
    public async Task WriteAsync(HttpResponse response)
    {
        response.StatusCode = Status;
        response.ContentType = ContentType;
        response.Headers.CacheControl = "no-store";
        if (Bytes != null)
        {
            response.ContentLength = Bytes.Length;
            await response.Body.WriteAsync(Bytes);
        }
        else
        {
            await response.WriteAsync(Json ?? "");
        }
    }
}

/// <summary>The fields of a URL-encoded or multipart form, repeated names kept in order.</summary>
internal sealed class FormData
{
    /// <summary>
    /// Null when the request carried no form. Lookups then find nothing, and Missing returns every
    /// name it was asked for.
    /// </summary>
    private readonly IFormCollection? _form;
    public IFormFile? File => _form?.Files.GetFile("file");

    private FormData(IFormCollection? form) { _form = form; }

    /// <summary>
    /// Reading errors are not caught here; Routes.Form turns them into a 400 or 413 answer, or ends
    /// quietly when the client has gone.
    /// </summary>
    public static async Task<FormData> ReadAsync(HttpRequest request)
    {
        if (!request.HasFormContentType) return new FormData(null);
        var form = await request.ReadFormAsync(request.HttpContext.RequestAborted);
        return new FormData(form);
    }

    /// <summary>
    /// Tells "sent but empty" from "not sent": for "a=" this is true, while NonEmpty returns null.
    /// </summary>
    public bool Has(string name) => _form != null && _form.ContainsKey(name);

    /// <summary>The last value of a field, or null when the field was not sent.</summary>
    public string? Get(string name)
    {
        // For "a=1&a=2" the result is "2", and for "a=" it is the empty string.
        if (_form == null || !_form.TryGetValue(name, out var v) || v.Count == 0) return null;
        return v[v.Count - 1] ?? "";
    }

    public string? NonEmpty(string name)
    {
        var v = Get(name);
        return string.IsNullOrEmpty(v) ? null : v;
    }

    /// <summary>Every value of a repeated field, in order; null when none was sent.</summary>
    public List<string>? All(string name)
    {
        if (_form == null || !_form.TryGetValue(name, out var v)) return null;
        var list = new List<string>(v.Count);
        foreach (var s in v) list.Add(s ?? "");
        return list;
    }

    /// <summary>Required fields missing or empty, in the order given.</summary>
    public string[] Missing(params string[] names)
    {
        var missing = new List<string>();
        // Get looks at the last value, so "a=1&a=" counts as missing.
        foreach (var n in names) if (string.IsNullOrEmpty(Get(n))) missing.Add(n);
        return missing.ToArray();
    }
}
