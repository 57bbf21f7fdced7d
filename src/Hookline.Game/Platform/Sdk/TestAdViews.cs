/*
 * Builds three test ad views as canvases under one shared root object and shows or hides them on
 * request. Each Show method first calls its Ensure method, which builds the canvas only if none is
 * alive, then fills in what changes and activates it. The Hide methods only deactivate, so the
 * next Show reuses the same objects. The views make no decisions: a button press just runs the
 * callback held from the latest Show, without hiding anything, and the count-down text changes
 * only through SetRewardedRemaining.
 */
using System.Globalization;
using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Game.Platform;

/// <summary>
/// The desktop SDK's test ads drawn with the engine UI, each on its own canvas above the game: a
/// banner strip at the top or bottom, a full-screen interstitial with a close button, and a
/// rewarded video with a count-down and a skip button. Every view says plainly that it is a test ad.
/// </summary>
public sealed class TestAdViews : ITestAdPresenter
{
    public const string RootName = "TestAds";
    public const string BannerName = "Test Banner";
    public const string InterstitialName = "Test Interstitial";
    public const string RewardedName = "Test Rewarded Video";
    /// <summary>Above the scene fader (900), as a network banner sits over the game's whole surface; below the full-screen ads and the native dialogs (1000).</summary>
    public const int BannerSortingOrder = 920;
    /// <summary>
    /// Shared by the interstitial and the rewarded video, so this value alone does not rank one
    /// above the other if both are active.
    /// </summary>
    public const int FullScreenSortingOrder = 950;

    private static readonly Color AdBackground = new(0.08f, 0.09f, 0.12f, 0.97f);
    private static readonly Color BannerColour = new(0.95f, 0.76f, 0.1f);
    private static readonly Color Ink = new(0.1f, 0.1f, 0.1f);

    /// <summary>
    /// Parent of the three canvases. The reference can outlast the object, so Root() tests it with
    /// IsAlive rather than for null alone.
    /// </summary>
    private GameObject? _root;
    private Canvas? _banner;
    private Text? _bannerLabel;
    private Canvas? _interstitial;
    private Button? _interstitialClose;
    /// <summary>
    /// Callback of the interstitial being shown; null while it is hidden, which makes a late press
    /// do nothing.
    /// </summary>
    private Action? _close;
    private Canvas? _rewarded;
    private Text? _countdown;
    private Button? _rewardedSkip;
    /// <summary>
    /// Same rule as _close, for the rewarded video.
    /// </summary>
    private Action? _skip;

    /// <summary>
    /// Null before the first build and after the canvas is destroyed, but not while it is merely
    /// hidden. EnsureBanner relies on this to choose between reusing and rebuilding.
    /// </summary>
    public Canvas? Banner => _banner.IsAlive() ? _banner : null;

    public Canvas? Interstitial => _interstitial.IsAlive() ? _interstitial : null;

    public Button? InterstitialClose => _interstitialClose.IsAlive() ? _interstitialClose : null;

    public Canvas? Rewarded => _rewarded.IsAlive() ? _rewarded : null;

    public Text? Countdown => _countdown.IsAlive() ? _countdown : null;

    public Button? RewardedSkip => _rewardedSkip.IsAlive() ? _rewardedSkip : null;

    /// <summary>Banner size in reference units (the SDK's sizes at twice their points).</summary>
    public static Vector2 BannerSizeOf(SdkBannerSize size, float canvasWidth) => size switch
    {
        SdkBannerSize.Banner => new(640f, 100f),
        SdkBannerSize.Large => new(640f, 200f),
        SdkBannerSize.Rectangle => new(600f, 500f),
        _ => new(canvasWidth, 100f),
    };

    public void ShowBanner(SdkBannerSize size, int position)
    {
        EnsureBanner();
        var canvas = _banner!;
        // Any position other than Top ends up at the bottom.
        var top = position == SdkBannerPosition.Top;
        // Found by name, so the string must match the one EnsureBanner gives the image.
        var strip = canvas.Transform.Find("Strip")!.GameObject.GetComponent<RectTransform>()!;
        var anchor = new Vector2(0.5f, top ? 1f : 0f);
        // Placed again on every call because the reused strip may have had another size or edge.
        // Large at Top, for example, gives 640 by 200 anchored at (0.5, 1).
        strip.Place(anchor, BannerSizeOf(size, canvas.CanvasSize.X), Vector2.Zero);
        _bannerLabel!.Content = $"TEST AD - Banner ({size})";
        canvas.GameObject.SetActive(true);
    }

    public void HideBanner()
    {
        if (Banner is { } banner)
        {
            banner.GameObject.SetActive(false);
        }
    }

    public void ShowInterstitial(Action close)
    {
        EnsureInterstitial();
        // A second call while the ad is showing replaces the earlier callback without running it.
        _close = close;
        _interstitial!.GameObject.SetActive(true);
    }

