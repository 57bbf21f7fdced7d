using System.Globalization;
using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Content.Settings;

/// <summary>The player's display options: how the window sits, how fast it draws, how large the HUD is, how wide the driving views are.</summary>
public sealed record DisplayOptions(
    WindowMode WindowMode,
    Resolution? Resolution,
    bool VSync,
    int FrameRateCap,
    int UIScalePercent,
    int ChaseFieldOfView,
    int CabFieldOfView)
{
    public static readonly DisplayOptions Default = new(WindowMode.Windowed, null, VSync: true, FrameRateCap: 0, UIScalePercent: 100, ChaseFieldOfView: 62, CabFieldOfView: 62);
}

/// <summary>
/// Keeps <see cref="DisplayOptions"/> in the preferences (not the save: they are not progress) and
/// applies them to the engine: window mode, resolution, vertical sync and frame-rate cap to the
/// screen the backend follows, the UI scale to the canvases that follow it; the driving camera
/// reads its fields of view from <see cref="Current"/>. A stored value that is not one of the
/// choices falls back to its default, with a warning naming it.
/// </summary>
public static class DisplaySettings
{
    public const string WindowModeKey = "Display.WindowMode";
    public const string ResolutionKey = "Display.Resolution";
    public const string VSyncKey = "Display.VSync";
    public const string FrameRateCapKey = "Display.FrameRateCap";
    public const string UIScaleKey = "Display.UIScale";
    public const string ChaseFieldOfViewKey = "Display.ChaseFieldOfView";
    public const string CabFieldOfViewKey = "Display.CabFieldOfView";

    /// <summary>The caps offered, 0 for none.</summary>
    public static readonly int[] FrameRateCaps = [30, 60, 120, 0];

    public const int MinUIScale = 75;
    public const int MaxUIScale = 150;
    public const int UIScaleStep = 5;
    public const int MinFieldOfView = 50;
    public const int MaxFieldOfView = 100;

    /// <summary>Sizes below this are no window anyone can play in; above, no monitor has them.</summary>
    private const int MinSide = 320;
    private const int MaxSide = 16384;

    private static DisplayOptions? _current;

    static DisplaySettings() => StaticState.Register(() => _current = null);

    /// <summary>The options in force (read from the preferences on first use).</summary>
    public static DisplayOptions Current => _current ??= Load();

    /// <summary>Reads the stored options; each missing value is its default, each bad one its default with a warning.</summary>
    public static DisplayOptions Load()
    {
        var d = DisplayOptions.Default;
        return new DisplayOptions(
            ReadWindowMode(d.WindowMode),
            ReadResolution(),
            ReadChoice(VSyncKey, d.VSync ? 1 : 0, [0, 1], "0 (off) or 1 (on)") == 1,
            ReadChoice(FrameRateCapKey, d.FrameRateCap, FrameRateCaps, "30, 60, 120 or 0 (no cap)"),
            ReadRange(UIScaleKey, d.UIScalePercent, MinUIScale, MaxUIScale, UIScaleStep),
            ReadRange(ChaseFieldOfViewKey, d.ChaseFieldOfView, MinFieldOfView, MaxFieldOfView, 1),
            ReadRange(CabFieldOfViewKey, d.CabFieldOfView, MinFieldOfView, MaxFieldOfView, 1));
    }

    /// <summary>Puts <paramref name="options"/> in force at once (not stored: see <see cref="Save"/>).</summary>
    public static void Apply(DisplayOptions options)
    {
        _current = options;
        Screen.WindowMode = options.WindowMode;
        Screen.ChosenResolution = options.Resolution;
        Screen.VSync = options.VSync;
        Screen.FrameRateCap = options.FrameRateCap;
        Canvas.UIScale = options.UIScalePercent / 100f;
    }

    /// <summary>Applies the stored options (the start of a run).</summary>
    public static void ApplyStored() => Apply(Load());

