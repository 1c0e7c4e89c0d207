namespace Miravex.Desktop.Tests;

public sealed class ProgramArgumentsTests
{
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

    [Theory]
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
