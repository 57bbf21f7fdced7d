using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Content.UI;

/// <summary>
/// Keeps the phone's screen-space panel on the phone model in the hand: the panel follows the
/// projected middle of the phone's screen and takes its projected width, so the offer rises and
/// falls with the hand.
/// </summary>
public sealed class PhoneScreenFollower : Component
{
    public Camera? Cam;
    public Transform? ScreenCentre;
    public Transform? ScreenEdge;
    public RectTransform? Panel;

    /// <summary>Height of the panel per unit of width.</summary>
    public float Aspect = 1.9f;

    protected override void LateUpdate()
    {
        if (Cam is null || !Cam.IsAlive() || ScreenCentre is null || ScreenEdge is null || Panel is null || !Panel.IsAlive())
        {
            return;
        }

        var sf = Panel.ScaleFactor;
        if (sf <= 0f)
        {
            return;
        }

        var centre = Cam.WorldToScreenPoint(ScreenCentre.Position);
        var edge = Cam.WorldToScreenPoint(ScreenEdge.Position);
        if (centre.Z <= 0f)
        {
            return;
        }

        var width = MathF.Max(40f, MathF.Abs(edge.X - centre.X) * 2f / sf);
        Panel.AnchoredPosition = new Vector2(centre.X / sf, (Screen.Height - centre.Y) / sf);
        Panel.SizeDelta = new Vector2(width, width * Aspect);
    }
}
