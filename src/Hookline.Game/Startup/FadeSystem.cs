using Hookline.Engine;
using Hookline.Game.Core;

namespace Hookline.Game.Startup;

public delegate void onSceneLoaded();

/// <summary>
/// The scene fader, one per process: covers the screen, swaps the scene (or two objects of the
/// scene) while it is dark, and uncovers it over the result.
/// </summary>
public class FadeSystem : Component
{
    public const string LandscapeResource = "TallowInteractive/FadeSystem/Fader (Landscape)";
    public const string PortraitResource = "TallowInteractive/FadeSystem/Fader (Portrait)";

    private static FadeSystem? _instance;

    static FadeSystem() => StaticState.Register(() => _instance = null);

    public static FadeSystem? Instance => Singleton.Live(_instance);

    private FaderAnimator? fadeAnim;

    /// <summary>Scene to load when the current fade-out ends; none between transitions.</summary>
    public string? SceneName;

    public GameObject? hideObj;
    public GameObject? showObj;

    /// <summary>Raised at the end of each fade-out.</summary>
    public onSceneLoaded? OnSceneLoaded;

    /// <summary>The fader's animation, or none when its resource was missing.</summary>
    public FaderAnimator? Animator => fadeAnim.IsAlive() ? fadeAnim : null;

    protected override void Awake()
    {
        if (!Singleton.Claim(ref _instance, this))
        {
            return;
        }

        var resource = SharedUtils.GameOrientation switch
        {
            Orientation.Landscape => LandscapeResource,
            Orientation.Portrait => PortraitResource,
            _ => null,
        };
        if (resource is not null)
        {
            if (Resources.Load<Prefab>(resource) is { } prefab)
            {
                prefab.Instantiate(Transform);
            }
            else
            {
                Log.Error($"The fader resource \"{resource}\" is missing: scenes change without a fade.");
            }
        }

        fadeAnim = GameObject.GetComponentInChildren<FaderAnimator>(includeInactive: true);
        EngineObject.DontDestroyOnLoad(GameObject);
    }

    /// <summary>The next scene, built in the background while the screen darkens.</summary>
    private SceneLoadOperation? _preparing;

    /// <summary>Fades out, loads <paramref name="sceneName"/> (none: no scene change), fades in.</summary>
    public virtual void LoadScene(string? sceneName)
    {
        if (sceneName is not null)
        {
            SceneName = sceneName;
            Prepare(sceneName);
        }

        Begin();
    }

    /// <summary>
    /// Starts building the scene now, over the frames of the fade-out, so the dark frame that swaps
    /// it in does not also build it (a long frame there would make the fade-in jump).
    /// </summary>
    private void Prepare(string sceneName)
    {
        if (_preparing is { IsDone: false } earlier)
        {
            if (earlier.SceneName == sceneName)
            {
                return;
            }

            SceneManager.CancelLoad(earlier);
        }

        _preparing = null;
        if (SceneManager.IsRegistered(sceneName))
        {
            _preparing = SceneManager.LoadSceneAsync(sceneName);
            _preparing.AllowSceneActivation = false;
        }
    }

    /// <summary>Fades out, switches <paramref name="ObjectToHide"/> off and <paramref name="ObjectToShow"/> on, fades in.</summary>
    public virtual void LoadScene(GameObject? ObjectToHide, GameObject? ObjectToShow)
    {
        hideObj = ObjectToHide;
        showObj = ObjectToShow;
        Begin();
    }

    private void Begin()
    {
        OnSceneLoaded += OnLoadSceneCompleted;
        if (_completing)
        {
            // Asked for from inside a completion (the recovery from a build that failed there):
            // the screen is still covered, so this transition completes on the next frame.
            _askedWhileCompleting = true;
            NoticeNextFrame();
            return;
        }

        if (Animator is { } anim)
        {
            anim.SetTrigger(FaderAnimator.FadeOutTrigger);
        }
        else
        {
            // Without a fader nothing would ever send the notice; complete on the next frame instead.
            NoticeNextFrame();
        }
    }

    private bool _noticePending;
    private bool _completing;
    private bool _askedWhileCompleting;

    private void NoticeNextFrame()
    {
        if (!_noticePending)
        {
            _noticePending = true;
            StartCoroutine(Notice());
        }
    }

    private System.Collections.IEnumerator Notice()
    {
        yield return null;
        _noticePending = false;
        OnSceneLoaded?.Invoke();
    }

    private void OnLoadSceneCompleted()
    {
        if (hideObj.IsAlive())
        {
            hideObj.SetActive(false);
        }

        if (showObj.IsAlive())
        {
            showObj.SetActive(true);
        }

        // This transition's state is taken and cleared before the load: a build that fails inside
        // it asks for the way back at once, and that request must survive the rest of this one.
        var sceneName = SceneName;
        var prepared = _preparing;
        SceneName = null;
        _preparing = null;
        OnSceneLoaded -= OnLoadSceneCompleted;
        if (sceneName is not null)
        {
            _completing = true;
            _askedWhileCompleting = false;
            try
            {
                if (prepared is not null && prepared.SceneName == sceneName)
                {
                    // A build that failed has been reported already; the game has moved on.
                    if (!prepared.Failed)
                    {
                        SceneManager.LoadScene(prepared);
                    }
                }
                else
                {
                    SceneManager.LoadScene(sceneName);
                }
            }
            finally
            {
                _completing = false;
            }

            if (_askedWhileCompleting)
            {
                // Stays covered until the next transition's completion uncovers its scene.
                return;
            }
        }

        Animator?.SetTrigger(FaderAnimator.FadeInTrigger);
    }
}
