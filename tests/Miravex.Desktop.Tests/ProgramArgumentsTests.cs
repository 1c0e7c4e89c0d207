/*
 * Checks how Program.Parse turns a command line into options or an error text, and how
 * Program.Main answers when asked for screens. The parsing tests need no window; the listing test
 * runs Main itself with the console redirected.
 */
using Miravex.AppFrame;

namespace Miravex.Desktop.Tests;

public sealed class ProgramArgumentsTests
{
    /// <summary>
    /// The first row pins the defaults. The third shows that a screenshot without a frame count
    /// raises the frames from 0 to 120.
    /// </summary>
    [Theory]
    [InlineData(new string[0], 0, null, 540, 960)]
    [InlineData(new[] { "--frames", "120", "--screenshot", "out.png" }, 120, "out.png", 540, 960)]
    [InlineData(new[] { "--screenshot", "shots/a.png" }, 120, "shots/a.png", 540, 960)]
    [InlineData(new[] { "--width", "800", "--height", "600", "--frames", "3" }, 3, null, 800, 600)]
    public void Valid_arguments_are_read(string[] args, int frames, string shot, int width, int height)
    {
        var a = Program.Parse(args);
        Assert.Null(a.Error);
        Assert.Equal((frames, shot, width, height), (a.Frames, a.Screenshot, a.Width, a.Height));
    }

    /// <summary>
    /// A missing name gives an empty string, not null. In the last row "--width" is not swallowed
    /// as the name but still read as an option, giving 960.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--screen", "PopUpHandler", "--width", "960" }, "PopUpHandler", 960)]
    [InlineData(new[] { "--screen" }, "", 540)]
    [InlineData(new[] { "--screen", "--width", "960" }, "", 960)]
    public void A_screen_is_named_after_its_option_or_left_empty_to_list_them(string[] args, string screen, int width)
    {
        var a = Program.Parse(args);
        Assert.Null(a.Error);
        Assert.Equal((screen, width), (a.Screen, a.Width));
    }

    [Theory]
    [InlineData(new[] { "--screen" }, 0)]
    [InlineData(new[] { "--screen", "NoSuchScreen" }, 2)]
    public void Without_a_known_screen_name_the_runner_lists_every_registered_screen(string[] args, int exitCode)
    {
        // Console streams belong to the whole process, so they are restored in the finally block
        // even if Main throws.
        var (stdout, stderr) = (Console.Out, Console.Error);
        var output = new StringWriter();
        Console.SetOut(output);
        Console.SetError(output);
        int rc;
        try { rc = Program.Main(args); }
        finally { Console.SetOut(stdout); Console.SetError(stderr); }
        Assert.Equal(exitCode, rc);
        // Each name must fill a whole line after two spaces. Carriage returns are dropped and a
        // newline appended so that the check works on each platform and for the last line.
        Assert.All(AppScreens.Registry.Names, n => Assert.Contains("  " + n + "\n", output.ToString().Replace("\r", "") + "\n"));
        if (exitCode != 0) Assert.Contains("No screen is named \"NoSuchScreen\"", output.ToString());
    }

    [Fact]
    public void The_player_is_given_the_experience_to_play()
    {
        var a = Program.Parse(new[] { "--play", Program.PlayExample, "--frames", "60" });
        Assert.Null(a.Error);
        Assert.Equal((Program.PlayExample, (string)null, 60), (a.Play, a.Screen, a.Frames));
    }

    /// <summary>
    /// Unlike "--screen", "--play" needs a value: followed by another option or a blank, it is an
    /// error. Numbers must be plain and positive, so "1e3", "0" and "-5" fail.
    /// </summary>
    [Theory]
    [InlineData("--play")]
    [InlineData("--play", "--frames", "3")]
    [InlineData("--play", " ")]
    [InlineData("--screen", "PopUpHandler", "--play", "MiravexTest_MixedMedia")]
    [InlineData("--frames")]
    [InlineData("--frames", "ten")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-5")]
    [InlineData("--width", "1e3")]
    [InlineData("--screenshot", " ")]
    [InlineData("--fullscreen")]
    public void Bad_arguments_are_refused_with_a_reason(params string[] args)
    {
        var a = Program.Parse(args);
        Assert.False(string.IsNullOrWhiteSpace(a.Error));
    }
}
