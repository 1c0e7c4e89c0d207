using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Miravex.Tests.Backend.Support;

/// <summary>
/// A forwarding proxy on 127.0.0.1 in front of the stand-in services that can spoil the answer of a request it has
/// already forwarded: the server did the work, the client never hears of it.
/// </summary>
public sealed class SpoilingProxy : IDisposable
{
    public enum Spoil
    {
        /// <summary>A gateway error (502) in place of the server's answer.</summary>
        GatewayError,
        /// <summary>Half of the server's answer, then the connection is cut.</summary>
        CutMidAnswer,
    }

    private readonly WebApplication _app;
    private readonly HttpClient _upstream = new();
    private readonly Uri _target;
    private readonly ConcurrentQueue<(string path, Spoil how)> _armed = new();

    public Uri Address { get; }

    /// <summary>Paths forwarded so far, in order.</summary>
    public ConcurrentQueue<string> Forwarded { get; } = new();

    public SpoilingProxy(Uri target)
    {
        _target = target;
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        _app = builder.Build();
        _app.Run(Forward);
        Task.Run(() => _app.StartAsync()).GetAwaiter().GetResult();
        var bound = new Uri(_app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>()!.Addresses.First());
        Address = new UriBuilder(target) { Host = bound.Host, Port = bound.Port }.Uri;
    }

    /// <summary>The next request whose path contains the text is forwarded and its answer spoiled.</summary>
    public void SpoilNext(string pathContains, Spoil how) => _armed.Enqueue((pathContains, how));

    private async Task Forward(HttpContext ctx)
    {
        string path = ctx.Request.Path.Value ?? "";
        using var body = new MemoryStream();
        await ctx.Request.Body.CopyToAsync(body);
        var request = new HttpRequestMessage(new HttpMethod(ctx.Request.Method),
            new UriBuilder(_target) { Path = path, Query = ctx.Request.QueryString.Value ?? "" }.Uri);
        request.Content = new ByteArrayContent(body.ToArray());
        if (ctx.Request.ContentType != null) request.Content.Headers.TryAddWithoutValidation("Content-Type", ctx.Request.ContentType);
        if (ctx.Request.Headers.Authorization.Count > 0)
            request.Headers.TryAddWithoutValidation("Authorization", ctx.Request.Headers.Authorization.ToString());

        using var answer = await _upstream.SendAsync(request);
        byte[] bytes = await answer.Content.ReadAsByteArrayAsync();
        Forwarded.Enqueue(path);

        if (TakeSpoil(path) is Spoil how)
        {
            if (how == Spoil.GatewayError)
            {
                ctx.Response.StatusCode = StatusCodes.Status502BadGateway;
                ctx.Response.ContentType = "text/html";
                await ctx.Response.WriteAsync("<html><body>502 Bad Gateway</body></html>");
                return;
            }
            ctx.Response.StatusCode = (int)answer.StatusCode;
            ctx.Response.ContentLength = bytes.Length;
            await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, bytes.Length / 2));
            await ctx.Response.Body.FlushAsync();
            ctx.Abort();
            return;
        }
        ctx.Response.StatusCode = (int)answer.StatusCode;
        if (answer.Content.Headers.ContentType != null) ctx.Response.ContentType = answer.Content.Headers.ContentType.ToString();
        ctx.Response.ContentLength = bytes.Length;
        await ctx.Response.Body.WriteAsync(bytes);
    }

    private Spoil? TakeSpoil(string path)
    {
        // one armed spoil at a time is all the tests use; a non-matching one waits for its path
        if (_armed.TryPeek(out var next) && path.Contains(next.path, StringComparison.Ordinal) && _armed.TryDequeue(out next))
            return next.how;
        return null;
    }

    public void Dispose()
    {
        Task.Run(() => _app.StopAsync()).GetAwaiter().GetResult();
        Task.Run(() => _app.DisposeAsync().AsTask()).GetAwaiter().GetResult();
        _upstream.Dispose();
    }
}
