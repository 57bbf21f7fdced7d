/*
 * Copies the on-screen controls' readings into the virtual joystick and look pad every frame, each
 * pair independently of the other.
 */
using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Platform;

namespace Hookline.Content.UI;

/// <summary>Passes the on-screen stick and look pad to the walker's touch input.</summary>
public sealed class TouchStickBridge : Component
{
    public Joystick? Stick;
    public LookPad? Pad;
    public VirtualJoystick? Move;
    public VirtualLookPad? Look;

    protected override void Update()
    {
        if (Move is not null && Move.IsAlive())
        {
            // A missing or destroyed stick gives zero, rather than leaving the last direction in
            // place.
            Move.Value = Stick.IsAlive() ? Stick.Direction : Vector2.Zero;
        }

        if (Look is not null && Look.IsAlive())
        {
            Look.Value = Pad.IsAlive() ? Pad.Axes : Vector2.Zero;
        }
    }
}
