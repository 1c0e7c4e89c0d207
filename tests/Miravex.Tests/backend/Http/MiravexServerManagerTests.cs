/*
 * Checks how the transport returned by getInstance turns HTTP outcomes into result records, using
 * a test server whose answer a test can set through Server.Handler. A typical test sets the
 * handler, starts a request, lets Pump run until a callback or task has delivered, and then
 * inspects both the record and what the server received. Answers with an error status, lost
 * connections, undecodable bodies and aborted requests each map to their own ResultState.
 * ProgressReporter is also driven directly with fixed values, without a request.
 */
using System.Net;
using System.Net.Sockets;
using Miravex.Backend;
using Miravex.Platform.Http;
using WebRequest = Miravex.Platform.Http.WebRequest;
using Miravex.Tests.Backend.Support;

namespace Miravex.Tests.Backend.Http;

/// <summary>
/// xUnit does not run classes of one collection in parallel. That matters here because the
/// transport comes from a static getInstance, and one test changes its time-out.
/// </summary>
[Collection("backend")]
public class MiravexServerManagerTests : BackendTestBase
{
    /// <summary>
    /// Builds a new empty list per call, so tests never share a mutable one. A null list is a
    /// separate case with its own test.
    /// </summary>
    private static List<KeyValuePair<string, string>> NoFields() => new();

    private MiravexServerManager Transport => MiravexServerManager.getInstance();

    /// <summary>
    /// Keeps lists rather than single slots, so a callback that fires twice, or a result followed
    /// by an error, shows up in Assert.Single or Assert.Empty.
    /// </summary>
    private sealed class Outcome
    {
        public List<MiravexRequestResultResponse> Results = new();
        public List<MiravexRequestResultResponse> Errors = new();
        public List<int> Threads = new();
        /// <summary>
        /// Turns true at the first callback of either kind. A pump waiting on it stops there, so a
        /// test that looks for a second callback has to step further.
        /// </summary>
        public bool Any => Results.Count + Errors.Count > 0;
    }

    /// <summary>
    /// Starts the request and returns at once; the Outcome fills while the caller pumps. The path
    /// is appended to Server.Root without a separator, so it must not begin with a slash.
    /// </summary>
    private Outcome Post(string path, List<KeyValuePair<string, string>> fields, string headerKey = null, string headerValue = null,
        Action<MiravexRequestResultResponse> onResult = null)
    {
        var o = new Outcome();
        // The result is stored before onResult runs, so a callback that throws still leaves its
        // record in Results.
        Transport.AsyncPostWebRequest(Server.Root + path, fields, headerKey, headerValue, null,
            r => { o.Threads.Add(Environment.CurrentManagedThreadId); o.Results.Add(r); onResult?.Invoke(r); },
            e => { o.Threads.Add(Environment.CurrentManagedThreadId); o.Errors.Add(e); }, null);
        return o;
    }

    /// <summary>
    /// The values include a space, an ampersand and an empty string, and two names repeat.
    /// Comparing the decoded form as a sequence therefore catches bad escaping, merged names,
    /// dropped empty values and changed order.
    /// </summary>
    [Fact]
    public void Repeated_names_go_out_in_order_and_the_success_record_carries_the_body()
    {
        Server.Handler = _ => Reply.Json("{\"message\":\"fine\"}");
        var fields = new List<KeyValuePair<string, string>>
        {
            new("uuid", "e 1"), new("tags[]", "a"), new("tags[]", ""), new("tags[]", "b&c"), new("uuid", "again"),
        };
        var o = Post("v2/creator/x", fields);
        Pump(() => o.Any);

        Assert.Equal("application/x-www-form-urlencoded", Server.Last.ContentType);
        Assert.Equal(fields, Server.Last.Form);
        var r = Assert.Single(o.Results);
        Assert.Empty(o.Errors);
        Assert.True(r.IsSuccess);
        Assert.Equal(MiravexPlazoRequestResult.Success, r.ResultState);
        Assert.Equal("success", r.ResultMessage);
        Assert.Equal("{\"message\":\"fine\"}", r.ResultOutputContentText);
        Assert.Equal(r.ResultOutputContentText, System.Text.Encoding.UTF8.GetString(r.ResultOutputContentData));
        // Callbacks must arrive on the thread that pumps, because callers may touch main-thread
        // state in them.
        Assert.All(o.Threads, t => Assert.Equal(MainThread, t));
    }

