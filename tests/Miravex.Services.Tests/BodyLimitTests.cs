using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Miravex.Services.Tests;

/// <summary>
/// Who may send a body, and how large, is decided from the headers alone: these requests declare a body and
/// never send it, so an answer can only come from a server that did not wait to read it.
/// </summary>
public class BodyLimitTests
{
    private const int FormLimit = 4 * 1024, DocumentLimit = 64 * 1024, UploadLimit = 1024 * 1024;

    private static Task<TestServices> Start() => TestServices.StartAsync(configure: o =>
    {
        o.MaxFormBytes = FormLimit;
        o.MaxDocumentFormBytes = DocumentLimit;
        o.MaxRequestBodyBytes = UploadLimit;
    });

    /// <summary>Sends the request line, headers and the first body bytes over a plain socket; answers what came back.</summary>
    private static async Task<string> Raw(TestServices t, string path, string headers, string bodyStart)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(IPAddress.Loopback, t.Host.Port);
        var stream = tcp.GetStream();
        var head = "POST /" + path + " HTTP/1.1\r\nHost: 127.0.0.1:" + t.Host.Port + "\r\n" + headers + "\r\n";
        await stream.WriteAsync(Encoding.ASCII.GetBytes(head + bodyStart));
        var answer = new MemoryStream();
        var chunk = new byte[4096];
        // Only a guard: a server that waits for the unsent body answers nothing at all.
        using var guard = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            int n;
            while ((n = await stream.ReadAsync(chunk, guard.Token)) > 0) answer.Write(chunk, 0, n);
        }
        catch (OperationCanceledException)
        {
            Assert.Fail("no answer to " + path + " while its body was unsent: the server waited to read it");
        }
        catch (IOException)
        {
            // A server that closes with our first body bytes unread resets the connection after its answer.
        }
        return Encoding.UTF8.GetString(answer.ToArray());
    }

    private static string Declared(string contentType, long length, string bearer = null)
        => "Content-Type: " + contentType + "\r\nContent-Length: " + length + "\r\n" + (bearer == null ? "" : "Authorization: " + bearer + "\r\n");

    public static readonly TheoryData<string, string, long, string> Unauthenticated = new()
    {
        // Each declared length is within the endpoint's own limit: only the missing token refuses it.
        { "v2/creator/asset/upload", "multipart/form-data; boundary=b", UploadLimit - 1, null },
        { "v2/creator/experience/add", "application/x-www-form-urlencoded", DocumentLimit, null },
        { "v2/creator/experience/list", "application/x-www-form-urlencoded", FormLimit, "Bearer:not.a.token" },
        { "v2/tenant/accounts.local/user/update", "application/x-www-form-urlencoded", DocumentLimit, "" },
    };

    [Theory]
    [MemberData(nameof(Unauthenticated))]
    public async Task A_caller_without_a_valid_token_is_refused_before_its_body_is_read(string path, string type, long length, string bearer)
    {
        await using var t = await Start();
        var answer = await Raw(t, path, Declared(type, length, bearer), "uuid=a&name=");
        Assert.StartsWith("HTTP/1.1 401", answer);
        Assert.Contains("{\"message\":\"Unauthorized\"", answer);
        Assert.Contains("Connection: close", answer, StringComparison.OrdinalIgnoreCase);
    }

    public static readonly TheoryData<string, long, bool> Oversized = new()
    {
        { "v2/creator/tenant/list", FormLimit + 1, true },
        { "v2/creator/experience/add", DocumentLimit + 1, true },
        { "v2/creator/asset/upload", UploadLimit + 1, true },
        // Endpoints without a token keep to their limit too.
        { "identity/accounts/signin", FormLimit + 1, false },
        { "v2/creator/user/login", FormLimit + 1, false },
    };

    [Theory]
    [MemberData(nameof(Oversized))]
    public async Task A_declared_body_over_the_endpoints_limit_is_refused_before_it_is_read(string path, long length, bool authed)
    {
        await using var t = await Start();
        var bearer = authed ? (await t.LoginGuest()).Bearer : null;
        var answer = await Raw(t, path, Declared("application/x-www-form-urlencoded", length, bearer), "offset=0");
        Assert.StartsWith("HTTP/1.1 413", answer);
        Assert.Contains("{\"message\":\"Request body too large\"", answer);
    }

    [Fact]
    public async Task A_body_of_undeclared_length_is_cut_off_at_the_endpoints_limit_and_the_services_stay_usable()
    {
        await using var t = await Start();
        var (me, _, _) = await t.LoginGuest();
        var value = new string('a', FormLimit + 100);
        var fields = "offset=0&limit=1&pad=" + value;
        var chunked = fields.Length.ToString("x") + "\r\n" + fields + "\r\n0\r\n\r\n";
        var answer = await Raw(t, "v2/creator/tenant/list",
            "Content-Type: application/x-www-form-urlencoded\r\nTransfer-Encoding: chunked\r\nAuthorization: " + me + "\r\n", chunked);
        Assert.StartsWith("HTTP/1.1 413", answer);
        Assert.Contains("{\"message\":\"Request body too large\"", answer);

        // The same form within the limit passes, and a document endpoint takes what a plain form may not.
        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/tenant/list", me, ("offset", "0"), ("limit", "1"))).Status);
        var doc = "{\"ExpPages\":[],\"pad\":\"" + value + "\"}";
        Assert.Equal(HttpStatusCode.OK, (await t.Post("creator/experience/add", me, ("uuid", "big"), ("name", "Big"), ("json_data", doc))).Status);
    }
}
