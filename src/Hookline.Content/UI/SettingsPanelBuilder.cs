using System.Numerics;
using Hookline.Content.Settings;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Framework;

namespace Hookline.Content.UI;

/// <summary>
/// Builds the persistent settings panel: its own canvas above the screens, and two pages behind
/// tabs: General (music, effects and sensitivity sliders, the graphics-quality list of the
/// renderer's levels, kept in the save) and Display (window, resolution, vertical sync, frame-rate
/// cap, UI scale, fields of view, kept in the preferences); confirm, discard and close below.
/// </summary>
public static class SettingsPanelBuilder
{
    /// <summary>Above the level's screens (30) and the house ads beside the menu (800 to 830), below the store and the fader.</summary>
    public const int SortingOrder = 840;
    public const float SensitivityMin = 1f;
    public const float SensitivityMax = 10f;

    private const float RowStep = 70f;
    private const float FirstRow = 190f;

    public sealed record Parts(BRX_GameSettings Settings, GameObject Panel, Button Confirm, Button Discard, Button Close, SettingsTabs Tabs, DisplaySettingsPage Display);

    /// <summary>The panel of this process, created if there is none yet.</summary>
    public static BRX_GameSettings Ensure() => BRX_GameSettings.Instance ?? Create().Settings;

    public static Parts Create()
    {
        using var _ = EngineCore.DeferAwake();
        var canvas = MenuStyle.Screen("GameSettings", sortingOrder: SortingOrder);
        var settings = canvas.GameObject.AddComponent<BRX_GameSettings>();

        var panelRoot = new GameObject("SettingsPanel", canvas.Transform);
        panelRoot.AddComponent<RectTransform>().Stretch();
        Hud.Dim("Backdrop", panelRoot.Transform);
        var box = Hud.Panel("Box", panelRoot.Transform, Hud.Center, new Vector2(1100f, 880f), Vector2.Zero).Transform;
        Hud.Label("Title", box, "Settings", 56f, Hud.Center, new Vector2(800f, 90f), new Vector2(0f, 370f), Hud.Accent);
        settings.SettingsPanel = panelRoot;

        var tabs = panelRoot.AddComponent<SettingsTabs>();
        var general = Page("General Page", box);
        var display = Page("Display Page", box);
        AddTab(tabs, box, "General", general, -130f);
        AddTab(tabs, box, "Display", display, 130f);

        settings.MusicSlider = Hud.Slider("Music", general.Transform, "Music", Row(0), 0f, 1f, settings.SetMusicVolume);
        settings.SFXSlider = Hud.Slider("Effects", general.Transform, "Effects", Row(1), 0f, 1f, settings.SetSFXVolume);
        settings.SensitivitySlider = Hud.Slider("Sensitivity", general.Transform, "Sensitivity", Row(2), SensitivityMin, SensitivityMax, settings.SetSensitivity);
        Caption("Graphics Caption", general.Transform, "Graphics", Row(3));
        var quality = Choice("Graphics", general.Transform, Row(3), QualitySettings.Names);
        quality.SetValueWithoutNotify(QualitySettings.GetQualityLevel());
        quality.OnValueChanged.AddListener(_ => settings.SetGraphicsQuality());
        settings.GraphicsDropdown = quality;

        var page = display.AddComponent<DisplaySettingsPage>();
        tabs.Display = page;
        page.WindowModeDropdown = Labelled(page, display.Transform, "WindowMode", "Window", 0, DisplaySettingsPage.WindowModeNames);
        page.ResolutionDropdown = Labelled(page, display.Transform, "Resolution", "Resolution", 1, ["As the window is"]);
        page.VSyncDropdown = Labelled(page, display.Transform, "VSync", "Vertical sync", 2, DisplaySettingsPage.VSyncNames);
        page.FrameRateDropdown = Labelled(page, display.Transform, "FrameRateCap", "Frame rate", 3, DisplaySettings.FrameRateCaps.Select(DisplaySettingsPage.FrameRateName));
        (page.UIScaleSlider, page.UIScaleValue) = Numeric(page, display.Transform, "UIScale", "HUD scale", 4, DisplaySettings.MinUIScale, DisplaySettings.MaxUIScale);
        (page.ChaseFieldOfViewSlider, page.ChaseFieldOfViewValue) = Numeric(page, display.Transform, "ChaseFieldOfView", "Chase view", 5, DisplaySettings.MinFieldOfView, DisplaySettings.MaxFieldOfView);
        (page.CabFieldOfViewSlider, page.CabFieldOfViewValue) = Numeric(page, display.Transform, "CabFieldOfView", "Cab view", 6, DisplaySettings.MinFieldOfView, DisplaySettings.MaxFieldOfView);
        page.Show(DisplaySettings.Current);

        var confirm = Hud.Button("Confirm", box, "Confirm", Hud.Center, new Vector2(260f, 90f), new Vector2(-150f, -370f), settings.SaveSettings, Hud.GoodColor);
        confirm.OnClick.AddListener(page.Confirm);
        var discard = Hud.Button("Discard", box, "Discard", Hud.Center, new Vector2(260f, 90f), new Vector2(150f, -370f), settings.DiscardSettings, Hud.BadColor);
        discard.OnClick.AddListener(page.Discard);
        var close = Hud.Button("Close", box, "X", new Vector2(1f, 1f), new Vector2(80f, 80f), new Vector2(-20f, -20f), settings.CloseSettings);
        return new Parts(settings, panelRoot, confirm, discard, close, tabs, page);
    }

    private static float Row(int index) => FirstRow - (index * RowStep);

    private static GameObject Page(string name, Transform box)
    {
        var page = new GameObject(name, box);
        page.AddComponent<RectTransform>().Stretch();
        return page;
    }

    private static void AddTab(SettingsTabs tabs, Transform box, string label, GameObject page, float x)
    {
        var index = tabs.Pages.Count;
        var tab = Hud.Button(label + " Tab", box, label, Hud.Center, new Vector2(240f, 70f), new Vector2(x, 285f), () => tabs.ShowPage(index), SettingsTabs.Other);
        tabs.Pages.Add((tab, page));
    }

    private static void Caption(string name, Transform parent, string text, float y) =>
        Hud.Label(name, parent, text, 34f, Hud.Center, new Vector2(300f, 60f), new Vector2(-300f, y), alignment: TextAnchor.MiddleLeft);

    private static Dropdown Choice(string name, Transform parent, float y, IEnumerable<string> options) =>
        UIFactory.CreateDropdown(name, parent, Hud.Center, new Vector2(460f, 58f), new Vector2(120f, y), options);

    private static Dropdown Labelled(DisplaySettingsPage page, Transform parent, string name, string caption, int row, IEnumerable<string> options)
    {
        Caption(name + " Caption", parent, caption, Row(row));
        var choice = Choice(name, parent, Row(row), options);
        choice.OnValueChanged.AddListener(_ => page.Changed());
        return choice;
    }

    private static (Slider, Text) Numeric(DisplaySettingsPage page, Transform parent, string name, string caption, int row, int min, int max)
    {
        var slider = Hud.Slider(name, parent, caption, Row(row), min, max, page.Changed);
        slider.WholeNumbers = true;
        var value = Hud.Label(name + " Value", parent, string.Empty, 28f, Hud.Center, new Vector2(170f, 66f), new Vector2(445f, Row(row)), alignment: TextAnchor.MiddleRight);
        return (slider, value);
    }
}
