using System.Globalization;
using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Content.Settings;

/// <summary>
/// The settings panel's display page. Every change is applied at once; the panel's confirm keeps
/// the options (in the preferences), discard goes back to those in force when the panel opened,
/// and closing with X leaves them in force for this run, as the panel does with the volumes.
/// </summary>
public sealed class DisplaySettingsPage : Component
{
    public static readonly string[] WindowModeNames = ["Windowed", "Full screen", "Borderless"];
    public static readonly string[] VSyncNames = ["On", "Off"];

    public Dropdown? WindowModeDropdown;
    public Dropdown? ResolutionDropdown;
    public Dropdown? VSyncDropdown;
    public Dropdown? FrameRateDropdown;
    public Slider? UIScaleSlider;
    public Text? UIScaleValue;
    public Slider? ChaseFieldOfViewSlider;
    public Text? ChaseFieldOfViewValue;
    public Slider? CabFieldOfViewSlider;
    public Text? CabFieldOfViewValue;

    private readonly List<Resolution?> _resolutions = [];
    private DisplayOptions _atOpen = DisplayOptions.Default;

    /// <summary>The resolutions the list offers, in its order (none: the window's size as it is).</summary>
    public IReadOnlyList<Resolution?> ResolutionChoices => _resolutions;

    public static string FrameRateName(int cap) => cap > 0 ? cap.ToString(CultureInfo.InvariantCulture) + " fps" : "Unlimited";

    /// <summary>The panel opened: remembers what is in force, for a discard.</summary>
    public void Opened()
    {
        _atOpen = DisplaySettings.Current;
        Show(_atOpen);
    }

    /// <summary>Confirm: the options in force are stored.</summary>
    public void Confirm() => DisplaySettings.Save(DisplaySettings.Current);

    /// <summary>Discard: back to the options in force when the panel opened.</summary>
    public void Discard()
    {
        DisplaySettings.Apply(_atOpen);
        Show(_atOpen);
    }

    /// <summary>The widgets show <paramref name="o"/> (quietly: nothing is applied).</summary>
    public void Show(DisplayOptions o)
    {
        WindowModeDropdown?.SetValueWithoutNotify((int)o.WindowMode);
        FillResolutions(o.Resolution);
        VSyncDropdown?.SetValueWithoutNotify(o.VSync ? 0 : 1);
        FrameRateDropdown?.SetValueWithoutNotify(Math.Max(0, Array.IndexOf(DisplaySettings.FrameRateCaps, o.FrameRateCap)));
        UIScaleSlider?.SetValueWithoutNotify(o.UIScalePercent);
        ChaseFieldOfViewSlider?.SetValueWithoutNotify(o.ChaseFieldOfView);
        CabFieldOfViewSlider?.SetValueWithoutNotify(o.CabFieldOfView);
        ShowValues(o);
    }

    /// <summary>A widget changed: the options it now shows are put in force.</summary>
    public void Changed()
    {
        var current = DisplaySettings.Current;
        var o = current with
        {
            WindowMode = WindowModeDropdown.IsAlive() ? (WindowMode)WindowModeDropdown.Value : current.WindowMode,
            Resolution = ResolutionDropdown.IsAlive() && ResolutionDropdown.Value < _resolutions.Count ? _resolutions[ResolutionDropdown.Value] : current.Resolution,
            VSync = VSyncDropdown.IsAlive() ? VSyncDropdown.Value == 0 : current.VSync,
            FrameRateCap = FrameRateDropdown.IsAlive() ? DisplaySettings.FrameRateCaps[Math.Clamp(FrameRateDropdown.Value, 0, DisplaySettings.FrameRateCaps.Length - 1)] : current.FrameRateCap,
            UIScalePercent = UIScaleSlider.IsAlive() ? Snap(UIScaleSlider.Value, DisplaySettings.MinUIScale, DisplaySettings.MaxUIScale, DisplaySettings.UIScaleStep) : current.UIScalePercent,
            ChaseFieldOfView = ChaseFieldOfViewSlider.IsAlive() ? Snap(ChaseFieldOfViewSlider.Value, DisplaySettings.MinFieldOfView, DisplaySettings.MaxFieldOfView, 1) : current.ChaseFieldOfView,
            CabFieldOfView = CabFieldOfViewSlider.IsAlive() ? Snap(CabFieldOfViewSlider.Value, DisplaySettings.MinFieldOfView, DisplaySettings.MaxFieldOfView, 1) : current.CabFieldOfView,
        };
        if (o == current)
        {
            return;
        }

        DisplaySettings.Apply(o);

        // The sliders stop on the values kept (the UI scale moves in steps of 5 %).
        UIScaleSlider?.SetValueWithoutNotify(o.UIScalePercent);
        ShowValues(o);
    }

    private void ShowValues(DisplayOptions o)
    {
        if (UIScaleValue.IsAlive())
        {
            // A HUD larger than the window has room for is held back: the page says how far.
            var fits = (int)MathF.Floor((Hookline.Content.UI.GamePlayHud.FittingScale(o.UIScalePercent / 100f) * 100f) + 0.01f);
            UIScaleValue.Content = o.UIScalePercent.ToString(CultureInfo.InvariantCulture) + " %"
                + (fits < o.UIScalePercent ? $"\n({fits.ToString(CultureInfo.InvariantCulture)} % fits)" : string.Empty);
        }

        if (ChaseFieldOfViewValue.IsAlive())
        {
            ChaseFieldOfViewValue.Content = o.ChaseFieldOfView.ToString(CultureInfo.InvariantCulture) + "°";
        }

        if (CabFieldOfViewValue.IsAlive())
        {
            CabFieldOfViewValue.Content = o.CabFieldOfView.ToString(CultureInfo.InvariantCulture) + "°";
        }
    }

    /// <summary>The monitor's resolutions, with the chosen one among them even where the monitor lacks it.</summary>
    private void FillResolutions(Resolution? chosen)
    {
        _resolutions.Clear();
        _resolutions.Add(null);
        foreach (var r in Screen.Resolutions)
        {
            _resolutions.Add(r);
        }

        if (chosen is { } c && !_resolutions.Contains(c))
        {
            _resolutions.Insert(1, c);
        }

        if (!ResolutionDropdown.IsAlive())
        {
            return;
        }

        ResolutionDropdown.ClearOptions();
        ResolutionDropdown.AddOptions(_resolutions.Select(r => r is { } size ? size.ToString() : "As the window is"));
        ResolutionDropdown.SetValueWithoutNotify(Math.Max(0, _resolutions.IndexOf(chosen)));
    }

    private static int Snap(float value, int min, int max, int step)
    {
        var snapped = min + ((int)MathF.Round((value - min) / step) * step);
        return Math.Clamp(snapped, min, max);
    }
}
