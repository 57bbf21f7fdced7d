using Hookline.Content.Settings;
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
        if (Screen.EffectiveVSync)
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
        SetIcon();
        Raylib.SetExitKey(KeyboardKey.Null);
        Application.IsHeadless = false;
        Screen.SetSize(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        Screen.Resolutions = MonitorModes.Read(MonitorSize());
    }

    /// <summary>The size of the monitor the window is on.</summary>
    internal static Resolution MonitorSize()
    {
        var monitor = Raylib.GetCurrentMonitor();
        return new Resolution(Raylib.GetMonitorWidth(monitor), Raylib.GetMonitorHeight(monitor));
    }

    /// <summary>The game's icon in the title bar and the task switcher (macOS takes the bundle's instead).</summary>
    private static unsafe void SetIcon()
    {
        int[] sizes = [16, 32, 48, 64, 128];
        var pixels = sizes.Select(Hookline.Content.Art.GameIcon.Rgba).ToArray();
        var handles = pixels.Select(p => System.Runtime.InteropServices.GCHandle.Alloc(p, System.Runtime.InteropServices.GCHandleType.Pinned)).ToArray();
        try
        {
            var images = stackalloc Image[sizes.Length];
            for (var i = 0; i < sizes.Length; i++)
            {
                images[i] = new Image
                {
                    Data = (void*)handles[i].AddrOfPinnedObject(),
                    Width = sizes[i],
                    Height = sizes[i],
                    Mipmaps = 1,
                    Format = PixelFormat.UncompressedR8G8B8A8,
                };
            }

            // GLFW copies the pixels before it returns.
            Raylib.SetWindowIcons(images, sizes.Length);
        }
        finally
        {
            foreach (var h in handles)
            {
                h.Free();
            }
        }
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
    private WindowMode _appliedMode = WindowMode.Windowed;
    private Resolution? _appliedSize;
    private Resolution? _windowedSize;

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
            // The quick switch is the display page's window setting: it shows there and is kept.
            var options = DisplaySettings.Current;
            options = options with { WindowMode = options.WindowMode == WindowMode.Windowed ? WindowMode.Borderless : WindowMode.Windowed };
            DisplaySettings.Apply(options);
            DisplaySettings.Save(options);
        }

        ApplyWindow();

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

    /// <summary>Follows the window mode and resolution the player chose: out of the current full-screen mode first, then into the new one.</summary>
    private void ApplyWindow()
    {
        var mode = Screen.WindowMode;
        var chosen = Screen.ChosenResolution;
        // Borderless always covers the monitor at its own size.
        if (mode == _appliedMode && (mode == WindowMode.Borderless || chosen == _appliedSize))
        {
            return;
        }

        // Raylib's own way back from a full-screen mode can land on the monitor's size when two
        // switches follow closely: the last windowed size is kept here and put back.
        if (_appliedMode == WindowMode.Windowed)
        {
            _windowedSize = new Resolution(Raylib.GetScreenWidth(), Raylib.GetScreenHeight());
        }

        if (Raylib.IsWindowFullscreen())
        {
            Raylib.ToggleFullscreen();
        }

        if (Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode))
        {
            Raylib.ToggleBorderlessWindowed();
        }

        var monitor = RaylibWindow.MonitorSize();
        switch (mode)
        {
            case WindowMode.FullScreen:
                // The monitor takes the window's size as its video mode.
                var full = chosen ?? monitor;
                Raylib.SetWindowSize(full.Width, full.Height);
                Raylib.ToggleFullscreen();
                break;
            case WindowMode.Borderless:
                Raylib.ToggleBorderlessWindowed();
                break;
            default:
                var size = chosen ?? _windowedSize;
                if (size is { } windowed)
                {
                    var (w, h) = (Math.Min(windowed.Width, monitor.Width), Math.Min(windowed.Height, monitor.Height));
                    Raylib.SetWindowSize(w, h);
                    if (_appliedMode != WindowMode.Windowed)
                    {
                        Raylib.SetWindowPosition(Math.Max(0, (monitor.Width - w) / 2), Math.Max(0, (monitor.Height - h) / 2));
                    }
                }

                break;
        }

        _appliedMode = mode;
        _appliedSize = chosen;
        Log.Message($"Window: {mode}" + (mode == WindowMode.Borderless || chosen is null ? "." : $" at {chosen}."));
    }

    private void ApplyTiming()
    {
        var target = Screen.EffectiveFrameRate;
        if (target != _appliedTarget)
        {
            Raylib.SetTargetFPS(target);
            _appliedTarget = target;
            Log.Message(target > 0 ? $"Frame rate: at most {target} a second." : "Frame rate: as fast as it goes.");
        }

        var vsync = Screen.EffectiveVSync ? 1 : 0;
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

            Log.Message(vsync == 1 ? "Vertical sync on." : "Vertical sync off.");

            _appliedVsync = vsync;
        }
    }
}
