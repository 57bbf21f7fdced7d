namespace Hookline.Engine.Testing;

/// <summary>
/// Base of engine-driven tests: every test gets a fresh engine (all registered statics reset), its
/// own empty data folder and a deterministic headless host, and leaves nothing behind.
/// </summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        DataDir = Path.Combine(Path.GetTempPath(), "hookline-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        StartEngine();
        Host = new HeadlessHost();
    }

    protected string DataDir { get; }

    protected HeadlessHost Host { get; }

    protected List<string> OpenedUrls { get; } = [];

    protected static IReadOnlyList<LogEntry> LogEntries => Log.Entries;

    /// <summary>
    /// A new run on the same data folder, as a player starting the program again: every static
    /// reset, then the test's own settings (data folder, quiet console, development build, URLs
    /// recorded instead of opened). The host steps on.
    /// </summary>
    protected void RestartEngine() => StartEngine();

    protected void Step(int frames = 1) => Host.Step(frames);

    protected void StepSeconds(float seconds) => Host.StepSeconds(seconds);

    /// <summary>Steps until the condition holds, failing the test with <paramref name="what"/> if it never does.</summary>
    protected void StepUntil(Func<bool> condition, string what, int maxFrames = 60 * 60)
    {
        if (!Host.StepUntil(condition, maxFrames))
        {
            throw new TimeoutException($"Still waiting after {maxFrames} frames for: {what}");
        }
    }

    private void StartEngine()
    {
        EngineCore.Reset();
        Storage.SetDataPath(DataDir);
        Log.WriteToConsole = false;
        Application.IsDevelopment = true;
        Application.UrlOpener = uri => OpenedUrls.Add(uri.AbsoluteUri);
    }

    public void Dispose()
    {
        EngineCore.Reset();
        Log.Flush();
        Storage.SetDataPath(null);
        Log.WriteToConsole = true;
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // A file still held open only leaves a temp folder behind.
        }

        GC.SuppressFinalize(this);
    }
}
