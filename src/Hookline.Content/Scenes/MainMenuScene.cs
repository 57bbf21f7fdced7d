/*
 * Registers the main menu scene and lays out its canvas around a BRX_MainMenu component. Build
 * fills the component's MainMenuUI with the panels, buttons and labels it works on, so a control
 * that is renamed or moved must still be assigned there. Clicks take one route: each button passes
 * the name of an operation to the component's ButtonPressed, mostly through Dispatch, and Column
 * stacks the side panels' buttons on top of that. Road and truck carry two placements, landscape
 * first and portrait second, in an OrientationLayout.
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
/// The main menu: title, the cash balance, a truck on the road, and three panels that slide in
/// from the edges (links on the left, settings and store on the right, the modes at the bottom).
/// </summary>
public static class MainMenuScene
{
    public const string Name = nameof(SceneId.MainMenu);

    /// <summary>
    /// Shared by both side panels: the width also sets how far each panel stands from its edge, and
    /// the height sets the step between buttons in Column.
    /// </summary>
    private static readonly Vector2 ColumnButton = new(240f, 96f);

    /// <summary>The build's version as the menu shows it (the one version of Directory.Build.props).</summary>
    public static string VersionLabel => "v" + Application.Version;

    /// <summary>
    /// Build is passed, not called, so nothing is created until the scene is built.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build()
    {
        ProcessKit.Ensure();
        FrameworkAudio.SceneListener();
        var canvas = MenuStyle.Screen("MainMenu", MenuStyle.BackdropColor);
        var root = canvas.Transform;
        var menu = new GameObject("MainMenu").AddComponent<BRX_MainMenu>();
        menu.NextScene = SceneId.LevelSelection;
        menu.EnableLoadingScreen = false;
        menu.EnableSurvivalMode = true;
        menu.SurvivalModeScene = SceneId.PlayerSelection;
        var ui = menu.MainMenuUI;

        // Road and truck in the middle, title on top.
        var road = MenuStyle.Box("Road", root, new Vector2(0.5f, 0.5f), new Vector2(4000f, 70f), new Vector2(0f, -150f), new Color(0.2f, 0.22f, 0.25f));
        // The strip crosses the whole screen, behind the side panels too, so it is kept out of
        // pointer hits.
        road.RaycastTarget = false;
        var truck = TruckArt.Build("Truck", root, TowTrucks.All[0], MenuStyle.Center, new Vector2(0f, -10f), 0.8f);

        // A tall screen has room above the side panels: the title comes down under the house icon
        // ad's card (which ends 330 below the top there) and the truck drives between the panels.
        var layout = canvas.GameObject.AddComponent<OrientationLayout>();
        layout.Add(road.RectTransform, Placement.At(MenuStyle.Center, new Vector2(4000f, 70f), new Vector2(0f, -150f)), Placement.At(MenuStyle.Center, new Vector2(4000f, 70f), new Vector2(0f, 140f)));
        // The truck has to move with the road: its centre is 140 above the road's in landscape and
        // 120 above in portrait. Changing one placement alone lifts it off the road or sinks it.
        layout.Add(truck, Placement.At(MenuStyle.Center, new Vector2(600f, 300f), new Vector2(0f, -10f)), Placement.At(MenuStyle.Center, new Vector2(600f, 300f), new Vector2(0f, 260f)));
        // Takes the title's top offset from 40 to 360 on a tall screen, 30 past the end of the ad
        // card. The subtitle gets the same drop, which keeps the distance between the two lines.
        const float portraitDrop = 320f;
        MenuStyle.Heading("Title", root, "HOOKLINE", 120f, new Vector2(1000f, 150f), -40f, MenuStyle.Accent, portraitDrop: portraitDrop);
        MenuStyle.Heading("Subtitle", root, "Roadside rescue and towing", 38f, new Vector2(1000f, 60f), -185f, MenuStyle.TextDim, FontStyle.Normal, portraitDrop);

        // Cash in the top-right corner.
        var cash = MenuStyle.Box("Cash", root, MenuStyle.TopRight, new Vector2(260f, 80f), new Vector2(-30f, -30f), MenuStyle.Panel);
        MenuStyle.Label("Caption", cash.Transform, "$", 44f, MenuStyle.Left, new Vector2(60f, 80f), new Vector2(10f, 0f), MenuStyle.Success, style: FontStyle.Bold);
        // The caption takes 10 to 70 of the chip's width, so the amount starts at 70 and ends at
        // 250, inside the 260. The "0" is only a starting text; ui.CashText is the handle for
        // changing it.
        ui.CashText = MenuStyle.Label("CashText", cash.Transform, "0", 44f, MenuStyle.Left, new Vector2(180f, 80f), new Vector2(70f, 0f), alignment: TextAnchor.MiddleLeft, style: FontStyle.Bold);
        // The chip ends 110 below the top (30 + 80), so 118 puts the version just under it.
        MenuStyle.Label("VersionText", root, VersionLabel, 24f, MenuStyle.TopRight, new Vector2(260f, 36f), new Vector2(-30f, -118f), MenuStyle.TextDim, TextAnchor.MiddleRight);

        // Left: links. Authored shown; the menu flips it off-screen to slide it in.
        ui.LeftPanel = MenuStyle.Rect("LeftPanel", root, MenuStyle.Left, new Vector2(ColumnButton.X, 560f), new Vector2(ColumnButton.X + 30f, 0f), new Vector2(1f, 0.5f));
        ui.RateUs = Column(menu, ui.LeftPanel, 0, "Rate Us", nameof(BRX_MainMenu.RateGame), MenuStyle.Secondary);
        ui.MoreGames = Column(menu, ui.LeftPanel, 1, "More Games", nameof(BRX_MainMenu.OpenMoreGames), MenuStyle.Secondary);
        ui.Facebook = Column(menu, ui.LeftPanel, 2, "Facebook", nameof(BRX_MainMenu.Facebook), new Color(0.23f, 0.35f, 0.6f));
        ui.Youtube = Column(menu, ui.LeftPanel, 3, "YouTube", nameof(BRX_MainMenu.Youtube), new Color(0.75f, 0.15f, 0.15f));
        ui.Instagram = Column(menu, ui.LeftPanel, 4, "Instagram", nameof(BRX_MainMenu.Instagram), new Color(0.65f, 0.25f, 0.55f));

        // Right: settings and friends.
        ui.RightPanel = MenuStyle.Rect("RightPanel", root, MenuStyle.Right, new Vector2(ColumnButton.X, 560f), new Vector2(-(ColumnButton.X + 30f), 0f), new Vector2(0f, 0.5f));
        Column(menu, ui.RightPanel, 0, "Settings", nameof(BRX_MainMenu.OpenSettingsScreen), MenuStyle.Secondary);
        // Of this column just the store button is kept in ui; the others are reached only by their
        // clicks.
        ui.GameStore = Column(menu, ui.RightPanel, 1, "Store", nameof(BRX_MainMenu.OpenGameStore), MenuStyle.AccentDark);
        Column(menu, ui.RightPanel, 2, "Privacy", nameof(BRX_MainMenu.PrivacyDialogue), MenuStyle.Secondary);
        Column(menu, ui.RightPanel, 3, "Share", nameof(BRX_MainMenu.ShareGame), MenuStyle.Secondary);

        // Bottom: the modes, exit and (test builds) reset.
        ui.LowerPanel = MenuStyle.Rect("LowerPanel", root, MenuStyle.Bottom, new Vector2(1000f, 150f), new Vector2(0f, MenuStyle.BannerClearance + 150f), new Vector2(0.5f, 1f));
        // Offsets in this row are button centres, so a changed width shifts both edges: Play spans
        // -370 to -50, Survival -20 to 280 and Exit 310 to 470, with 30 between neighbours.
        Dispatch(menu, MenuStyle.Button("Play", ui.LowerPanel.Transform, "Play", MenuStyle.Center, new Vector2(320f, 120f), new Vector2(-210f, 0f), MenuStyle.Success), nameof(BRX_MainMenu.PlayLevelsMode)).IsDefault = true;
        ui.SurvivalButton = Dispatch(menu, MenuStyle.Button("Survival", ui.LowerPanel.Transform, "Survival", MenuStyle.Center, new Vector2(300f, 120f), new Vector2(130f, 0f), MenuStyle.Primary), nameof(BRX_MainMenu.PlaySurvivalMode)).GameObject;
        Dispatch(menu, MenuStyle.Button("Exit", ui.LowerPanel.Transform, "Exit", MenuStyle.Center, new Vector2(160f, 120f), new Vector2(390f, 0f), MenuStyle.Danger), nameof(BRX_MainMenu.OpenExitScreen));
        ui.Reset = Dispatch(menu, MenuStyle.Button("Reset", ui.LowerPanel.Transform, "Reset", MenuStyle.Center, new Vector2(140f, 120f), new Vector2(-450f, 0f), new Color(0.45f, 0.2f, 0.2f)), nameof(BRX_MainMenu.ResetGame)).GameObject;

        // Exit confirmation over everything.
        var exit = MenuStyle.Backdrop(root, MenuStyle.Shade, "ExitScreen");
        var box = MenuStyle.Box("Box", exit.Transform, MenuStyle.Center, new Vector2(820f, 420f), Vector2.Zero, MenuStyle.Panel);
        MenuStyle.Label("Question", box.Transform, "Leave Hookline?", 56f, MenuStyle.Top, new Vector2(760f, 120f), new Vector2(0f, -50f), style: FontStyle.Bold);
        MenuStyle.Button("Yes", box.Transform, "Yes", MenuStyle.Bottom, new Vector2(280f, 110f), new Vector2(-170f, 50f), MenuStyle.Danger, () => menu.ButtonPressed(nameof(BRX_MainMenu.ExitGame)));
        var no = MenuStyle.Button("No", box.Transform, "No", MenuStyle.Bottom, new Vector2(280f, 110f), new Vector2(170f, 50f), MenuStyle.Success, () => menu.ButtonPressed(nameof(BRX_MainMenu.CloseExitScreen)));
        // No is both the default and the cancel choice, so leaving the game takes a deliberate
        // press on Yes.
        no.IsDefault = no.CancelsLayer = true;
        ui.ExitScreen = exit.GameObject;
    }

    /// <summary>Button <paramref name="index"/> of a column panel, from the top.</summary>
    private static GameObject Column(BRX_MainMenu menu, RectTransform panel, int index, string label, string operation, Color colour)
    {
        // Steps down by height plus a gap of 20, so index 4 starts at -464 and ends at -560. Five
        // buttons fill the 560 high panel exactly; a sixth needs a taller one.
        var y = -(index * (ColumnButton.Y + 20f));
        // The object's name is the label without spaces ("Rate Us" becomes "RateUs"), so changing
        // a label also changes the name the object is found by.
        var button = MenuStyle.Button(label.Replace(" ", string.Empty, StringComparison.Ordinal), panel.Transform, label, MenuStyle.Top, ColumnButton, new Vector2(0f, y), colour);
        Dispatch(menu, button, operation);
        return button.GameObject;
    }

    /// <summary>
    /// Adds the click listener and returns the same button, so callers can go on to set IsDefault
    /// or take its GameObject. Callers pass the operation with nameof, so a renamed menu method is
    /// followed or fails to compile.
    /// </summary>
    private static Button Dispatch(BRX_MainMenu menu, Button button, string operation)
    {
        button.OnClick.AddListener(() => menu.ButtonPressed(operation));
        return button;
    }
}
