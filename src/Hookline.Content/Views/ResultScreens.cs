using System.Numerics;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Framework;

namespace Hookline.Content.Views;

/// <summary>The words and measures in which one scene's result screens differ from another's.</summary>
public sealed record ResultScreenStyle
{
    /// <summary>Size of every screen's box.</summary>
    public required Vector2 BoxSize { get; init; }

    /// <summary>The boxes' colour; null for the framework's panel colour.</summary>
    public Color? BoxColor { get; init; }

    /// <summary>Colour of a thin stripe along the top of every box; null for none.</summary>
    public Color? StripeColor { get; init; }

    public required Vector2 ButtonSize { get; init; }

    /// <summary>How far a side-by-side pair of buttons sits left and right of the centre.</summary>
    public required float PairOffset { get; init; }

    /// <summary>How far the small replay and menu buttons sit either side of the next button.</summary>
    public required float CompleteSideOffset { get; init; }

    public required string BriefTitle { get; init; }

    public required float BriefTextY { get; init; }

    /// <summary>Label of the menu buttons on the pause and failed screens.</summary>
    public required string MenuLabel { get; init; }

    public required string FailedTitle { get; init; }

    public required string RetryLabel { get; init; }

    public required float ReasonIconX { get; init; }

    public required float ReasonTextWidth { get; init; }

    public required float ReasonTextX { get; init; }

    public required string GameCompleteTitle { get; init; }

    public required string CompleteTitle { get; init; }

    public required string NextLabel { get; init; }

    public required string RewardsTitle { get; init; }
}

/// <summary>
/// The level controller's screens over gameplay: brief, pause, failed with its reason, game
/// complete, level complete and the rewards panel, wired to the controller's actions.
/// </summary>
public static class ResultScreens
{
    private static readonly Vector2 SmallButtonSize = new(200f, 80f);

