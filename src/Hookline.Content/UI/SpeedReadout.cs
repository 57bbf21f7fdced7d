using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Platform;

namespace Hookline.Content.UI;

/// <summary>The speed of the vehicle the player drives, for the driving panel (no text built per frame).</summary>
public sealed class SpeedReadout : Component
{
    private static readonly string[] Texts = new string[301];
    private int _shown = -1;

    public Text? Label;

    protected override void Update()
    {
        if (Label is null || !Label.IsAlive())
        {
            return;
        }

        var v = VehicleController.ActivePlayerVehicle;
        var kmh = v is null ? 0 : Math.Clamp((int)MathF.Round(v.Speed), 0, Texts.Length - 1);
        if (kmh == _shown)
        {
            return;
        }

        _shown = kmh;
        Label.Content = Texts[kmh] ??= kmh.ToString(System.Globalization.CultureInfo.InvariantCulture) + " km/h";
    }
}
