using System.Net.Sockets;
using System.Text;
using Miravex.Platform;

namespace Miravex.Desktop.Services;

/// <summary>
/// The single-instance socket of one data folder: a Unix socket only its user may open (mode 0600, in the data
/// folder). A second start with a link hands the link to the running program and ends; the running program takes
/// each link it receives on the frame loop.
/// </summary>
public sealed class LinkSocket : IDisposable
{
    public const string FileName = "links.sock";
    public const int MaxLinkBytes = 16 * 1024;

    private readonly Socket _listener;
    private readonly string _path;
    private readonly Action<string> _received;
    private volatile bool _closed;

    private LinkSocket(Socket listener, string path, Action<string> received)
    {
        _listener = listener;
        _path = path;
        _received = received;
        var t = new Thread(Accept) { IsBackground = true, Name = "Link socket" };
        t.Start();
    }

    public static string PathIn(string dataFolder) => Path.Combine(dataFolder, FileName);

    /// <summary>Hands the link to a program already running on this data folder; false when none answers.</summary>
    public static bool TrySend(string dataFolder, string link)
    {
        var path = PathIn(dataFolder);
        if (!File.Exists(path)) return false;
        try
        {
            using var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Connect(new UnixDomainSocketEndPoint(path));
            var bytes = Encoding.UTF8.GetBytes(link + "\n");
            if (bytes.Length > MaxLinkBytes) return false;
            s.Send(bytes);
            s.Shutdown(SocketShutdown.Send);
            return true;
        }
        catch (SocketException) { return false; }
    }

    /// <summary>Listens on the data folder's socket; <paramref name="received"/> runs on a worker thread.</summary>
    public static LinkSocket? Listen(string dataFolder, Action<string> received)
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS()) return null;
        var path = PathIn(dataFolder);
        try
        {
            // nobody answered on it (TrySend came first): a file left by a program that ended
            if (File.Exists(path)) File.Delete(path);
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            s.Bind(new UnixDomainSocketEndPoint(path));
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite);
            s.Listen(4);
            return new LinkSocket(s, path, received);
        }
        catch (Exception ex) when (ex is SocketException or IOException or UnauthorizedAccessException)
        {
            Log.Warning("The single-instance socket could not be opened: " + ex.Message);
            return null;
        }
    }

    private void Accept()
    {
        while (!_closed)
        {
            Socket c;
            try { c = _listener.Accept(); }
            catch (SocketException) { return; }
            catch (ObjectDisposedException) { return; }
            try
            {
                using (c)
                {
                    c.ReceiveTimeout = 2000;
                    var buffer = new byte[MaxLinkBytes];
                    int n = 0, got;
                    while (n < buffer.Length && (got = c.Receive(buffer, n, buffer.Length - n, SocketFlags.None)) > 0) n += got;
                    var text = Encoding.UTF8.GetString(buffer, 0, n).Trim();
                    if (text.Length > 0 && n < buffer.Length) _received(text);
                }
            }
            catch (SocketException ex) { Log.Warning("A link on the single-instance socket was not read: " + ex.Message); }
        }
    }

    public void Dispose()
    {
        _closed = true;
        try { _listener.Dispose(); } catch (SocketException) { }
        try { File.Delete(_path); } catch (IOException) { }
    }
}