    /// <summary>
    /// A null field list is accepted and means no body. The success record then holds an empty
    /// string as text, unlike an error record, where the text is null.
    /// </summary>
    [Fact]
    public void An_absent_field_list_sends_an_empty_body_and_an_empty_answer_is_still_success()
    {
        Server.Handler = _ => new Reply { Body = "", ContentType = null };
        var o = Post("empty", null);
        Pump(() => o.Any);

        Assert.Empty(Server.Last.Body);
        var r = Assert.Single(o.Results);
        Assert.Equal(MiravexPlazoRequestResult.Success, r.ResultState);
        Assert.Equal("", r.ResultOutputContentText);
    }

    /// <summary>
    /// With a null key and value, no Authorization header may appear. With both given, the value
    /// must arrive unchanged, including the colon after Bearer.
    /// </summary>
    [Theory]
    [InlineData(null, null, false, null)]
    [InlineData("Authorization", "Bearer:abc.def.ghi", true, "Bearer:abc.def.ghi")]
    public void Only_the_given_header_is_sent(string key, string value, bool expectHeader, string expected)
    {
        var o = Post("h", NoFields(), key, value);
        Pump(() => o.Any);
        Assert.Equal(expectHeader, Server.Last.HasAuthorization);
        Assert.Equal(expected, Server.Last.Authorization);
    }

    /// <summary>
    /// For an error status the body moves into ResultMessage and both content properties stay null,
    /// so error handlers have to read the envelope from the message.
    /// </summary>
    [Fact]
    public void A_server_error_status_reaches_the_error_callback_with_the_body_as_message()
    {
        const string envelope = "{\"message\":\"Experience not found\",\"data\":null}";
        Server.Handler = _ => Reply.Json(envelope, 404);
        var o = Post("missing", NoFields());
        Pump(() => o.Any);

        Assert.Empty(o.Results);
        var e = Assert.Single(o.Errors);
        Assert.False(e.IsSuccess);
        Assert.Equal(MiravexPlazoRequestResult.ProtocolError, e.ResultState);
        Assert.Equal(envelope, e.ResultMessage);
        Assert.Null(e.ResultOutputContentText);
        Assert.Null(e.ResultOutputContentData);
    }

    [Fact]
    public void A_refused_connection_is_a_connection_error()
    {
        // Port 0 lets the system pick a free port. Stopping the listener leaves that port with
        // nobody listening, so the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        int port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var o = new Outcome();
        Transport.AsyncPostWebRequest("http://127.0.0.1:" + port + "/v2/x", NoFields(), null, null, null, o.Results.Add, o.Errors.Add, null);
        Pump(() => o.Any);

        var e = Assert.Single(o.Errors);
        Assert.Equal(MiravexPlazoRequestResult.ConnectionError, e.ResultState);
        // With no response body to report, the message is the name of the state.
        Assert.Equal("ConnectionError", e.ResultMessage);
    }

    [Fact]
    public void A_dropped_connection_is_a_connection_error()
    {
        Server.Handler = _ => new Reply { Drop = true };
        var o = Post("drop", NoFields());
        Pump(() => o.Any);
        Assert.Equal(MiravexPlazoRequestResult.ConnectionError, Assert.Single(o.Errors).ResultState);
    }

