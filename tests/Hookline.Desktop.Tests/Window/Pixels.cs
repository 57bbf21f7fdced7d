using Raylib_cs;

namespace Hookline.Desktop.Tests.Window;

/// <summary>Reading back and comparing what a render texture holds, for the in-process window tests.</summary>
internal static class Pixels
{
    /// <summary>Runs <paramref name="body"/> with a hidden window of this process open, closing it after.</summary>
    public static void InHiddenWindow(int width, int height, string title, Action body)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.HiddenWindow);
        Raylib.InitWindow(width, height, title);
        Assert.True(Raylib.IsWindowReady(), "the window did not open");
        try
        {
            body();
        }
        finally
        {
            Raylib.CloseWindow();
        }
    }

    /// <summary>The texture's RGBA bytes, rows as the GPU keeps them.</summary>
    public static unsafe byte[] Read(RenderTexture2D target)
    {
        var image = Raylib.LoadImageFromTexture(target.Texture);
        try
        {
            var bytes = new byte[image.Width * image.Height * 4];
            new ReadOnlySpan<byte>(image.Data, bytes.Length).CopyTo(bytes);
            return bytes;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Pixels that differ in any channel; all of them when the sizes differ.</summary>
    public static int Differing(byte[] a, byte[] b)
    {
        if (a.Length != b.Length)
        {
            return Math.Max(a.Length, b.Length) / 4;
        }

        var n = 0;
        for (var i = 0; i + 3 < a.Length; i += 4)
        {
            if (a[i] != b[i] || a[i + 1] != b[i + 1] || a[i + 2] != b[i + 2] || a[i + 3] != b[i + 3])
            {
                n++;
            }
        }

        return n;
    }
}
