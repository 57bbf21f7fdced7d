/*
 * Runs the game headless with a data folder path that lies beneath a regular file, so creating the
 * folder must fail. The test reads the exit code and the captured output to see that the game
 * still reaches the main menu, says what it could not create, save or log, and exits with 0.
 * Dispose removes the temporary folder that holds the blocking file.
 */
namespace Hookline.Desktop.Tests.Faults;

/// <summary>The game as a process on a data folder it cannot use at all.</summary>
public sealed class DataFolderFaultTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "hookline-nofolder-" + Guid.NewGuid().ToString("N"));

    [Fact]
    public void A_data_folder_that_cannot_be_created_leaves_the_game_running_and_saying_why()
    {
        // A file where a folder must go stops root too.
        Directory.CreateDirectory(_dir);
        var blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "x");
        var data = Path.Combine(blocker, "data");

        var (code, output) = GameProcess.Run("--headless", "--frames", "400", "--data-dir", data);

        Assert.Equal(0, code);
        Assert.Contains("Error: cannot create the data folder " + data, output, StringComparison.Ordinal);
        Assert.Contains("Error: Game progress could not be saved to " + Path.Combine(data, "SavedGame.json"), output, StringComparison.Ordinal);
        // Exactly once: the warning must not come back for every further line that cannot be
        // logged.
        Assert.Equal(1, CountOf(output, "the log file " + Path.Combine(data, "hookline.log") + " cannot be written"));
        Assert.Contains("Scene loaded: MainMenu", output, StringComparison.Ordinal);
        Assert.DoesNotContain("Unhandled", output, StringComparison.Ordinal);
        Assert.DoesNotContain("successfully created", output, StringComparison.Ordinal);
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    private static int CountOf(string text, string part)
    {
        var n = 0;
        // Moves on by the whole length of the part, so matches do not overlap; the part must not
        // be empty, or the loop would not advance.
        for (var i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
