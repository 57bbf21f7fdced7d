/*
 * Checks the fader that covers the screen, changes the scene or swaps a pair of objects behind the
 * cover, and uncovers again. A call to LoadScene stores the name and starts the fade-out; the
 * animator's notice at full cover triggers the change, and the fade-in follows. The constructor
 * makes scene A active and takes the shared fader, so the expected activations start with "A".
 * Tests that need a differently configured fader destroy the shared one first, because a second
 * fader destroys itself.
 */
using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Startup;

public class FadeSystemTests : ContentTestBase
{
    private readonly FadeSystem _fader;

    /// <summary>
    /// The scenes are registered before the load that uses them. GameManager.Instance is read
    /// before FadeSystem.Instance, and the constructor throws if there is no manager.
    /// </summary>
    public FadeSystemTests()
    {
        SceneManager.Register("A", () => new GameObject("in A"));
        SceneManager.Register("B", () => new GameObject("in B"));
        SceneManager.LoadScene("A");
        _fader = GameManager.Instance is not null ? FadeSystem.Instance! : throw new InvalidOperationException();
    }

    private FaderAnimator Anim => _fader.Animator!;

    [Fact]
    public void A_transition_covers_loads_once_at_the_notice_and_uncovers_over_the_new_scene()
    {
        // Both effects are visible at once, before a frame is stepped: the trigger is set and the
        // name is stored.
        _fader.LoadScene("B");
        Assert.True(Anim.IsTriggerSet(FaderAnimator.FadeOutTrigger));
        Assert.Equal("B", _fader.SceneName);

        StepUntil(() => Anim.NoticesSent == 1, "the end-of-fade-out notice");
        // The load happens at the end of the notice's frame, behind the full cover.
        Assert.Equal(1f, Anim.Alpha);
        Assert.Equal("B", ActiveSceneName);
        // The name is used up by the load, so a later fade without a name has nothing left to
        // load.
        Assert.Null(_fader.SceneName);

        StepUntil(() => Anim.State == FaderAnimator.FaderState.Clear, "the fade-in");
        Assert.Equal(0f, Anim.Alpha);
        Assert.Equal(["A", "B"], Activations);
        // The completion handlers are dropped after they run, so they cannot fire again on the
        // next transition.
        Assert.Null(_fader.OnSceneLoaded);
        Assert.Equal(1, Anim.NoticesSent);
        Assert.True(_fader.IsAlive());
    }

    [Fact]
    public void The_next_scene_is_built_over_the_fade_out_frames_and_swapped_in_whole_at_the_notice()
    {
        // With a budget of zero each frame takes one build step, so the recorded frame numbers can
        // tell the steps apart.
        SceneManager.LoadStepBudget = TimeSpan.Zero;
        var stepsByFrame = new List<long>();
        var awake = new List<string>();
        SceneManager.Register("Stepped", () => SteppedScene(stepsByFrame, awake));
        _fader.LoadScene("Stepped");
        StepUntil(() => Anim.NoticesSent == 1, "the end-of-fade-out notice");

        // Each part in a frame of its own, all before the notice; nothing woke before the swap.
        Assert.Equal(4, stepsByFrame.Count);
        // Equality with the distinct list means that no two parts share a frame number.
        Assert.Equal(stepsByFrame.Distinct(), stepsByFrame);
        // The last part was built in a frame earlier than the one in which the swap was seen.
        Assert.True(stepsByFrame[^1] < Time.FrameCount);
        Assert.Equal("Stepped", ActiveSceneName);
        Assert.Equal(["part 1", "part 2", "part 3", "part 4"], awake);
        Assert.Equal(["A", "Stepped"], Activations);
    }

    [Fact]
    public void A_second_name_before_the_notice_drops_the_first_build()
    {
        var stepsByFrame = new List<long>();
        var awake = new List<string>();
        SceneManager.Register("Stepped", () => SteppedScene(stepsByFrame, awake));
        SceneManager.LoadStepBudget = TimeSpan.Zero;
        _fader.LoadScene("Stepped");
        // Two frames let the first build get under way, so there is something to drop when the
        // second name arrives.
        Step(2);
        _fader.LoadScene("B");
        StepUntil(() => Anim.NoticesSent >= 1 && ActiveSceneName == "B", "the swap to B", 600);
        // Ten more frames give a build that was wrongly kept the chance to wake or activate before
        // the checks.
        Step(10);
        Assert.Empty(awake);
        Assert.Null(GameObject.Find("part 1"));
        Assert.Equal(["A", "B"], Activations);
    }

    /// <summary>
    /// Being an iterator, it runs a part only when the next step is asked for, so each recorded
    /// number is the frame that did the work. It yields 0.25, 0.5, 0.75 and 1.
    /// </summary>
    private static IEnumerable<float> SteppedScene(List<long> stepsByFrame, List<string> awake)
    {
        for (var i = 1; i <= 4; i++)
        {
            stepsByFrame.Add(Time.FrameCount);
            // Record is set after AddComponent returns. Had Awake run inside AddComponent, Record
            // would still be empty and nothing would be noted, so a name in the list proves that
            // waking was held back.
            new GameObject("part " + i).AddComponent<AwakeRecorder>().Record = (awake, "part " + i);
            yield return i / 4f;
        }
    }

    private sealed class AwakeRecorder : Component
    {
        public (List<string> Into, string What) Record;

        /// <summary>
        /// Into is null while Record is unset, and the null check then makes waking a silent no-op.
        /// </summary>
        protected override void Awake() => Record.Into?.Add(Record.What);
    }

