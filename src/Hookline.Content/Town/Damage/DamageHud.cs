using System.Globalization;
using System.Numerics;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Framework;

namespace Hookline.Content.Town.Damage;

/// <summary>The damage of the job on the HUD, and on the level-complete screen with what it took off the tip.</summary>
public sealed class DamageHud : Component
{
    private static readonly string[] Texts = new string[1000];
    private int _shown = -1;
    private bool _reported;

    public Text? Label;
    public GameObject? Panel;

    /// <summary>The line on the level-complete screen.</summary>
    public Text? Report;

    public GameObject? CompleteScreen;

    /// <summary>Builds the HUD panel and the report line of the level-complete screen.</summary>
    public static DamageHud Build(BRX_GameController gc)
    {
        var canvas = MenuStyle.Screen("Damage HUD", sortingOrder: 12);
        var panel = Hud.Panel("DamagePanel", canvas.Transform, new Vector2(0.5f, 1f), new Vector2(260f, 50f), new Vector2(0f, -132f), GamePlayHud.Panel);
        Hud.Label("Damage Caption", panel.Transform, "DAMAGE", 20f, new Vector2(0f, 0.5f), new Vector2(100f, 50f), new Vector2(12f, 0f), GamePlayHud.Orange);
        var label = Hud.Label("DamageText", panel.Transform, "0", 34f, Hud.Center, new Vector2(120f, 50f), new Vector2(50f, 0f));
        HudPanel.Mark(panel.RectTransform);
        canvas.GameObject.AddComponent<JobDamage>();
        var hud = canvas.GameObject.AddComponent<DamageHud>();
        hud.Label = label;
        hud.Panel = panel.GameObject;
        var rewards = gc.Interface.RewardsPanel;
        if (rewards.IsAlive())
        {
            hud.Report = Hud.Label("DamageReport", rewards.Transform, string.Empty, 26f, Hud.Center, new Vector2(700f, 36f), new Vector2(0f, -90f), new Color(1f, 1f, 1f, 0.85f));
            hud.CompleteScreen = gc.Interface.LevelComplete;
        }

        gc.AdjustReward = (i, amount) => TipRule.Adjust(gc, i, amount);
        return hud;
    }

    protected override void Update()
    {
        var damage = JobDamage.Instance?.Total ?? 0f;
        var points = Math.Clamp((int)MathF.Round(damage), 0, Texts.Length - 1);
        if (Label is not null && Label.IsAlive() && points != _shown)
        {
            _shown = points;
            Label.Content = Texts[points] ??= points.ToString(CultureInfo.InvariantCulture);
        }

        var complete = CompleteScreen.IsAlive() && CompleteScreen.ActiveInHierarchy;
        if (complete && !_reported && Report is not null && Report.IsAlive())
        {
            var cut = (int)MathF.Round((1f - TipRule.DamageFactor(damage)) * 100f);
            Report.Content = string.Create(CultureInfo.InvariantCulture, $"Damage: {points}  (tip cut by {cut} %)");
        }

        _reported = complete;
    }
}
