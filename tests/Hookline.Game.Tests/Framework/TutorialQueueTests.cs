/*
 * Runs the tutorial queue frame by frame against a HUD whose buttons are its targets. For each
 * queue number the tutorial waits about a second, shows the panel and instruction, and moves the
 * target button from the HUD into the panel; pressing Ok sends the button home and moves the queue
 * on. After the last one the objective is reported to the level controller, here an
 * ObjectiveWatcher that counts reports and can run checks at that moment. Build makes the scene
 * for each test, and OnScreen tells when an instruction can be clicked.
 */
using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Framework;

namespace Hookline.Game.Tests.Framework;

/// <summary>A level controller that runs a check whenever the session reports an objective.</summary>
public sealed class ObjectiveWatcher : BRX_GameController
{
    /// <summary>
    /// Runs inside the report itself, so a test can check the state at that instant instead of a
    /// frame later.
    /// </summary>
    public Action? OnReport { get; set; }

    public int Reports { get; private set; }

    /// <summary>
    /// Counts before calling back, so a callback that reads Reports already sees the current one.
    /// </summary>
    public override void CheckLevelStatus(int ReasonIndex)
    {
        Reports++;
        OnReport?.Invoke();
    }
}

public class TutorialQueueTests : EngineTestBase
{
    private readonly Canvas _hud;
    private readonly Canvas _overlay;
    private readonly ObjectiveWatcher _watcher;

    /// <summary>
    /// The watcher is tagged and attached before InitializeGC runs. Three objectives are set so
    /// that a single report is visible as a drop to 2.
    /// </summary>
    public TutorialQueueTests()
    {
        Screen.SetSize(1920, 1080);
        _hud = UIFactory.CreateCanvas("Hud");
        _overlay = UIFactory.CreateCanvas("TutorialCanvas", 10);
        var watcher = new GameObject("GameController") { Tag = GameManager.GameControllerTag };
        _watcher = watcher.AddComponent<ObjectiveWatcher>();
        GameManager.Instance.InitializeGC();
        GameManager.Instance.Objectives = 3;
    }

    /// <summary>
    /// HomeParent is stored because the target's own parent changes while it is lifted into the
    /// panel.
    /// </summary>
    private sealed record TutorialStep(Tutorial Tutorial, Button Ok, RectTransform Target, Transform HomeParent);

    /// <summary>A tutorial with one instruction per target; the targets sit in a scaled, offset group of the HUD.</summary>
    private (GameTutorial Tutorial, GameObject Panel, List<TutorialStep> Steps) Build(int instructions, float timeScale = 1f)
    {
        // The scope lasts until Build returns, so waking is held back until the panel, the time
        // scale and the numbered instructions are in place.
        using var _ = EngineCore.DeferAwake();
        // A corner anchor, an offset and a scale of 0.8 make the lift a real test: a 150 wide
        // target measures 120 here, and moving it to the panel without conversion would change its
        // size and place.
        var group = UIFactory.CreateRect("Controls", _hud.Transform, new Vector2(1f, 0f), new Vector2(600f, 300f), new Vector2(-40f, 40f));
        group.Pivot = new Vector2(1f, 0f);
        group.Transform.LocalScale = new Vector3(0.8f, 0.8f, 1f);

        var panel = new GameObject("TutorialPanel", _overlay.Transform);
        panel.AddComponent<RectTransform>().Stretch();
        panel.AddComponent<Image>().Color = new Color(0f, 0f, 0f, 0.6f);

        var tutorial = new GameObject("Tutorial").AddComponent<GameTutorial>();
        tutorial.TutorialPanel = panel;
        tutorial.TimeScale = timeScale;
        var steps = new List<TutorialStep>();
        for (var i = 0; i < instructions; i++)
        {
            // Targets start at x = 30, 210 and 390; steps of 180 leave gaps of 30 between the 150
            // wide buttons.
            var target = UIFactory.CreateButton("Target " + i, group.Transform, "T" + i, new Vector2(0f, 0f), new Vector2(150f, 150f), new Vector2(30f + (i * 180f), 40f)).RectTransform;
            var box = UIFactory.CreateImage("Instruction " + i, panel.Transform, new Vector2(0.5f, 0.5f), new Vector2(700f, 300f), new Vector2(0f, 200f), Color.White);
            var ok = UIFactory.CreateButton("Ok", box.Transform, "OK", new Vector2(0.5f, 0f), new Vector2(200f, 80f), new Vector2(0f, 20f));
            var step = new Tutorial { Instruction = box.GameObject, TargetObject = target.Transform };
            tutorial.Instructions.Add(step);
            steps.Add(new TutorialStep(step, ok, target, group.Transform));
        }

        // Numbers the instructions 1, 2, 3 in list order, so it has to follow the loop that adds
        // them.
        tutorial.SpecifyIndex();
        return (tutorial, panel, steps);
    }

