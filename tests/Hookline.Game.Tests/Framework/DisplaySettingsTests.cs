/*
 * Exercises the display settings from the panel's controls down to Screen, Canvas and the
 * preferences file. A change on the page applies at once; Confirm writes it to the preferences,
 * Discard returns to the values in force at opening, and Close keeps it for the run without
 * storing it. Other tests write the preferences by hand and load them to see a bad value replaced,
 * or check how far the HUD follows the UI scale.
 */
using Hookline.Content.Settings;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;
using Hookline.Game.Core;

namespace Hookline.Game.Tests.Framework;

/// <summary>The display page of the settings panel and the options it keeps in the preferences, not in the save.</summary>
public class DisplaySettingsTests : EngineTestBase
{
    private readonly SettingsPanelBuilder.Parts _parts;

    public DisplaySettingsTests()
    {
        Screen.SetSize(1920, 1080);
        GameManager.Instance.InitializeGame();
        _parts = SettingsPanelBuilder.Create();
        _parts.Settings.Initialize();
    }

    private DisplaySettingsPage Page => _parts.Display;

    /// <summary>
    /// Throws when the file does not exist, so callers test File.Exists first.
    /// </summary>
    private string PrefsText => File.ReadAllText(Path.Combine(DataDir, Preferences.FileName));

    private void OpenDisplayPage()
    {
        _parts.Settings.OpenSettings(false);
        Step();
        UiPointer.Click(Host, _parts.Tabs.Pages[1].Tab);
        Assert.Equal(1, _parts.Tabs.Shown);
    }

    [Fact]
    public void Every_option_applies_at_once_and_confirming_keeps_it_in_the_preferences_not_the_save()
    {
        OpenDisplayPage();
        var saveBefore = File.ReadAllText(Path.Combine(DataDir, BRX_SaveSystem.FileName));

        Page.WindowModeDropdown!.Value = (int)WindowMode.FullScreen;
        Page.ResolutionDropdown!.Value = Page.ResolutionChoices.ToList().IndexOf(new Resolution(1600, 900));
        // Index 1 of this dropdown means off, whereas the stored Display.VSync uses 1 for on.
        Page.VSyncDropdown!.Value = 1;
        Page.FrameRateDropdown!.Value = Array.IndexOf(DisplaySettings.FrameRateCaps, 30);
        // 121 is off the steps of 5 and settles at 120, which gives the scale of 1.2 checked
        // below.
        Page.UIScaleSlider!.Value = 121f;
        Page.ChaseFieldOfViewSlider!.Value = 80f;
        Page.CabFieldOfViewSlider!.Value = 55f;

        Assert.Equal(WindowMode.FullScreen, Screen.WindowMode);
        Assert.Equal(new Resolution(1600, 900), Screen.ChosenResolution);
        Assert.False(Screen.EffectiveVSync);
        // A target of 600 is far above the chosen cap, so an effective rate of 30 has to come from
        // the cap.
        Time.TargetFrameRate = 600;
        Assert.Equal(30, Screen.EffectiveFrameRate);
        Assert.Equal(1.2f, Canvas.UIScale, 3);
        // 1920×1080 leaves the HUD room for 112.5 %, which the page shows rounded down.
        Assert.Equal("120 %\n(112 % fits)", Page.UIScaleValue!.Content);
        Assert.Equal((80f, 55f), (DisplaySettings.FieldOfView(cab: false), DisplaySettings.FieldOfView(cab: true)));
        // The file may already exist with other entries, so only a Display. entry would show that
        // something was stored before Confirm.
        Assert.False(File.Exists(Path.Combine(DataDir, Preferences.FileName)) && PrefsText.Contains("Display.", StringComparison.Ordinal));

        UiPointer.Click(Host, _parts.Confirm);

        Assert.Equal(saveBefore, File.ReadAllText(Path.Combine(DataDir, BRX_SaveSystem.FileName)));
        RestartEngine();
        // Loaded after the restart, so the values come from the file. The scale is kept as a
        // percentage, 120, while Canvas.UIScale is the factor 1.2.
        var stored = DisplaySettings.Load();
        Assert.Equal(new DisplayOptions(WindowMode.FullScreen, new Resolution(1600, 900), false, 30, 120, 80, 55), stored);
    }

    [Fact]
    public void Discarding_goes_back_to_what_was_in_force_when_the_panel_opened_and_x_keeps_it_for_the_run()
    {
        OpenDisplayPage();
        Page.FrameRateDropdown!.Value = Array.IndexOf(DisplaySettings.FrameRateCaps, 60);
        Page.ChaseFieldOfViewSlider!.Value = 90f;
        UiPointer.Click(Host, _parts.Discard);

        Assert.Equal(DisplayOptions.Default, DisplaySettings.Current);
        Assert.Equal(0, Screen.FrameRateCap);

        // The second round leaves with Close instead: 70 stays in Current and shows again on
        // reopening, yet no Display. entry reaches the file.
        OpenDisplayPage();
        Page.ChaseFieldOfViewSlider.Value = 70f;
        UiPointer.Click(Host, _parts.Close);

        Assert.Equal(70, DisplaySettings.Current.ChaseFieldOfView);
        Assert.False(File.Exists(Path.Combine(DataDir, Preferences.FileName)) && PrefsText.Contains("Display.", StringComparison.Ordinal));
        OpenDisplayPage();
        Assert.Equal(70f, Page.ChaseFieldOfViewSlider.Value);
    }

