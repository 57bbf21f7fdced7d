namespace Hookline.Desktop.Tests.Faults;

/// <summary>
/// The game as shipped, log switch off, against a project server that fails: the console stays
/// quiet, and the log file in the data folder still says why.
/// </summary>
public sealed class OperatorLogTests : IDisposable
{
    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "hookline-oplog-" + Guid.NewGuid().ToString("N"));

    private string LogFile => Path.Combine(_dataDir, "hookline.log");

    [Theory]
    [InlineData(500, "Coinwell: HTTP/1.1 500 Internal Server Error")]
    [InlineData(200, "Brixel: Project record not synced to server for Project ID: 1001")]
    public void With_logs_switched_off_a_failing_server_leaves_its_reason_in_the_log_file_and_not_on_the_console(int status, string expected)
    {
        // A player who answered the consent question: with the region unknown the question would
        // otherwise wait on screen, and the facade's own failure below would never be asked for.
        Directory.CreateDirectory(_dataDir);
        File.WriteAllText(Path.Combine(_dataDir, Hookline.Engine.Preferences.FileName), "{\"ConsentGiven\": 1}");
        using var server = new LoopbackHttpServer(LoopbackReply.Text(status == 500 ? "broken" : "Sorry, this project is not registered.", status));
        using var game = GameProcess.Start("--headless", "--server", server.BaseUrl, "--data-dir", _dataDir);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!(File.Exists(LogFile) && ReadShared(LogFile).Contains(expected, StringComparison.Ordinal)))
        {
            Assert.False(game.Process.HasExited, game.Output);
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"the log file never said \"{expected}\":\n{(File.Exists(LogFile) ? ReadShared(LogFile) : "(no file)")}");
            Thread.Sleep(100);
        }

        game.Signal("TERM");
        Assert.Equal(0, game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.True(server.Hits >= 1);
        Assert.DoesNotContain(expected, game.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Coinwell:", game.Output, StringComparison.Ordinal);
        Assert.DoesNotContain("Brixel:", game.Output, StringComparison.Ordinal);
    }

    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dataDir, recursive: true);
        }
        catch (DirectoryNotFoundException)
        {
        }
    }
}
