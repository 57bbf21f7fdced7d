/*
 * Runs the game in process with --telemetry and reads back what it left: the JSON lines of a good
 * run, or the log when the stream cannot be opened. The runs load the Showcase scene offline for a
 * fixed number of frames, so they end by themselves. A last test checks only the parser, which
 * must refuse the option without a path.
 */
using System.Text.Json;
using Hookline.Engine.Testing;

namespace Hookline.Desktop.Tests;

/// <summary>The --telemetry stream: one JSON line per observed frame, and never a fault of the game.</summary>
public sealed class TelemetryTests : EngineTestBase
{
    [Fact]
    public void A_run_writes_one_line_per_frame_naming_the_scene_and_its_buttons()
    {
        var path = Path.Combine(DataDir, "telemetry.jsonl");
        Assert.Equal(0, DesktopApp.Run(["--headless", "--frames", "20", "--offline", "--data-dir", DataDir, "--scene", "Showcase", "--telemetry", path]));

        var lines = File.ReadAllLines(path);
        Assert.NotEmpty(lines);
        // The last line is used because the scene and its buttons have had the most frames to
        // appear by then.
        using var last = JsonDocument.Parse(lines[^1]);
        var root = last.RootElement;
        Assert.Equal("Showcase", root.GetProperty("Scene").GetString());
        Assert.True(root.GetProperty("ScreenWidth").GetInt32() > 0);
        var buttons = root.GetProperty("Buttons").EnumerateArray().ToArray();
        // Exactly one button may carry this label; none or two would fail here.
        var click = Assert.Single(buttons, b => b.GetProperty("Label").GetString() == "Click me");
        Assert.True(click.GetProperty("Width").GetSingle() > 0f && click.GetProperty("Height").GetSingle() > 0f);

        // Every line stands alone: a reader can pick up the stream at any line.
        foreach (var line in lines)
        {
            using var doc = JsonDocument.Parse(line);
            Assert.False(string.IsNullOrEmpty(doc.RootElement.GetProperty("Scene").GetString()));
        }
    }

    [Fact]
    public void A_stream_that_cannot_be_written_is_logged_once_and_the_game_runs_on()
    {
        // A folder where the file should be: opening it for writing fails.
        var path = Path.Combine(DataDir, "taken");
        Directory.CreateDirectory(path);
        // The exit code must stay 0, and the frame count in the log shows the run went its full
        // length despite the failure.
        Assert.Equal(0, DesktopApp.Run(["--headless", "--frames", "30", "--offline", "--data-dir", DataDir, "--scene", "Showcase", "--telemetry", path]));

        var log = File.ReadAllText(Path.Combine(DataDir, "hookline.log"));
        Assert.Contains("after 30 frames", log, StringComparison.Ordinal);
        // Counting log lines over 30 frames catches a writer that fails and reports again on each
        // frame.
        var stops = log.Split('\n').Count(l => l.Contains("Telemetry stopped", StringComparison.Ordinal));
        Assert.Equal(1, stops);
    }

    /// <summary>
    /// In the first row nothing follows the option; in the second another option does, and
    /// --headless must not be taken for the path.
    /// </summary>
    [Theory]
    [InlineData("--telemetry")]
    [InlineData("--telemetry", "--headless")]
    public void The_option_needs_a_path(params string[] args)
    {
        Assert.False(CommandLine.TryParse(args, out _, out var error));
        Assert.Contains("--telemetry", error, StringComparison.Ordinal);
    }
}
