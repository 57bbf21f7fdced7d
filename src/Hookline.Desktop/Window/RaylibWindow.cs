using Hookline.Engine;
using Raylib_cs;

namespace Hookline.Desktop.Window;

/// <summary>The desktop window: input in, engine frame, drawing and sound out, until closed or quit.</summary>
internal static class RaylibWindow
{
    /// <summary>Opens the window (vertical sync as the engine's settings say); false with a message if it cannot.</summary>
    public static bool Open()
    {
        if (!Init(Screen.Orientation == ScreenOrientation.Portrait))
        {
            return false;
        }

        Finish();
        return true;
    }

    /// <summary>
    /// Opens the window while <paramref name="prepare"/> runs on a worker: the two share nothing
    /// (the window touches no engine state until it is finished here), and opening takes long
    /// enough under a software renderer to hide most of the preparation. The window opens in the
    /// orientation <paramref name="portrait"/> asks for and turns if the prepared settings say otherwise.
    /// </summary>
    public static bool OpenWhile(Action prepare, bool portrait)
    {
        var preparing = Task.Run(prepare);
        bool opened;
        try
        {
            opened = Init(portrait);
        }
        finally
        {
#pragma warning disable RS0030 // the window joins the start-up preparation it ran beside, before the first frame
            preparing.GetAwaiter().GetResult();
#pragma warning restore RS0030
        }

        if (!opened)
        {
            return false;
        }

        if ((Screen.Orientation == ScreenOrientation.Portrait) != portrait)
        {
            var nowPortrait = Screen.Orientation == ScreenOrientation.Portrait;
            Raylib.SetWindowSize(nowPortrait ? 720 : 1280, nowPortrait ? 1280 : 720);
        }

        Finish();
        return true;
    }

    private static bool Init(bool portrait)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint;
        if (Time.VSyncCount > 0)
        {
            flags |= ConfigFlags.VSyncHint;
        }

        Raylib.SetConfigFlags(flags);
        OpenInCaptureFolder(() => Raylib.InitWindow(portrait ? 720 : 1280, portrait ? 1280 : 720, Application.ProductName));
        if (!Raylib.IsWindowReady())
        {
            Console.Error.WriteLine("Hookline: the window could not be opened (no OpenGL 3.3 context?).");
            return false;
        }

        return true;
    }

    private static void Finish()
    {
        Raylib.SetExitKey(KeyboardKey.Null);
        Application.IsHeadless = false;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
    }

    /// <summary>
    /// Where Raylib's built-in F12 capture lands: a folder of the player's own data folder (not the
    /// shared temporary one, where anyone could have put a link under a guessable name), removed
    /// when the window closes.
    /// </summary>
    internal static string CaptureFolder => Path.Combine(Storage.PersistentDataPath, CaptureFolderName);

    internal const string CaptureFolderName = ".raylib-captures";

    /// <summary>
    /// Raylib saves a capture of its own on every F12 (screenshot000.png and up, overwriting what
    /// is there) into the working directory it finds when the window opens. The window is opened
    /// from a private folder, so those copies never land among the player's files; the game's
    /// own F12 screenshot goes to the data folder as before.
    /// </summary>
    private static void OpenInCaptureFolder(Action open)
    {
        var previous = Directory.GetCurrentDirectory();
        try
        {
            Directory.CreateDirectory(CaptureFolder);
            Directory.SetCurrentDirectory(CaptureFolder);
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Raylib's own F12 captures go to {previous}: {ex.Message}");
        }

        try
        {
            open();
        }
        finally
        {
            Directory.SetCurrentDirectory(previous);
        }
    }

    /// <summary>Closes the window opened by <see cref="Open"/>.</summary>
    public static void Close()
    {
        Raylib.CloseWindow();
        RemoveCaptureFolder();
    }

    private static void RemoveCaptureFolder()
    {
        try
        {
            if (Directory.Exists(CaptureFolder))
            {
                Directory.Delete(CaptureFolder, recursive: true);
            }
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            // Only a temporary folder is left behind.
        }
    }

    public static int Run(DesktopOptions options, Action? afterFirstScene = null, bool alreadyOpen = false)
    {
        if (!alreadyOpen && !Open())
        {
            return 3;
        }

        var code = 0;
        using (var renderer = new Renderer())
        {
            var audio = options.NoAudio ? null : AudioOutput.Open();
            try
            {
                if (!DesktopApp.LoadFirstScene(options))
                {
                    code = 1;
                }
                else
                {
                    afterFirstScene?.Invoke();
                    code = new FrameLoop(options, renderer) { Audio = audio }.Run();
                }
            }
            finally
            {
                // Objects go before the device and the GPU resources they might still name.
                EngineCore.Reset();
                audio?.Dispose();
            }
        }

        Log.Flush();
        Close();
        return code;
    }
}

