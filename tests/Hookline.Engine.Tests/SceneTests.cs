/*
 * Tests how scenes are registered, built, prepared, activated and replaced. A builder is
 * registered under a name and run by a load, either in one go or as an iterator whose yields mark
 * steps that a background load can spread over frames. Parts made by a build stay asleep and out
 * of the running game's searches until activation, which wakes them and ends the old scene. A
 * failed build is discarded and the old scene stays. The probe component and the module at the end
 * record the order in which these things happen.
 */
using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests;

public class SceneTests : EngineTestBase
{
    [Fact]
    public void Loading_replaces_the_scene_but_keeps_objects_marked_to_stay()
    {
        SceneManager.Register("A", () => new GameObject("inA"));
        SceneManager.Register("B", () => new GameObject("inB"));
        var changes = new List<string>();
        SceneManager.ActiveSceneChanged += (from, to) => changes.Add($"{from.Name}->{to.Name}");

        SceneManager.LoadScene("A");
        var kept = new GameObject("kept");
        // The object is made in scene A and would go with it; the mark is what carries it over
        // into B.
        EngineObject.DontDestroyOnLoad(kept);
        var inA = GameObject.Find("inA");
        SceneManager.LoadScene("B");

        Assert.False(inA.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.NotNull(GameObject.Find("inB"));
        // A scene named Untitled is active before the first load, so the first change starts from
        // it.
        Assert.Equal(["Untitled->A", "A->B"], changes);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        SceneManager.Register("Next", () => new GameObject("next"));
        var c = new GameObject("asker").AddComponent<ActionComponent>();
        // The load is asked for by an object that the load itself destroys. Holding it until the
        // frame ends lets this update finish first, and a single step is enough to see the switch.
        c.OnUpdate = () => SceneManager.LoadScene("Next");
        Step();
        Assert.Equal("Next", SceneManager.ActiveScene.Name);
        Assert.False(c.IsAlive());
    }

    [Fact]
    public void Background_load_holds_at_point_nine_until_activation_is_allowed()
    {
        SceneManager.Register("Big", () => new GameObject("big"));
        var op = SceneManager.LoadSceneAsync("Big");
        op.AllowSceneActivation = false;
        // Ten frames are ample for such a small build, so what holds progress at 0.9 is the
        // withheld activation.
        Step(10);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("big"));

        op.AllowSceneActivation = true;
        StepUntil(() => op.IsDone, "activation");
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Big", SceneManager.ActiveScene.Name);
    }

    /// <summary>A scene of <paramref name="steps"/> steps, one object each, woken only when the scene activates.</summary>
    private static IEnumerable<float> Stepped(int steps, List<string> awoken, int throwAt = -1, List<GameObject>? made = null)
    {
        // As an iterator it runs nothing until the loader asks for a step, and then only up to the
        // next yield. With throwAt at 3 of 5, parts 1 and 2 exist when the build breaks.
        for (var i = 1; i <= steps; i++)
        {
            if (i == throwAt)
            {
                throw new InvalidOperationException("part " + i + " is broken");
            }

            var probe = new GameObject("part " + i).AddComponent<AwakeProbe>();
            // These fields are set after the component is added, which works only because Awake
            // waits for activation; an earlier Awake would find neither a value nor a list.
            probe.Value = "part " + i;
            probe.Log = awoken;
            made?.Add(probe.GameObject);
            yield return (float)i / steps;
        }
    }

