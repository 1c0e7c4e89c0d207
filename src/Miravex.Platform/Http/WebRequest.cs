using System.Net;
using System.Text;

namespace Miravex.Platform.Http;

/// <summary>How a finished request ended.</summary>
public enum WebRequestResult
{
    InProgress = 0,
    Success = 1,
    ConnectionError = 2,
    ProtocolError = 3,
    DataProcessingError = 4,
}

/// <summary>
/// One HTTP request: POST of a form or GET, one request header, a whole-request time-out in seconds of
/// frame time, a progress fraction, abort and release. The network I/O runs on a worker; the request is
/// seen as done, and <see cref="Completed"/> is raised, on the main thread in a frame callback.
/// After <see cref="Dispose"/> the outcome can no longer be read (ObjectDisposedException).
/// </summary>
public sealed class WebRequest : IDisposable
{
    /// <summary>Bodies larger than this cannot be processed.</summary>
    public const long MaxBodyBytes = 1L << 30;

#pragma warning disable RS0030 // the HTTP layer itself: the one client every request goes out on
    private static readonly HttpClient Client = new(new SocketsHttpHandler
    {
        AutomaticDecompression = DecompressionMethods.GZip | DecompressionMethods.Deflate,
        AllowAutoRedirect = true,
        PooledConnectionIdleTimeout = TimeSpan.FromSeconds(30),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
#pragma warning restore RS0030

    private readonly HttpMethod _method;
    private readonly byte[]? _body;
    private readonly string? _contentType;
    private string? _headerName, _headerValue;

    private Engine? _engine;
    private CancellationTokenSource? _cts;
    private float _startTime;
    private bool _sent, _delivered, _disposed;

    // Written by the worker or the main thread; the first outcome wins.
    private int _finishedFlag;
    private volatile bool _finished;
    private WebRequestResult _result = WebRequestResult.InProgress;
    private string? _error;
    private long _responseCode;
    private byte[]? _data;
    private string? _text;

    private long _uploaded, _downloaded, _downloadTotal = -1;

    public string Url { get; }
    public string Method => _method.Method;

    /// <summary>Whole-request time-out in seconds; 0 means none.</summary>
    public int Timeout { get; set; }

    /// <summary>Raised once on the main thread when the request has finished, been aborted or timed out.</summary>
    public event Action<WebRequest>? Completed;

    private WebRequest(HttpMethod method, string url, byte[]? body, string? contentType)
    {
        _method = method;
        Url = url;
        _body = body;
        _contentType = contentType;
    }

    public static WebRequest Get(string url) => new(HttpMethod.Get, url, null, null);

    public static WebRequest Post(string url, WebForm? form)
    {
        var (body, type) = (form ?? new WebForm()).Build();
        return new WebRequest(HttpMethod.Post, url, body, type);
    }

    /// <summary>Sets the one request header (a later call replaces it).</summary>
    public void SetRequestHeader(string name, string? value)
    {
        ThrowIfDisposed();
        if (string.IsNullOrEmpty(name)) throw new ArgumentException("header name is empty", nameof(name));
        if (value == null) throw new ArgumentNullException(nameof(value));
        _headerName = name;
        _headerValue = value;
    }

    public string? GetRequestHeader(string? name) => name == _headerName ? _headerValue : null;

    /// <summary>True on the main thread once the request has finished (or was aborted).</summary>
    public bool IsDone { get; private set; }

    public WebRequestResult Result { get { ThrowIfDisposed(); return _result; } }

    /// <summary>The failure text ("Request timeout", "Request aborted", the socket's message, ...); absent on success.</summary>
    public string? Error { get { ThrowIfDisposed(); return _error; } }

    public long ResponseCode { get { ThrowIfDisposed(); return _responseCode; } }

    /// <summary>The answer body as bytes (also for an error status); absent when none arrived.</summary>
    public byte[]? Data { get { ThrowIfDisposed(); return _data; } }

    /// <summary>The answer body decoded as UTF-8 text.</summary>
    public string? Text
    {
        get
        {
            ThrowIfDisposed();
            if (_text == null && _data != null) _text = DecodeText(_data);
            return _text;
        }
    }

    /// <summary>0 to 1: the upload and the download each count half when a body is sent.</summary>
    public float Progress
    {
        get
        {
            if (IsDone) return 1f;
            float down = DownloadProgress;
            if (_body == null || _body.Length == 0) return down;
            float up = (float)Interlocked.Read(ref _uploaded) / _body.Length;
            return 0.5f * Math.Min(1f, up) + 0.5f * down;
        }
    }

    public float DownloadProgress
    {
        get
        {
            if (IsDone) return 1f;
            long total = Interlocked.Read(ref _downloadTotal);
            if (total <= 0) return 0f;
            return Math.Min(1f, (float)Interlocked.Read(ref _downloaded) / total);
        }
    }

    /// <summary>Starts the request. Needs a running engine (its frame loop delivers the completion).</summary>
    public void Send()
    {
        ThrowIfDisposed();
        if (_sent) throw new InvalidOperationException("the request has already been sent");
        _engine = Engine.Current ?? throw new InvalidOperationException("no engine is running");
        _sent = true;
        _startTime = _engine.UnscaledTime;
        _cts = new CancellationTokenSource();
        _engine.AddFrameCallback(Tick);
        var token = _cts.Token;
        _ = Task.Run(() => RunAsync(token));
    }

    /// <summary>Stops a running request; it then completes with "Request aborted". Nothing for a finished one.</summary>
    public void Abort()
    {
        ThrowIfDisposed();
        if (!_sent || IsDone) return;
        Finish(WebRequestResult.ConnectionError, "Request aborted", 0, null);
        CancelWorker();
        IsDone = true;
    }

    /// <summary>Releases the request; a running one is stopped first.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        if (_sent && !IsDone)
        {
            Finish(WebRequestResult.ConnectionError, "Request aborted", 0, null);
            IsDone = true;
        }
        CancelWorker();
        _disposed = true;
        _data = null;
        _text = null;
    }

    private void CancelWorker()
    {
        try { _cts?.Cancel(); } catch (ObjectDisposedException) { }
    }

    private void ThrowIfDisposed()
    {
        if (_disposed) throw new ObjectDisposedException(nameof(WebRequest), "the request has been released");
    }

    // Main thread, once per frame while the request is live.
    private void Tick()
    {
        var engine = _engine;
        if (_delivered || engine == null) return;
        if (!_finished && Timeout > 0 && engine.UnscaledTime - _startTime >= Timeout)
        {
            Finish(WebRequestResult.ConnectionError, "Request timeout", 0, null);
            CancelWorker();
        }
        if (!_finished) return;
        _delivered = true;
        IsDone = true;
        engine.RemoveFrameCallback(Tick);
        try { Completed?.Invoke(this); }
        catch (Exception ex) { Log.Failure("WebRequest.Completed", ex); }
    }

    private bool Finish(WebRequestResult result, string? error, long code, byte[]? data)
    {
        if (Interlocked.CompareExchange(ref _finishedFlag, 1, 0) != 0) return false;
        _result = result;
        _error = error;
        _responseCode = code;
        _data = data;
        _finished = true;
        // Wakes a host that waits for work, so the completion is seen in the next frame.
        try { _engine?.Post(static () => { }); } catch { }
        return true;
    }

    private async Task RunAsync(CancellationToken token)
    {
        bool receivingBody = false;
        long code = 0;
        try
        {
            using var message = new HttpRequestMessage(_method, Url);
            if (_body != null)
            {
                message.Content = new ProgressContent(_body, this);
                message.Content.Headers.TryAddWithoutValidation("Content-Type", _contentType);
            }
            if (_headerName != null && !message.Headers.TryAddWithoutValidation(_headerName, _headerValue))
                message.Content?.Headers.TryAddWithoutValidation(_headerName, _headerValue);

#pragma warning disable RS0030 // the HTTP layer itself
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
#pragma warning restore RS0030
            code = (int)response.StatusCode;
            long? length = response.Content.Headers.ContentLength;
            bool compressed = response.Content.Headers.ContentEncoding.Count > 0;
            if (length.HasValue && !compressed) Interlocked.Exchange(ref _downloadTotal, length.Value);
            if (length > MaxBodyBytes)
            {
                Finish(WebRequestResult.DataProcessingError, "Body too large", code, null);
                return;
            }

            receivingBody = true;
            using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var buffer = new MemoryStream(length.HasValue && !compressed ? (int)Math.Min(length.Value, int.MaxValue) : 0);
            var chunk = new byte[81920];
            int n;
            while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                buffer.Write(chunk, 0, n);
                Interlocked.Add(ref _downloaded, n);
                if (buffer.Length > MaxBodyBytes)
                {
                    Finish(WebRequestResult.DataProcessingError, "Body too large", code, null);
                    return;
                }
            }
            byte[] data = buffer.ToArray();
            if (response.IsSuccessStatusCode)
                Finish(WebRequestResult.Success, null, code, data);
            else
                Finish(WebRequestResult.ProtocolError, "HTTP/1.1 " + code + " " + response.ReasonPhrase, code, data);
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // Aborted or timed out: the outcome is already set.
            Finish(WebRequestResult.ConnectionError, "Request aborted", code, null);
        }
        catch (Exception ex) when (IsDataFailure(ex))
        {
            Finish(WebRequestResult.DataProcessingError, "Data processing error: " + ex.Message, code, null);
        }
        catch (Exception ex)
        {
            Finish(WebRequestResult.ConnectionError, (receivingBody ? "Connection lost: " : "Cannot connect: ") + ex.Message, code, null);
        }
    }

