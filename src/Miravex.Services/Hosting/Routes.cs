using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Miravex.Services;

internal delegate Task<Answer> FormHandler(HttpContext ctx, FormData form);

internal static class Routes
{
    /// <summary>Maps a form endpoint; an unexpected failure answers 500 with an envelope and is logged.</summary>
    public static void Form(IEndpointRouteBuilder app, ServiceState state, string pattern, FormHandler handler, params string[] methods)
    {
        if (methods.Length == 0) methods = new[] { "POST" };
        app.MapMethods(pattern, methods, async ctx =>
        {
            Answer answer;
            FormData form = null;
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
                await Answer.Error(status, "Bad request: the form could not be read").WriteAsync(ctx.Response);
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
                state.Log?.LogError("====== {Route} ====== {Message}", pattern, ex.Message);
                answer = Answer.Error(StatusCodes.Status500InternalServerError, "Internal server error");
            }
            await answer.WriteAsync(ctx.Response);
        });
    }
}