    /// <summary>
    /// The nine bytes are declared as gzip but lack its header, so the answer arrives and then
    /// fails in decoding. That must stay distinct from a connection error.
    /// </summary>
    [Fact]
    public void A_body_that_cannot_be_decoded_is_a_data_processing_error()
    {
        Server.Handler = _ => new Reply { Bytes = new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }, ContentEncoding = "gzip" };
        var o = Post("garbled", NoFields());
        Pump(() => o.Any);
        var e = Assert.Single(o.Errors);
        Assert.Equal(MiravexPlazoRequestResult.DataProcessingError, e.ResultState);
        Assert.Equal("DataProcessingError", e.ResultMessage);
    }

    /// <summary>
    /// The limit is measured on Platform.Time.unscaledTime, which the test advances by stepping the
    /// host, so no real three-second wait is required.
    /// </summary>
    [Fact]
    public void A_request_that_outlasts_the_time_out_fails_on_frame_time()
    {
        Server.Handler = _ => new Reply { Hang = true };
        Transport.ConnectionTimeOutInSecs = 3;
        float started = Platform.Time.unscaledTime;
        var o = Post("slow", NoFields());
        Pump(() => Server.Requests.Count == 1);
        // Leaves a positive remainder for the next step. If the request reached the server after
        // 0.1 s, the step is 2.4 s and ends at 2.5 s, still short of the 3 s limit.
        Assert.True(Platform.Time.unscaledTime - started < 2.5f);

        Host.StepSeconds(2.5f - (Platform.Time.unscaledTime - started));
        Assert.False(o.Any);
        Pump(() => o.Any);

        Assert.True(Platform.Time.unscaledTime - started >= 3f);
        Assert.Equal(MiravexPlazoRequestResult.ConnectionError, Assert.Single(o.Errors).ResultState);
    }

    /// <summary>
    /// The handle arrives through the last callback, which runs before AsyncPostWebRequest returns;
    /// the NotNull check without any pumping relies on that.
    /// </summary>
    [Fact]
    public void A_request_aborted_and_released_before_completion_reports_request_aborted()
    {
        Server.Handler = _ => new Reply { Hang = true };
        WebRequest handle = null;
        var o = new Outcome();
        Transport.AsyncPostWebRequest(Server.Root + "slow", NoFields(), null, null, null, o.Results.Add, o.Errors.Add, r => handle = r);
        Assert.NotNull(handle);
        // Waits until the server has seen the request, so the abort hits one that is in flight.
        Pump(() => Server.Requests.Count == 1);

        handle.Abort();
        handle.Dispose();
        Pump(() => o.Any);
        // Gives a late result or a duplicate error three more frames to appear before the counts
        // are checked.
        Host.Step(3);

        Assert.Empty(o.Results);
        var e = Assert.Single(o.Errors);
        Assert.Equal(MiravexPlazoRequestResult.UnknownError, e.ResultState);
        Assert.Equal("INVALID REQUEST. Request Aborted", e.ResultMessage);
    }

    /// <summary>
    /// An exception in the caller's result callback is reported through the error callback, so one
    /// request can produce both. The pump waits on Errors because Any is already true once the
    /// result is stored.
    /// </summary>
    [Fact]
    public void A_result_callback_that_fails_is_followed_by_the_error_callback()
    {
        var o = Post("ok", NoFields(), onResult: _ => throw new InvalidOperationException("caller broke"));
        Pump(() => o.Errors.Count > 0);

        Assert.Single(o.Results);
        var e = Assert.Single(o.Errors);
        Assert.Equal(MiravexPlazoRequestResult.UnknownError, e.ResultState);
        Assert.Equal("INVALID REQUEST. Request Aborted", e.ResultMessage);
    }

    [Fact]
    public void Success_without_a_result_callback_calls_nothing_and_releases_the_request()
    {
        WebRequest handle = null;
        var errors = new List<MiravexRequestResultResponse>();
        var loop = Transport.AsyncPostWebRequest(Server.Root + "ok", NoFields(), null, null, null, null, errors.Add, r => handle = r);
        // Completion of the loop and of the request are awaited together, and two more frames
        // follow before the release is checked.
        Pump(() => loop.IsCompleted && handle.IsDone);
        Host.Step(2);

        Assert.Empty(errors);
        // Reading Result on a disposed request throws, which proves the transport released it even
        // though no result callback was given.
        Assert.Throws<ObjectDisposedException>(() => handle.Result);
    }

    [Fact]
    public void The_polling_loop_reports_progress_and_ends()
    {
        // Four mebibytes give the download a chance to span several polls, and the fixed seed
        // keeps the content the same on each run.
        var big = new byte[4 * 1024 * 1024];
        new Random(5).NextBytes(big);
        Server.Handler = _ => new Reply { Bytes = big, ContentType = "application/octet-stream" };
        var progress = new List<float>();
        MiravexRequestResultResponse result = null;
        int reportsAfterResult = 0;
        var loop = Transport.AsyncGetWebRequest(Server.Root + "big", null, null, p =>
        {
            if (result != null) reportsAfterResult++;
            progress.Add(p);
        }, r => result = r, null, null);
        // Also waiting for the loop to complete ensures that a report made after the result would
        // have been counted.
        Pump(() => result != null && loop.IsCompleted);

        Assert.Equal(big, result.ResultOutputContentData);
        // callers chain the next request from the result, so a late report would belong to the wrong request
        Assert.Equal(0, reportsAfterResult);
        Assert.Equal("GET", Server.Last.Method);
        for (int i = 1; i < progress.Count; i++)
            Assert.True(Math.Abs(progress[i] - progress[i - 1]) > 0.00005f);
        Assert.All(progress, p => Assert.InRange(p, 0f, 1f));
    }

    /// <summary>
    /// The comparison is against the last reported value, not the last seen one. After 0.5, the
    /// value 0.50004 moved 0.00004 and is held back; 0.50006 moved 0.00006 from 0.5 and passes. An
    /// opening 0.00005 is held back because the move must exceed the threshold.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0.00004f }, new float[0])]
    [InlineData(new[] { 0.00004f, 0.0001f }, new[] { 0.0001f })]
    [InlineData(new[] { 0.00005f, 0.5f, 0.50004f, 0.50006f, 1f }, new[] { 0.5f, 0.50006f, 1f })]
    public void Progress_is_reported_only_when_it_moved_by_more_than_the_threshold(float[] seen, float[] reported)
    {
        var reporter = new ProgressReporter();
        var got = seen.Where(reporter.Update).ToArray();
        Assert.Equal(reported, got);
    }

    /// <summary>
    /// An aborted awaitable request completes with a failure record instead of throwing. Its
    /// message is the shorter "INVALID REQUEST", without the suffix used by the callback form.
    /// </summary>
    [Fact]
    public async Task Awaitable_forms_yield_the_record_and_an_aborted_request_yields_invalid_request()
    {
        Server.Handler = r => r.Path == "/slow" ? new Reply { Hang = true } : Reply.Json("{\"a\":1}");

        var ok = Transport.PostWebRequest(Server.Root + "fast", new List<KeyValuePair<string, string>> { new("k", "v") }, null, null, null, null);
        Pump(() => ok.IsCompleted);
        Assert.Equal("{\"a\":1}", (await ok).ResultOutputContentText);

        var get = Transport.GetWebRequest(Server.Root + "bucket/x.json", null, null, null, null);
        Pump(() => get.IsCompleted);
        Assert.True((await get).IsSuccess);

        WebRequest handle = null;
        var slow = Transport.PostWebRequest(Server.Root + "slow", new List<KeyValuePair<string, string>>(), null, null, null, r => handle = r);
        Pump(() => Server.Requests.Any(q => q.Path == "/slow"));
        handle.Abort();
        handle.Dispose();
        Pump(() => slow.IsCompleted);
        var aborted = await slow;
        Assert.Equal(MiravexPlazoRequestResult.UnknownError, aborted.ResultState);
        Assert.Equal("INVALID REQUEST", aborted.ResultMessage);
    }

    /// <summary>
    /// A name without a type is not used: the third row passes "model.zip" yet expects "file.png",
    /// derived from the content. In the last row both are given and both are kept.
    /// </summary>
    [Theory]
    [InlineData(false, null, null, "file.dat", "application/octet-stream")]
    [InlineData(true, null, null, "file.png", "image/png")]
    [InlineData(true, "model.zip", null, "file.png", "image/png")]
    [InlineData(false, "model.zip", "application/zip", "model.zip", "application/zip")]
    public void The_file_post_sends_fields_first_then_one_file_part(bool png, string name, string type, string expectedName, string expectedType)
    {
        // The first array opens with the PNG signature, which is what leads to image/png when no
        // type is passed. The second lacks it and falls back to file.dat.
        byte[] content = png
            ? new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 1, 2, 3 }
            : new byte[] { 0x50, 0x4B, 3, 4, 0, 0, 7 };
        var fields = new List<KeyValuePair<string, string>> { new("uuid", "a1"), new("tags[]", "x"), new("tags[]", "y") };
        MiravexRequestResultResponse result = null;
        Transport.AsyncBinaryPostWebRequest(Server.Root + "upload", fields, "Authorization", "Bearer:t", content, name, type,
            null, r => result = r, null, null);
        Pump(() => result != null);

        var req = Server.Last;
        Assert.StartsWith("multipart/form-data", req.ContentType);
        Assert.Equal(fields, req.Form);
        var file = Assert.Single(req.Files);
        Assert.Equal("file", file.Name);
        Assert.Equal(expectedName, file.FileName);
        Assert.Equal(expectedType, file.ContentType);
        Assert.Equal(content, file.Content);
        // Text fields come before the file part on the wire.
        string body = System.Text.Encoding.Latin1.GetString(req.Body);
        // Latin-1 maps one byte to one character, so these positions are byte offsets even with
        // binary content in the body.
        Assert.True(body.IndexOf("name=\"tags[]\"", StringComparison.Ordinal) < body.IndexOf("filename=", StringComparison.Ordinal));
    }

    /// <summary>
    /// The error callback has already run when the call returns, hence no pumping, and the server
    /// must have received nothing.
    /// </summary>
    [Fact]
    public void A_header_without_a_value_is_reported_as_an_invalid_request()
    {
        var errors = new List<MiravexRequestResultResponse>();
        Transport.AsyncPostWebRequest(Server.Root + "x", NoFields(), "Authorization", null, null, null, errors.Add, null);
        var e = Assert.Single(errors);
        Assert.Equal(MiravexPlazoRequestResult.UnknownError, e.ResultState);
        Assert.Empty(Server.Requests);
    }
}
