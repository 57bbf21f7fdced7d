/*
 * Runs the real game as child processes to check how it claims its data folder, what it does with
 * a FIFO where a regular file belongs, and how it ends on a signal. Each test works on a uniquely
 * named folder under the temp path, starts games through GameProcess or WindowRun, and judges them
 * by exit code, output and the files left behind. Order matters throughout: a folder, lock or FIFO
 * is set up before the game that must meet it starts. Dispose then deletes the folder and any game
 * copy listed in _cleanUp.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json.Nodes;
using Hookline.Desktop.Tests.Window;

namespace Hookline.Desktop.Tests.Faults;

/// <summary>
/// The game as a process that owns its data folder: one game per folder, a killed game never
/// blocks the next, files that are not regular files are refused, and a session-ending signal
/// ends the game whatever it is doing.
/// </summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class DataFolderOwnershipTests : IDisposable
{
    /// <summary>
    /// The fixed start of the refusal message. Tests append the folder's path to require the full
    /// message, and use it alone to prove that no refusal was written for any folder.
    /// </summary>
    private const string Refusal = "Hookline is already running on the data folder ";

    private readonly string _dataDir = Path.Combine(Path.GetTempPath(), "hookline-own-" + Guid.NewGuid().ToString("N"));
    /// <summary>
    /// Extra directories for Dispose to delete, besides the data folder.
    /// </summary>
    private readonly List<string> _cleanUp = [];

    private string SavePath => Path.Combine(_dataDir, "SavedGame.json");

    /// <summary>
    /// Gives no --frames, so the game runs until the test signals or kills it.
    /// </summary>
    private ChildProcess StartFreeRunning() => GameProcess.Start("--headless", "--offline", "--data-dir", _dataDir);

    /// <summary>Every entry of the folder with its size and last write, to prove nothing was touched.</summary>
    private static List<string> Snapshot(string dir, string? except = null) =>
        [.. new DirectoryInfo(dir).EnumerateFileSystemInfos("*", SearchOption.AllDirectories)
            .Select(i => Path.GetRelativePath(dir, i.FullName) == except
                ? except
                : $"{Path.GetRelativePath(dir, i.FullName)} {(i as FileInfo)?.Length} {i.LastWriteTimeUtc.Ticks}")
            .Order(StringComparer.Ordinal)];

    /// <summary>
    /// Shares the file for writing and deleting, because the game still has its log open and goes
    /// on appending while the test reads.
    /// </summary>
    private static string ReadShared(string path)
    {
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    [Fact]
    public void A_second_game_on_the_same_folder_says_so_and_exits_without_touching_it_and_starts_once_the_first_has_quit()
    {
        using var first = StartFreeRunning();
        first.ExpectLine("Scene loaded: MainMenu");
        // The first game goes on writing its own log, so that file is checked by what it holds.
        const string Log = "hookline.log";
        var logPath = Path.Combine(_dataDir, Log);
        // Taken only once the main menu is loaded, so the start's own writes are not mistaken for
        // the second game's. Sizes and write times are compared, so even a rewrite with equal
        // content would show; the log appears by name alone.
        var before = Snapshot(_dataDir, except: Log);
        var logBefore = ReadShared(logPath);

        var (code, said) = GameProcess.Run("--headless", "--frames", "30", "--offline", "--data-dir", _dataDir);

        Assert.NotEqual(0, code);
        Assert.Contains(Refusal + _dataDir, said, StringComparison.Ordinal);
        Assert.Contains($"(process {first.Process.Id})", said, StringComparison.Ordinal);
        Assert.DoesNotContain("Scene loaded", said, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(_dataDir, except: Log));
        var logAfter = ReadShared(logPath);
        // The log may have grown but must still begin with the old text: a second game that
        // truncated or replaced it would fail here, and one that appended its refusal fails on the
        // next line.
        Assert.StartsWith(logBefore, logAfter, StringComparison.Ordinal);
        Assert.DoesNotContain(Refusal, logAfter, StringComparison.Ordinal);
        Assert.False(first.Process.HasExited);

        // The first game quits as a player's session ends it; its folder is free again.
        first.Signal("TERM");
        Assert.Equal(0, first.WaitForExit(TimeSpan.FromSeconds(30)));
        var (again, log) = GameProcess.Run("--headless", "--frames", "30", "--offline", "--data-dir", _dataDir);
        Assert.Equal(0, again);
        Assert.DoesNotContain(Refusal, log, StringComparison.Ordinal);
    }

    [Fact]
    public void A_game_killed_outright_leaves_no_lock_that_blocks_the_next_start()
    {
        using (var killed = StartFreeRunning())
        {
            killed.ExpectLine("Scene loaded: MainMenu");
            // Kill sends SIGKILL on Unix, which a process cannot handle, so the game gets no
            // chance to tidy up its lock file.
            killed.Process.Kill();
            killed.WaitForExit(TimeSpan.FromSeconds(30));
        }

        // The lock file must still be there, or the next start would prove nothing: it shows that
        // a leftover file alone does not count as a running game.
        Assert.True(File.Exists(Path.Combine(_dataDir, "hookline.lock")));
        var (code, said) = GameProcess.Run("--headless", "--frames", "30", "--offline", "--data-dir", _dataDir);
        Assert.Equal(0, code);
        Assert.DoesNotContain(Refusal, said, StringComparison.Ordinal);
        Assert.DoesNotContain("Resetting your progress", said, StringComparison.Ordinal);
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void In_a_window_the_second_game_shows_why_in_a_dialog_and_exits_when_it_is_closed()
    {
        // The folder is held the way a game holds it (a running game would keep writing to it,
        // and this test proves the refused one writes nothing).
        Directory.CreateDirectory(_dataDir);
        var lockPath = Path.Combine(_dataDir, "hookline.lock");
        // The refusal names the holder by the number in this file, so the test writes its own
        // process id and looks for it in the output at the end. This has to come before the
        // exclusive open below, which would shut out this write too.
        File.WriteAllText(lockPath, Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "\n");
        // On Unix, .NET backs FileShare.None with an advisory lock that lasts as long as the
        // stream is open, so it must stay open until the second game has exited.
        using var held = new FileStream(lockPath, FileMode.Open, FileAccess.ReadWrite, FileShare.None);
        var before = Snapshot(_dataDir);

        using var second = WindowRun.Start(_dataDir, "--offline");
        Assert.True(second.WaitFor(Refusal + _dataDir, TimeSpan.FromSeconds(60)), second.Output);
        var dialog = XWindow.Of(second);
        Assert.Contains("already running", WindowRun.XDoTool("getwindowname", dialog), StringComparison.Ordinal);
        // The refused game has to stay alive while its dialog is open; only closing the dialog
        // lets it exit.
        Assert.False(second.HasExited);
        XWindow.Close(dialog);
        Assert.NotEqual(0, second.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Equal(before, Snapshot(_dataDir));
        Assert.DoesNotContain("Scene loaded", second.Output, StringComparison.Ordinal);
        Assert.Contains($"(process {Environment.ProcessId})", second.Output, StringComparison.Ordinal);
    }

    [Fact]
    public void A_save_file_that_is_a_fifo_is_refused_like_a_damaged_save_and_the_game_starts()
    {
        Directory.CreateDirectory(_dataDir);
        MakeFifo(SavePath);

        var (code, said) = GameProcess.Run("--headless", "--frames", "60", "--offline", "--data-dir", _dataDir);

        Assert.Equal(0, code);
        Assert.Contains($"Save file at {SavePath} could not be read (not a regular file but a FIFO)", said, StringComparison.Ordinal);
        Assert.Contains("Scene loaded: SplashScreen", said, StringComparison.Ordinal);
        // Parsing a hash here shows that a new regular save took the FIFO's place, since the FIFO
        // itself was moved aside under the corrupt name.
        Assert.Matches("^[0-9a-f]{64}$", JsonNode.Parse(File.ReadAllText(SavePath))!["hashOfSaveData"]!.GetValue<string>());
        var aside = Assert.Single(Directory.GetFiles(_dataDir, "SavedGame.json.corrupt-*"));
        Assert.True(IsFifo(aside), "the FIFO is kept aside as it was");
    }

    /// <summary>
    /// The exit codes follow the shell convention of 128 plus the signal number: TERM is 15, giving
    /// 143; INT is 2, giving 130; HUP is 1, giving 129.
    /// </summary>
    [Theory]
    [SignalData("TERM", 143)]
    [SignalData("INT", 130)]
    [SignalData("HUP", 129)]
    public void A_signal_ends_a_game_that_is_stuck_before_its_first_frame(string signal, int exitCode)
    {
        // A copy of the game whose settings file is a FIFO: the start waits on it before any frame.
        var app = Path.Combine(Path.GetTempPath(), "hookline-app-" + Guid.NewGuid().ToString("N"));
        // Registered before copying, so a copy that fails halfway is still deleted.
        _cleanUp.Add(app);
        CopyGame(app);
        var settings = Path.Combine(app, "Resources", "TallowInteractive", "Brixel", "BRXSettings.json");
        // mkfifo refuses a path that already exists, so the copied settings file has to go first.
        File.Delete(settings);
        MakeFifo(settings);

        using var game = GameProcess.StartFrom(Path.Combine(app, "Hookline.dll"), "--headless", "--offline", "--data-dir", _dataDir);

        // Opening the FIFO's other end completes once the game has opened it: it is now waiting in its read.
        FileStream? held = null;
        using var opened = new ManualResetEventSlim();
        // Opening a FIFO for writing blocks until someone opens it for reading, so it happens on a
        // thread of its own, where the test can put a time limit on it. As a background thread it
        // cannot keep the test process alive if the game never comes.
        var writer = new Thread(() =>
        {
            held = new FileStream(settings, FileMode.Open, FileAccess.Write, FileShare.ReadWrite);
            opened.Set();
        })
        { IsBackground = true };
        writer.Start();
        Assert.True(opened.Wait(TimeSpan.FromSeconds(60)), "the game opened its settings:\n" + game.Output);
        // Held open, with nothing written, until the test ends: closing it would give the game an
        // end of file and release it from the very read it must be stuck in.
        using var writeEnd = held;
        Assert.DoesNotContain("Scene loaded", game.Output, StringComparison.Ordinal);

        game.Signal(signal);

        Assert.Equal(exitCode, game.WaitForExit(TimeSpan.FromSeconds(30)));
        Assert.Contains($"SIG{signal}: closing the game.", game.Output, StringComparison.Ordinal);
    }

    /// <summary>
    /// Copies the test's output folder, which holds the game, keeping its subfolders. The target
    /// must be new, as File.Copy throws on an existing file.
    /// </summary>
    private static void CopyGame(string to)
    {
        var from = AppContext.BaseDirectory;
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
    }

    private static void MakeFifo(string path)
    {
        using var p = Process.Start("mkfifo", [path]);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    /// <summary>
    /// Asks stat for the file type in words. Opening the path to find out could block, as a FIFO
    /// waits for its other end.
    /// </summary>
    private static bool IsFifo(string path)
    {
        using var p = Process.Start(new ProcessStartInfo("stat", ["-c", "%F", path]) { RedirectStandardOutput = true })!;
        var kind = p.StandardOutput.ReadToEnd().Trim();
        p.WaitForExit();
        return kind == "fifo";
    }

    public void Dispose()
    {
        // A folder that was never created is no failure, as a test may stop before anything makes
        // it.
        foreach (var dir in _cleanUp.Append(_dataDir))
        {
            try
            {
                Directory.Delete(dir, recursive: true);
            }
            catch (DirectoryNotFoundException)
            {
            }
        }
    }
}
