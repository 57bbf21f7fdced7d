using System.Numerics;
using Hookline.Content.UI;
using Hookline.Content.Views;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Framework;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Content.Scenes;

// The level screens of the gameplay scene (clock, cash, side panel, brief and results) and the tutorial pages.
public static partial class GamePlayScene
{
    // Result screens ------------------------------------------------------------------------------------

    private static void BuildLevelScreens(BRX_GameController gc)
    {
        var canvas = MenuStyle.Screen("Level Screens", sortingOrder: 30);
        var screen = canvas.Transform;
        var ui = gc.Interface;

        // The level clock (survival) under the job timer, and the cash in the top right.
        var clock = Hud.Panel("GameTimer", screen, new Vector2(0.5f, 1f), new Vector2(220f, 56f), new Vector2(0f, -140f), GamePlayHud.Panel);
        ui.GameTimer = clock.GameObject;
        Hud.Label("Shift Caption", clock.Transform, "SHIFT", 20f, new Vector2(0f, 0.5f), new Vector2(80f, 50f), new Vector2(10f, 0f), GamePlayHud.Orange);
        ui.TimerText = Hud.Label("TimerText", clock.Transform, "00:00", 36f, Hud.Center, new Vector2(120f, 50f), new Vector2(30f, 0f));

        var cash = Hud.Panel("CashPanel", screen, new Vector2(1f, 1f), new Vector2(260f, 80f), new Vector2(-40f, -36f), GamePlayHud.Panel);
        Hud.Label("CashSign", cash.Transform, Money.CashSign, 42f, new Vector2(0f, 0.5f), new Vector2(52f, 80f), new Vector2(18f, 0f), Money.CashColour);
        ui.CashText = Hud.Label("CashText", cash.Transform, "0", 42f, Hud.Center, new Vector2(170f, 80f), new Vector2(40f, 0f));

        // The level's objective, small, under the info buttons (survival hides its holder).
        var objective = Hud.Panel("Level Objective", screen, new Vector2(0f, 1f), new Vector2(600f, 44f), new Vector2(44f, -260f), Color.Clear);
        ui.ObjectiveText = Hud.Label("Level Objective Text", objective.Transform, string.Empty, 24f, Hud.Center, new Vector2(580f, 40f), Vector2.Zero, new Color(1f, 1f, 1f, 0.8f), TextAnchor.MiddleLeft);

        // Beside the cash on a wide screen; on an upright one, where the objective takes the top row, under it.
        var pause = Hud.Button("PauseButton", screen, "II", new Vector2(1f, 1f), new Vector2(90f, 80f), new Vector2(-320f, -36f), gc.PauseGame, GamePlayHud.Panel);
        var menu = Hud.Button("MenuButton", screen, "=", new Vector2(1f, 1f), new Vector2(90f, 80f), new Vector2(-420f, -36f), gc.OpenCloseSidePanel, GamePlayHud.Panel);
        var corner = new Vector2(1f, 1f);
        var buttonSize = new Vector2(90f, 80f);
        var layout = canvas.GameObject.AddComponent<OrientationLayout>();
        layout.Add(pause.RectTransform, Placement.At(corner, buttonSize, new Vector2(-320f, -36f)), Placement.At(corner, buttonSize, new Vector2(-40f, -132f)));
        layout.Add(menu.RectTransform, Placement.At(corner, buttonSize, new Vector2(-420f, -36f)), Placement.At(corner, buttonSize, new Vector2(-140f, -132f)));

        var fps = Hud.Label("FrameRate", screen, string.Empty, 22f, new Vector2(0.5f, 0f), new Vector2(200f, 36f), new Vector2(0f, 8f), new Color(1f, 1f, 1f, 0.6f));
        var counter = fps.GameObject.AddComponent<FrameRateCounter>();
        counter.Label = fps;
        gc.FrameRateCounter = counter;

        // Side panel with the shift's notes; authored shown, its mirror off the right edge. It
        // holds no buttons, so nothing pressable waits off screen (restart and menu are on the pause screen).
        var side = Hud.Panel("SidePanel", screen, new Vector2(1f, 0.5f), new Vector2(400f, 460f), new Vector2(-440f, 0f), GamePlayHud.Dialog, pivot: new Vector2(0f, 0.5f));
        ui.SidePanel = side.RectTransform;
        Hud.Label("Side Title", side.Transform, "SHIFT NOTES", 32f, new Vector2(0.5f, 1f), new Vector2(360f, 50f), new Vector2(0f, -40f), GamePlayHud.Orange);
        var notes = Hud.Label("Side Notes", side.Transform,
            "Every job pays on the spot. Finish before the due time or the customer calls someone else.\n\nTow-back jobs: drop the car inside the garage, fix it there and drive it to the customer.",
            26f, Hud.Center, new Vector2(350f, 340f), new Vector2(0f, -30f));
        notes.Wrap = true;

        foreach (var panel in new[] { clock.RectTransform, cash.RectTransform, objective.RectTransform, side.RectTransform })
        {
            HudPanel.Mark(panel);
        }

        HudPanel.Mark(pause.RectTransform);
        HudPanel.Mark(menu.RectTransform);
        ResultScreens.Build(screen, gc, ResultStyle, BuildRewardSlots);
        ItemShelf.Build(ui.PauseScreen!.Transform, ResultStyle.BoxSize);
    }

