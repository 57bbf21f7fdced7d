using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Framework;

namespace Hookline.Content.UI;

/// <summary>
/// Builds the persistent settings panel: its own canvas above the screens, music, effects and
/// sensitivity sliders, the graphics-quality list of the renderer's levels, and confirm, discard
/// and close buttons.
/// </summary>
public static class SettingsPanelBuilder
{
    /// <summary>Above the level's screens (30) and the house ads beside the menu (800 to 830), below the store and the fader.</summary>
    public const int SortingOrder = 840;
    public const float SensitivityMin = 1f;
    public const float SensitivityMax = 10f;

    public sealed record Parts(BRX_GameSettings Settings, GameObject Panel, Button Confirm, Button Discard, Button Close);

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
        var box = Hud.Panel("Box", panelRoot.Transform, Hud.Center, new Vector2(1000f, 720f), Vector2.Zero).Transform;
        Hud.Label("Title", box, "Settings", 56f, Hud.Center, new Vector2(800f, 90f), new Vector2(0f, 290f), Hud.Accent);

        settings.SettingsPanel = panelRoot;
        settings.MusicSlider = Hud.Slider("Music", box, "Music", 170f, 0f, 1f, settings.SetMusicVolume);
        settings.SFXSlider = Hud.Slider("Effects", box, "Effects", 80f, 0f, 1f, settings.SetSFXVolume);
        settings.SensitivitySlider = Hud.Slider("Sensitivity", box, "Sensitivity", -10f, SensitivityMin, SensitivityMax, settings.SetSensitivity);

        Hud.Label("Graphics Caption", box, "Graphics", 34f, Hud.Center, new Vector2(300f, 60f), new Vector2(-300f, -100f), alignment: TextAnchor.MiddleLeft);
        var quality = UIFactory.CreateDropdown("Graphics", box, Hud.Center, new Vector2(460f, 64f), new Vector2(120f, -100f), QualitySettings.Names);
        quality.SetValueWithoutNotify(QualitySettings.GetQualityLevel());
        quality.OnValueChanged.AddListener(_ => settings.SetGraphicsQuality());
        settings.GraphicsDropdown = quality;

        var confirm = Hud.Button("Confirm", box, "Confirm", Hud.Center, new Vector2(260f, 90f), new Vector2(-150f, -260f), settings.SaveSettings, Hud.GoodColor);
        var discard = Hud.Button("Discard", box, "Discard", Hud.Center, new Vector2(260f, 90f), new Vector2(150f, -260f), settings.DiscardSettings, Hud.BadColor);
        var close = Hud.Button("Close", box, "X", new Vector2(1f, 1f), new Vector2(80f, 80f), new Vector2(-20f, -20f), settings.CloseSettings);
        return new Parts(settings, panelRoot, confirm, discard, close);
    }
}
