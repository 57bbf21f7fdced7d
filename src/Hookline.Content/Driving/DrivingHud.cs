using System.Numerics;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Content.Driving;

/// <summary>
/// The driving aids of the gameplay screen, built into the HUD: the speedometer under the
/// minimap at the left, clear of the objective, the touch pedals and the rear view.
/// </summary>
public sealed class DrivingHud
{
    /// <summary>Reference units of the minimap's side.</summary>
    public const float MapSize = 300f;

    private DrivingHud()
    {
    }

    public Speedometer Speedometer { get; private set; } = null!;

    public RectTransform MapFrame { get; private set; } = null!;

    public static DrivingHud Build(GamePlayHud hud)
    {
        var d = new DrivingHud();
        var root = hud.PlayerGroup.Transform;
        var layout = root.GameObject.GetComponent<OrientationLayout>() ?? root.GameObject.AddComponent<OrientationLayout>();
        d.BuildSpeedometer(root, layout);
        return d;
    }

    private void BuildSpeedometer(Transform root, OrientationLayout layout)
    {
        var size = new Vector2(MapSize, 76f);
        var panel = UIFactory.CreateImage("Speedometer", root, GamePlayHud.TopLeft, size, new Vector2(40f, -640f), GamePlayHud.Panel);
        panel.RaycastTarget = false;
        layout.Add(panel.RectTransform, Placement.At(GamePlayHud.TopLeft, size, new Vector2(40f, -640f)), Placement.At(GamePlayHud.TopLeft, size, new Vector2(40f, -770f)));
        panel.GameObject.AddComponent<HudWidget>().WidgetName = "Speedometer";
        var speed = GamePlayHud.Label("Speed Value", panel.Transform, "0", 46f, new Vector2(0f, 0.5f), new Vector2(130f, 70f), new Vector2(20f, 0f), GamePlayHud.Light, FontStyle.Bold, TextAnchor.MiddleRight);
        speed.RectTransform.Pivot = new Vector2(0f, 0.5f);
        var unit = GamePlayHud.Label("Speed Unit", panel.Transform, "km/h", 26f, new Vector2(0f, 0.5f), new Vector2(80f, 70f), new Vector2(160f, -4f), GamePlayHud.Orange, FontStyle.Bold, TextAnchor.MiddleLeft);
        unit.RectTransform.Pivot = new Vector2(0f, 0.5f);
        var gearBack = UIFactory.CreateImage("Gear", panel.Transform, new Vector2(1f, 0.5f), new Vector2(56f, 56f), new Vector2(-14f, 0f), Speedometer.DriveColour);
        gearBack.RectTransform.Pivot = new Vector2(1f, 0.5f);
        gearBack.RaycastTarget = false;
        var gear = GamePlayHud.Label("Gear Letter", gearBack.Transform, "D", 36f, GamePlayHud.Centre, new Vector2(56f, 56f), Vector2.Zero, GamePlayHud.Light, FontStyle.Bold);

        // On its own object: the panel it hides would stop it.
        Speedometer = new GameObject("Speedometer Driver", root).AddComponent<Speedometer>();
        Speedometer.Panel = panel.GameObject;
        Speedometer.SpeedText = speed;
        Speedometer.GearText = gear;
        Speedometer.GearBack = gearBack;
        panel.GameObject.SetActive(false);
    }
}
