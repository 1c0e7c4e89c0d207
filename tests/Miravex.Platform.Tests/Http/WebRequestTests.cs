/*
 * Checks the platform's web request and web form classes against a raw HTTP server on loopback. A
 * test sets the server's handler when it needs a particular answer, sends one or more requests,
 * then pumps the headless host until they report done. It asserts on the request's result, body
 * and error, or on what the server recorded. xUnit builds a new instance for each test case, so
 * the host, the server and its list of recorded requests start fresh, and checks such as
 * Requests.Single() depend on that.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Miravex.Platform.Http;
using WebRequest = Miravex.Platform.Http.WebRequest;

namespace Miravex.Platform.Tests.Http;

public class WebRequestTests : IDisposable
{
    /// <summary>
    /// Field initialisers run in textual order, so the host exists before the server; Dispose takes
    /// them down in reverse.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly RawHttpServer _server = new();

    public void Dispose()
    {
        _server.Dispose();
        _host.Dispose();
    }

    /// <summary>
    /// Steps the host until the request reports done. The limit turns a request that hangs into a
    /// failed assertion instead of a test run that never ends.
    /// </summary>
    private void Finish(WebRequest r) => Assert.True(_host.PumpUntil(() => r.IsDone, TimeSpan.FromSeconds(20)));

    [Fact]
    public void Fields_are_url_encoded_in_order_with_repeated_names()
    {
        var form = new WebForm();
        form.AddField("name", "a b&c=d");
        form.AddField("tags[]", "x");
        form.AddField("tags[]", "");
        form.AddField("tags[]", "ü");
        form.AddField("z", null);
        // A space becomes "+", "&" and "=" become %26 and %3D, and "ü" is written as its two UTF-8
        // bytes, C3 BC. Repeated names stay separate pairs in the order added, and a null value is
        // written like an empty one.
        Assert.Equal("name=a+b%26c%3Dd&tags%5B%5D=x&tags%5B%5D=&tags%5B%5D=%C3%BC&z=", form.ToUrlEncoded());

        var r = WebRequest.Post(_server.Root + "form", form);
        r.Send();
        Finish(r);
        // Single also proves that one Send produced exactly one request.
        var req = _server.Requests.Single();
        Assert.Equal("application/x-www-form-urlencoded", req.Headers["Content-Type"]);
        Assert.Equal(form.ToUrlEncoded(), Encoding.ASCII.GetString(req.Body));
    }

    /// <summary>
    /// The first row is the eight-byte PNG signature plus one byte and is named as a PNG; the bare
    /// signature is not, so content must be longer than the signature to be recognised. In the
    /// third and fourth rows a name or a type given alone is dropped in favour of both defaults.
    /// The last row gives both, and both are kept.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0 }, null, null, "file.png", "image/png")]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A }, null, null, "file.dat", "application/octet-stream")]
    [InlineData(new byte[] { 1, 2, 3 }, "a.bin", null, "file.dat", "application/octet-stream")]
    [InlineData(new byte[] { 1, 2, 3 }, null, "text/plain", "file.dat", "application/octet-stream")]
    [InlineData(new byte[] { 1, 2, 3 }, "a.bin", "application/x-bin", "a.bin", "application/x-bin")]
    public void A_file_part_without_name_or_type_takes_both_defaults(byte[] content, string name, string type, string expectedName, string expectedType)
    {
        var form = new WebForm();
        form.AddBinaryData("file", content, name, type);
        Assert.Equal(expectedName, form.FileName);
        Assert.Equal(expectedType, form.FileContentType);
    }

    [Fact]
    public void A_multipart_body_has_the_text_fields_first_then_the_file()
    {
        var form = new WebForm();
        form.AddField("uuid", "a1");
        form.AddField("tags[]", "t");
        form.AddBinaryData("file", new byte[] { 9, 8, 7 });
        var r = WebRequest.Post(_server.Root + "upload", form);
        r.Send();
        Finish(r);

        var req = _server.Requests.Single();
        string type = req.Headers["Content-Type"];
        Assert.StartsWith("multipart/form-data; boundary=", type);
        string boundary = type["multipart/form-data; boundary=".Length..];
        // Latin-1 maps each byte to the character of the same number, so the binary part survives
        // the conversion and can be compared as text.
        string body = Encoding.Latin1.GetString(req.Body);
        // The body opens with a delimiter, so the first piece of the split is the empty text
        // before it, which Skip drops.
        var parts = body.Split("--" + boundary).Skip(1).ToArray();
        Assert.Equal(4, parts.Length); // three parts and the closing "--"
        Assert.Contains("name=\"uuid\"", parts[0]);
        Assert.EndsWith("\r\n\r\na1\r\n", parts[0]);
        Assert.Contains("name=\"tags[]\"", parts[1]);
        Assert.Contains("name=\"file\"; filename=\"file.dat\"", parts[2]);
        Assert.Contains("Content-Type: application/octet-stream", parts[2]);
        // The bytes 9, 8, 7 appear as the characters of those codes, after the blank line that
        // ends the part's headers and before the line break that precedes the next delimiter.
        Assert.EndsWith("\r\n\r\n\u0009\u0008\u0007\r\n", parts[2]);
        Assert.StartsWith("--", parts[3]);
    }

    [Fact]
    public void Only_the_one_given_header_is_added()
    {
        var plain = WebRequest.Get(_server.Root + "a");
        plain.Send();
        // The first request is finished before the second is sent, so the recorded order is
        // certain and the indexes 0 and 1 below are reliable.
        Finish(plain);
        var withHeader = WebRequest.Get(_server.Root + "b");
        withHeader.SetRequestHeader("Authorization", "Bearer:xyz");
        withHeader.Send();
        Finish(withHeader);

        var reqs = _server.Requests.ToArray();
        Assert.False(reqs[0].Headers.ContainsKey("Authorization"));
        Assert.Equal("Bearer:xyz", reqs[1].Headers["Authorization"]);
        Assert.Equal("GET", reqs[1].Method);
    }

    [Fact]
    public void Success_and_error_status_both_keep_the_body()
    {
        // The answer depends on the path alone, so the two requests can be under way together and
        // arrive in either order.
        _server.Handler = r => Task.FromResult(r.Path == "/ok"
            ? RawHttpServer.Response(200, "{\"fine\":true}")
            : RawHttpServer.Response(422, "{\"message\":\"Fields validation fail!\"}"));
        var ok = WebRequest.Get(_server.Root + "ok");
        var bad = WebRequest.Get(_server.Root + "bad");
        ok.Send();
        bad.Send();
        Finish(ok);
        Finish(bad);

        Assert.Equal(WebRequestResult.Success, ok.Result);
        Assert.Equal(200, ok.ResponseCode);
        Assert.Equal("{\"fine\":true}", ok.Text);
        // A status of 422 is a complete answer: the result is a protocol error, yet code and body
        // stay readable as they do for 200.
        Assert.Equal(WebRequestResult.ProtocolError, bad.Result);
        Assert.Equal(422, bad.ResponseCode);
        Assert.Equal("{\"message\":\"Fields validation fail!\"}", bad.Text);
    }

    [Fact]
    public void Refused_and_dropped_connections_are_connection_errors_and_garbled_bodies_data_errors()
    {
        // Port 0 lets the system pick a free port. Once the listener is stopped nothing should be
        // accepting there, so connecting to it is refused.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int freePort = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();

        // A null answer drops the connection with no response. The "/gzip" body claims gzip but
        // lacks its leading magic bytes, so it fails in decoding. The "/short" answer promises 100
        // bytes and delivers 10 before closing.
        _server.Handler = r => Task.FromResult(r.Path switch
        {
            "/drop" => null,
            "/gzip" => RawHttpServer.Response(200, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 }, "Content-Encoding: gzip\r\n"),
            "/short" => Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100\r\nConnection: close\r\n\r\nonly a bit"),
            _ => RawHttpServer.Response(200, "ok"),
        });
        var refused = WebRequest.Get("http://127.0.0.1:" + freePort + "/");
        var dropped = WebRequest.Get(_server.Root + "drop");
        var garbled = WebRequest.Get(_server.Root + "gzip");
        var truncated = WebRequest.Get(_server.Root + "short");
        foreach (var r in new[] { refused, dropped, garbled, truncated }) r.Send();
        foreach (var r in new[] { refused, dropped, garbled, truncated }) Finish(r);

        Assert.Equal(WebRequestResult.ConnectionError, refused.Result);
        Assert.Equal(WebRequestResult.ConnectionError, dropped.Result);
        Assert.Equal(WebRequestResult.DataProcessingError, garbled.Result);
        Assert.Equal(WebRequestResult.ConnectionError, truncated.Result);
        // The ten bytes that did arrive are not handed out as if they were the whole body.
        Assert.Null(truncated.Data);
    }

    [Fact]
    public void The_time_out_runs_on_frame_time()
    {
        // This handler gives no answer while the test runs: the delay ends when the server's
        // Stopping token is cancelled, and the catch swallows that cancellation so the handler can
        // return.
        _server.Handler = async _ =>
        {
            try { await Task.Delay(Timeout.Infinite, _server.Stopping); } catch { }
            return null;
        };
        var r = WebRequest.Get(_server.Root + "slow");
        r.Timeout = 10;
        r.Send();
        // Wait until the server has the request, so the time-out is measured on a request that is
        // really waiting for its answer.
        Assert.True(_host.PumpUntil(() => _server.Requests.Count == 1, TimeSpan.FromSeconds(10)));
        // Pumping has already moved frame time by an unknown amount, so only the remainder up to 9
        // s is stepped: after 0.2 s of pumping this steps 8.8 s. The next 1.1 s reach 10.1 s, just
        // past the limit of 10.
        _host.StepSeconds(9f - Time.unscaledTime);
        Assert.False(r.IsDone);
        _host.StepSeconds(1.1f);
        Assert.True(r.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal("Request timeout", r.Error);
    }

    [Fact]
    public void Abort_completes_once_on_the_main_thread_and_a_released_request_cannot_be_read()
    {
        _server.Handler = async _ =>
        {
            try { await Task.Delay(Timeout.Infinite, _server.Stopping); } catch { }
            return null;
        };
        int main = Environment.CurrentManagedThreadId;
        var completions = new List<int>();
        var r = WebRequest.Get(_server.Root + "slow");
        r.Completed += _ => completions.Add(Environment.CurrentManagedThreadId);
        r.Send();
        Assert.True(_host.PumpUntil(() => _server.Requests.Count == 1, TimeSpan.FromSeconds(10)));

        // Abort finishes the request at once; the asserts below read the result with no frame
        // stepped in between.
        r.Abort();
        Assert.True(r.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, r.Result);
        Assert.Equal("Request aborted", r.Error);
        r.Abort(); // nothing for a finished request
        // Extra frames give a second or late completion the chance to show up. The list must still
        // hold one entry, made on the test's own thread.
        _host.Step(5);
        Assert.Equal(new[] { main }, completions);

        r.Dispose();
        Assert.Throws<ObjectDisposedException>(() => r.Result);
        Assert.Throws<ObjectDisposedException>(() => r.Abort());
        // A second Dispose must not throw, unlike reading or aborting after the first.
        r.Dispose();
    }

    [Fact]
    public void Progress_reaches_one_when_done_and_is_bounded_on_the_way()
    {
        var big = new byte[2 * 1024 * 1024];
        _server.Handler = _ => Task.FromResult(RawHttpServer.Response(200, big));
        var r = WebRequest.Post(_server.Root + "big", new WebForm());
        r.Send();
        var seen = new List<float>();
        // The condition doubles as a probe: it records the progress each time it is evaluated,
        // including the last time, when the request is done.
        Assert.True(_host.PumpUntil(() => { seen.Add(r.Progress); return r.IsDone; }, TimeSpan.FromSeconds(20)));
        Assert.All(seen, p => Assert.InRange(p, 0f, 1f));
        Assert.Equal(1f, r.Progress);
        Assert.Equal(big.Length, r.Data.Length);
    }

    [Fact]
    public void A_request_needs_a_running_engine_and_is_sent_once()
    {
        var r = WebRequest.Get(_server.Root);
        r.Send();
        // The refused second Send must not disturb the first, which still has to finish below.
        Assert.Throws<InvalidOperationException>(() => r.Send());
        Finish(r);
    }
}
