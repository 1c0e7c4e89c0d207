namespace Miravex.Platform;

public enum LogLevel { Info, Warning, Error }

/// <summary>Process-wide log with pluggable sinks (console, file, test capture).</summary>
public static class Log
{
    private static readonly object Gate = new();
    private static Action<LogLevel, string>[] _sinks = Array.Empty<Action<LogLevel, string>>();
    private static StreamWriter? _file;

    /// <summary>Write to standard error as well; the executable turns this on, tests leave it off.</summary>
    public static bool ConsoleEnabled { get; set; }

    public static void AddSink(Action<LogLevel, string> sink)
    {
        lock (Gate) _sinks = _sinks.Append(sink).ToArray();
    }

    public static void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (Gate) _sinks = _sinks.Where(s => s != sink).ToArray();
    }

    /// <summary>Appends every line to a file as well (the application's log file).</summary>
    public static void OpenFile(string path)
    {
        lock (Gate)
        {
            _file?.Dispose();
            string folder = Path.GetDirectoryName(Path.GetFullPath(path)) ?? throw new ArgumentException("path has no folder", nameof(path));
            Directory.CreateDirectory(folder);
            _file = new StreamWriter(new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
        }
    }

    public static void CloseFile()
    {
        lock (Gate) { _file?.Dispose(); _file = null; }
    }

    public static void Info(string? message) => Write(LogLevel.Info, message);
    public static void Warning(string? message) => Write(LogLevel.Warning, message);
    public static void Error(string? message) => Write(LogLevel.Error, message);

    /// <summary>The failure line form: the operation's name and the exception text between runs of "=".</summary>
    public static void Failure(string operation, Exception? ex) =>
        Write(LogLevel.Error, $"====== {operation} ====== {ex?.GetType().Name}: {ex?.Message} ======");

    public static void Failure(string operation, string? message) =>
        Write(LogLevel.Error, $"====== {operation} ====== {message} ======");

    public static void Write(LogLevel level, string? message)
    {
        message ??= "";
        var sinks = _sinks;
        foreach (var s in sinks)
        {
            try { s(level, message); } catch { /* a broken sink must not break the caller */ }
        }
        if (ConsoleEnabled || _file != null)
        {
            string line = $"{Clock.LocalNow:HH:mm:ss.fff} [{level}] {message}";
            lock (Gate)
            {
                if (ConsoleEnabled) Console.Error.WriteLine(line);
                _file?.WriteLine(line);
            }
        }
    }
}
