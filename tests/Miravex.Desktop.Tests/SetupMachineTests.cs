using System.Diagnostics;

namespace Miravex.Desktop.Tests;

/// <summary>
/// The machine set-up script that ./run, ./test and .ci/run share, run in a sandbox: a folder of stand-in
/// programs is the whole PATH, so what is installed, who runs it and what apt-get is asked are the test's own.
/// </summary>
public sealed class SetupMachineTests : IDisposable
{
    private const string Everything = "xvfb xauth libgl1 libgl1-mesa-dri ffmpeg xdotool";
    private readonly string _bin = Path.Combine(Path.GetTempPath(), "miravex-setup-" + Guid.NewGuid().ToString("N"));
    private readonly string _aptLog;

    public SetupMachineTests()
    {
        Directory.CreateDirectory(_bin);
        _aptLog = Path.Combine(_bin, "apt.log");
    }

    public void Dispose()
    {
        try { Directory.Delete(_bin, true); } catch (IOException) { }
    }

    private static string Script
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var path = Path.Combine(dir.FullName, "scripts", "setup-machine");
                if (File.Exists(path)) return path;
            }
            throw new FileNotFoundException("scripts/setup-machine is not above the test's folder");
        }
    }

    private void Program(string name, string body)
    {
        var path = Path.Combine(_bin, name);
        File.WriteAllText(path, "#!/bin/bash\n" + body + "\n");
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }

    /// <summary>Runs the script as that user with only these programs and packages; its exit code and what it said.</summary>
    private (int code, string said) Run(string purpose, bool root, bool display, string programs, string packages)
    {
        Program("id", $"echo {(root ? 0 : 1000)}");
        Program("apt-get", $"echo \"$*\" >> '{_aptLog}'");
        // dpkg-query -W -f='${Status}' NAME
        Program("dpkg-query", $"for p in {packages}; do [ \"$p\" = \"${{@: -1}}\" ] && {{ printf 'install ok installed'; exit 0; }}; done; exit 1");
        foreach (var name in programs.Split(' ', StringSplitOptions.RemoveEmptyEntries)) Program(name, "exit 0");
        var start = new ProcessStartInfo("/bin/bash", new[] { Script, purpose })
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        start.Environment.Clear();
        start.Environment["PATH"] = _bin;
        if (display) start.Environment["DISPLAY"] = ":7";
        using var p = Process.Start(start)!;
        string said = p.StandardError.ReadToEnd() + p.StandardOutput.ReadToEnd();
        Assert.True(p.WaitForExit(30_000), "the script did not end");
        return (p.ExitCode, said.Trim());
    }

    private string[] AptCalls => File.Exists(_aptLog) ? File.ReadAllLines(_aptLog) : Array.Empty<string>();

    [Theory]
    // a fresh machine: the tests need everything, a window without a display all but the test tool
    [InlineData("test", false, "", "", 3, "Install with: sudo apt-get install -y " + Everything)]
    [InlineData("run", false, "", "", 3, "Install with: sudo apt-get install -y xvfb xauth libgl1 libgl1-mesa-dri ffmpeg")]
    // a real display needs no virtual one; without ffmpeg the window still opens
    [InlineData("run", true, "", "libgl1 libgl1-mesa-dri", 0, "Without ffmpeg a video shows a still placeholder. Install with: sudo apt-get install -y ffmpeg")]
    [InlineData("run", true, "", "libgl1", 3, "Install with: sudo apt-get install -y libgl1-mesa-dri ffmpeg")]
    [InlineData("test", true, "ffmpeg ffprobe", "libgl1 libgl1-mesa-dri", 3, "Install with: sudo apt-get install -y xdotool")]
    // the continuous build wants the virtual display even where a display is named
    [InlineData("ci", true, "ffmpeg ffprobe xdotool", "libgl1 libgl1-mesa-dri", 3, "Install with: sudo apt-get install -y xvfb xauth")]
    [InlineData("test", false, "xvfb-run xauth ffmpeg ffprobe xdotool", "libgl1 libgl1-mesa-dri", 0, "")]
    public void Without_root_a_missing_requirement_stops_it_with_the_one_command_to_run(string purpose, bool display, string programs,
        string packages, int code, string said)
    {
        var (exit, text) = Run(purpose, root: false, display, programs, packages);
        Assert.Equal(code, exit);
        if (said.Length == 0) Assert.Equal("", text);
        else Assert.Contains(said, text);
        Assert.Empty(AptCalls);
    }

    [Theory]
    // the continuous build also runs the two-relay test on a local Redis
    [InlineData("ci", true, "", "", Everything + " redis-server")]
    [InlineData("test", true, "xvfb-run xauth", "libgl1", "libgl1-mesa-dri ffmpeg xdotool")]
    [InlineData("run", true, "", "libgl1 libgl1-mesa-dri", "ffmpeg")]
    public void As_root_what_is_missing_is_installed_with_apt_get(string purpose, bool display, string programs, string packages, string installed)
    {
        var (exit, text) = Run(purpose, root: true, display, programs, packages);
        Assert.True(exit == 0, text);
        Assert.Equal(new[] { "update -qq", "install -y -qq " + installed }, AptCalls);
    }

    [Fact]
    public void As_root_on_a_machine_that_has_everything_apt_get_is_not_called()
    {
        var (exit, text) = Run("ci", root: true, display: false, "xvfb-run xauth ffmpeg ffprobe xdotool redis-server", "libgl1 libgl1-mesa-dri");
        Assert.Equal((0, ""), (exit, text));
        Assert.Empty(AptCalls);
    }
}