    [Fact]
    public void An_empty_queue_reports_the_objective_at_start_without_showing_the_panel()
    {
        var (_, panel, _) = Build(0);
        var everShown = false;
        for (var i = 0; i < 120; i++)
        {
            Step();
            // Gathered on each frame, so a panel that flashes up for a single frame is caught too.
            everShown |= panel.ActiveSelf;
        }

        Assert.False(everShown);
        Assert.Equal(1, _watcher.Reports);
        Assert.Equal(2, GameManager.Instance.Objectives);
    }

    [Fact]
    public void Three_instructions_report_once_on_the_third_acknowledgement_with_every_target_home()
    {
        var (tutorial, panel, steps) = Build(3);
        Assert.Equal([1, 2, 3], tutorial.Instructions.Select(t => t.QueueID));
        var checkedAtReport = false;
        // The panel must be hidden and the targets home before the report goes out, not just by
        // the end of the frame.
        _watcher.OnReport = () =>
        {
            Assert.False(panel.ActiveSelf);
            Assert.All(steps, s => Assert.Same(s.HomeParent, s.Target.Transform.Parent));
            checkedAtReport = true;
        };

        for (var i = 0; i < steps.Count; i++)
        {
            StepUntil(() => OnScreen(steps[i]), $"instruction {i + 1}");
            Assert.Equal(i + 1, tutorial.count);
            // While its instruction is up, the target is a child of the panel and no longer of the
            // HUD group.
            Assert.Same(panel.Transform, steps[i].Target.Transform.Parent);
            Assert.All(steps.Where((_, j) => j != i), s => Assert.False(s.Tutorial.Instruction!.ActiveSelf));
            Assert.Equal(0, _watcher.Reports);
            UiPointer.Click(Host, steps[i].Ok);
        }

        Assert.Equal(1, _watcher.Reports);
        Assert.True(checkedAtReport);
        // Three seconds is well beyond the delay between instructions, so a late second report
        // would show.
        StepSeconds(3f);
        Assert.Equal(1, _watcher.Reports);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void A_time_scale_of_0_freezes_play_while_shown_and_the_delay_runs_at_the_default()
    {
        var (_, _, steps) = Build(2, timeScale: 0f);
        StepUntil(() => OnScreen(steps[0]), "the first instruction");
        // The first instruction comes after about one second of game time.
        Assert.InRange(Time.GameTime, 0.99, 1.1);
        Assert.Equal(0f, Time.TimeScale);
        var frozenAt = Time.GameTime;
        StepSeconds(2f);
        // Exact equality is right here: at scale 0, two seconds of stepping add nothing to game
        // time.
        Assert.Equal(frozenAt, Time.GameTime);

        UiPointer.Click(Host, steps[0].Ok);
        Assert.Equal(1f, Time.TimeScale);
        // Half a second is inside the delay: game time runs again, but the second instruction is
        // not up yet.
        StepSeconds(0.5f);
        Assert.True(Time.GameTime > frozenAt + 0.4);
        Assert.False(OnScreen(steps[1]));
        StepUntil(() => OnScreen(steps[1]), "the second instruction");
        Assert.Equal(0f, Time.TimeScale);
    }

    [Fact]
    public void A_lifted_target_stays_at_its_place_on_screen_and_goes_back_to_its_place_among_its_siblings()
    {
        var (_, _, steps) = Build(2);
        var target = steps[0].Target;
        var before = target.GetScreenRect();
        // Target 0 stands before Target 1, so putting it back under its parent but at the end
        // would change this index.
        var sibling = target.Transform.GetSiblingIndex();
        StepUntil(() => OnScreen(steps[0]), "the first instruction");
        AssertSameRect(before, target.GetScreenRect());
        UiPointer.Click(Host, steps[0].Ok);
        Assert.Same(steps[0].HomeParent, target.Transform.Parent);
        Assert.Equal(sibling, target.Transform.GetSiblingIndex());
        AssertSameRect(before, target.GetScreenRect());
    }

    [Fact]
    public void Instructions_sharing_a_queue_number_are_shown_together()
    {
        var (_, _, steps) = Build(3);
        // Changes the numbers from 1, 2, 3 to 1, 1, 2 before the first frame, so two instructions
        // share the first turn.
        steps[1].Tutorial.QueueID = 1;
        steps[2].Tutorial.QueueID = 2;
        StepUntil(() => OnScreen(steps[0]), "the first instructions");
        Assert.True(OnScreen(steps[1]));
        Assert.False(OnScreen(steps[2]));
    }

    /// <summary>The instruction is up: its button is live once the start-up (first frame) has hidden everything.</summary>
    private static bool OnScreen(TutorialStep step) => Time.FrameCount > 0 && step.Ok.IsActiveAndEnabled;

    /// <summary>
    /// Compares to two decimals, since a trip through the 0.8 scale and back can leave small
    /// rounding differences.
    /// </summary>
    private static void AssertSameRect(Rect expected, Rect actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
