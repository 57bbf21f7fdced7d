using System.Collections;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.Framework;

namespace Hookline.Game.Startup;

public enum LoadingTypes
{
    Bar = 0,
    Icon = 1,
}

/// <summary>
/// Loads the scene the previous menu chose in the background behind a bar or a spinning icon,
/// then activates it under the fader.
/// </summary>
public class BRX_LoadingScreen : Component
{
    /// <summary>Game seconds before the background load begins.</summary>
    public float DelayTime = 3f;

    public LoadingTypes LoadingType = LoadingTypes.Bar;
    public GameObject? LoadingBar;
    public Image? LoadingBarFill;
    public GameObject? LoadingIcon;
    public SceneLoadOperation? Async;
    public bool LevelLoadComplete;

    private float _fill;

    /// <summary>The bar's fill; kept here too so the icon variant eases the same way.</summary>
    public float Fill => _fill;

    protected override void Start()
    {
        LoadingBar?.SetActive(false);
        LoadingIcon?.SetActive(false);
        SetFill(0f);
        (LoadingType == LoadingTypes.Icon ? LoadingIcon : LoadingBar)?.SetActive(true);

        StartCoroutine(LoadRoutine());
        AdsManager.ShowAds(PlacementNames.LoadingScreen);
        AdsManager.ShowCrosspromoNativeAd();
    }

    private IEnumerator LoadRoutine()
    {
        yield return new WaitForSeconds(DelayTime);
        var target = GameManager.Instance.NextSceneToLoad.ToString();
        if (!SceneManager.IsRegistered(target))
        {
            // Nothing would ever finish loading: go back to the menu rather than wait forever.
            Log.Error($"The loading screen cannot load \"{target}\": there is no such scene. Returning to the main menu.");
            MenuCalls.LoadScene(Scenes.MainMenu);
            yield break;
        }

        Async = SceneManager.LoadSceneAsync(target);
        Async.AllowSceneActivation = false;
        yield return Async;
    }

    protected override void Update()
    {
        if (Async is null || Async.IsDone)
        {
            return;
        }

        var progress = Async.Progress;
        var dt = Time.DeltaTime;
        if (_fill < 0.8f)
        {
            SetFill(Lerp(_fill, progress, dt));
        }
        else if (_fill != 1f)
        {
            SetFill(Lerp(_fill, 1f, dt * 5f));
            if (_fill >= 0.98f && progress >= 0.9f && !LevelLoadComplete)
            {
                LevelLoadComplete = true;
                StartCoroutine(Activate());
            }
        }
    }

    private IEnumerator Activate()
    {
        if (GameManager.Instance.NextSceneToLoad == Scenes.GamePlay && GameManager.IsSFXControllerAvailable())
        {
            SoundCalls.CrossFadeMusicLoop(SoundType.GamePlayMusic);
        }

        AdsManager.HideCrosspromoNativeAd();
        AdsManager.HideBanner();
        FadeSystem.Instance?.LoadScene((string?)null);
        yield return new WaitForSeconds(1f);
        Async!.AllowSceneActivation = true;
    }

    private void SetFill(float value)
    {
        _fill = value;
        if (LoadingBarFill.IsAlive())
        {
            LoadingBarFill.FillAmount = value;
        }
    }

    private static float Lerp(float a, float b, float t) => a + ((b - a) * Math.Clamp(t, 0f, 1f));
}
