/*
 * Pins down the order in which the engine calls component methods, and how activation,
 * destruction, exceptions and look-ups behave. Recorder writes each callback into one static list,
 * and the tests compare that list with the expected sequence after stepping frames.
 * ActionComponent instead runs a delegate given by the test, for work that must happen inside a
 * frame. Because the list is static, it has to be cleared before a test, and often again midway to
 * drop the calls made during setup.
 */
using Hookline.Engine.Testing;

namespace Hookline.Engine.Tests;

public sealed class Recorder : Component
{
    /// <summary>
    /// Shared by all recorders, so calls from several objects appear in one list in the order they
    /// happened.
    /// </summary>
    public static readonly List<string> Calls = [];

    /// <summary>
    /// Read at the moment of each call: an id set after AddComponent names only later calls, unless
    /// Awake is deferred.
    /// </summary>
    public string Id = "r";

    protected override void Awake() => Calls.Add($"{Id}.Awake");

    protected override void OnEnable() => Calls.Add($"{Id}.OnEnable");

    protected override void Start() => Calls.Add($"{Id}.Start");

    protected override void Update() => Calls.Add($"{Id}.Update");

    protected override void FixedUpdate() => Calls.Add($"{Id}.Fixed");

    protected override void LateUpdate() => Calls.Add($"{Id}.Late");

    protected override void OnDisable() => Calls.Add($"{Id}.OnDisable");

    protected override void OnDestroy() => Calls.Add($"{Id}.OnDestroy");
}

public class LifecycleTests : EngineTestBase
{
    /// <summary>
    /// xUnit builds a new instance of the class for each test, so this empties the static list
    /// before each one.
    /// </summary>
    public LifecycleTests() => Recorder.Calls.Clear();

    [Fact]
    public void First_frame_runs_start_before_fixed_update_and_update_then_late()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Calls);
        Recorder.Calls.Clear();
        // With a frame of 0.02 s exactly one FixedUpdate falls due in the first Step, which the
        // expected list below relies on.
        Host.FrameTime = 0.02f;
        Step();
        Assert.Equal(["r.Start", "r.Fixed", "r.Update", "r.Late"], Recorder.Calls);
        Assert.True(r.IsAlive());
    }

    [Fact]
    public void Fields_set_inside_a_deferred_scope_are_seen_by_awake()
    {
        Recorder r;
        // Awake and OnEnable are held back until the scope is disposed, so the id set inside is
        // already in place when they run.
        using (EngineCore.DeferAwake())
        {
            r = new GameObject("a").AddComponent<Recorder>();
            r.Id = "configured";
            Assert.Empty(Recorder.Calls);
        }

        Assert.Equal(["configured.Awake", "configured.OnEnable"], Recorder.Calls);
    }

    [Fact]
    public void Inactive_object_wakes_when_activated_and_disables_with_its_parent()
    {
        var parent = new GameObject("p");
        var child = new GameObject("c", parent.Transform, active: false);
        // Adding a component to an inactive object calls nothing; Awake waits for the first
        // activation.
        child.AddComponent<Recorder>();
        Assert.Empty(Recorder.Calls);

        child.SetActive(true);
        Assert.Equal(["r.Awake", "r.OnEnable"], Recorder.Calls);

        parent.SetActive(false);
        Assert.False(child.ActiveInHierarchy);
        // Switching off the parent leaves the child's own flag set; only its state in the
        // hierarchy changes.
        Assert.True(child.ActiveSelf);
        Assert.Equal("r.OnDisable", Recorder.Calls[^1]);

        Recorder.Calls.Clear();
        Step();
        Assert.Empty(Recorder.Calls);
    }

    [Fact]
    public void Destroy_inside_a_frame_waits_for_its_end_and_kills_the_reference()
    {
        var target = new GameObject("target");
        var killer = new GameObject("k").AddComponent<ActionComponent>();
        var seenAliveDuringFrame = false;
        killer.OnUpdate = () =>
        {
            if (target.IsAlive())
            {
                EngineObject.Destroy(target);
                // Destroy only marks the object while the frame runs, so it still counts as alive
                // here and is gone once Step returns.
                seenAliveDuringFrame = target.IsAlive();
            }
        };
        Step();
        Assert.True(seenAliveDuringFrame);
        Assert.False(target.IsAlive());
        Assert.Null(GameObject.Find("target"));
    }

    [Fact]
    public void Destroy_immediate_calls_disable_and_destroy_on_the_whole_subtree()
    {
        var root = new GameObject("root");
        root.AddComponent<Recorder>().Id = "root";
        var child = new GameObject("child", root.Transform);
        child.AddComponent<Recorder>().Id = "child";
        // Both recorders logged their Awake as "r" before their ids were set; clearing leaves just
        // the calls made by the destruction.
        Recorder.Calls.Clear();

        EngineObject.DestroyImmediate(root);

        Assert.Contains("root.OnDisable", Recorder.Calls);
        Assert.Contains("child.OnDestroy", Recorder.Calls);
        Assert.False(child.IsAlive());
        Assert.Empty(SceneManager.ActiveScene.RootObjects);
    }

    [Fact]
    public void Disabled_component_stops_updating_and_restarts_without_a_second_start()
    {
        var r = new GameObject("a").AddComponent<Recorder>();
        Step();
        Recorder.Calls.Clear();
        r.Enabled = false;
        Step();
        Assert.Equal(["r.OnDisable"], Recorder.Calls);
        // Enabling again brings Update back but not Start, which runs once in a component's life.
        r.Enabled = true;
        Step();
        Assert.DoesNotContain("r.Start", Recorder.Calls);
        Assert.Contains("r.Update", Recorder.Calls);
    }

    [Fact]
    public void An_exception_in_update_is_logged_and_other_components_go_on()
    {
        // The exception must end up in the log as an error and must not escape from Step, or the
        // assertions below would never be reached.
        new GameObject("bad").AddComponent<ActionComponent>().OnUpdate = () => throw new InvalidOperationException("boom");
        var ok = new GameObject("ok").AddComponent<Recorder>();
        Step();
        Assert.Contains("r.Update", Recorder.Calls);
        Assert.True(Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void Look_ups_find_by_type_tag_children_and_parents()
    {
        var root = new GameObject("root") { Tag = "GameController" };
        var hidden = new GameObject("hidden", root.Transform, active: false);
        var r = hidden.AddComponent<Recorder>();

        // Searches skip components on inactive objects unless includeInactive is passed, whereas
        // Transform.Find below returns the inactive child without such a flag.
        Assert.Null(EngineObject.FindObjectOfType<Recorder>());
        Assert.Same(r, EngineObject.FindObjectOfType<Recorder>(includeInactive: true));
        Assert.Same(root, GameObject.FindWithTag("GameController"));
        Assert.Same(r, root.GetComponentInChildren<Recorder>(includeInactive: true));
        Assert.Null(root.GetComponentInChildren<Recorder>());
        Assert.Same(hidden.Transform, root.Transform.Find("hidden"));
    }
}

/// <summary>A component whose per-frame work is set by the test.</summary>
public sealed class ActionComponent : Component
{
    /// <summary>
    /// May stay null, in which case Update does nothing.
    /// </summary>
    public Action? OnUpdate;

    public Action? OnStart;

    protected override void Start() => OnStart?.Invoke();

    protected override void Update() => OnUpdate?.Invoke();
}
