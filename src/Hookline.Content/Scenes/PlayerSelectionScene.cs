/*
 * Registers the truck selection scene and builds its showroom, stats, balances and buttons around
 * a BRX_PlayerSelection component. Each entry of TowTrucks.All becomes a model in the showroom and
 * a PlayerAttributes record that carries the model with its price and unlock data. The controls go
 * to the component through SelectionUI, and the browse, Back and Play buttons call its methods
 * directly, so it has to exist before they are made. Blocks that move between orientations are
 * listed in one OrientationLayout, landscape placement first.
 */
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
        // The way on from here leads into GamePlay and goes through the loading screen, unlike the
        // steps between the menus, which switch it off.
        selection.EnableLoadingScreen = true;
        var ui = selection.SelectionUI;

        MenuStyle.Heading("Title", root, "Choose Your Truck", 80f, new Vector2(1000f, 120f), -50f, MenuStyle.Accent);

        // Both balances in the top-right corner: coins (what a truck costs) over the cash, or beside
        // it on an upright screen, where the title comes down to the chips' height.
        var chip = new Vector2(260f, 80f);
        ui.CoinsAmount = Money.CoinsChip("Coins", root, MenuStyle.TopRight, chip, new Vector2(-30f, -30f), MenuStyle.Panel);
        var cash = Money.CashChip("Cash", root, MenuStyle.TopRight, chip, new Vector2(-30f, -120f), MenuStyle.Panel);
        cash.GameObject.AddComponent<CashLabel>();
        // CashChip returns the amount label, not the chip, so the chip is reached as the label's
        // parent. If the label were nested deeper, the wrong object would move or the lookup would
        // fail. Portrait X is -310: the margin of 30, the coins chip's 260 and a gap of 20. The
        // coins chip keeps its corner in both orientations and needs no entry.
        layout.Add(cash.Transform.Parent!.GameObject.GetComponent<RectTransform>()!, Placement.At(MenuStyle.TopRight, chip, new Vector2(-30f, -120f)), Placement.At(MenuStyle.TopRight, chip, new Vector2(-310f, -30f)));

        // The showroom: one truck model per player, with browse buttons at its sides.
        var showroom = MenuStyle.Box("Showroom", root, MenuStyle.Center, new Vector2(760f, 420f), Vector2.Zero, MenuStyle.Panel);
        // Landscape spans X from -820 to -60, and the Next button reaches on to 50, still 100
        // short of the stats, which start at 150. In portrait the showroom ends at Y 170, above
        // the stats' top at 100.
        layout.Add(showroom.RectTransform, Placement.At(MenuStyle.Center, new Vector2(760f, 420f), new Vector2(-440f, 10f)), Placement.At(MenuStyle.Center, new Vector2(760f, 420f), new Vector2(0f, 380f)));
        var players = new List<PlayerAttributes>();
        foreach (var truck in TowTrucks.All)
        {
            // All models stand on the same spot and would overlap if shown together; PlayerObject
            // gives the selection component the handle to each one.
            var model = TruckArt.Build(truck.Name, showroom.Transform, truck, MenuStyle.Center, new Vector2(0f, 10f), 0.95f);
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

        // The players keep the order of TowTrucks.All, so an index means the same truck in both.
        selection.Players = [.. players];
        // The browse buttons are children of the showroom and move with it. An offset of 110 for a
        // width of 90 puts them outside the frame with a gap of 20.
        ui.PreviousPlayer = MenuStyle.Button("Previous", showroom.Transform, "<", MenuStyle.Left, new Vector2(90f, 140f), new Vector2(-110f, 0f), MenuStyle.Secondary, selection.SelectPrevious);
        ui.NextPlayer = MenuStyle.Button("Next", showroom.Transform, ">", MenuStyle.Right, new Vector2(90f, 140f), new Vector2(110f, 0f), MenuStyle.Secondary, selection.SelectNext);

        // The stats: name, bars, and the lock panel with its purchase button.
        var stats = MenuStyle.Box("Stats", root, MenuStyle.Center, new Vector2(640f, 560f), Vector2.Zero, MenuStyle.Panel);
        layout.Add(stats.RectTransform, Placement.At(MenuStyle.Center, new Vector2(640f, 560f), new Vector2(470f, -20f)), Placement.At(MenuStyle.Center, new Vector2(640f, 560f), new Vector2(0f, -180f)));
        ui.PlayerName = MenuStyle.Label("PlayerName", stats.Transform, string.Empty, 56f, MenuStyle.Top, new Vector2(600f, 90f), new Vector2(0f, -20f), style: FontStyle.Bold);
        var bars = new List<Image>();
        for (var k = 0; k < TowTrucks.AttributeNames.Length; k++)
        {
            // Rows start at -130, -210 and -290. The third bar ends at -340 and the lock panel
            // begins at -370, so a fourth attribute would run into it.
            var y = -130f - (k * 80f);
            MenuStyle.Label(TowTrucks.AttributeNames[k], stats.Transform, TowTrucks.AttributeNames[k], 34f, MenuStyle.TopLeft, new Vector2(200f, 60f), new Vector2(30f, y), MenuStyle.TextDim, TextAnchor.MiddleLeft);
            // The bar is 40 high beside a 60 high label, so 10 lower centres it on the row. Bars
            // are added in the order of AttributeNames, which makes a bar's index its attribute's
            // index.
            bars.Add(MenuStyle.Bar(TowTrucks.AttributeNames[k] + " Bar", stats.Transform, MenuStyle.TopLeft, new Vector2(360f, 40f), new Vector2(240f, y - 10f), MenuStyle.Accent));
        }

        ui.AtrributeFillBars = [.. bars];
        var locked = MenuStyle.Box("PlayerInfoObject", stats.Transform, MenuStyle.Bottom, new Vector2(600f, 170f), new Vector2(0f, 20f), new Color(0.35f, 0.15f, 0.15f, 0.9f));
        ui.PlayerInfoObject = locked.GameObject;
        ui.PlayerInfoText = MenuStyle.Label("PlayerInfoText", locked.Transform, string.Empty, 32f, MenuStyle.Top, new Vector2(560f, 80f), new Vector2(0f, -5f));
        ui.PurchaseButton_Virtual = MenuStyle.Button("Purchase", locked.Transform, string.Empty, MenuStyle.Bottom, new Vector2(300f, 70f), new Vector2(0f, 10f), MenuStyle.AccentDark);
        // Set before the price label is added, while the caption is the only text this lookup can
        // be meant to find.
        ui.PurchaseButton_Virtual.GameObject.GetComponentInChildren<Text>()!.Content = "Buy";
        // Keeps the caption in the left half of the 300 wide button. The coin takes 156 to 192 and
        // the price 198 to 298, so a longer price needs a wider button.
        ui.PurchaseButton_Virtual.GameObject.GetComponentInChildren<Text>()!.RectTransform.Stretch(right: 150f);
        Money.Coin("Price Coin", ui.PurchaseButton_Virtual.Transform, MenuStyle.Left, 36f, new Vector2(156f, 0f));
        ui.PurchaseAmount_Virtual = MenuStyle.Label("Price", ui.PurchaseButton_Virtual.Transform, "0", 34f, MenuStyle.Left, new Vector2(100f, 70f), new Vector2(198f, 0f), MenuStyle.TextLight, TextAnchor.MiddleLeft, FontStyle.Bold);

        // Hidden as authored: with player locks off nothing ever shows it.
        locked.GameObject.SetActive(false);

        // Under the showroom (landscape) or the stats (portrait), clear of the play button and the banner.
        var free = MenuStyle.Button(FreeCoinsName, root, FreeCoins.NotReadyLabel, MenuStyle.Center, new Vector2(640f, 80f), Vector2.Zero, MenuStyle.Success);
        free.GameObject.GetComponentInChildren<Text>()!.FontSize = 34f;
        free.GameObject.AddComponent<FreeCoinsButton>();
        // Landscape puts the button's top at -220, 20 under the showroom; portrait puts it at
        // -520, 60 under the stats. Moving either block means moving this too.
        layout.Add(free.RectTransform, Placement.At(MenuStyle.Center, new Vector2(640f, 80f), new Vector2(-440f, -260f)), Placement.At(MenuStyle.Center, new Vector2(640f, 80f), new Vector2(0f, -560f)));
        ui.FreeCoinsButton = free.GameObject;
        // Starts hidden; ui.FreeCoinsButton, set just before, is the handle for showing it.
        free.GameObject.SetActive(false);

        MenuStyle.Button("Back", root, "Back", MenuStyle.TopLeft, new Vector2(220f, 100f), new Vector2(30f, -30f), MenuStyle.Secondary, selection.BackButton).CancelsLayer = true;
        // Play is kept in ui as well as bound to NextButton, so the component can change the
        // button itself; Back is only bound.
        ui.PlayLevel = MenuStyle.Button("Play", root, "Play", MenuStyle.BottomRight, new Vector2(280f, 120f), new Vector2(-30f, MenuStyle.BannerClearance), MenuStyle.Success, selection.NextButton);
        ui.PlayLevel.IsDefault = true;
    }
}