    /// <summary>Stores <paramref name="options"/> in the preferences file, in one write.</summary>
    public static void Save(DisplayOptions options)
    {
        using var _ = Preferences.Deferred();
        Preferences.SetString(WindowModeKey, options.WindowMode.ToString());
        Preferences.SetString(ResolutionKey, options.Resolution is { } r ? Format(r) : string.Empty);
        Preferences.SetInt(VSyncKey, options.VSync ? 1 : 0);
        Preferences.SetInt(FrameRateCapKey, options.FrameRateCap);
        Preferences.SetInt(UIScaleKey, options.UIScalePercent);
        Preferences.SetInt(ChaseFieldOfViewKey, options.ChaseFieldOfView);
        Preferences.SetInt(CabFieldOfViewKey, options.CabFieldOfView);
    }

    /// <summary>"1920x1080", as the preferences keep a resolution.</summary>
    public static string Format(Resolution r) => string.Create(CultureInfo.InvariantCulture, $"{r.Width}x{r.Height}");

    /// <summary>A resolution as the preferences keep it, or null when the text is none.</summary>
    public static Resolution? Parse(string text)
    {
        var parts = text.Split('x');
        if (parts.Length == 2
            && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
            && int.TryParse(parts[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h)
            && w is >= MinSide and <= MaxSide && h is >= MinSide and <= MaxSide)
        {
            return new Resolution(w, h);
        }

        return null;
    }

    /// <summary>The field of view of the driving camera in <paramref name="cab"/> or chase (and top-down) view.</summary>
    public static float FieldOfView(bool cab) => cab ? Current.CabFieldOfView : Current.ChaseFieldOfView;

    private static WindowMode ReadWindowMode(WindowMode fallback)
    {
        if (!Preferences.HasKey(WindowModeKey))
        {
            return fallback;
        }

        var text = Preferences.GetString(WindowModeKey, fallback.ToString());
        if (Enum.TryParse<WindowMode>(text, ignoreCase: false, out var mode) && Enum.IsDefined(mode) && !int.TryParse(text, out _))
        {
            return mode;
        }

        Warn(WindowModeKey, $"\"{text}\"", "Windowed, FullScreen or Borderless", fallback.ToString());
        return fallback;
    }

    private static Resolution? ReadResolution()
    {
        if (!Preferences.HasKey(ResolutionKey))
        {
            return null;
        }

        var text = Preferences.GetString(ResolutionKey);
        if (text.Length == 0)
        {
            return null;
        }

        var r = Parse(text);
        if (r is null)
        {
            Warn(ResolutionKey, $"\"{text}\"", $"a size WIDTHxHEIGHT of {MinSide} to {MaxSide} pixels a side", "the window's own size");
        }

        return r;
    }

    private static int ReadChoice(string key, int fallback, int[] choices, string what)
    {
        if (!Preferences.HasKey(key))
        {
            return fallback;
        }

        // A value of another kind is warned of (and replaced by the fallback) as it is read.
        var v = Preferences.GetInt(key, fallback);
        if (choices.Contains(v))
        {
            return v;
        }

        Warn(key, v.ToString(CultureInfo.InvariantCulture), what, fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    private static int ReadRange(string key, int fallback, int min, int max, int step)
    {
        if (!Preferences.HasKey(key))
        {
            return fallback;
        }

        var v = Preferences.GetInt(key, fallback);
        if (v >= min && v <= max && (v - min) % step == 0)
        {
            return v;
        }

        var steps = step == 1 ? string.Empty : $" in steps of {step}";
        Warn(key, v.ToString(CultureInfo.InvariantCulture), $"from {min} to {max}{steps}", fallback.ToString(CultureInfo.InvariantCulture));
        return fallback;
    }

    private static void Warn(string key, string found, string wanted, string used) =>
        Log.Warning($"Preferences: {key} = {found} is not {wanted}; using {used}.");
}
