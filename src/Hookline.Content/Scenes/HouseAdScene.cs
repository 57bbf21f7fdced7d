using Hookline.Engine;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.HouseAds;
using Hookline.Game.Startup;

namespace Hookline.Content.Scenes;

/// <summary>
/// Scenes for window checks of the house ads, each with the start-up chain against the project
/// server. "LevelTestHouseAd": the level test scene, won once the house ads have an interstitial
/// video on disk, so that its level-complete placement shows the house ad (the interstitial gate
/// starts open here, so the ad does not wait for the spacing time). "HouseAdGallery": the icon,
/// native (placed by position) and video ads side by side on a plain backdrop as soon as each is ready.
/// </summary>
public static class HouseAdScene
{
    public const string Name = "LevelTestHouseAd";
    public const string GalleryName = "HouseAdGallery";

    public static void Register()
    {
        RegisterLevelComplete();
        SceneManager.Register(GalleryName, BuildGallery);
    }

    private static void BuildGallery()
    {
        var canvas = Hookline.Engine.UI.UIFactory.CreateCanvas("Backdrop");
        var back = new GameObject("Colour", canvas.Transform).AddComponent<Hookline.Engine.UI.RectTransform>().Stretch();
        back.GameObject.AddComponent<Hookline.Engine.UI.Image>().Color = new Color(0.1f, 0.12f, 0.16f);
        new GameObject("Initializer").AddComponent<BRX_Initializer>();
        new GameObject("Gallery").AddComponent<ShowWhenReady>();
    }

    /// <summary>Shows the icon, native and video ads once each is ready.</summary>
    private sealed class ShowWhenReady : Component
    {
        private bool _icon;
        private bool _native;
        private bool _video;

        // The session's first use makes the mediation facade, as the splash does in the scene chain.
        protected override void Awake() => GameManager.Instance.InitializeGame();

        protected override void Start() => Time.TargetFrameRate = 60;

        protected override void Update()
        {
            if (Zephra.Instance?._TallowAds is not { isInitialized: true } house)
            {
                return;
            }

            if (!_icon && house.isIconAdReady)
            {
                _icon = true;
                house.ShowIconAd();
                Log.Message("House ad gallery: icon shown.");
            }

            if (!_native && house.isNativeAdReady)
            {
                // Landscape: placed in the middle (its pivot is the card's right edge), clear of the corner video.
                _native = SharedUtils.GameOrientation == Orientation.Portrait ? house.ShowNativeAd() : house.ShowNativeAdWithPosition(1200f, 600f);
                Log.Message("House ad gallery: native shown.");
            }

            if (!_video && house.isVideoAdReady)
            {
                _video = true;
                house.ShowVideoAd();
                Log.Message("House ad gallery: video shown.");
            }
        }
    }

    private static void RegisterLevelComplete() => LevelTestScene.RegisterVariant(Name, gc =>
    {
        ZPSettings.Instance.EnableTimer = false;
        gc.EnableBriefing = false;
        gc.GameWinDelay = 0f;
        gc.GameObject.AddComponent<WinWhenHouseAdReady>();
        if (EngineObject.FindObjectOfType<BRX_Initializer>() is null)
        {
            new GameObject("Initializer").AddComponent<BRX_Initializer>();
        }
    });

    /// <summary>Wins the level once the placement can be served by a house video, then reports the video's progress every second.</summary>
    private sealed class WinWhenHouseAdReady : Component
    {
        private bool _won;
        private double _nextReport;

        protected override void Start() => Time.TargetFrameRate = 60;

        protected override void Update()
        {
            if (!_won)
            {
                if (Zephra.Instance is { IsInitialized: true, _TallowAds: { isInterstitialVideoAdReady: true } } && Zephra.CanShowAd())
                {
                    _won = true;
                    Log.Message("House ad scene: a house video is ready; the level is won.");
                    for (var open = GameManager.Instance.Objectives; open > 0; open--)
                    {
                        GameManager.Instance.ObjectiveComplete();
                    }
                }

                return;
            }

            if (Time.RealTime < _nextReport || FindObjectOfType<TallowAdsInterstitialVideo>() is not { player: { } player } view)
            {
                return;
            }

            _nextReport = Time.RealTime + 1.0;
            Log.Message(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"House ad scene: {view.appName} video at {player.CurrentTime:0.0} s of {player.Length:0.0} s, {player.FramesShown} frames shown."));
        }
    }
}
