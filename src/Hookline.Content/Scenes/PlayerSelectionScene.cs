using System.Globalization;
using System.Numerics;
using Hookline.Content.Audio;
using Hookline.Content.Startup;
using Hookline.Content.Players;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Framework;
using SceneId = Hookline.Game.Core.Scenes;

namespace Hookline.Content.Scenes;

/// <summary>
/// Player selection: the tow trucks one at a time with their name, three attribute bars and their
/// lock; the truck beside the stats in landscape, above them in portrait.
/// </summary>
public static class PlayerSelectionScene
{
    public const string Name = nameof(SceneId.PlayerSelection);
    public const string FreeCoinsName = "FreeCoins";

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build()
    {
        ProcessKit.Ensure();
        FrameworkAudio.SceneListener();
        var canvas = MenuStyle.Screen("PlayerSelection", MenuStyle.BackdropColor);
        var root = canvas.Transform;
        var layout = canvas.GameObject.AddComponent<OrientationLayout>();
        var selection = new GameObject("PlayerSelection").AddComponent<BRX_PlayerSelection>();
        selection.PreviousScene = SceneId.LevelSelection;
        selection.NextScene = SceneId.GamePlay;
        selection.EnableLoadingScreen = true;
        var ui = selection.SelectionUI;

        MenuStyle.Heading("Title", root, "Choose Your Truck", 80f, new Vector2(1000f, 120f), -50f, MenuStyle.Accent);

        // Both balances in the top-right corner: coins (what a truck costs) over the cash, or beside
        // it on an upright screen, where the title comes down to the chips' height.
        var chip = new Vector2(260f, 80f);
        ui.CoinsAmount = Money.CoinsChip("Coins", root, MenuStyle.TopRight, chip, new Vector2(-30f, -30f), MenuStyle.Panel);
        var cash = Money.CashChip("Cash", root, MenuStyle.TopRight, chip, new Vector2(-30f, -120f), MenuStyle.Panel);
        cash.GameObject.AddComponent<CashLabel>();
        layout.Add(cash.Transform.Parent!.GameObject.GetComponent<RectTransform>()!, Placement.At(MenuStyle.TopRight, chip, new Vector2(-30f, -120f)), Placement.At(MenuStyle.TopRight, chip, new Vector2(-310f, -30f)));

        // The showroom: one truck model per player, with browse buttons at its sides.
        var showroom = MenuStyle.Box("Showroom", root, MenuStyle.Center, new Vector2(760f, 420f), Vector2.Zero, MenuStyle.Panel);
        layout.Add(showroom.RectTransform, Placement.At(MenuStyle.Center, new Vector2(760f, 420f), new Vector2(-440f, 10f)), Placement.At(MenuStyle.Center, new Vector2(760f, 420f), new Vector2(0f, 380f)));
        var players = new List<PlayerAttributes>();
        var arts = new List<(RectTransform, TowTruck)>();
        foreach (var truck in TowTrucks.All)
        {
            // Raised and a little smaller than the box, to leave the looks rows below it.
            var model = TruckArt.Build(truck.Name, showroom.Transform, truck, MenuStyle.Center, new Vector2(0f, 50f), 0.8f);
            arts.Add((model, truck));
            players.Add(new PlayerAttributes
            {
                PlayerName = truck.Name,
                PlayerObject = model.GameObject,
                PlayerInfo = truck.Info,
                Attributes = truck.Attributes,
                PurchaseType = truck.Unlock,
                VirtualItemPrice = truck.Price,
                LevelRequired = truck.LevelRequired,
            });
        }

        selection.Players = [.. players];
        LooksRow(showroom.Transform, TruckCosmetics.Kind.Paint, "Paint", 74f, arts, ui.CoinsAmount);
        LooksRow(showroom.Transform, TruckCosmetics.Kind.LightBar, "Light bar", 14f, arts, ui.CoinsAmount);
        ui.PreviousPlayer = MenuStyle.Button("Previous", showroom.Transform, "<", MenuStyle.Left, new Vector2(90f, 140f), new Vector2(-110f, 0f), MenuStyle.Secondary, selection.SelectPrevious);
        ui.NextPlayer = MenuStyle.Button("Next", showroom.Transform, ">", MenuStyle.Right, new Vector2(90f, 140f), new Vector2(110f, 0f), MenuStyle.Secondary, selection.SelectNext);

        // The stats: name, bars, and the lock panel with its purchase button.
        var stats = MenuStyle.Box("Stats", root, MenuStyle.Center, new Vector2(640f, 560f), Vector2.Zero, MenuStyle.Panel);
        layout.Add(stats.RectTransform, Placement.At(MenuStyle.Center, new Vector2(640f, 560f), new Vector2(470f, -20f)), Placement.At(MenuStyle.Center, new Vector2(640f, 560f), new Vector2(0f, -180f)));
        ui.PlayerName = MenuStyle.Label("PlayerName", stats.Transform, string.Empty, 56f, MenuStyle.Top, new Vector2(600f, 90f), new Vector2(0f, -20f), style: FontStyle.Bold);
        // One row per attribute: its bar, and the cash upgrade that fills it (the fleet's, for every truck).
        var shop = selection.GameObject.AddComponent<TruckUpgradeShop>();
        shop.Selection = selection;
        shop.AttributesOf = i => TowTrucks.All[Math.Clamp(i, 0, TowTrucks.All.Count - 1)].Attributes;
        shop.FormatCash = cash => Money.Cash(cash.ToString(CultureInfo.InvariantCulture));
        var bars = new List<Image>();
        for (var k = 0; k < FleetUpgrades.Rows.Length; k++)
        {
            var (id, stat, what) = FleetUpgrades.Rows[k];
            var y = -120f - (k * 66f);
            MenuStyle.Label(stat, stats.Transform, stat, 32f, MenuStyle.TopLeft, new Vector2(160f, 56f), new Vector2(30f, y), MenuStyle.TextDim, TextAnchor.MiddleLeft);
            bars.Add(MenuStyle.Bar(stat + " Bar", stats.Transform, MenuStyle.TopLeft, new Vector2(220f, 36f), new Vector2(190f, y - 10f), MenuStyle.Accent));
            var level = MenuStyle.Label(stat + " Level", stats.Transform, "Lv 0", 28f, MenuStyle.TopLeft, new Vector2(80f, 56f), new Vector2(420f, y), MenuStyle.TextLight, TextAnchor.MiddleLeft);
            var buy = MenuStyle.Button("Upgrade " + stat, stats.Transform, string.Empty, MenuStyle.TopLeft, new Vector2(120f, 54f), new Vector2(500f, y - 1f), MenuStyle.Success);
            var price = buy.GameObject.GetComponentInChildren<Text>()!;
            price.FontSize = 28f;
            shop.Upgrades.Add(new TruckUpgrade { Identifier = id, Name = what, Prices = FleetUpgrades.Prices, LevelText = level, BuyButton = buy, PriceText = price });
        }

        ui.AtrributeFillBars = [.. bars];
        var locked = MenuStyle.Box("PlayerInfoObject", stats.Transform, MenuStyle.Bottom, new Vector2(600f, 160f), new Vector2(0f, 20f), new Color(0.35f, 0.15f, 0.15f, 0.9f));
        ui.PlayerInfoObject = locked.GameObject;
        ui.PlayerInfoText = MenuStyle.Label("PlayerInfoText", locked.Transform, string.Empty, 32f, MenuStyle.Top, new Vector2(560f, 72f), new Vector2(0f, -5f));
        ui.PurchaseButton_Virtual = MenuStyle.Button("Purchase", locked.Transform, string.Empty, MenuStyle.Bottom, new Vector2(300f, 70f), new Vector2(0f, 10f), MenuStyle.AccentDark);
        ui.PurchaseButton_Virtual.GameObject.GetComponentInChildren<Text>()!.Content = "Buy";
        ui.PurchaseButton_Virtual.GameObject.GetComponentInChildren<Text>()!.RectTransform.Stretch(right: 150f);
        Money.Coin("Price Coin", ui.PurchaseButton_Virtual.Transform, MenuStyle.Left, 36f, new Vector2(156f, 0f));
        ui.PurchaseAmount_Virtual = MenuStyle.Label("Price", ui.PurchaseButton_Virtual.Transform, "0", 34f, MenuStyle.Left, new Vector2(100f, 70f), new Vector2(198f, 0f), MenuStyle.TextLight, TextAnchor.MiddleLeft, FontStyle.Bold);

        // Hidden as authored: with player locks off nothing ever shows it.
        locked.GameObject.SetActive(false);

        // Under the showroom (landscape) or the stats (portrait), clear of the play button and the banner.
        var free = MenuStyle.Button(FreeCoinsName, root, FreeCoins.NotReadyLabel, MenuStyle.Center, new Vector2(640f, 80f), Vector2.Zero, MenuStyle.Success);
        free.GameObject.GetComponentInChildren<Text>()!.FontSize = 34f;
        free.GameObject.AddComponent<FreeCoinsButton>();
        layout.Add(free.RectTransform, Placement.At(MenuStyle.Center, new Vector2(640f, 80f), new Vector2(-440f, -260f)), Placement.At(MenuStyle.Center, new Vector2(640f, 80f), new Vector2(0f, -560f)));
        ui.FreeCoinsButton = free.GameObject;
        free.GameObject.SetActive(false);

        MenuStyle.Button("Back", root, "Back", MenuStyle.TopLeft, new Vector2(220f, 100f), new Vector2(30f, -30f), MenuStyle.Secondary, selection.BackButton).CancelsLayer = true;
        ui.PlayLevel = MenuStyle.Button("Play", root, "Play", MenuStyle.BottomRight, new Vector2(280f, 120f), new Vector2(-30f, MenuStyle.BannerClearance), MenuStyle.Success, selection.NextButton);
        ui.PlayLevel.IsDefault = true;
    }
    /// <summary>A looks row at the foot of the showroom: what it is, the browsed look between its arrows, and the button that wears or buys it.</summary>
    private static void LooksRow(Transform showroom, TruckCosmetics.Kind kind, string what, float y, List<(RectTransform, TowTruck)> arts, Text coins)
    {
        var picker = showroom.GameObject.AddComponent<TruckLooksPicker>();
        picker.Coins = coins;
        picker.Kind = kind;
        picker.Showroom = arts;
        MenuStyle.Label(what, showroom, what, 26f, MenuStyle.Bottom, new Vector2(130f, 52f), new Vector2(-300f, y), MenuStyle.TextDim, TextAnchor.MiddleLeft);
        picker.Previous = MenuStyle.Button(what + " Previous", showroom, "<", MenuStyle.Bottom, new Vector2(52f, 52f), new Vector2(-196f, y), MenuStyle.Secondary);
        picker.NameText = MenuStyle.Label(what + " Name", showroom, TruckLooksPicker.FactoryName, 26f, MenuStyle.Bottom, new Vector2(230f, 52f), new Vector2(-44f, y), MenuStyle.TextLight);
        picker.Next = MenuStyle.Button(what + " Next", showroom, ">", MenuStyle.Bottom, new Vector2(52f, 52f), new Vector2(108f, y), MenuStyle.Secondary);
        picker.Action = MenuStyle.Button(what + " Look", showroom, TruckLooksPicker.UseText, MenuStyle.Bottom, new Vector2(180f, 52f), new Vector2(250f, y), MenuStyle.AccentDark);
        picker.ActionText = picker.Action.GameObject.GetComponentInChildren<Text>()!;
        picker.ActionText.FontSize = 24f;
    }
}
