using System.Collections.Concurrent;
using System.Diagnostics;
using Hookline.Engine;

namespace Hookline.Game.Platform;

/// <summary>
/// The native services kit's link to the main loop: results of the kit's asynchronous calls are
/// handed back here and run at the start of a later frame on the main thread, as a phone's kit
/// delivers its callbacks; due reminders and expired toasts are checked here too.
/// </summary>
public sealed class NativeKitModule : EngineModule
{
    private readonly ConcurrentQueue<Action> _posted = new();
    private double _nextDueCheck;

    public override int Order => -50;

    /// <summary>Real seconds between checks for due reminders.</summary>
    public const double DueCheckInterval = 1.0;

    internal static NativeKitModule Current => EngineCore.GetOrAddModule<NativeKitModule>();

    /// <summary>Runs <paramref name="callback"/> on the main thread at the start of the next frame; safe from any thread.</summary>
    public static void Post(Action callback) => Current._posted.Enqueue(callback);

    public override void BeginFrame()
    {
        // Only what is queued now: a callback that posts again runs a frame later.
        var count = _posted.Count;
        for (var i = 0; i < count && _posted.TryDequeue(out var callback); i++)
        {
            try
            {
                callback();
            }
            catch (Exception ex)
            {
                Log.Exception(ex, "a native kit callback");
            }
        }

        NativeToasts.Expire();
        if (Time.RealTime >= _nextDueCheck)
        {
            _nextDueCheck = Time.RealTime + DueCheckInterval;
            NativeNotifications.DeliverDue();
        }
    }
}

/// <summary>Starts helper programs of the desktop (clipboard, desktop notifications) safely: an argument list, never a shell.</summary>
public static class DesktopPrograms
{
    /// <summary>Replaced by tests; the default looks the program up on PATH.</summary>
    public static Func<string, string?> Locate { get; set; } = FindOnPath;

    static DesktopPrograms() => StaticState.Register(() => Locate = FindOnPath);

    public static string? FindOnPath(string program)
    {
        var path = Environment.GetEnvironmentVariable("PATH");
        if (string.IsNullOrEmpty(path))
        {
            return null;
        }

        foreach (var dir in path.Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries))
        {
            var candidate = Path.Combine(dir, program);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>
    /// Runs <paramref name="program"/> with <paramref name="args"/> on a worker thread, optionally
    /// writing <paramref name="stdin"/>; <paramref name="done"/> gets the error text (none on success)
    /// on the main thread.
    /// </summary>
    public static void RunAsync(string program, IReadOnlyList<string> args, string? stdin, Action<string?> done)
    {
        _ = Task.Run(() =>
        {
            string? error;
            try
            {
                error = Run(program, args, stdin);
            }
            catch (Exception ex)
            {
                error = ex.Message;
            }

            NativeKitModule.Post(() => done(error));
        });
        _ = NativeKitModule.Current;
    }

    private static string? Run(string program, IReadOnlyList<string> args, string? stdin)
    {
        var psi = new ProcessStartInfo(program)
        {
            UseShellExecute = false,
            RedirectStandardInput = stdin is not null,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi);
        if (p is null)
        {
            return $"{program} did not start";
        }

        if (stdin is not null)
        {
            p.StandardInput.Write(stdin);
            p.StandardInput.Close();
        }

        var stderr = p.StandardError.ReadToEndAsync();
        _ = p.StandardOutput.ReadToEndAsync();

        // Clipboard owners fork into the background; the program we started returns quickly.
        if (!p.WaitForExit(5_000))
        {
            try
            {
                p.Kill(entireProcessTree: false);
            }
            catch (InvalidOperationException)
            {
            }

            return $"{Path.GetFileName(program)} did not finish in time";
        }

        if (p.ExitCode != 0)
        {
#pragma warning disable RS0030 // the native kit waits for its helper programs' error text, off the game loop
            var text = stderr.Wait(1_000) ? stderr.Result.Trim() : string.Empty;
#pragma warning restore RS0030
            return $"{Path.GetFileName(program)} exited with code {p.ExitCode}{(text.Length > 0 ? ": " + text : string.Empty)}";
        }

        return null;
    }
}
