namespace Hookline.Engine.Testing;

/// <summary>
/// Base of engine-driven tests: every test gets a fresh engine (all registered statics reset), its
/// own empty data folder and a deterministic headless host, and leaves nothing behind.
/// </summary>
public abstract class EngineTestBase : IDisposable
{
    protected EngineTestBase()
    {
        EngineCore.Reset();
        DataDir = Path.Combine(Path.GetTempPath(), "hookline-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        Storage.SetDataPath(DataDir);
        Log.WriteToConsole = false;
        Application.IsDevelopment = true;
        Application.UrlOpener = uri => OpenedUrls.Add(uri.AbsoluteUri);
        Host = new HeadlessHost();
    }

    protected string DataDir { get; }

    protected HeadlessHost Host { get; }

    protected List<string> OpenedUrls { get; } = [];

    protected static IReadOnlyList<LogEntry> LogEntries => Log.Entries;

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
