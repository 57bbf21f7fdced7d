using System.Globalization;
using System.Numerics;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Framework;

namespace Hookline.Content.Framework;

/// <summary>
/// The store's items and its panel: a persistent canvas above the scenes and below the fader. The
/// panel shows both balances, what each item does and how many the player has; its box stays clear
/// of the banner strip at the bottom of the menus.
/// </summary>
public static class StoreContent
{
    /// <summary>Above the house ads beside the menu (800 to 830), below the fader (900) and the banner (920).</summary>
    public const int SortingOrder = 850;
    public const string FreeCoinsName = "FreeCoins";

    private static readonly Vector2 BoxSize = new(1040f, 880f);
    private static readonly Vector2 ItemSize = new(480f, 200f);

    public static readonly (string Name, string Identifier, string Description, int Price, Color Colour)[] Items =
    [
        ("Spare Tyre", ItemUses.SpareTyre, "Pumps up every flat tyre at once.", 100, new Color(0.25f, 0.25f, 0.28f)),
        ("Repair Kit", ItemUses.RepairKit, "Takes half the job's damage off.", 150, new Color(0.95f, 0.78f, 0.15f)),
        ("Fuel Can", ItemUses.FuelCan, "Puts 30 s back on the job's clock.", 80, new Color(0.85f, 0.22f, 0.18f)),
        ("Premium Cones", ItemUses.PremiumCones, "Sets all of the job's cones at once.", 200, new Color(1f, 0.5f, 0.1f)),
    ];

    /// <summary>Creates the store object with its panel; the store keeps itself across scenes.</summary>
    public static BRX_StoreManager Create()
    {
        using var _ = EngineCore.DeferAwake();
        var canvas = MenuStyle.Screen("Store", sortingOrder: SortingOrder);
        var store = canvas.GameObject.AddComponent<BRX_StoreManager>();

        // Raised a little, so the close button sits above the banner strip.
        var panel = MenuStyle.Backdrop(canvas.Transform, MenuStyle.Shade, "StorePanel");
        var box = MenuStyle.Box("Box", panel.Transform, MenuStyle.Center, BoxSize, new Vector2(0f, 40f), MenuStyle.Panel);
        MenuStyle.Label("Title", box.Transform, "Store", 64f, MenuStyle.Top, new Vector2(400f, 90f), new Vector2(0f, -20f), MenuStyle.Accent, style: FontStyle.Bold);

        // Both balances: cash (what jobs pay) on the left, coins (what the store takes) on the right.
        Money.CashChip("Cash", box.Transform, MenuStyle.TopLeft, new Vector2(260f, 70f), new Vector2(30f, -30f), MenuStyle.PanelLight, 36f).GameObject.AddComponent<CashLabel>();
        store.Coins = Money.CoinsChip("Coins", box.Transform, MenuStyle.TopRight, new Vector2(260f, 70f), new Vector2(-30f, -30f), MenuStyle.PanelLight, 36f);
        store.Coins.Color = MenuStyle.Accent;

        // The one way to earn coins, under the title.
        var free = MenuStyle.Button(FreeCoinsName, box.Transform, FreeCoins.NotReadyLabel, MenuStyle.Top, new Vector2(640f, 80f), new Vector2(0f, -130f), MenuStyle.Success);
        free.GameObject.GetComponentInChildren<Text>()!.FontSize = 34f;
        free.GameObject.AddComponent<FreeCoinsButton>();

        for (var i = 0; i < Items.Length; i++)
        {
            var (name, id, description, price, colour) = Items[i];
            var x = i % 2 == 0 ? -250f : 250f;
            var y = i < 2 ? 40f : -180f;
            var button = MenuStyle.Button("Item " + (i + 1), box.Transform, string.Empty, MenuStyle.Center, ItemSize, new Vector2(x, y), MenuStyle.PanelLight);
            var icon = MenuStyle.Box("Icon", button.Transform, MenuStyle.Left, new Vector2(110f, 110f), new Vector2(20f, 0f), colour);
            icon.RaycastTarget = false;
            var text = ItemSize.X - 170f;
            MenuStyle.Label("Name", button.Transform, name, 34f, MenuStyle.TopLeft, new Vector2(text, 48f), new Vector2(150f, -14f), alignment: TextAnchor.MiddleLeft, style: FontStyle.Bold);
            var about = MenuStyle.Label("Description", button.Transform, description, 24f, MenuStyle.TopLeft, new Vector2(text, 60f), new Vector2(150f, -66f), MenuStyle.TextDim, TextAnchor.UpperLeft);
            about.Wrap = true;
            Money.Coin("Price Coin", button.Transform, MenuStyle.BottomLeft, 36f, new Vector2(150f, 18f));
            MenuStyle.Label("Price", button.Transform, price.ToString(CultureInfo.InvariantCulture), 34f, MenuStyle.BottomLeft, new Vector2(120f, 50f), new Vector2(194f, 11f), MenuStyle.Accent, TextAnchor.MiddleLeft, FontStyle.Bold);
            MenuStyle.Label(BRX_StoreManager.CountLabel, button.Transform, BRX_StoreManager.OwnedText(0), 26f, MenuStyle.BottomRight, new Vector2(160f, 50f), new Vector2(-16f, 11f), MenuStyle.TextLight, TextAnchor.MiddleRight);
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

        MenuStyle.Button("Close", box.Transform, "Close", MenuStyle.Bottom, new Vector2(320f, 90f), new Vector2(0f, 30f), MenuStyle.Danger, store.CloseStore).CancelsLayer = true;
        store.StorePanel = panel.GameObject;
        panel.GameObject.SetActive(false);
        return store;
    }
}