    [Fact]
    public void The_resolution_list_is_the_monitors_with_a_stored_size_it_lacks_kept_on_it()
    {
        Screen.Resolutions = [new Resolution(2560, 1440), new Resolution(1920, 1080)];
        // Applied before the page opens, so the list has to take in a size the monitor does not
        // offer. The null entry comes first, which puts 1000 × 700 at index 1.
        DisplaySettings.Apply(DisplayOptions.Default with { Resolution = new Resolution(1000, 700) });

        OpenDisplayPage();

        Assert.Equal([null, new Resolution(1000, 700), new Resolution(2560, 1440), new Resolution(1920, 1080)], Page.ResolutionChoices);
        Assert.Equal(1, Page.ResolutionDropdown!.Value);
        Assert.Equal("1000 × 700", Page.ResolutionDropdown.CaptionText!.Content);
    }

    /// <summary>
    /// A row may give only the start of a warning, as the check is a Contains. The text "1" is
    /// refused although an enum parse would accept it, and 101 lies in range but off the steps of
    /// 5.
    /// </summary>
    [Theory]
    [InlineData(DisplaySettings.WindowModeKey, "\"Sideways\"", "Display.WindowMode = \"Sideways\" is not Windowed, FullScreen or Borderless; using Windowed.")]
    [InlineData(DisplaySettings.WindowModeKey, "\"1\"", "Display.WindowMode = \"1\" is not Windowed, FullScreen or Borderless")]
    [InlineData(DisplaySettings.ResolutionKey, "\"huge\"", "Display.Resolution = \"huge\" is not a size WIDTHxHEIGHT")]
    [InlineData(DisplaySettings.ResolutionKey, "\"100x100\"", "Display.Resolution = \"100x100\" is not a size WIDTHxHEIGHT")]
    [InlineData(DisplaySettings.VSyncKey, "2", "Display.VSync = 2 is not 0 (off) or 1 (on); using 1.")]
    [InlineData(DisplaySettings.FrameRateCapKey, "45", "Display.FrameRateCap = 45 is not 30, 60, 120 or 0 (no cap); using 0.")]
    [InlineData(DisplaySettings.FrameRateCapKey, "\"fast\"", "Display.FrameRateCap = \"fast\" is not a whole number; using 0.")]
    [InlineData(DisplaySettings.UIScaleKey, "300", "Display.UIScale = 300 is not from 75 to 150 in steps of 5; using 100.")]
    [InlineData(DisplaySettings.UIScaleKey, "101", "Display.UIScale = 101 is not from 75 to 150 in steps of 5")]
    [InlineData(DisplaySettings.ChaseFieldOfViewKey, "10", "Display.ChaseFieldOfView = 10 is not from 50 to 100; using 62.")]
    [InlineData(DisplaySettings.CabFieldOfViewKey, "1.5", "Display.CabFieldOfView = 1.5 is not a whole number")]
    public void A_bad_stored_value_falls_back_to_its_default_with_a_warning_and_the_rest_is_kept(string key, string json, string warning)
    {
        // Beside the bad entry stand an unrelated ConsentGiven and a good cab angle of 70. When
        // the bad entry is the cab angle itself, an x is added to the second name so that the JSON
        // has no duplicate key, and the default is expected in place of 70.
        File.WriteAllText(Path.Combine(DataDir, Preferences.FileName), $$"""{ "{{key}}": {{json}}, "ConsentGiven": 1, "Display.CabFieldOfView{{(key == DisplaySettings.CabFieldOfViewKey ? "x" : string.Empty)}}": 70 }""");
        RestartEngine();

        var loaded = DisplaySettings.Load();

        var expected = DisplayOptions.Default with { CabFieldOfView = key == DisplaySettings.CabFieldOfViewKey ? DisplayOptions.Default.CabFieldOfView : 70 };
        Assert.Equal(expected, loaded);
        Assert.Contains(LogEntries, e => e.Level == LogLevel.Warning && e.Text.Contains(warning, StringComparison.Ordinal));
        Assert.Equal(1, Preferences.GetInt("ConsentGiven"));
    }

    [Fact]
    public void The_hud_follows_the_ui_scale_only_as_far_as_it_fits_and_menus_keep_their_layout()
    {
        var hud = UIFactory.CreateCanvas("HUD");
        GamePlayHud.FollowUIScale(hud);
        var menu = UIFactory.CreateCanvas("Menu");
        // Matching the height alone keeps the width of 2520 out of the scale, so the menu stays at
        // factor 1.
        hud.MatchWidthOrHeight = menu.MatchWidthOrHeight = 1f;
        Screen.SetSize(2520, 1080);

        Canvas.UIScale = 0.75f;
        Assert.Equal(0.75f, hud.EffectiveUIScale(), 3);
        Assert.Equal(menu.ScaleFactor * 0.75f, hud.ScaleFactor, 3);

        Canvas.UIScale = 1.5f;
        // 2520×1080 is 2520×1080 units at scale 1: 1080 / 960 units of height is the room the HUD has.
        Assert.Equal(1080f / GamePlayHud.MinimumSize.Y, hud.EffectiveUIScale(), 3);
        // At the limit of 1080 / 960 = 1.125 the HUD canvas is 960 units high, just its minimum;
        // the half unit allows for float rounding.
        Assert.True(hud.CanvasSize.X >= GamePlayHud.MinimumSize.X - 0.5f && hud.CanvasSize.Y >= GamePlayHud.MinimumSize.Y - 0.5f);
        Assert.Equal(1f, menu.ScaleFactor);
    }
}
