#nullable enable
using System.Diagnostics;
using System.Reflection;

namespace Miravex.Testing;

/// <summary>
/// Runs a static method of the test assembly in a child process of its own (the test assembly started with
/// "--child Type.Method args"), so a test can kill it in the middle of its work.
/// </summary>
internal sealed class ChildProcess : IDisposable
{
    private readonly Process _process;

    private ChildProcess(Process process) { _process = process; }

    public bool HasExited => _process.HasExited;

    /// <summary>Starts <paramref name="method"/> ("Namespace.Type.Method", static, taking string[]) in a child.</summary>
    public static ChildProcess Start(string method, params string[] args)
    {
        string host = Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h && File.Exists(h) ? h : "dotnet";
        var info = new ProcessStartInfo(host) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        info.ArgumentList.Add("exec");
        info.ArgumentList.Add(Assembly.GetExecutingAssembly().Location);
        info.ArgumentList.Add("--child");
        info.ArgumentList.Add(method);
        foreach (var a in args) info.ArgumentList.Add(a);
        var p = Process.Start(info) ?? throw new InvalidOperationException("the child process did not start");
        p.ErrorDataReceived += (_, e) => { if (e.Data != null) Errors.Add(e.Data); };
        p.BeginErrorReadLine();
        return new ChildProcess(p);
    }

    private static readonly System.Collections.Concurrent.ConcurrentBag<string> Errors = new();

    /// <summary>Reads the child's output until a line equal to <paramref name="line"/>; false when it ended first.</summary>
    public bool WaitForLine(string line)
    {
        var read = Task.Run(() =>
        {
            string? l;
            while ((l = _process.StandardOutput.ReadLine()) != null)
                if (l == line) return true;
            return false;
        });
        // a guard against a hung child, not a pause: the answer comes as soon as the line does
        if (!read.Wait(TimeSpan.FromMinutes(2))) throw new TimeoutException("the child never wrote \"" + line + "\"; " + string.Join(" | ", Errors));
        return read.Result;
    }

    /// <summary>The child's next line of output; null when it ended.</summary>
    public string? ReadLine()
    {
        var read = Task.Run(() => _process.StandardOutput.ReadLine());
        if (!read.Wait(TimeSpan.FromMinutes(2))) throw new TimeoutException("the child wrote nothing; " + string.Join(" | ", Errors));
        return read.Result;
    }

    /// <summary>Kills the child at once (SIGKILL) and waits until it is gone.</summary>
    public void Kill()
    {
        if (!_process.HasExited) _process.Kill(entireProcessTree: true);
        _process.WaitForExit();
    }

    public void Dispose()
    {
        try { Kill(); } catch (InvalidOperationException) { }
        _process.Dispose();
    }

    /// <summary>The entry point of the test assembly: runs a child's method, or nothing (the test runner loads the assembly itself).</summary>
    internal static int Main(string[] args)
    {
        if (args.Length < 2 || args[0] != "--child") return 0;
        string name = args[1];
        int dot = name.LastIndexOf('.');
        var type = Assembly.GetExecutingAssembly().GetType(name[..dot], throwOnError: true)!;
        var method = type.GetMethod(name[(dot + 1)..], BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic)
                     ?? throw new MissingMethodException(name);
        method.Invoke(null, new object[] { args[2..] });
        return 0;
    }
}
