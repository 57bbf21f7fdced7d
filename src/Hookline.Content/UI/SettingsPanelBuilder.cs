/*
 * Builds the settings panel in code and wires its controls to the three components that act on
 * them. Ensure returns the existing settings object or calls Create, which puts BRX_GameSettings
 * on a canvas and hangs the panel, its tabs and three pages below it. General controls call
 * BRX_GameSettings directly, Display controls report to DisplaySettingsPage and key slots to
 * ControlsSettingsPage. Confirm and Discard sit outside the pages and call all three. Display and
 * Controls get their controls before their first Show or Refresh.
 */
using System.Numerics;
using Hookline.Content.Settings;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Framework;
using Hookline.Game.Platform;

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
    /// <summary>
    /// Row 0 is at 190 and row 6, the last on the Display page, at 190 - 6 * 70 = -230, above the
    /// Confirm and Discard buttons, whose top edge is at -325.
    /// </summary>
    private const float FirstRow = 190f;

    public sealed record Parts(BRX_GameSettings Settings, GameObject Panel, Button Confirm, Button Discard, Button Close, SettingsTabs Tabs, DisplaySettingsPage Display, ControlsSettingsPage Controls);

    /// <summary>The panel of this process, created if there is none yet.</summary>
    public static BRX_GameSettings Ensure() => BRX_GameSettings.Instance ?? Create().Settings;

    /// <summary>
    /// Each call builds another canvas without looking at BRX_GameSettings.Instance; go through
    /// Ensure to reuse the one there is.
    /// </summary>
    public static Parts Create()
    {
        // Held until the method returns, so the deferral spans the gap between each AddComponent
        // and the assignments that fill in the new component's fields.
        using var _ = EngineCore.DeferAwake();
        var canvas = MenuStyle.Screen("GameSettings", sortingOrder: SortingOrder);
        var settings = canvas.GameObject.AddComponent<BRX_GameSettings>();

        // The settings component is on the canvas and not on this child, so the panel can be
        // switched off while the component stays active.
        var panelRoot = new GameObject("SettingsPanel", canvas.Transform);
        panelRoot.AddComponent<RectTransform>().Stretch();
        Hud.Dim("Backdrop", panelRoot.Transform);
        var box = Hud.Panel("Box", panelRoot.Transform, Hud.Center, new Vector2(1100f, 880f), Vector2.Zero).Transform;
        Hud.Label("Title", box, "Settings", 56f, Hud.Center, new Vector2(800f, 90f), new Vector2(0f, 370f), Hud.Accent);
        settings.SettingsPanel = panelRoot;

        var tabs = panelRoot.AddComponent<SettingsTabs>();
        var general = Page("General Page", box);
        var display = Page("Display Page", box);
        var controls = Page("Controls Page", box);
        AddTab(tabs, box, "General", general, -260f);
        AddTab(tabs, box, "Display", display, 0f);
        AddTab(tabs, box, "Controls", controls, 260f);

        settings.MusicSlider = Hud.Slider("Music", general.Transform, "Music", Row(0), 0f, 1f, settings.SetMusicVolume);
        settings.SFXSlider = Hud.Slider("Effects", general.Transform, "Effects", Row(1), 0f, 1f, settings.SetSFXVolume);
        settings.SensitivitySlider = Hud.Slider("Sensitivity", general.Transform, "Sensitivity", Row(2), SensitivityMin, SensitivityMax, settings.SetSensitivity);
        Caption("Graphics Caption", general.Transform, "Graphics", Row(3));
        var quality = Choice("Graphics", general.Transform, Row(3), QualitySettings.Names);
        // Set before the listener is added and without notifying, so showing the current level
        // doesn't count as the player choosing one.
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
        // Has to follow the assignments above: called sooner, the page would get the current
        // settings while its dropdown and slider fields were still unset.
        page.Show(DisplaySettings.Current);

        var keys = BuildControls(controls.Transform, box);
        tabs.Controls = keys;

        var confirm = Hud.Button("Confirm", box, "Confirm", Hud.Center, new Vector2(260f, 90f), new Vector2(-150f, -370f), settings.SaveSettings, Hud.GoodColor);
        // One press has to reach all three owners: SaveSettings covers only the settings
        // component, so without these listeners the display page and the key bindings would not
        // hear of it. Discard is wired the same way.
        confirm.OnClick.AddListener(page.Confirm);
        confirm.OnClick.AddListener(keys.Confirmed);
        keys.Confirm = confirm;
        var discard = Hud.Button("Discard", box, "Discard", Hud.Center, new Vector2(260f, 90f), new Vector2(150f, -370f), settings.DiscardSettings, Hud.BadColor);
        discard.OnClick.AddListener(page.Discard);
        discard.OnClick.AddListener(keys.Discarded);
        var close = Hud.Button("Close", box, "X", new Vector2(1f, 1f), new Vector2(80f, 80f), new Vector2(-20f, -20f), settings.CloseSettings);
        close.CancelsLayer = true;
        // Pages[0] is General because its AddTab call comes first; reordering those calls moves
        // the default with it.
        tabs.Pages[0].Tab.IsDefault = true;
        return new Parts(settings, panelRoot, confirm, discard, close, tabs, page, keys);
    }

    private static float Row(int index) => FirstRow - (index * RowStep);

    /// <summary>The controls page: two columns of actions, each with two keyboard slots and a gamepad slot.</summary>
    private static ControlsSettingsPage BuildControls(Transform page, Transform box)
    {
        var keys = page.GameObject.AddComponent<ControlsSettingsPage>();
        // Eight rows a column between the headings and the reset button.
        const float rowStep = 50f;
        const float top = 170f;
        // Rounds up, so an odd count puts the extra action on the left: 15 actions give (15 + 1) /
        // 2 = 8 on the left and 7 on the right.
        var perColumn = (PlayerActions.Labelled.Count + 1) / 2;
        for (var column = 0; column < 2; column++)
        {
            var x = column == 0 ? -275f : 275f;
            Hud.Label($"Keys Heading {column}", page, "Keyboard", 24f, Hud.Center, new Vector2(220f, 34f), new Vector2(x + 25f, 222f), Hud.Accent);
            Hud.Label($"Pad Heading {column}", page, "Gamepad", 24f, Hud.Center, new Vector2(110f, 34f), new Vector2(x + 190f, 222f), Hud.Accent);
        }

        for (var i = 0; i < PlayerActions.Labelled.Count; i++)
        {
            var (action, label) = PlayerActions.Labelled[i];
            var x = i < perColumn ? -275f : 275f;
            // The remainder restarts the rows for the right column: with 8 per column, action 8 is
            // back at 170 and action 15 is at 170 - 7 * 50 = -180.
            var y = top - ((i % perColumn) * rowStep);
            Hud.Label(action + " Caption", page, label, 26f, Hud.Center, new Vector2(170f, 44f), new Vector2(x - 170f, y), alignment: TextAnchor.MiddleLeft);
            for (var slot = 0; slot < 3; slot++)
            {
                // The loop has one slot variable for all its passes, so a handler capturing it
                // would see 3 once the loop ends; the copy keeps 0, 1 or 2.
                var s = slot;
                var name = action + (slot switch { 0 => " Key", 1 => " Key2", _ => " Pad" });
                var button = Hud.Button(name, page, string.Empty, Hud.Center, new Vector2(105f, 44f), new Vector2(x - 30f + (slot * 110f), y), () => keys.Listen(action, s), ControlsSettingsPage.SlotColor);
                if (button.GetComponentInChildren<Text>() is { } text)
                {
                    text.FontSize = 22f;
                }

                keys.Slots[(action, slot)] = button;
            }
        }

        Hud.Button("Reset Controls", page, "Reset to defaults", Hud.Center, new Vector2(320f, 54f), new Vector2(0f, -238f), keys.ResetToDefaults, Hud.ButtonColor);
        // Parented to the box and not to the page, so it doesn't depend on the Controls page being
        // active.
        keys.Status = Hud.Label("Controls Status", box, string.Empty, 24f, Hud.Center, new Vector2(1040f, 40f), new Vector2(0f, -293f), Hud.Accent);
        // Runs last, once Slots and Status are filled; the slot buttons were created with empty
        // text.
        keys.Refresh();
        return keys;
    }

    /// <summary>
    /// Stretched over the whole box, so positions within a page are measured from the same centre
    /// as those of the title and tabs.
    /// </summary>
    private static GameObject Page(string name, Transform box)
    {
        var page = new GameObject(name, box);
        page.AddComponent<RectTransform>().Stretch();
        return page;
    }

    private static void AddTab(SettingsTabs tabs, Transform box, string label, GameObject page, float x)
    {
        // Read before the Add below, so it is the place this page is about to take: 0 for the
        // first tab. The click handler keeps the number, so pages must not be reordered or removed
        // afterwards.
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

    /// <summary>
    /// The value label starts empty and is returned with the slider, so that the page can hold both
    /// and write the number itself.
    /// </summary>
    private static (Slider, Text) Numeric(DisplaySettingsPage page, Transform parent, string name, string caption, int row, int min, int max)
    {
        var slider = Hud.Slider(name, parent, caption, Row(row), min, max, page.Changed);
        slider.WholeNumbers = true;
        var value = Hud.Label(name + " Value", parent, string.Empty, 28f, Hud.Center, new Vector2(170f, 66f), new Vector2(445f, Row(row)), alignment: TextAnchor.MiddleRight);
        return (slider, value);
    }
}
