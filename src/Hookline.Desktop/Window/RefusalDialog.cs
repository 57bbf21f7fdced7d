using System.Text;
using Hookline.Engine;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Hookline.Desktop.Window;

/// <summary>
/// A small window that says why the game will not start, for a player who started it from a
/// menu and sees no console. It touches no file: it is opened before the game owns a data folder.
/// </summary>
internal static class RefusalDialog
{
    private const int Width = 760;
    private const int Height = 240;
    private const int TextSize = 20;
    private const int Margin = 24;

    /// <summary>Shows <paramref name="message"/> until the player closes the window, presses Enter, Escape or Space, or clicks.</summary>
    public static void Show(string message)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.InitWindow(Width, Height, Application.ProductName + ": already running");
        if (!Raylib.IsWindowReady())
        {
            return;
        }

        try
        {
            Raylib.SetTargetFPS(30);
            var lines = Wrap(message, (Width - (2 * Margin)) / (TextSize / 2));
            while (!Raylib.WindowShouldClose() && !DesktopApp.SignalReceived && !Dismissed())
            {
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Color(32, 34, 40, 255));
                var y = Margin;
                foreach (var line in lines)
                {
                    Raylib.DrawText(line, Margin, y, TextSize, Color.RayWhite);
                    y += TextSize + 6;
                }

                Raylib.DrawText("Press Enter or close this window.", Margin, Height - Margin - TextSize, TextSize, Color.Gray);
                Raylib.EndDrawing();
            }
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    private static bool Dismissed() =>
        Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter) || Raylib.IsKeyPressed(KeyboardKey.Space)
        || Raylib.IsMouseButtonPressed(MouseButton.Left);

    /// <summary>Lines of at most <paramref name="columns"/> characters, broken at spaces (a longer word, a path, is cut).</summary>
    internal static List<string> Wrap(string text, int columns)
    {
        var lines = new List<string>();
        var line = new StringBuilder();
        foreach (var word in text.Split(' '))
        {
            var rest = word;
            while (rest.Length > columns)
            {
                if (line.Length > 0)
                {
                    lines.Add(line.ToString());
                    line.Clear();
                }

                lines.Add(rest[..columns]);
                rest = rest[columns..];
            }

            if (line.Length > 0 && line.Length + 1 + rest.Length > columns)
            {
                lines.Add(line.ToString());
                line.Clear();
            }

            if (line.Length > 0)
            {
                line.Append(' ');
            }

            line.Append(rest);
        }

        if (line.Length > 0)
        {
            lines.Add(line.ToString());
        }

        return lines;
    }
}
