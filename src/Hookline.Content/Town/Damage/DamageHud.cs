using System.Globalization;
using System.Numerics;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Framework;

namespace Hookline.Content.Town.Damage;

/// <summary>
/// The damage of the job on the HUD as a percentage with a bar, and on the level-complete screen
/// with what it took off the tip. Both read <see cref="JobDamage.Percent"/>, as the tip does.
/// </summary>
public sealed class DamageHud : Component
{
    /// <summary>The panel's size in reference units.</summary>
    public static readonly Vector2 PanelSize = new(320f, 52f);

    /// <summary>Wide: its top edge under the timer at the top centre.</summary>
    public static readonly Placement Landscape = Placement.At(GamePlayHud.TopCentre, PanelSize, new Vector2(0f, -136f));

    /// <summary>Upright: the timer hangs at the left, so the panel goes right, under the rear view.</summary>
    public static readonly Placement Portrait = Placement.At(GamePlayHud.TopRight, PanelSize, new Vector2(-40f, -510f));

    public const float BarWidth = 130f;

    private static readonly string[] Texts = new string[101];
    /// <summary>
    /// Lies outside the clamped range, so the first Update writes the label even at zero damage.
    /// </summary>
    private int _shown = -1;
    private bool _reported;

    public Text? Label;
    public GameObject? Panel;

    /// <summary>The bar's fill: its width is the share of damage.</summary>
    public Image? Fill;

    /// <summary>The line on the level-complete screen.</summary>
    public Text? Report;

    public GameObject? CompleteScreen;

    public BRX_GameController? Controller;

    /// <summary>Builds the HUD panel and the report line of the level-complete screen.</summary>
    public static DamageHud Build(BRX_GameController gc)
    {
        var canvas = MenuStyle.Screen("Damage HUD", sortingOrder: 12);
        GamePlayHud.FollowUIScale(canvas);
        var panel = Hud.Panel("DamagePanel", canvas.Transform, GamePlayHud.TopCentre, PanelSize, Vector2.Zero, GamePlayHud.Panel);
        canvas.GameObject.AddComponent<OrientationLayout>().Add(panel.RectTransform, Landscape, Portrait);
        var left = new Vector2(0f, 0.5f);
        Hud.Label("Damage Caption", panel.Transform, "DAMAGE", 20f, left, new Vector2(96f, 40f), new Vector2(12f, 0f), GamePlayHud.Orange, TextAnchor.MiddleLeft).RectTransform.Pivot = left;
        var bar = Hud.Panel("DamageBar", panel.Transform, left, new Vector2(BarWidth, 16f), new Vector2(106f, 0f), new Color(1f, 1f, 1f, 0.18f), left);
        var fill = Hud.Panel("DamageFill", bar.Transform, left, new Vector2(0f, 16f), Vector2.Zero, Hud.GoodColor, left);
        var label = Hud.Label("DamageText", panel.Transform, "0 %", 30f, new Vector2(1f, 0.5f), new Vector2(70f, 44f), new Vector2(-10f, 0f), GamePlayHud.Light, TextAnchor.MiddleRight);
        label.RectTransform.Pivot = new Vector2(1f, 0.5f);
        HudPanel.Mark(panel.RectTransform);
        canvas.GameObject.AddComponent<JobDamage>();
        var hud = canvas.GameObject.AddComponent<DamageHud>();
        hud.Label = label;
        hud.Fill = fill;
        hud.Panel = panel.GameObject;
        hud.Controller = gc;
        var rewards = gc.Interface.RewardsPanel;
        if (rewards.IsAlive())
        {
            hud.Report = Hud.Label("DamageReport", rewards.Transform, string.Empty, 26f, Hud.Center, new Vector2(700f, 36f), new Vector2(0f, -90f), new Color(1f, 1f, 1f, 0.85f));
            hud.CompleteScreen = gc.Interface.LevelComplete;
        }

        gc.AdjustReward = (i, amount) => TipRule.Adjust(gc, i, amount);
        return hud;
    }

    /// <summary>The HUD's text for <paramref name="percent"/>.</summary>
    public static string PercentText(int percent) => Texts[Math.Clamp(percent, 0, 100)] ??= string.Create(CultureInfo.InvariantCulture, $"{Math.Clamp(percent, 0, 100)} %");

    /// <summary>The bar's colour: green while the tip is mostly whole, orange as it goes, red once nothing is left of it.</summary>
    public static Color BarColor(int percent) =>
        percent >= TipRule.DamageForNoTip ? Hud.BadColor : percent >= TipRule.DamageForNoTip / 2f ? GamePlayHud.Orange : Hud.GoodColor;

    /// <summary>The level-complete line: the damage and what it cost of the tip, in cash as the tip is paid.</summary>
    public static string ReportText(int percent, int fullTip, int paidTip)
    {
        var cut = TipRule.CutPercent(percent);
        if (percent <= 0)
        {
            return "Damage 0 %: the full tip";
        }

        var lost = Math.Max(0, fullTip - paidTip);
        return string.Create(CultureInfo.InvariantCulture, $"Damage {percent} %: tip cut by {cut} % (-{Money.CashSign}{lost})");
    }

    protected override void Update()
    {
        var damage = JobDamage.Instance;
        var percent = damage?.Percent ?? 0;
        if (percent != _shown)
        {
            _shown = percent;
            if (Label.IsAlive())
            {
                Label!.Content = PercentText(percent);
            }

            if (Fill.IsAlive())
            {
                Fill!.RectTransform.SizeDelta = new Vector2(BarWidth * percent / 100f, Fill.RectTransform.SizeDelta.Y);
                Fill.Color = BarColor(percent);
            }
        }

        var complete = CompleteScreen.IsAlive() && CompleteScreen.ActiveInHierarchy;
        if (complete && !_reported && Report.IsAlive() && Controller.IsAlive())
        {
            var (full, paid) = TipRule.TipAsPaid(Controller!);
            Report!.Content = ReportText(percent, full, paid);
        }

        _reported = complete;
    }
}
