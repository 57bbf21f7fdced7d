using System.Numerics;

namespace Hookline.Engine;

/// <summary>Scene-wide lighting and fog.</summary>
public static class RenderSettings
{
    static RenderSettings()
    {
        StaticState.Register(Reset);
        Reset();
    }

    public static Color AmbientLight { get; set; }

    /// <summary>Used when the scene has no <see cref="Light"/>.</summary>
    public static Vector3 DefaultSunDirection { get; set; }

    public static bool Fog { get; set; }

    public static Color FogColor { get; set; }

    public static float FogStartDistance { get; set; }

    public static float FogEndDistance { get; set; }

    /// <summary>Direction and colour (times intensity) of the light that shades the scene now.</summary>
    public static (Vector3 Direction, Color Color) CurrentSun()
    {
        var sun = Light.Sun;
        return sun is null
            ? (Vector3.Normalize(DefaultSunDirection), new Color(1f, 0.96f, 0.88f))
            : (sun.Direction, sun.Color * sun.Intensity);
    }

    private static void Reset()
    {
        AmbientLight = new Color(0.38f, 0.42f, 0.5f);
        DefaultSunDirection = new Vector3(-0.4f, -1f, -0.3f);
        Fog = true;
        FogColor = new Color(0.62f, 0.74f, 0.86f);
        FogStartDistance = 60f;
        FogEndDistance = 220f;
    }
}