    public void HideInterstitial()
    {
        // Cleared even when the view no longer exists, so the caller's delegate is not kept.
        _close = null;
        if (Interstitial is { } view)
        {
            view.GameObject.SetActive(false);
        }
    }

    public void ShowRewardedVideo(float seconds, Action skip)
    {
        EnsureRewarded();
        _skip = skip;
        // Set before activation so the view never opens with an empty label or the previous
        // video's last number.
        SetRewardedRemaining(seconds);
        _rewarded!.GameObject.SetActive(true);
    }

    public void SetRewardedRemaining(float seconds)
    {
        // Without a live label the call is ignored, so updates may arrive before the first show.
        if (Countdown is { } label)
        {
            // Rounded up so 0 appears only when no time is left: 2.1 shows 3, 0.2 shows 1, and
            // -0.5 is clamped to 0.
            var whole = (int)MathF.Ceiling(Math.Max(0f, seconds));
            label.Content = "Reward in " + whole.ToString(CultureInfo.InvariantCulture) + " s";
        }
    }

    public void HideRewardedVideo()
    {
        _skip = null;
        if (Rewarded is { } view)
        {
            view.GameObject.SetActive(false);
        }
    }

    // Building ------------------------------------------------------------------------------

    private Transform Root()
    {
        if (!_root.IsAlive())
        {
            _root = new GameObject(RootName);
            // Keeps the root, and the canvases parented to it, through scene changes.
            EngineObject.DontDestroyOnLoad(_root);
        }

        return _root!.Transform;
    }

    private static Canvas NewCanvas(string name, Transform parent, int order)
    {
        // Created inactive so nothing appears while the view is being built; the Show methods
        // activate it.
        var go = new GameObject(name, parent, active: false);
        go.AddComponent<RectTransform>();
        var canvas = go.AddComponent<Canvas>();
        canvas.SortingOrder = order;
        return canvas;
    }

    private void EnsureBanner()
    {
        if (Banner is not null)
        {
            return;
        }

        _banner = NewCanvas(BannerName, Root(), BannerSortingOrder);
        // Anchor and width are provisional, since ShowBanner places the strip before activating
        // the canvas.
        var strip = UIFactory.CreateImage("Strip", _banner.Transform, new Vector2(0.5f, 0f), new Vector2(1920f, 100f), Vector2.Zero, BannerColour);
        _bannerLabel = UIFactory.CreateText("Label", strip.Transform, "TEST AD - Banner", 44f, Ink);
    }

    private void EnsureInterstitial()
    {
        if (Interstitial is not null)
        {
            return;
        }

        _interstitial = NewCanvas(InterstitialName, Root(), FullScreenSortingOrder);
        var back = new GameObject("Background", _interstitial.Transform).AddComponent<RectTransform>().Stretch();
        back.GameObject.AddComponent<Image>().Color = AdBackground;
        var title = UIFactory.CreateText("Title", back.Transform, "TEST AD\nInterstitial", 96f, Color.White);
        title.RectTransform.Stretch(bottom: 300f, top: 200f);
        var note = UIFactory.CreateText("Note", back.Transform, "Shown by the desktop stand-in of the ad network.", 40f, Color.Grey);
        note.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(1400f, 80f), new Vector2(0f, -120f));
        _interstitialClose = UIFactory.CreateButton("Close", back.Transform, "Close", new Vector2(1f, 1f), new Vector2(260f, 110f), new Vector2(-40f, -40f), new Color(0.75f, 0.2f, 0.2f));
        // Reads the field at click time, so this one listener serves every later show. Capturing a
        // callback here would tie the button to the first one.
        _interstitialClose.OnClick.AddListener(() => _close?.Invoke());
        // Esc or pad B closes it: a player without a mouse must get past an ad.
        _interstitialClose.CancelsLayer = true;
    }

    private void EnsureRewarded()
    {
        if (Rewarded is not null)
        {
            return;
        }

        _rewarded = NewCanvas(RewardedName, Root(), FullScreenSortingOrder);
        var back = new GameObject("Background", _rewarded.Transform).AddComponent<RectTransform>().Stretch();
        back.GameObject.AddComponent<Image>().Color = AdBackground;
        var title = UIFactory.CreateText("Title", back.Transform, "TEST AD\nRewarded video", 96f, Color.White);
        title.RectTransform.Stretch(bottom: 300f, top: 200f);
        _countdown = UIFactory.CreateText("Countdown", back.Transform, string.Empty, 64f, BannerColour);
        _countdown.RectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(900f, 100f), new Vector2(0f, -160f));
        _rewardedSkip = UIFactory.CreateButton("Skip", back.Transform, "Skip (no reward)", new Vector2(1f, 1f), new Vector2(420f, 110f), new Vector2(-40f, -40f), new Color(0.35f, 0.35f, 0.4f));
        _rewardedSkip.OnClick.AddListener(() => _skip?.Invoke());
        // Cancel input also reaches the skip button, so the video can be left without a mouse.
        _rewardedSkip.CancelsLayer = true;
    }
}