    /// <summary>
    /// Builds the screens onto <paramref name="screen"/> and hands them to the controller's interface.
    /// <paramref name="buildRewardSlots"/> fills the rewards panel and returns its amount texts.
    /// </summary>
    public static void Build(Transform screen, BRX_GameController gc, ResultScreenStyle style, Func<Transform, Text?[]> buildRewardSlots)
    {
        var ui = gc.Interface;
        var buttonSize = style.ButtonSize;
        var pair = style.PairOffset;

        var brief = Screen(screen, "LevelBrief", style);
        ui.LevelBrief = brief.Root;
        Hud.Label("BriefTitle", brief.Box, style.BriefTitle, 54f, Hud.Center, new Vector2(800f, 80f), new Vector2(0f, 230f), Hud.Accent);
        ui.BriefingText = Hud.Label("BriefingText", brief.Box, string.Empty, 36f, Hud.Center, new Vector2(760f, 300f), new Vector2(0f, style.BriefTextY));
        ui.BriefingText.Wrap = true;
        Hud.Button("BriefOk", brief.Box, "Let's go", Hud.Center, buttonSize, new Vector2(0f, -220f), gc.HideLevelBrief, Hud.GoodColor).IsDefault = true;

        var pause = Screen(screen, "PauseScreen", style);
        ui.PauseScreen = pause.Root;
        Hud.Label("PauseTitle", pause.Box, "Paused", 60f, Hud.Center, new Vector2(800f, 90f), new Vector2(0f, 220f), Hud.Accent);
        Hud.Button("ResumeButton", pause.Box, "Resume", Hud.Center, buttonSize, new Vector2(0f, 80f), gc.ResumeGame, Hud.GoodColor).IsDefault = true;
        Hud.Button("PauseRestart", pause.Box, "Restart", Hud.Center, buttonSize, new Vector2(-pair, -60f), gc.LoadCurrentLevel);
        Hud.Button("PauseSettings", pause.Box, "Settings", Hud.Center, buttonSize, new Vector2(pair, -60f), gc.OpenSettings);
        Hud.Button("PauseMenu", pause.Box, style.MenuLabel, Hud.Center, buttonSize, new Vector2(0f, -200f), gc.LoadPreviousLevel, Hud.BadColor);

        // Failed, with its reason.
        var failed = Screen(screen, "LevelFailed", style);
        ui.LevelFailed = failed.Root;
        Hud.Label("FailedTitle", failed.Box, style.FailedTitle, 60f, Hud.Center, new Vector2(800f, 90f), new Vector2(0f, 230f), Hud.BadColor);
        var reason = Hud.Panel("ReasonPanel", failed.Box, Hud.Center, new Vector2(760f, 200f), new Vector2(0f, 40f), new Color(1f, 1f, 1f, 0.08f));
        ui.ReasonPanel = reason.GameObject;
        ui.ReasonIcon = UIFactory.CreateImage("ReasonIcon", reason.Transform, new Vector2(0f, 0.5f), new Vector2(128f, 128f), new Vector2(style.ReasonIconX, 0f), Color.White);
        ui.ReasonIcon.PreserveAspect = true;
        ui.ReasonText = Hud.Label("ReasonText", reason.Transform, string.Empty, 34f, Hud.Center, new Vector2(style.ReasonTextWidth, 180f), new Vector2(style.ReasonTextX, 0f));
        ui.ReasonText.Wrap = true;
        Hud.Button("FailedRestart", failed.Box, style.RetryLabel, Hud.Center, buttonSize, new Vector2(-pair, -210f), gc.LoadCurrentLevel, Hud.GoodColor).IsDefault = true;
        Hud.Button("FailedMenu", failed.Box, style.MenuLabel, Hud.Center, buttonSize, new Vector2(pair, -210f), gc.LoadPreviousLevel, Hud.BadColor);

        // Game complete after the last playable level; its next leads back out.
        var gameComplete = Screen(screen, "GameComplete", style);
        ui.GameComplete = gameComplete.Root;
        Hud.Label("GameCompleteTitle", gameComplete.Box, style.GameCompleteTitle, 58f, Hud.Center, new Vector2(840f, 90f), new Vector2(0f, 230f), Hud.Accent);
        Hud.Button("GameCompleteNext", gameComplete.Box, "Continue", Hud.Center, buttonSize, new Vector2(-pair, -210f), gc.LoadNextLevel, Hud.GoodColor).IsDefault = true;
        Hud.Button("GameCompleteRestart", gameComplete.Box, "Replay", Hud.Center, buttonSize, new Vector2(pair, -210f), gc.LoadCurrentLevel);

        // Complete; drawn after the failed panel, which a survival level leaves under it.
        var complete = Screen(screen, "LevelComplete", style);
        ui.LevelComplete = complete.Root;
        Hud.Label("CompleteTitle", complete.Box, style.CompleteTitle, 60f, Hud.Center, new Vector2(800f, 90f), new Vector2(0f, 230f), Hud.GoodColor);
        Hud.Button("CompleteNext", complete.Box, style.NextLabel, Hud.Center, buttonSize, new Vector2(0f, -210f), gc.LoadNextLevel, Hud.GoodColor).IsDefault = true;
        Hud.Button("CompleteRestart", complete.Box, "Replay", Hud.Center, SmallButtonSize, new Vector2(-style.CompleteSideOffset, -210f), gc.LoadCurrentLevel);
        Hud.Button("CompleteMenu", complete.Box, "Menu", Hud.Center, SmallButtonSize, new Vector2(style.CompleteSideOffset, -210f), gc.LoadPreviousLevel, Hud.BadColor);

        // Rewards, above whichever result panel is up.
        var rewards = Hud.Panel("RewardsPanel", screen, Hud.Center, new Vector2(760f, 250f), new Vector2(0f, 20f), new Color(1f, 1f, 1f, 0.08f));
        ui.RewardsPanel = rewards.GameObject;
        Hud.Label("RewardsTitle", rewards.Transform, style.RewardsTitle, 38f, Hud.Center, new Vector2(700f, 60f), new Vector2(0f, 85f), Hud.Accent);
        ui.RewardsText = buildRewardSlots(rewards.Transform);
    }

    private sealed record ScreenParts(GameObject Root, Transform Box);

    /// <summary>A full-screen result screen: a dim layer that takes the clicks and a box in the middle.</summary>
    private static ScreenParts Screen(Transform screen, string name, ResultScreenStyle style)
    {
        var root = new GameObject(name, screen);
        root.AddComponent<RectTransform>().Stretch();
        Hud.Dim(name + " Dim", root.Transform);
        var box = Hud.Panel(name + " Box", root.Transform, Hud.Center, style.BoxSize, Vector2.Zero, style.BoxColor);
        if (style.StripeColor is { } stripe)
        {
            UIFactory.CreateImage(name + " Stripe", box.Transform, new Vector2(0.5f, 1f), new Vector2(style.BoxSize.X, 12f), Vector2.Zero, stripe);
        }

        return new ScreenParts(root, box.Transform);
    }
}