    private static readonly ResultScreenStyle ResultStyle = new()
    {
        BoxSize = new Vector2(920f, 640f),
        BoxColor = GamePlayHud.Dialog,
        StripeColor = GamePlayHud.Orange,
        ButtonSize = new Vector2(260f, 90f),
        PairOffset = 150f,
        CompleteSideOffset = 310f,
        BriefTitle = "Endless Shift",
        BriefTextY = 20f,
        MenuLabel = "Main Menu",
        FailedTitle = "Job Failed",
        RetryLabel = "Try Again",
        ReasonIconX = 40f,
        ReasonTextWidth = 540f,
        ReasonTextX = 80f,
        GameCompleteTitle = "Every Job Done!",
        CompleteTitle = "Job Complete!",
        NextLabel = "Next Job",
        RewardsTitle = "Earned",
    };

    private static Text?[] BuildRewardSlots(Transform rewards)
    {
        var texts = new List<Text?>();
        // Both are cash: the tip is paid into the cash balance like the job.
        string[] captions = ["Job pay", "Tip"];
        for (var i = 0; i < 2; i++)
        {
            var x = -170f + (i * 340f);
            Hud.Label("RewardSign " + (i + 1), rewards, Money.CashSign, 56f, Hud.Center, new Vector2(64f, 64f), new Vector2(x - 70f, -5f), Money.CashColour);
            Hud.Label("RewardCaption " + (i + 1), rewards, captions[i], 26f, Hud.Center, new Vector2(200f, 36f), new Vector2(x + 30f, 18f));
            texts.Add(Hud.Label("RewardText " + (i + 1), rewards, "0", 44f, Hud.Center, new Vector2(200f, 60f), new Vector2(x + 30f, -30f), Hud.Accent));
        }

        return [.. texts];
    }

    // Tutorial ------------------------------------------------------------------------------------------

    private static readonly (string Title, string Text)[] TutorialPages =
    [
        ("WELCOME TO HOOKLINE", "You run the town's tow service. Walk with {Move} and look around with {Look}. On a touch screen, drag on the right."),
        ("THE PHONE", "Jobs come in on the phone in your hand. Read the job, the pay and the due time, then press ACCEPT. The clock starts at once."),
        ("DRIVING", "Look at the tow truck and press {EnterExit} (or the door button) to get in. Drive with {Throttle} and {Brake}, steer with {SteerLeft} and {SteerRight}, {Handbrake} is the handbrake. Follow the marker to the breakdown."),
        ("CONES AND REPAIRS", "Park in front of the car and set the emergency cones on the orange markers. Then open the hood, change the burnt part or pump up the flat tyres."),
        ("TOWING", "Some cars need the workshop: back the truck up to the car's nose and press {Hook} (or the hook button). Drop it at the garage, fix it there and drive it to the customer."),
    ];

    private static GameObject BuildTutorial()
    {
        var canvas = MenuStyle.Screen("Tutorial", sortingOrder: 40);
        var root = new GameObject("Tutorial Pages", canvas.Transform);
        root.AddComponent<RectTransform>().Stretch();
        for (var i = 0; i < TutorialPages.Length; i++)
        {
            var (title, text) = TutorialPages[i];
            var page = new GameObject("Page " + (i + 1), root.Transform);
            page.AddComponent<RectTransform>().Stretch();
            Hud.Dim("Page Dim", page.Transform, new Color(0.03f, 0.04f, 0.07f, 0.9f));
            var box = Hud.Panel("Page Box", page.Transform, Hud.Center, new Vector2(1100f, 620f), Vector2.Zero, GamePlayHud.Dialog).Transform;
            UIFactory.CreateImage("Page Stripe", box, new Vector2(0.5f, 1f), new Vector2(1100f, 14f), Vector2.Zero, GamePlayHud.Orange);
            Hud.Label("Page Title", box, title, 56f, Hud.Center, new Vector2(1000f, 80f), new Vector2(0f, 220f), GamePlayHud.Orange);
            var body = Hud.Label("Page Text", box, text, 38f, Hud.Center, new Vector2(960f, 260f), new Vector2(0f, 20f));
            body.Wrap = true;
            PromptText.On(body, text);
            Hud.Label("Page Number", box, $"{i + 1} / {TutorialPages.Length}", 26f, Hud.Center, new Vector2(200f, 40f), new Vector2(0f, -170f), new Color(0.7f, 0.75f, 0.8f));
            var last = i == TutorialPages.Length - 1;
            UIFactory.CreateButton("Page Button", box, last ? "LET'S GO" : "NEXT", Hud.Center, new Vector2(300f, 96f), new Vector2(0f, -240f), last ? Hud.GoodColor : Hud.ButtonColor);
        }

        var tutorial = root.AddComponent<TR_TutorialController>();
        tutorial.ChangeFont = false;
        tutorial.ChangeFontSize = false;
        tutorial.ChangeFontStyle = false;
        return root;
    }
}