    [Fact]
    public void A_stepped_build_spreads_over_frames_while_the_current_scene_keeps_running()
    {
        var awoken = new List<string>();
        SceneManager.Register("Town", () => Stepped(6, awoken));
        // A budget of no time still lets one step through each frame, which makes the number of
        // frames predictable.
        SceneManager.LoadStepBudget = TimeSpan.Zero;
        var updates = 0;
        // The counter lives in the scene being replaced, so it rises only while that scene keeps
        // getting its frames.
        new GameObject("loading").AddComponent<ActionComponent>().OnUpdate = () => updates++;
        var op = SceneManager.LoadSceneAsync("Town");
        op.AllowSceneActivation = false;

        var progress = new List<float>();
        for (var i = 0; i < 6; i++)
        {
            Step();
            progress.Add(op.Progress);
        }

        // One step a frame: the parts are made, none is awake or findable, and the frames go on.
        Assert.Equal(6, updates);
        // Order gives a sorted copy, so equality means that progress never fell from one frame to
        // the next.
        Assert.Equal(progress.Order(), progress);
        // Still short of 0.9 although the sixth part has reported 1: an iterator shows that it has
        // ended only when asked again after its last yield, and that takes the seventh step below.
        Assert.True(progress[0] < progress[^1] && progress[^1] < 0.9f, string.Join(", ", progress));
        Assert.Empty(awoken);
        Assert.Null(GameObject.Find("part 1"));
        Step();
        Assert.True(op.IsReady);
        Assert.Equal(0.9f, op.Progress);

        op.AllowSceneActivation = true;
        Step();
        Assert.Equal("Town", SceneManager.ActiveScene.Name);
        // Activation wakes the parts in the order in which they were made.
        Assert.Equal(Enumerable.Range(1, 6).Select(i => "part " + i), awoken);
        Assert.NotNull(GameObject.Find("part 6"));
        Assert.True(op.IsDone);
    }

