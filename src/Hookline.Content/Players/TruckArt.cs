/*
 * Draws a tow truck for the menus by laying coloured boxes and discs under one root rectangle.
 * Build makes the root and calls Part for the body and Wheel for the wheels, all in unscaled units
 * from the root's lower left corner. Only the body and trim colours come from the chosen TowTruck.
 */
using System.Numerics;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Content.Players;

/// <summary>A side view of a tow truck made of flat shapes, for the menus (cab, bed, boom, hook and wheels).</summary>
public static class TruckArt
{
    /// <summary>Builds the truck, 600×300 units, centred in a rectangle under <paramref name="parent"/>.</summary>
    public static RectTransform Build(string name, Transform parent, TowTruck truck, Vector2 anchor, Vector2 position, float scale = 1f)
    {
        var root = MenuStyle.Rect(name, parent, anchor, new Vector2(600f, 300f), position);
        // Scaling the root alone lets the coordinates below stay in 600×300 units; at 0.5 the
        // truck shows as 300×150.
        root.Transform.LocalScale = new Vector3(scale, scale, 1f);
        var dark = new Color(0.12f, 0.12f, 0.14f);
        var glass = new Color(0.62f, 0.82f, 0.95f);

        // Order matters where shapes overlap: Stripe lies within Bed and Window within Cab, so
        // each is added after the box it sits on.
        Part(root, "Chassis", new Vector2(20f, 60f), new Vector2(560f, 30f), dark);
        Part(root, "Bed", new Vector2(30f, 90f), new Vector2(330f, 60f), truck.Body);
        Part(root, "Stripe", new Vector2(30f, 110f), new Vector2(330f, 12f), truck.Trim);
        Part(root, "Cab", new Vector2(370f, 90f), new Vector2(200f, 150f), truck.Body);
        Part(root, "Window", new Vector2(430f, 165f), new Vector2(120f, 60f), glass);
        Part(root, "Beacon", new Vector2(440f, 240f), new Vector2(60f, 18f), new Color(1f, 0.6f, 0.05f));
        // The heights chain together: the bed's top is 90 + 60 = 150, where the mast stands, and
        // the cable runs from 170 up to the boom at 250.
        Part(root, "Mast", new Vector2(120f, 150f), new Vector2(26f, 120f), truck.Trim);
        Part(root, "Boom", new Vector2(20f, 250f), new Vector2(126f, 22f), truck.Trim);
        Part(root, "Cable", new Vector2(30f, 170f), new Vector2(6f, 80f), dark);
        Part(root, "Hook", new Vector2(20f, 150f), new Vector2(26f, 22f), dark);
        Wheel(root, "Rear Wheel", new Vector2(130f, 60f));
        Wheel(root, "Front Wheel", new Vector2(470f, 60f));
        return root;
    }

    /// <summary>A box at (x, y) from the lower left of the truck.</summary>
    private static void Part(RectTransform root, string name, Vector2 lowerLeft, Vector2 size, Color colour)
    {
        var image = MenuStyle.Box(name, root.Transform, Vector2.Zero, size, lowerLeft, colour, pivot: Vector2.Zero);
        // Decoration must not catch presses meant for menu controls.
        image.RaycastTarget = false;
    }

    /// <summary>
    /// Placed by its middle, unlike Part: a 110 wide tyre centred at y 60 spans 5 to 115.
    /// </summary>
    private static void Wheel(RectTransform root, string name, Vector2 centre)
    {
        var tyre = MenuStyle.Box(name, root.Transform, Vector2.Zero, new Vector2(110f, 110f), centre, new Color(0.1f, 0.1f, 0.1f), pivot: MenuStyle.Center);
        tyre.Sprite = ContentSprites.Disc;
        tyre.RaycastTarget = false;
        var hub = MenuStyle.Box("Hub", tyre.Transform, MenuStyle.Center, new Vector2(46f, 46f), Vector2.Zero, new Color(0.75f, 0.75f, 0.78f));
        hub.Sprite = ContentSprites.Disc;
        hub.RaycastTarget = false;
    }
}
