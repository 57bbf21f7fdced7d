/*
 * Builds the coin store's panel in code and fills the BRX_StoreManager that runs it. Create puts
 * the manager on the canvas's own object, lays out the title, coin count and free-coins button,
 * then turns each entry of Items into a button and a matching VirtualItem. The finished panel is
 * returned hidden, with the manager holding the references to show it and to update the count.
 */
using System.Numerics;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Framework;

namespace Hookline.Content.Framework;

/// <summary>The store's items and its panel: a persistent canvas above the scenes and below the fader.</summary>
public static class StoreContent
{
    public const int SortingOrder = 800;
    public const string FreeCoinsName = "FreeCoins";

    /// <summary>
    /// The order here decides the place on the panel, because Create works out each button's
    /// position from the index.
    /// </summary>
    public static readonly (string Name, string Identifier, string Description, int Price, Color Colour)[] Items =
    [
        ("Spare Tyre", "spare_tyre", "A fresh tyre for the road.", 100, new Color(0.25f, 0.25f, 0.28f)),
        ("Jump Starter", "jump_starter", "Brings a flat battery back to life.", 150, new Color(0.95f, 0.78f, 0.15f)),
        ("Fuel Can", "fuel_can", "Five litres for a stranded driver.", 80, new Color(0.85f, 0.22f, 0.18f)),
        ("Premium Cones", "premium_cones", "Brighter cones, seen from afar.", 200, new Color(1f, 0.5f, 0.1f)),
    ];

    /// <summary>Creates the store object with its panel; the store keeps itself across scenes.</summary>
    public static BRX_StoreManager Create()
    {
        // The scope lasts until the method returns, so the deferral covers all the wiring of the
        // store's label, items and panel below.
        using var _ = EngineCore.DeferAwake();
        var canvas = MenuStyle.Screen("Store", sortingOrder: SortingOrder);
        var store = canvas.GameObject.AddComponent<BRX_StoreManager>();

        var panel = MenuStyle.Backdrop(canvas.Transform, MenuStyle.Shade, "StorePanel");
        var box = MenuStyle.Box("Box", panel.Transform, MenuStyle.Center, new Vector2(1000f, 1000f), Vector2.Zero, MenuStyle.Panel);
        MenuStyle.Label("Title", box.Transform, "Store", 64f, MenuStyle.Top, new Vector2(600f, 100f), new Vector2(0f, -30f), MenuStyle.Accent, style: FontStyle.Bold);
        MenuStyle.Label("Coins Caption", box.Transform, "Coins:", 36f, MenuStyle.TopRight, new Vector2(160f, 60f), new Vector2(-170f, -50f), MenuStyle.TextDim, TextAnchor.MiddleRight);
        store.Coins = MenuStyle.Label("Coins", box.Transform, "0", 40f, MenuStyle.TopRight, new Vector2(140f, 60f), new Vector2(-30f, -50f), MenuStyle.Accent, TextAnchor.MiddleLeft, FontStyle.Bold);

        // The one way to earn coins, under the title.
        var free = MenuStyle.Button(FreeCoinsName, box.Transform, FreeCoins.NotReadyLabel, MenuStyle.Top, new Vector2(640f, 80f), new Vector2(0f, -150f), MenuStyle.Success);
        // The button call takes no font size, so it is set on the label afterwards; this relies on
        // the button having a Text among its children.
        free.GameObject.GetComponentInChildren<Text>()!.FontSize = 34f;
        free.GameObject.AddComponent<FreeCoinsButton>();

        for (var i = 0; i < Items.Length; i++)
        {
            var (name, id, description, price, colour) = Items[i];
            // Even indices go left and odd ones right, the first two in the upper row: index 2
            // lands at (-235, -180). Centres 470 by 260 apart leave gaps of 30 and 20 between
            // buttons of 440 by 240. There are only two rows, so a fifth entry would cover the
            // third.
            var x = i % 2 == 0 ? -235f : 235f;
            var y = i < 2 ? 80f : -180f;
            var button = MenuStyle.Button("Item " + (i + 1), box.Transform, string.Empty, MenuStyle.Center, new Vector2(440f, 240f), new Vector2(x, y), MenuStyle.PanelLight);
            var icon = MenuStyle.Box("Icon", button.Transform, MenuStyle.Left, new Vector2(120f, 120f), new Vector2(30f, 0f), colour);
            // The icon lies over the button, so it must not catch the pointer itself.
            icon.RaycastTarget = false;
            MenuStyle.Label("Name", button.Transform, name, 36f, MenuStyle.Right, new Vector2(260f, 80f), new Vector2(-20f, 40f), alignment: TextAnchor.MiddleLeft, style: FontStyle.Bold);
            MenuStyle.Label("Price", button.Transform, price.ToString(System.Globalization.CultureInfo.InvariantCulture), 34f, MenuStyle.Right, new Vector2(260f, 60f), new Vector2(-20f, -40f), MenuStyle.Accent, TextAnchor.MiddleLeft);
            // The item button is created without a click handler, unlike Close; the store receives
            // it through ItemButton instead.
            store.VirtualItems.Add(new VirtualItem
            {
                Name = name,
                Identifier = id,
                Description = description,
                Currency = CurrencyTypes.Coins,
                Price = price,
                Icon = ContentSprites.Disc,
                ItemButton = button,
            });
        }

        MenuStyle.Button("Close", box.Transform, "Close", MenuStyle.Bottom, new Vector2(320f, 100f), new Vector2(0f, 40f), MenuStyle.Danger, store.CloseStore);
        store.StorePanel = panel.GameObject;
        // Only the panel is switched off; the canvas object carrying the store stays active.
        panel.GameObject.SetActive(false);
        return store;
    }
}
