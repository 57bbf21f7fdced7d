using Hookline.Content.Art;
using Hookline.Engine;

namespace Hookline.Content.UI;

/// <summary>
/// Small pictures drawn in code for the menus: a disc and a ring, white so images can tint them,
/// and the coin that stands for the coin balance wherever it is shown (cash is shown with "$").
/// </summary>
public static class ContentSprites
{
    private static Sprite? _disc;
    private static Sprite? _ring;
    private static Sprite? _coin;

    static ContentSprites() => StaticState.Register(() =>
    {
        _disc = null;
        _ring = null;
        _coin = null;
    });

    public static Sprite Disc => _disc ??= Sprite.Create(Circle(128, 0f), name: "Disc");

    public static Sprite Ring => _ring ??= Sprite.Create(Circle(128, 0.62f), name: "Ring");

    public static Sprite Coin => _coin ??= Icons.Coin();

    /// <summary>A white disc with a soft edge; <paramref name="hole"/> is the inner radius as a fraction (0: solid).</summary>
    private static Texture2D Circle(int size, float hole)
    {
        var tex = new Texture2D(size, size) { Name = hole > 0 ? "Ring" : "Disc" };
        var c = (size - 1) / 2f;
        var r = size / 2f;
        var inner = r * hole;
        for (var y = 0; y < size; y++)
        {
            for (var x = 0; x < size; x++)
            {
                var d = MathF.Sqrt(((x - c) * (x - c)) + ((y - c) * (y - c)));
                var a = Math.Clamp(r - d, 0f, 1f);
                if (hole > 0)
                {
                    a *= Math.Clamp(d - inner, 0f, 1f);
                }

                tex.SetPixel(x, y, Color.White with { A = a });
            }
        }

        tex.Apply();
        return tex;
    }
}