    private static bool IsDataFailure(Exception ex)
    {
        for (Exception? e = ex; e != null; e = e.InnerException)
            if (e is InvalidDataException) return true;
        return false;
    }

    private static string DecodeText(byte[] data)
    {
        int start = data.Length >= 3 && data[0] == 0xEF && data[1] == 0xBB && data[2] == 0xBF ? 3 : 0;
        return Encoding.UTF8.GetString(data, start, data.Length - start);
    }

    // Writes the body in chunks so that the upload share of the progress moves.
    private sealed class ProgressContent : HttpContent
    {
        private readonly byte[] _bytes;
        private readonly WebRequest _owner;

        public ProgressContent(byte[] bytes, WebRequest owner)
        {
            _bytes = bytes;
            _owner = owner;
        }

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
            => await SerializeToStreamAsync(stream, context, CancellationToken.None).ConfigureAwait(false);

        protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
        {
            const int chunk = 65536;
            for (int offset = 0; offset < _bytes.Length; offset += chunk)
            {
                int n = Math.Min(chunk, _bytes.Length - offset);
                await stream.WriteAsync(_bytes.AsMemory(offset, n), cancellationToken).ConfigureAwait(false);
                Interlocked.Add(ref _owner._uploaded, n);
            }
        }

        protected override bool TryComputeLength(out long length)
        {
            length = _bytes.Length;
            return true;
        }
    }
}