/// <summary>The per-frame work of the window, separated so the benchmark can drive it too.</summary>
internal sealed class FrameLoop(DesktopOptions options, Renderer renderer)
{
    private readonly InputReader _input = new();
    private bool _paused;
    private int _appliedTarget = int.MinValue;
    private int _appliedVsync = -1;
    private bool _fullscreen;

    public long Frames { get; private set; }

    public AudioOutput? Audio { get; set; }

    public int Run(Action? afterFrame = null)
    {
        var ok = true;
        while (!Raylib.WindowShouldClose() && !Application.QuitRequested)
        {
            var last = options.Frames is { } n && Frames + 1 >= n;
            ok &= Step(last ? options.Screenshot : null);
            afterFrame?.Invoke();
            if (last)
            {
                break;
            }
        }

        // Closing the window is quitting: the game gets its last word.
        Application.Quit();
        return ok ? 0 : 4;
    }

    /// <summary>One frame: read input, run the engine, draw; false if a requested screenshot failed.</summary>
    public bool Step(string? screenshot)
    {
        Frames++;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        _input.Poll();
        HandleWindowKeys();
        FollowFocus();
        ApplyTiming();

        var dt = Raylib.GetFrameTime();
        if (Frames == 1 || dt <= 0f)
        {
            dt = 1f / 60f;
        }

        FrameStats.Record(dt);
        if (EngineCore.GetModule<GpuPreloader>() is null)
        {
            // Scenes loading in the background upload what they draw while the loading screen shows.
            EngineCore.AddModule(new GpuPreloader(renderer.Gpu));
        }

        EngineCore.Tick(dt);
        var saved = renderer.DrawFrame(screenshot ?? TakeF12Screenshot());
        Audio?.Sync();
        return screenshot is null || saved;
    }

    private string? _f12Path;

    private string? TakeF12Screenshot()
    {
        var p = _f12Path;
        _f12Path = null;
        return p;
    }

    private void HandleWindowKeys()
    {
        if (Raylib.IsKeyPressed(KeyboardKey.F11))
        {
            Screen.FullScreen = !Screen.FullScreen;
        }

        if (Screen.FullScreen != _fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
            _fullscreen = Screen.FullScreen;
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F12))
        {
            var name = $"screenshot-{DateTime.Now:yyyyMMdd-HHmmss-fff}.png";
            _f12Path = Path.Combine(Storage.PersistentDataPath, "Screenshots", name);
        }

        if (Raylib.IsKeyPressed(KeyboardKey.F3))
        {
            FrameStats.ShowCounter = !FrameStats.ShowCounter;
        }
    }

    /// <summary>Losing focus or being minimised pauses the application; coming back resumes it.</summary>
    private void FollowFocus()
    {
        var paused = !Raylib.IsWindowFocused() || Raylib.IsWindowMinimized();
        Input.HasFocus = !paused;
        if (paused == _paused)
        {
            return;
        }

        _paused = paused;
        if (paused)
        {
            Input.ReleaseAll();
        }

        Log.Message(paused ? "Window lost focus: application paused." : "Window has focus again: application resumed.");

        EngineCore.SetApplicationPaused(paused);
    }

    private void ApplyTiming()
    {
        var target = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 0;
        if (target != _appliedTarget)
        {
            Raylib.SetTargetFPS(target);
            _appliedTarget = target;
        }

        var vsync = Time.VSyncCount > 0 ? 1 : 0;
        if (vsync != _appliedVsync)
        {
            if (vsync == 1)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }

            _appliedVsync = vsync;
        }
    }
}
