/*
 * Runs the game without a window, from arguments to exit code: 2 for a bad command line or an
 * unknown scene, 1 for an exception or a logged fault, 0 otherwise. Main handles parsing and
 * failures, Run sets up storage, server and content in that order, and RunHeadless steps the
 * engine.
 */
using Hookline.Content;
using Hookline.Engine;

namespace Hookline.Desktop;

internal static class Program
{
    private static int Main(string[] args)
    {
        var options = CommandLine.Parse(args, out var error);
        if (options is null)
        {
            Console.Error.WriteLine(error);
            Console.Error.WriteLine(CommandLine.Usage);
            return 2;
        }

        if (options.Help)
        {
            Console.WriteLine(CommandLine.Usage);
            return 0;
        }

        try
        {
            return Run(options);
        }
        catch (Exception ex)
        {
            Log.Exception(ex, "the main loop");
            return 1;
        }
        finally
        {
            Log.Flush();
        }
    }

    private static int Run(CommandLine options)
    {
        if (options.DataDir is not null)
        {
            Storage.SetDataPath(options.DataDir);
        }

        Application.IsDevelopment = options.Dev;
        // Disposed on every way out of Run, which stops a server started here.
        using var server = EmbeddedServer.Start(options.Server, options.Offline);
        ContentRegistry.RegisterAll();
        var scene = options.Scene ?? ContentRegistry.FirstScene;
        if (!SceneManager.IsRegistered(scene))
        {
            Console.Error.WriteLine($"There is no scene '{scene}'. Scenes: {string.Join(", ", SceneManager.RegisteredScenes.Order())}");
            return 2;
        }

        var faults = 0;
        // Faults caught and logged elsewhere throw nothing here, so they are counted from the log
        // to fail the run.
        Log.Written += e =>
        {
            if (e.Level == LogLevel.Error && e.Text.StartsWith("Unhandled", StringComparison.Ordinal))
            {
                Interlocked.Increment(ref faults);
            }
        };

        RunHeadless(options, scene);
        return faults == 0 ? 0 : 1;
    }

    private static void RunHeadless(CommandLine options, string scene)
    {
        Application.IsHeadless = true;
        var host = new HeadlessHost();
        SceneManager.LoadScene(scene);
        // Without a frame count, the loop in practice ends when the game asks to quit.
        var frames = options.Frames ?? int.MaxValue;
        for (var i = 0; i < frames && !Application.QuitRequested; i++)
        {
            host.Step();
        }
    }
}
