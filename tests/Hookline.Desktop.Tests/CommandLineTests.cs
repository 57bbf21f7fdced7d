namespace Hookline.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        Assert.True(CommandLine.TryParse(
            ["--scene", "Showcase", "--frames", "12", "--data-dir", "/tmp/x", "--screenshot", "out/a.png", "--touch", "--no-audio", "--fps", "--quality", "0", "--portrait", "--traffic", "0"],
            out var o,
            out var error), error);
        Assert.Equal("Showcase", o.Scene);
        Assert.Equal(12, o.Frames);
        Assert.Equal("/tmp/x", o.DataDir);
        Assert.Equal("out/a.png", o.Screenshot);
        Assert.True(o.Touch && o.NoAudio && o.ShowFps && o.Portrait);
        Assert.Equal(0, o.Quality);
        Assert.Equal(0, o.Traffic);
        Assert.False(o.Headless);
    }

    [Theory]
    [InlineData("--frames")]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "-3")]
    [InlineData("--frames", "many")]
    [InlineData("--scene")]
    [InlineData("--scene", "--headless")]
    [InlineData("--quality", "3")]
    [InlineData("--traffic", "-1")]
    [InlineData("--traffic", "lots")]
    [InlineData("--traffic", "999")]
    [InlineData("--server", "ftp://example.invalid")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "a.png")]
    public void Wrong_arguments_are_refused_with_a_reason(params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void A_bad_command_line_exits_with_usage_and_code_2()
    {
        Assert.Equal(2, DesktopApp.Run(["--frames", "x"]));
    }
}
