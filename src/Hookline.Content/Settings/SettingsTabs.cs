using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Content.Settings;

/// <summary>The settings panel's pages behind their tab buttons: one page shows at a time, the first each time the panel opens.</summary>
public sealed class SettingsTabs : Component
{
    public static readonly Color Chosen = new(0.98f, 0.7f, 0.1f);
    public static readonly Color Other = new(0.3f, 0.36f, 0.45f);

    public readonly List<(Button Tab, GameObject Page)> Pages = [];

    public DisplaySettingsPage? Display;

    public ControlsSettingsPage? Controls;

    /// <summary>The page on show.</summary>
    public int Shown { get; private set; }

    protected override void OnEnable()
    {
        if (Display.IsAlive())
        {
            Display.Opened();
        }

        if (Controls.IsAlive())
        {
            Controls.Opened();
        }

        ShowPage(0);
    }

    public void ShowPage(int index)
    {
        Shown = Math.Clamp(index, 0, Math.Max(0, Pages.Count - 1));
        for (var i = 0; i < Pages.Count; i++)
        {
            var (tab, page) = Pages[i];
            page.SetActiveIfAlive(i == Shown);
            if (tab.IsAlive() && tab.TargetGraphic is { } g)
            {
                g.Color = i == Shown ? Chosen : Other;
            }
        }
    }
}
