/*
 * Gives HTTP client tests a real socket to talk to, with full control over the bytes sent back.
 * The constructor starts listening and runs AcceptLoop in the background, which starts one Serve
 * task per connection. Serve reads a single request, stores it in Requests, awaits Handler and
 * writes the returned bytes. Set Handler before sending a request; Dispose cancels the token
 * shared by the loop and the reads.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Miravex.Platform.Tests.Http;

/// <summary>A bare HTTP/1.1 server on 127.0.0.1 (port 0): records each request and answers with raw bytes.</summary>
internal sealed class RawHttpServer : IDisposable
{
    public sealed class Request
    {
        public string Method, Path;
        public Dictionary<string, string> Headers = new(StringComparer.OrdinalIgnoreCase);
        public byte[] Body;
    }

    /// <summary>The answer for one request: the raw bytes to write (null closes without an answer), or hang until closed.</summary>
    public Func<Request, Task<byte[]>> Handler = _ => Task.FromResult(Response(200, "ok"));

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Connections are served on separate tasks, so the queue must accept concurrent writers.
    /// </summary>
    public readonly ConcurrentQueue<Request> Requests = new();

    public RawHttpServer()
    {
        // Listening starts before the constructor returns, so Root can already read the port the
        // system assigned.
        _listener.Start();
        _ = Task.Run(AcceptLoop);
    }

    public string Root => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port + "/";
    public CancellationToken Stopping => _stop.Token;

    public static byte[] Response(int status, string body, string extraHeaders = "") => Response(status, Encoding.UTF8.GetBytes(body), extraHeaders);

    /// <summary>
    /// extraHeaders is placed right before the blank line, so each header in it must end with its
    /// own line break, as in "X-A: 1\r\n". The length is counted in body bytes, not characters.
    /// </summary>
    public static byte[] Response(int status, byte[] body, string extraHeaders = "")
    {
        var head = Encoding.ASCII.GetBytes($"HTTP/1.1 {status} X\r\nContent-Length: {body.Length}\r\nConnection: close\r\n{extraHeaders}\r\n");
        return head.Concat(body).ToArray();
    }

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch { return; }
            // Not awaited, so a handler that hangs does not keep later connections from being
            // accepted.
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var buffer = new MemoryStream();
                var chunk = new byte[8192];
                int headerEnd;
                // The blank line may be split between two reads, so the whole buffer is searched
                // again after each one.
                while ((headerEnd = IndexOf(buffer.ToArray(), "\r\n\r\n"u8.ToArray())) < 0)
                {
                    int n = await stream.ReadAsync(chunk, _stop.Token);
                    if (n == 0) return;
                    buffer.Write(chunk, 0, n);
                }
                byte[] all = buffer.ToArray();
                string[] lines = Encoding.ASCII.GetString(all, 0, headerEnd).Split("\r\n");
                var req = new Request();
                var first = lines[0].Split(' ');
                req.Method = first[0];
                req.Path = first[1];
                foreach (var l in lines.Skip(1))
                {
                    int c = l.IndexOf(':');
                    if (c > 0) req.Headers[l[..c].Trim()] = l[(c + 1)..].Trim();
                }
                int length = req.Headers.TryGetValue("Content-Length", out var cl) ? int.Parse(cl) : 0;
                var body = new MemoryStream();
                // The last header read may already hold part of the body; it starts 4 bytes on,
                // after "\r\n\r\n".
                body.Write(all, headerEnd + 4, all.Length - headerEnd - 4);
                while (body.Length < length)
                {
                    int n = await stream.ReadAsync(chunk, _stop.Token);
                    if (n == 0) break;
                    body.Write(chunk, 0, n);
                }
                req.Body = body.ToArray();
                // Stored before the handler runs, so a test can see a request whose answer is
                // still pending.
                Requests.Enqueue(req);

                byte[] answer = await Handler(req);
                if (answer != null)
                {
                    await stream.WriteAsync(answer, _stop.Token);
                    await stream.FlushAsync(_stop.Token);
                }
                else
                {
                    client.Client.LingerState = new LingerOption(true, 0); // reset: a dropped connection
                }
            }
            catch
            {
                // a client that went away
            }
        }
    }

    /// <summary>
    /// Returns the first match, or -1; data shorter than the pattern never enters the loop.
    /// </summary>
    private static int IndexOf(byte[] data, byte[] pattern)
    {
        for (int i = 0; i + pattern.Length <= data.Length; i++)
        {
            int j = 0;
            while (j < pattern.Length && data[i + j] == pattern[j]) j++;
            if (j == pattern.Length) return i;
        }
        return -1;
    }

    public void Dispose()
    {
        // Cancelling also releases handlers that wait on Stopping.
        _stop.Cancel();
        _listener.Stop();
    }
}
