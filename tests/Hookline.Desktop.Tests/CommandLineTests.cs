/*
 * Checks the desktop command line: what CommandLine.TryParse accepts and stores, what it refuses
 * with a reason, and how the usage text describes the options. The parsing tests pass argument
 * arrays straight to the parser, and one goes through DesktopApp.Run to see the exit code. The
 * help tests share UsageByOption, which cuts CommandLine.Usage into one entry per option, so they
 * depend on the layout of that text.
 */
namespace Hookline.Desktop.Tests;

public class CommandLineTests
{
    [Fact]
    public void Every_option_is_read()
    {
        // The parser's error doubles as the assertion message. It is evaluated after the call has
        // filled it, so a failure shows the parser's own reason.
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

    /// <summary>The usage text by option: each option's line and the lines under it that go on describing it.</summary>
    private static Dictionary<string, string> UsageByOption()
    {
        var by = new Dictionary<string, string>(StringComparer.Ordinal);
        string? current = null;
        foreach (var line in CommandLine.Usage.Split('\n'))
        {
            var trimmed = line.TrimStart();
            // Tested before the indent, so an option line starts a new entry however far it is
            // indented. A line "  --frames N" gives the key "--frames"; a second line for the same
            // option would replace the first.
            if (trimmed.StartsWith("--", StringComparison.Ordinal))
            {
                current = trimmed.Split(' ')[0];
                by[current] = trimmed;
            }
            else if (current is not null && line.StartsWith("                  ", StringComparison.Ordinal))
            {
                by[current] += " " + trimmed;
            }
            else
            {
                // An empty or shallowly indented line ends the entry, so deeper text after it is
                // not credited to the option above.
                current = null;
            }
        }

        return by;
    }

    [Theory]
    [InlineData("--telemetry", "FIFO")]
    [InlineData("--traffic", "cars")]
    [InlineData("--help", "help")]
    [InlineData("--dev", "test stage")]
    public void The_help_says_each_thing_under_the_option_it_belongs_to(string option, string words)
    {
        var usage = UsageByOption();
        Assert.True(usage.TryGetValue(option, out var text), $"{option} is not in the help");
        Assert.Contains(words, text, StringComparison.Ordinal);
    }

    [Fact]
    public void Only_the_telemetry_writes_to_a_fifo()
    {
        Assert.Equal(["--telemetry"], UsageByOption().Where(u => u.Value.Contains("FIFO", StringComparison.Ordinal)).Select(u => u.Key));
    }

    [Fact]
    public void The_help_names_every_option_the_game_reads()
    {
        string[] read = ["--headless", "--frames", "--data-dir", "--scene", "--screenshot", "--touch", "--portrait", "--fps", "--quality", "--no-audio", "--server", "--probe-url", "--region-url", "--offline", "--dev", "--telemetry", "--traffic", "--version", "--help"];
        // Both sides are sorted, so the help may list options in any order, but a missing or an
        // extra one fails. A new option has to be added to this list too.
        Assert.Equal(read.Order(StringComparer.Ordinal), UsageByOption().Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Covers missing, non-numeric and out-of-range values, an option name where a value is due,
    /// relative or ftp addresses, an unknown option, and pairs that exclude each other: --offline
    /// with --region-url, --headless with --screenshot.
    /// </summary>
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
    [InlineData("--probe-url")]
    [InlineData("--probe-url", "ftp://example.invalid/probe")]
    [InlineData("--region-url", "/region")]
    [InlineData("--offline", "--region-url", "http://127.0.0.1:9/region")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "a.png")]
    public void Wrong_arguments_are_refused_with_a_reason(params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Fact]
    public void The_probe_and_the_region_lookup_have_their_own_addresses()
    {
        Assert.True(CommandLine.TryParse(
            ["--server", "http://127.0.0.1:8080", "--probe-url", "https://probe.example/generate_204", "--region-url", "http://127.0.0.1:9000/lookup"],
            out var o,
            out var error), error);
        Assert.Equal(("https://probe.example/generate_204", "http://127.0.0.1:9000/lookup"), (o.ProbeUrl, o.RegionUrl));

        Assert.True(CommandLine.TryParse(["--server", "http://127.0.0.1:8080"], out var plain, out error), error);
        // Giving --server alone sets neither address; both stay null.
        Assert.Equal((null, null), (plain.ProbeUrl, plain.RegionUrl));
    }

    [Fact]
    public void A_bad_command_line_exits_with_usage_and_code_2()
    {
        Assert.Equal(2, DesktopApp.Run(["--frames", "x"]));
    }
}