    [Fact]
    public void A_module_prepares_a_built_scene_before_it_activates()
    {
        var awoken = new List<string>();
        SceneManager.Register("Town", () => Stepped(2, awoken));
        SceneManager.LoadStepBudget = TimeSpan.Zero;
        var module = EngineCore.AddModule(new PreparingModule());
        var op = SceneManager.LoadSceneAsync("Town");
        // The limit of 20 frames leaves room for two build steps, three preparing steps and the
        // activation, and stops a load that never ends.
        StepUntil(() => op.IsDone, "activation", 20);

        // Both parts existed when the module walked the scene, and it finished before the activation.
        Assert.Equal(["part 1", "part 2", "step 1", "step 2", "step 3"], module.Seen);
        Assert.Equal(Enumerable.Range(1, 2).Select(i => "part " + i), awoken);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_build_that_throws_part_way_is_logged_and_thrown_away_and_the_current_scene_stays(bool background)
    {
        var awoken = new List<string>();
        SceneManager.Register("Before", () => new GameObject("before"));
        var made = new List<GameObject>();
        SceneManager.Register("Broken", () => Stepped(5, awoken, throwAt: 3, made));
        SceneManager.LoadScene("Before");
        // Subscribed after the good scene has loaded, so the list holds only what the broken one
        // reports.
        var failures = new List<string>();
        SceneManager.SceneLoadFailed += (name, ex) => failures.Add(name + ": " + ex.Message);

        if (background)
        {
            var op = SceneManager.LoadSceneAsync("Broken");
            StepUntil(() => op.IsDone, "the failure", 20);
            // A failed load also counts as done, so a caller that waits on IsDone has to look at
            // Failed as well.
            Assert.True(op.Failed);
            Assert.Contains("part 3 is broken", op.Error, StringComparison.Ordinal);
        }
        else
        {
            SceneManager.LoadScene("Broken");
        }

        // Further frames run before the checks, so a second report of the same failure would show
        // up in the list.
        Step(2);
        Assert.Equal(["Broken: part 3 is broken"], failures);
        Assert.True(Log.Contains("building scene Broken", LogLevel.Error));
        Assert.Equal("Before", SceneManager.ActiveScene.Name);
        Assert.NotNull(GameObject.Find("before"));
        Assert.Empty(awoken);
        // Exactly the two parts made before the break at part 3; they are destroyed without ever
        // having been woken.
        Assert.Equal(2, made.Count);
        Assert.All(made, go => Assert.False(go.IsAlive()));
    }

    /// <summary>
    /// The scene being replaced is still there while the next one builds; the build must not find
    /// it (a query for "the" controller would wire the new scene to the old one's).
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_build_sees_its_own_scene_and_the_persistent_objects_and_never_the_scene_it_replaces(bool background)
    {
        var kept = new GameObject("kept");
        // The kept, old and new objects all carry this component type, so one search by type would
        // return the old scene's too if it were visible.
        kept.AddComponent<ActionComponent>();
        EngineObject.DontDestroyOnLoad(kept);
        SceneManager.Register("Old", () => new GameObject("old").AddComponent<ActionComponent>());
        SceneManager.LoadScene("Old");
        var old = SceneManager.ActiveScene;
        var seen = new List<string>();
        SceneManager.Register("New", () => SeeingBuild(seen, old));
        SceneManager.LoadStepBudget = TimeSpan.Zero;

        if (background)
        {
            var op = SceneManager.LoadSceneAsync("New");
            // Activation is held back to give a moment when the new scene is built while the old
            // one is still the running one.
            op.AllowSceneActivation = false;
            StepUntil(() => op.IsReady, "the build", 20);

            // Between the steps the game still runs in the old scene and sees it.
            Assert.NotNull(GameObject.Find("old"));
            Assert.True(SceneManager.IsInView(old));
            op.AllowSceneActivation = true;
            StepUntil(() => op.IsDone, "the activation", 5);
        }
        else
        {
            SceneManager.LoadScene("New");
        }

        Assert.Equal(
            [
                "step 1: new, kept",
                "step 1: old scene found by name: False, in view: False",
                "step 2: new, kept",
                "step 2: old scene found by name: False, in view: False",
            ],
            seen);
        Assert.Equal("New", SceneManager.ActiveScene.Name);
    }

    /// <summary>
    /// Records, at each of two steps, what searches by type, by name and by scene can see. The
    /// second step matters because a background build hands control back to the old scene in
    /// between, and the narrowed view has to return when the build resumes.
    /// </summary>
    private static IEnumerable<float> SeeingBuild(List<string> seen, Scene old)
    {
        new GameObject("new").AddComponent<ActionComponent>();
        for (var step = 1; step <= 2; step++)
        {
            var found = EngineObject.FindObjectsOfType<ActionComponent>(includeInactive: true).Select(c => c.Name);
            seen.Add($"step {step}: {string.Join(", ", found)}");
            seen.Add($"step {step}: old scene found by name: {GameObject.Find("old") is not null}, in view: {SceneManager.IsInView(old)}");
            yield return step / 2f;
        }
    }

    [Fact]
    public void Unregistered_scene_is_an_error_line_not_a_crash()
    {
        SceneManager.LoadScene("Nowhere");
        Assert.True(Log.Contains("Nowhere", LogLevel.Error));
        Assert.Equal("Untitled", SceneManager.ActiveScene.Name);
    }

    [Fact]
    public void Scene_builder_fields_are_set_before_awake()
    {
        string? seen = null;
        SceneManager.Register("S", () =>
        {
            // Value is set after AddComponent returns, so a null in seen would mean that Awake ran
            // during the build.
            var c = new GameObject("x").AddComponent<AwakeProbe>();
            c.Value = "authored";
        });
        AwakeProbe.Seen = v => seen = v;
        SceneManager.LoadScene("S");
        Assert.Equal("authored", seen);
    }

    private sealed class AwakeProbe : Component
    {
        /// <summary>
        /// Static because the component does not exist until the load builds it, so the test has no
        /// instance to attach a listener to beforehand.
        /// </summary>
        public static Action<string?>? Seen;

        public string? Value;

        public List<string>? Log;

        protected override void Awake()
        {
            Seen?.Invoke(Value);
            // Log is null when a test listens through Seen alone, and nothing is recorded then.
            Log?.Add(Value!);
        }
    }

    private sealed class PreparingModule : EngineModule
    {
        public List<string> Seen { get; } = [];

        public override IEnumerable<float>? PrepareScene(Scene scene) => Prepare(scene);

        private IEnumerable<float> Prepare(Scene scene)
        {
            // Names are taken once, before the first step, so the list would lack a part if
            // preparing began before the build was complete.
            Seen.AddRange(scene.RootObjects.Select(r => r.Name));
            for (var i = 1; i <= 3; i++)
            {
                Seen.Add("step " + i);
                yield return i / 3f;
            }
        }
    }
}
