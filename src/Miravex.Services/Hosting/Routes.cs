using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Miravex.Services;

internal delegate Task<Answer> FormHandler(HttpContext ctx, FormData form);

/// <summary>Runs before the body is read; an answer refuses the request, null lets it through.</summary>
internal delegate Answer? FormGate(HttpContext ctx);

/// <summary>How large a form an endpoint takes.</summary>
internal enum BodyLimit
{
    /// <summary>Ids, names, pages: <see cref="ServicesOptions.MaxFormBytes"/>.</summary>
    Form,
    /// <summary>An experience document or a Base64 picture: <see cref="ServicesOptions.MaxDocumentFormBytes"/>.</summary>
    Document,
    /// <summary>An asset file: <see cref="ServicesOptions.MaxRequestBodyBytes"/>.</summary>
    Upload,
}

internal static class Routes
{
    public const string TooLargeMessage = "Request body too large";

    /// <summary>
    /// Maps a form endpoint. The gate (who may call) and the endpoint's size limit are checked before a byte of
    /// the body is read, so a refused caller cannot make the services hold a large body. An unexpected failure
    /// answers 500 with an envelope and is logged.
    /// </summary>
    public static void Form(IEndpointRouteBuilder app, ServiceState state, string pattern, FormHandler handler,
        BodyLimit limit = BodyLimit.Form, FormGate? gate = null, params string[] methods)
    {
        if (methods.Length == 0) methods = new[] { "POST" };
        long maxBytes = MaxBytes(state.Options, limit);
        app.MapMethods(pattern, methods, async ctx =>
        {
            Answer? refusal;
            try
            {
                refusal = gate?.Invoke(ctx);
            }
            catch (Exception ex)
            {
                refusal = Failed(state, pattern, ex);
            }
            if (refusal == null && ctx.Request.ContentLength > maxBytes)
                refusal = Answer.Error(StatusCodes.Status413PayloadTooLarge, TooLargeMessage);
            var sizeFeature = ctx.Features.Get<IHttpMaxRequestBodySizeFeature>();
            if (refusal != null)
            {
                // The body stays unread: with no body allowed the server does not drain it after the answer
                // either, and the connection closes.
                if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = 0;
                ctx.Response.Headers.Connection = "close";
                await refusal.WriteAsync(ctx.Response);
                return;
            }
            // A body without a declared length is cut off at the same limit while it is read.
            if (sizeFeature is { IsReadOnly: false }) sizeFeature.MaxRequestBodySize = maxBytes;

            Answer answer;
            FormData form;
            try
            {
                form = await FormData.ReadAsync(ctx.Request);
            }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or BadHttpRequestException or InvalidOperationException)
            {
                var status = ex is BadHttpRequestException bad ? bad.StatusCode : StatusCodes.Status400BadRequest;
                var message = status == StatusCodes.Status413PayloadTooLarge ? TooLargeMessage : "Bad request: the form could not be read";
                ctx.Response.Headers.Connection = "close";
                await Answer.Error(status, message).WriteAsync(ctx.Response);
                return;
            }
            try
            {
                answer = await handler(ctx, form);
            }
            catch (OperationCanceledException) when (ctx.RequestAborted.IsCancellationRequested)
            {
                return;
            }
            catch (Exception ex)
            {
                answer = Failed(state, pattern, ex);
            }
            await answer.WriteAsync(ctx.Response);
        });
    }

    private static Answer Failed(ServiceState state, string pattern, Exception ex)
    {
        state.Log?.LogError("====== {Route} ====== {Message}", pattern, ex.Message);
        return Answer.Error(StatusCodes.Status500InternalServerError, "Internal server error");
    }

    private static long MaxBytes(ServicesOptions o, BodyLimit limit) => limit switch
    {
        BodyLimit.Upload => o.MaxRequestBodyBytes,
        BodyLimit.Document => Math.Min(o.MaxDocumentFormBytes, o.MaxRequestBodyBytes),
        _ => Math.Min(o.MaxFormBytes, o.MaxRequestBodyBytes),
    };
}