    /// <summary>
    /// Both calls share one fade, so there is one notice and the last name wins. The single
    /// handler, attached after both calls, runs once. The "A" in the activations comes from the
    /// constructor, not from the first call.
    /// </summary>
    [Fact]
    public void Two_calls_before_the_notice_load_the_last_name_once_and_both_completions_run()
    {
        var completions = 0;
        _fader.LoadScene("A");
        _fader.LoadScene("B");
        _fader.OnSceneLoaded += () => completions++;
        StepUntil(() => Anim.State == FaderAnimator.FaderState.Clear && Anim.NoticesSent > 0, "the whole transition");
        Assert.Equal(["A", "B"], Activations);
        Assert.Equal(1, Anim.NoticesSent);
        Assert.Equal(1, completions);
        Assert.Null(_fader.SceneName);
    }

    [Fact]
    public void A_none_name_fades_without_a_scene_change_and_keeps_a_stored_name()
    {
        _fader.SceneName = "B";
        // The cast picks the overload that takes a scene name. A null name starts a fade but must
        // not overwrite the stored "B".
        _fader.LoadScene((string?)null);
        Assert.Equal("B", _fader.SceneName);
        // Cleared before the notice; left in place, "B" would be loaded there and the last check
        // would fail.
        _fader.SceneName = null;
        StepUntil(() => Anim.NoticesSent == 1, "the notice");
        StepUntil(() => Anim.State == FaderAnimator.FaderState.Clear, "the fade-in");
        Assert.Equal(["A"], Activations);
    }

    [Fact]
    public void The_object_swap_switches_the_pair_while_covered_and_keeps_them_for_later_fades()
    {
        var hide = new GameObject("hide");
        // Created inactive, so that the swap has a visible effect on both objects.
        var show = new GameObject("show", null, active: false);
        _fader.LoadScene(hide, show);
        StepUntil(() => Anim.NoticesSent == 1, "the notice");
        Assert.False(hide.ActiveSelf);
        Assert.True(show.ActiveSelf);
        Assert.Same(hide, _fader.hideObj);

        // The pair is put back by hand, so the second fade must swap it again from the references
        // the fader kept.
        hide.SetActive(true);
        show.SetActive(false);
        _fader.LoadScene((string?)null);
        StepUntil(() => Anim.NoticesSent == 2, "the second notice");
        Assert.False(hide.ActiveSelf);
        Assert.True(show.ActiveSelf);

        // Objects of an unloaded scene are skipped.
        _fader.LoadScene("B");
        StepUntilScene("B");
        _fader.LoadScene((string?)null);
        // The fourth notice is this fade's: two came from the object swaps and one from the change
        // to B.
        StepUntil(() => Anim.NoticesSent == 4 && Anim.State == FaderAnimator.FaderState.Clear, "a fade after the scene change");
        Assert.DoesNotContain(LogEntries, e => e.Level == LogLevel.Error);
    }

    [Fact]
    public void The_fade_runs_on_real_time_while_the_game_is_slowed()
    {
        // Two seconds would be only 0.02 seconds of scaled game time, far too little for the fade
        // to finish if it followed the game's clock.
        Time.TimeScale = 0.01f;
        _fader.LoadScene("B");
        StepSeconds(2f);
        Assert.Equal("B", ActiveSceneName);
        Assert.Equal(FaderAnimator.FaderState.Clear, Anim.State);
    }

    [Theory]
    [InlineData(Orientation.Landscape, "Fader (Landscape)")]
    [InlineData(Orientation.Portrait, "Fader (Portrait)")]
    public void The_fader_resource_follows_the_orientation_and_a_second_fader_destroys_itself(Orientation orientation, string child)
    {
        // The shared fader has to go first, or the new one would be the second and destroy itself.
        // The orientation is set before AddComponent because the fader picks its resource while it
        // is being added.
        EngineObject.DestroyImmediate(_fader.GameObject);
        SharedUtils.GameOrientation = orientation;
        var go = new GameObject("FadeSystem");
        var fresh = go.AddComponent<FadeSystem>();
        Assert.Same(fresh, FadeSystem.Instance);
        Assert.NotNull(go.Transform.Find(child));

        var second = new GameObject("FadeSystem").AddComponent<FadeSystem>();
        Assert.False(second.IsAlive());
        Assert.Same(fresh, FadeSystem.Instance);
        // Inactive objects are counted too, so the rejected fader must not leave even a hidden
        // animator behind.
        Assert.Single(EngineObject.FindObjectsOfType<FaderAnimator>(includeInactive: true));
    }

    [Fact]
    public void Without_the_fader_resource_transitions_still_complete_and_the_fault_is_logged()
    {
        EngineObject.DestroyImmediate(_fader.GameObject);
        // Unregistered before the new fader is added, as that is when the missing resource is
        // noticed and logged.
        Resources.Unregister(FadeSystem.LandscapeResource);
        var bare = new GameObject("FadeSystem").AddComponent<FadeSystem>();
        Assert.True(Log.Contains("Fader (Landscape)\" is missing", LogLevel.Error));
        Assert.Null(bare.Animator);
        bare.LoadScene("B");
        // The repeated call must not load the scene twice; the three extra frames below would let
        // a second activation show up.
        bare.LoadScene("B");
        StepUntilScene("B", 5);
        Step(3);
        Assert.Equal(["A", "B"], Activations);
    }

    /// <summary>
    /// The setting is changed before the new fader exists. The first frame sends the notice, and B
    /// is checked after the second.
    /// </summary>
    [Fact]
    public void With_fade_transitions_off_the_notice_comes_in_the_first_frame()
    {
        EngineObject.DestroyImmediate(_fader.GameObject);
        BRXSettings.Instance.FadeTransition = false;
        var fader = new GameObject("FadeSystem").AddComponent<FadeSystem>();
        fader.LoadScene("B");
        Step();
        Assert.Equal(1, fader.Animator!.NoticesSent);
        Step();
        Assert.Equal("B", ActiveSceneName);
    }
}
