/*
 * Checks the panel animator by stepping time and reading the panel's anchored position. The panel
 * starts at (200, 150) from the centre, so a move without a given position heads for the mirrored
 * value, -200 or -150. Moves run over several frames and report through callbacks, so the tests
 * sample before and after the expected end. The calls are static and work without an animator in
 * the scene, but a live one supplies its own duration.
 */
using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;
using Hookline.Game.Jobs;

namespace Hookline.Game.Tests.Framework;

/// <summary>Counts the objective cues the animator asks for.</summary>
public sealed class RecordingGameplaySounds : TR_SFXController
{
    public int ObjectiveCues { get; private set; }

    /// <summary>
    /// Counts the request in place of the inherited behaviour, so the cue can be checked without
    /// playing anything.
    /// </summary>
    public override void PlayObjectiveSound(float Volume) => ObjectiveCues++;
}

public class UIAnimatorTests : EngineTestBase
{
    private readonly RectTransform _panel;

    public UIAnimatorTests()
    {
        Screen.SetSize(1920, 1080);
        var canvas = UIFactory.CreateCanvas();
        _panel = UIFactory.CreateRect("Panel", canvas.Transform, new Vector2(0.5f, 0.5f), new Vector2(300f, 200f), new Vector2(200f, 150f));
    }

    [Fact]
    public void Set_mirrors_at_once_and_set_to_a_position_places_it()
    {
        // With no position given, the sign of the current one is flipped: 200 becomes -200 and 150
        // becomes -150.
        TR_UIAnimator.SetX(_panel);
        TR_UIAnimator.SetY(_panel);
        Assert.Equal(new Vector2(-200f, -150f), _panel.AnchoredPosition);
        TR_UIAnimator.SetX(_panel, -3000f);
        TR_UIAnimator.SetY(_panel, 40f);
        Assert.Equal(new Vector2(-3000f, 40f), _panel.AnchoredPosition);
    }

    [Fact]
    public void Two_moves_in_a_row_both_go_to_the_mirror_read_at_call_time()
    {
        var done = 0;
        TR_UIAnimator.MoveX(_panel, () => done++);
        // Starts before the first move has shifted the panel, so both read 200 and aim for -200.
        // Had the second read its goal after the first ended, the panel would return to 200.
        TR_UIAnimator.MoveX(_panel, () => done++);
        StepSeconds(0.25f);
        Assert.InRange(_panel.AnchoredX, -199f, 199f);
        StepSeconds(0.3f);
        Assert.Equal(-200f, _panel.AnchoredX, 3);
        Assert.Equal(2, done);
    }

    [Fact]
    public void A_move_takes_the_live_animators_duration_and_calls_back_once_at_the_end()
    {
        // One second replaces the default of about half a second, so nothing may be finished at
        // 0.9 and all must be by 1.05.
        new GameObject("Animator").AddComponent<TR_UIAnimator>().MoveDuration = 1f;
        var done = 0;
        TR_UIAnimator.MoveY(_panel, () => done++);
        StepSeconds(0.9f);
        Assert.Equal(0, done);
        Assert.True(_panel.AnchoredY > -150f);
        StepSeconds(0.15f);
        Assert.Equal(1, done);
        Assert.Equal(-150f, _panel.AnchoredY, 3);
    }

    [Fact]
    public void A_move_with_turn_off_hides_the_panel_only_at_the_end()
    {
        TR_UIAnimator.MoveY(_panel, TurnOff: true);
        // At 0.4 seconds the move is still running and the panel must stay active; by 0.55 it has
        // ended.
        StepSeconds(0.4f);
        Assert.True(_panel.GameObject.ActiveSelf);
        StepSeconds(0.15f);
        Assert.False(_panel.GameObject.ActiveSelf);
        Assert.Equal(-150f, _panel.AnchoredY, 3);
    }

    [Fact]
    public void A_pass_with_a_half_second_hold_takes_one_second_and_parks_off_the_left()
    {
        var calledAt = -1.0;
        // The timeline is about 0.25 seconds in, 0.5 held at 0 and 0.25 out. The callback belongs
        // to the arrival, near 0.25, not to the end of the pass.
        TR_UIAnimator.MoveeX(_panel, 0f, 0.5f, () => calledAt = Time.RealTime);
        StepSeconds(0.5f);
        Assert.Equal(0f, _panel.AnchoredX, 3);
        Assert.InRange(calledAt, 0.24, 0.27);
        StepSeconds(0.45f);
        Assert.True(_panel.AnchoredX > 0f, "on its way out to the right");
        StepSeconds(0.07f);
        // The panel leaves to the right but is then placed off the left side.
        Assert.Equal(-TR_UIAnimator.OffScreenX, _panel.AnchoredX);
    }

    [Fact]
    public void An_objective_slides_out_changes_its_text_away_slides_back_and_sounds_once()
    {
        var sounds = new GameObject("Sounds").AddComponent<RecordingGameplaySounds>();
        var label = UIFactory.CreateText("Objective", _panel.Transform, "Tow the sedan", 30f, Color.White);
        TR_UIAnimator.SetObjective(_panel, label, "Bring it to the garage");

        // Stops on the frame where the text changes, so the next check proves that the panel was
        // at its far position then.
        StepUntil(() => label.Content != "Tow the sedan", "the text to change");
        Assert.Equal(-200f, _panel.AnchoredX, 3);
        Assert.Equal("Bring it to the garage", label.Content);
        StepSeconds(0.6f);
        Assert.Equal(200f, _panel.AnchoredX, 3);
        Assert.Equal(1, sounds.ObjectiveCues);
    }

    [Fact]
    public void A_missing_panel_is_logged_and_nothing_moves()
    {
        Assert.Null(TR_UIAnimator.MoveX(null));
        // A destroyed panel is still a reference in this field, and has to be treated like a
        // missing one.
        EngineObject.DestroyImmediate(_panel.GameObject);
        TR_UIAnimator.SetX(_panel);
        Assert.True(Log.Contains("TR_UIAnimator.SetX", LogLevel.Warning));
    }

    [Fact]
    public void One_animator_lives_across_scenes_and_a_second_destroys_itself()
    {
        var first = new GameObject("Animator").AddComponent<TR_UIAnimator>();
        var second = new GameObject("Animator 2").AddComponent<TR_UIAnimator>();
        // Checked without a step, so the second animator is already gone when AddComponent
        // returns.
        Assert.False(second.IsAlive());
        SceneManager.Register("Next", () => { });
        SceneManager.LoadScene("Next");
        Step();
        Assert.Same(first, TR_UIAnimator.Instance);
    }
}
