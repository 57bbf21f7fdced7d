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
        EngineObject.DontDestroyOnLoad(kept);
        var inA = GameObject.Find("inA");
        SceneManager.LoadScene("B");

        Assert.False(inA.IsAlive());
        Assert.True(kept.IsAlive());
        Assert.NotNull(GameObject.Find("inB"));
        Assert.Equal(["Untitled->A", "A->B"], changes);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_its_end()
    {
        SceneManager.Register("Next", () => new GameObject("next"));
        var c = new GameObject("asker").AddComponent<ActionComponent>();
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
        Step(10);
        Assert.Equal(0.9f, op.Progress, 3);
        Assert.False(op.IsDone);
        Assert.Null(GameObject.Find("big"));

        op.AllowSceneActivation = true;
        StepUntil(() => op.IsDone, "activation");
        Assert.Equal(1f, op.Progress);
        Assert.Equal("Big", SceneManager.ActiveScene.Name);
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
            var c = new GameObject("x").AddComponent<AwakeProbe>();
            c.Value = "authored";
        });
        AwakeProbe.Seen = v => seen = v;
        SceneManager.LoadScene("S");
        Assert.Equal("authored", seen);
    }

    private sealed class AwakeProbe : Component
    {
        public static Action<string?>? Seen;

        public string? Value;

        protected override void Awake() => Seen?.Invoke(Value);
    }
}
