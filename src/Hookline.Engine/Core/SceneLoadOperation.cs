namespace Hookline.Engine;

/// <summary>
/// A background scene load: the scene is built in steps over frames (and the modules prepare it,
/// e.g. upload it to the GPU), its progress rising to 0.9; it activates once that is done and
/// <see cref="AllowSceneActivation"/> is true. A build that throws ends the load as failed.
/// </summary>
public sealed class SceneLoadOperation : AsyncOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public bool AllowSceneActivation { get; set; } = true;

    /// <summary>The build threw (or the scene is unknown); the scene never activates.</summary>
    public bool Failed { get; private set; }

    public string? Error { get; private set; }

    /// <summary>Built and prepared: activation only waits for <see cref="AllowSceneActivation"/>.</summary>
    public bool IsReady => Build is { Ready: true };

    internal SceneBuild? Build { get; set; }

    internal void SetProgress(float value) => Progress = Math.Min(value, 0.9f);

    internal void Fail(string error)
    {
        Failed = true;
        Error = error;
        Finish();
    }
}

/// <summary>A scene being built in steps, then prepared by the modules, before it becomes active.</summary>
internal sealed class SceneBuild(Scene scene, Func<IEnumerable<float>> steps)
{
    /// <summary>Share of the progress bar the build takes when a module prepares the scene afterwards.</summary>
    private const float BuildShare = 0.75f;

    private IEnumerator<float>? _steps;
    private readonly List<IEnumerator<float>> _prepares = [];
    private int _prepareIndex;
    private float _buildFraction;
    private float _prepareFraction;

    public Scene Scene { get; } = scene;

    /// <summary>Components made by the build, woken at activation.</summary>
    public List<Component> Deferred { get; } = [];

    public bool Built { get; private set; }

    public bool Ready { get; private set; }

    public bool Failed { get; set; }

    public Exception? Error { get; set; }

    public int StepsDone { get; private set; }

    public float Progress => Ready ? 0.9f : 0.9f * ((_buildFraction * BuildShare) + (_prepareFraction * (1f - BuildShare)));

    /// <summary>Runs one step of the build, or once it is built one step of a module's preparation.</summary>
    public void Step(IReadOnlyList<EngineModule> modules)
    {
        if (!Built)
        {
            _steps ??= steps().GetEnumerator();
            if (_steps.MoveNext())
            {
                StepsDone++;
                _buildFraction = Math.Clamp(_steps.Current, _buildFraction, 1f);
                return;
            }

            _steps.Dispose();
            Built = true;
            _buildFraction = 1f;
            foreach (var m in modules)
            {
                if (m.PrepareScene(Scene)?.GetEnumerator() is { } prepare)
                {
                    _prepares.Add(prepare);
                }
            }
        }

        while (_prepareIndex < _prepares.Count)
        {
            var prepare = _prepares[_prepareIndex];
            if (prepare.MoveNext())
            {
                _prepareFraction = (_prepareIndex + Math.Clamp(prepare.Current, 0f, 1f)) / _prepares.Count;
                return;
            }

            prepare.Dispose();
            _prepareIndex++;
        }

        _prepareFraction = 1f;
        Ready = true;
    }
}
