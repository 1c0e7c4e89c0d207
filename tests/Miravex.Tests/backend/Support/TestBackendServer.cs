/*
 * Runs a Kestrel server on a free loopback port so that backend clients can be tested over real
 * HTTP. HandleAsync reads a request whole, parses its form, queues the record and then asks
 * Handler for a Reply, which it turns into an answer, a delay, a cut connection or a body sent in
 * two halves. Tests set Handler and read Requests, which the server's threads and the test thread
 * share. The record is queued before Handler runs, so Requests already holds it at that point.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.WebUtilities;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace Miravex.Tests.Backend.Support;

/// <summary>One request as it reached the test server, with its form fields in wire order.</summary>
public sealed class RecordedRequest
{
    public string Method;
    public string Path;
    public string ContentType;
    public string Authorization;
    /// <summary>
    /// Tells a request without the header from one with an empty value; Authorization is null in
    /// the first case and "" in the second.
    /// </summary>
    public bool HasAuthorization;
    public byte[] Body;
    public string BodyText => Encoding.UTF8.GetString(Body);
    /// <summary>
    /// A list and not a dictionary, so that repeated names and their order can be checked.
    /// </summary>
    public List<KeyValuePair<string, string>> Form = new();
    public List<FilePart> Files = new();

    public sealed class FilePart
    {
        public string Name, FileName, ContentType;
        public byte[] Content;
    }
}

/// <summary>What the test server answers.</summary>
public sealed class Reply
{
    public int Status = 200;
    public string Body = "";
    /// <summary>
    /// Wins over Body when it is not null; meant for answers that are not UTF-8 text.
    /// </summary>
    public byte[] Bytes;
    public string ContentType = "application/json";
    /// <summary>
    /// Sets the header and nothing more. The body is sent as given, so a test that names an
    /// encoding must supply bytes already encoded that way.
    /// </summary>
    public string ContentEncoding;
    /// <summary>Holds the answer until the client gives up (a time-out or an abort).</summary>
    public bool Hang;
    /// <summary>Completes the wait before answering (tests release it).</summary>
    public Task WaitFor;
    /// <summary>Closes the connection without an answer.</summary>
    public bool Drop;
    /// <summary>Sends the first half of the body, then waits for this task before sending the rest.</summary>
    public Task PauseHalfway;

    public static Reply Json(string body, int status = 200) => new() { Status = status, Body = body };
}

/// <summary>A small HTTP server on 127.0.0.1 (port 0) that records every request and answers from a handler.</summary>
public sealed class TestBackendServer : IDisposable
{
    private readonly WebApplication _app;
    public readonly ConcurrentQueue<RecordedRequest> Requests = new();

    /// <summary>Answers each request; the default is 200 with an empty envelope.</summary>
    public Func<RecordedRequest, Reply> Handler = _ => Reply.Json("{\"message\":\"ok\",\"data\":null}");

    public string Root { get; }

    public TestBackendServer()
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.UseKestrel(o =>
        {
            o.Listen(IPAddress.Loopback, 0);
            // Null lifts Kestrel's limit on the request size, so large uploads are recorded
            // instead of refused.
            o.Limits.MaxRequestBodySize = null;
        });
        _app = builder.Build();
        _app.Run(HandleAsync);
        // Off the caller's context: the frame loop's context only runs while frames are stepped.
        Task.Run(() => _app.StartAsync()).GetAwaiter().GetResult();
        // Port 0 lets the system choose, so the real address is known only after the start.
        var address = _app.Services.GetRequiredService<Microsoft.AspNetCore.Hosting.Server.IServer>()
            .Features.Get<IServerAddressesFeature>().Addresses.First();
        // Ends in exactly one slash, so callers can append a path such as "v2/" directly.
        Root = address.TrimEnd('/') + "/";
    }

    public int Port => new Uri(Root).Port;

    public RecordedRequest[] All => Requests.ToArray();
    /// <summary>
    /// Throws when no request has arrived yet.
    /// </summary>
    public RecordedRequest Last => Requests.Last();

    private async Task HandleAsync(HttpContext ctx)
    {
        var rec = new RecordedRequest
        {
            Method = ctx.Request.Method,
            Path = ctx.Request.Path.Value,
            ContentType = ctx.Request.ContentType,
            HasAuthorization = ctx.Request.Headers.ContainsKey("Authorization"),
            Authorization = ctx.Request.Headers.ContainsKey("Authorization") ? ctx.Request.Headers["Authorization"].ToString() : null,
        };
        using (var ms = new MemoryStream())
        {
            await ctx.Request.Body.CopyToAsync(ms);
            rec.Body = ms.ToArray();
        }
        await ParseForm(rec);
        // Queued once body and form are filled in, so the test thread cannot see a half-filled
        // record.
        Requests.Enqueue(rec);

        Reply reply;
        // An exception in the handler, such as a failed assertion, reaches the client as a 500 and
        // does not fail the test by itself.
        try { reply = Handler(rec); }
        catch (Exception ex) { reply = new Reply { Status = 500, Body = "handler failed: " + ex.Message }; }

        // Comes before Hang and Drop, so a test can hold a request and then have it dropped on
        // release.
        if (reply.WaitFor != null)
            await reply.WaitFor;
        if (reply.Hang)
        {
            // RequestAborted ends the endless wait when the client gives up; that cancellation is
            // the expected way out.
            try { await Task.Delay(Timeout.Infinite, ctx.RequestAborted); } catch (OperationCanceledException) { }
            return;
        }
        if (reply.Drop)
        {
            ctx.Abort();
            return;
        }
        ctx.Response.StatusCode = reply.Status;
        if (reply.ContentType != null) ctx.Response.ContentType = reply.ContentType;
        if (reply.ContentEncoding != null) ctx.Response.Headers["Content-Encoding"] = reply.ContentEncoding;
        byte[] bytes = reply.Bytes ?? Encoding.UTF8.GetBytes(reply.Body ?? "");
        // Declares the full length even for a paused answer, so the client knows that more is due.
        // With 5 bytes it gets 2, then 3 after the pause.
        ctx.Response.ContentLength = bytes.Length;
        if (reply.PauseHalfway != null)
        {
            int half = bytes.Length / 2;
            await ctx.Response.Body.WriteAsync(bytes.AsMemory(0, half));
            // Without the flush the first half could stay in the server's buffer until the rest is
            // written.
            await ctx.Response.Body.FlushAsync();
            await reply.PauseHalfway;
            await ctx.Response.Body.WriteAsync(bytes.AsMemory(half));
            return;
        }
        await ctx.Response.Body.WriteAsync(bytes);
    }

    private static async Task ParseForm(RecordedRequest rec)
    {
        if (rec.ContentType == null) return;
        if (rec.ContentType.StartsWith("application/x-www-form-urlencoded", StringComparison.OrdinalIgnoreCase))
        {
            string text = Encoding.ASCII.GetString(rec.Body);
            // Splitting an empty text would give one pair with an empty name.
            if (text.Length == 0) return;
            foreach (var pair in text.Split('&'))
            {
                // Splits at the first equals sign: "a=b=c" gives "a" and "b=c", and "flag" gives
                // "flag" with an empty value.
                int eq = pair.IndexOf('=');
                string name = eq < 0 ? pair : pair[..eq];
                string value = eq < 0 ? "" : pair[(eq + 1)..];
                rec.Form.Add(new(Decode(name), Decode(value)));
            }
        }
        else if (rec.ContentType.StartsWith("multipart/form-data", StringComparison.OrdinalIgnoreCase))
        {
            // The header may quote the boundary, but the reader needs it bare.
            var boundary = HeaderUtilities.RemoveQuotes(MediaTypeHeaderValue.Parse(rec.ContentType).Boundary).Value;
            var reader = new MultipartReader(boundary, new MemoryStream(rec.Body));
            MultipartSection section;
            while ((section = await reader.ReadNextSectionAsync()) != null)
            {
                var cd = ContentDispositionHeaderValue.Parse(section.ContentDisposition);
                using var ms = new MemoryStream();
                await section.Body.CopyToAsync(ms);
                string name = HeaderUtilities.RemoveQuotes(cd.Name).Value;
                // A file name makes the section a file part; without one it is a form field, read
                // as UTF-8.
                if (cd.FileName.HasValue)
                    rec.Files.Add(new RecordedRequest.FilePart
                    {
                        Name = name,
                        FileName = HeaderUtilities.RemoveQuotes(cd.FileName).Value,
                        ContentType = section.ContentType,
                        Content = ms.ToArray(),
                    });
                else
                    rec.Form.Add(new(name, Encoding.UTF8.GetString(ms.ToArray())));
            }
        }
    }

    /// <summary>
    /// Plus signs go first, so that an escaped plus survives: "a+b%2Bc" becomes "a b+c".
    /// </summary>
    private static string Decode(string s) => Uri.UnescapeDataString(s.Replace('+', ' '));

    public void Dispose()
    {
        // Stopping waits for open requests, so it is capped at two seconds; a failure here must
        // not keep the disposal below from running.
        try { Task.Run(() => _app.StopAsync(new CancellationTokenSource(2000).Token)).GetAwaiter().GetResult(); } catch { }
        Task.Run(() => _app.DisposeAsync().AsTask()).GetAwaiter().GetResult();
    }
}
