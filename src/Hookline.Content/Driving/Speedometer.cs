using System.Globalization;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Platform;

namespace Hookline.Content.Driving;

/// <summary>
/// The speed in km/h and the drive or reverse letter of the vehicle the player drives, in every
/// control mode; hidden on foot.
/// </summary>
public sealed class Speedometer : Component
{
    private static readonly string[] Texts = new string[301];
    private int _shownSpeed = -1;
    private bool? _shownReverse;

    public GameObject? Panel;
    public Text? SpeedText;
    public Text? GearText;
    public Image? GearBack;

    public static readonly Color DriveColour = new(0.2f, 0.72f, 0.35f);
    public static readonly Color ReverseColour = new(0.92f, 0.3f, 0.2f);

    public static string Format(int kmh) => Texts[Math.Clamp(kmh, 0, Texts.Length - 1)] ??= kmh.ToString(CultureInfo.InvariantCulture);

    /// <summary>Reversing once the vehicle rolls backwards or the gearbox is in reverse.</summary>
    public static bool InReverse(VehicleController v) => v.IsReversing || v.ForwardSpeed < -0.3f;

    protected override void Update()
    {
        var v = VehicleController.ActivePlayerVehicle;
        var show = v is not null;
        if (Panel.IsAlive() && Panel.ActiveSelf != show)
        {
            Panel.SetActive(show);
        }

        if (v is null)
        {
            return;
        }

        var kmh = Math.Clamp((int)MathF.Round(v.Speed), 0, Texts.Length - 1);
        if (kmh != _shownSpeed && SpeedText.IsAlive())
        {
            _shownSpeed = kmh;
            SpeedText.Content = Format(kmh);
        }

        var reverse = InReverse(v);
        if (reverse != _shownReverse)
        {
            _shownReverse = reverse;
            if (GearText.IsAlive())
            {
                GearText.Content = reverse ? "R" : "D";
            }

            if (GearBack.IsAlive())
            {
                GearBack.Color = reverse ? ReverseColour : DriveColour;
            }
        }
    }
}
