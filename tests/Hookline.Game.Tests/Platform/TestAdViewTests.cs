/*
 * Plays the desktop SDK's test ads on stepped frames and checks the drawn views, the SDK's state
 * and the events raised. The constructor hooks the events before a test calls Init(), so _events
 * holds them in the order they came. Init() starts the SDK and steps past the load delay; tests
 * then load or show an ad, act on it by call, click, key or pad, and step on to see what follows.
 * Views reads the SDK's presenter, which is where the drawn objects are found.
 */
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Platform;

public class TestAdViewTests : EngineTestBase
{
    /// <summary>
    /// The times fit the waits below: 0.3 s outlasts the 0.2 s load delay, and 6 s outlasts the 5 s
    /// video.
    /// </summary>
    private readonly DesktopMediationSdk _sdk = new() { LoadDelay = 0.2f, RewardedDuration = 5f };
    private readonly List<string> _events = [];

    public TestAdViewTests()
    {
        Screen.SetSize(1920, 1080);
        _sdk.BannerLoaded += () => _events.Add("banner loaded");
        _sdk.InterstitialReady += () => _events.Add("interstitial ready");
        _sdk.InterstitialClosed += () => _events.Add("interstitial closed");
        _sdk.RewardedVideoRewarded += p => _events.Add("rewarded " + p);
    }

    /// <summary>
    /// Needs a presenter: with DrawAds off it is null, so the test for that case asks the SDK
    /// directly.
    /// </summary>
    private TestAdViews Views => (TestAdViews)_sdk.Presenter!;

    private void Init()
    {
        _sdk.Init("test-key");
        StepSeconds(0.3f);
    }

    [Theory]
    [InlineData(SdkBannerPosition.Bottom, false)]
    [InlineData(SdkBannerPosition.Top, true)]
    public void The_banner_strip_sits_at_the_edge_its_position_names_and_says_it_is_a_test(int position, bool top)
    {
        Init();
        _sdk.LoadBanner(SdkBannerSize.Smart, position);
        StepSeconds(0.3f);
        Assert.Equal(["banner loaded"], _events);
        var strip = Views.Banner!.Transform.Find("Strip")!.GameObject.GetComponent<RectTransform>()!;
        var rect = strip.GetScreenRect();
        Assert.Equal(1920f, rect.Width, 0.5f);
        // A top strip starts at 0; a bottom one must end at 1080, whatever its height. Half a
        // pixel of rounding is allowed.
        Assert.Equal(top ? 0f : 1080f, top ? rect.Y : rect.Y + rect.Height, 0.5f);
        Assert.StartsWith("TEST AD", strip.GameObject.GetComponentInChildren<Text>()!.Content);

        _sdk.HideBanner();
        Assert.False(Views.Banner!.GameObject.ActiveSelf);
        _sdk.DisplayBanner();
        Assert.True(Views.Banner!.GameObject.ActiveSelf);
        _sdk.DestroyBanner();
        // Destroying the banner still leaves a view to read here, inactive as after HideBanner.
        Assert.False(Views.Banner!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_load_before_init_fails_and_draws_nothing()
    {
        var failures = new List<string>();
        _sdk.BannerLoadFailed += e => failures.Add(e.ToString());
        _sdk.LoadBanner(SdkBannerSize.Banner, SdkBannerPosition.Bottom);
        _sdk.LoadInterstitial();
        StepSeconds(1f);
        // Only the banner's failure is subscribed to, hence one entry for two refused loads. The
        // interstitial's refusal shows as the missing ready event below.
        Assert.Equal(["code: 508, description: Mediation SDK is not initialized"], failures);
        Assert.Empty(_events);
        Assert.Null(Views.Banner);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    [InlineData(true, false)]
    public void Esc_or_pad_B_closes_the_interstitial_and_skips_the_video_without_a_reward(bool rewarded, bool pad)
    {
        Init();
        if (rewarded)
        {
            // No load call is needed for the rewarded video: it becomes available after Init() and
            // a further wait.
            StepSeconds(0.3f);
            _sdk.ShowRewardedVideo();
        }
        else
        {
            _sdk.LoadInterstitial();
            StepSeconds(0.3f);
            _sdk.ShowInterstitial();
        }

        // Half a second into a 5 s video, the press below counts as a skip and not as a close at
        // the end.
        StepSeconds(0.5f);
        if (pad)
        {
            Input.SetGamepadButton(GamepadButton.East, true);
        }
        else
        {
            Input.SetKey(KeyCode.Escape, true);
        }

        Step();
        // Releases both inputs whichever was pressed, so the press lasts one frame and doesn't
        // carry into the long wait.
        Input.SetGamepadButton(GamepadButton.East, false);
        Input.SetKey(KeyCode.Escape, false);
        // Runs past the video's full length, so a reward that was merely still pending would turn
        // up in the events.
        StepSeconds(6f);

        Assert.False((rewarded ? Views.Rewarded : Views.Interstitial)!.GameObject.ActiveSelf);
        Assert.DoesNotContain(_events, e => e.StartsWith("rewarded", StringComparison.Ordinal));
        // The closed event belongs to the interstitial alone; skipping a video must not raise it.
        Assert.Equal(!rewarded, _events.Contains("interstitial closed"));
    }

    [Fact]
    public void The_interstitial_covers_the_screen_until_its_close_button_is_pressed()
    {
        Init();
        _sdk.LoadInterstitial();
        StepSeconds(0.3f);
        _sdk.ShowInterstitial();
        var view = Views.Interstitial!;
        Assert.True(view.GameObject.ActiveInHierarchy);
        var back = view.Transform.Find("Background")!.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.Equal((0f, 0f, 1920f, 1080f), (back.X, back.Y, back.Width, back.Height));

        // A press on the ad itself does nothing.
        UiPointer.Click(Host, new System.Numerics.Vector2(960f, 540f));
        Assert.Equal(TestInterstitialState.Showing, _sdk.Interstitial);

        UiPointer.Click(Host, Views.InterstitialClose!);
        Assert.Equal(["interstitial ready", "interstitial closed"], _events);
        Assert.False(view.GameObject.ActiveSelf);
        Assert.Equal(TestInterstitialState.None, _sdk.Interstitial);
    }

    [Fact]
    public void The_rewarded_video_counts_down_on_real_time_and_grants_the_reward_at_the_end()
    {
        Init();
        StepSeconds(0.3f);
        Assert.True(_sdk.IsRewardedVideoAvailable());
        // At this scale five real seconds are 0.005 s of game time, so the countdown can only
        // finish if it ignores TimeScale.
        Time.TimeScale = 0.001f;
        _sdk.ShowRewardedVideo();
        Assert.Equal("Reward in 5 s", Views.Countdown!.Content);
        StepSeconds(3.5f);
        // 5 − 3.5 leaves 1.5 s, shown as 2: the part second is not cut off.
        Assert.Equal("Reward in 2 s", Views.Countdown!.Content);
        Assert.DoesNotContain(_events, e => e.StartsWith("rewarded", StringComparison.Ordinal));
        // Brings the total to 5.1 s, just past the end of the video.
        StepSeconds(1.6f);
        Assert.Contains("rewarded " + DesktopMediationSdk.RewardedPlacement, _events);
        Assert.False(Views.Rewarded!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Skipping_the_rewarded_video_grants_nothing()
    {
        Init();
        StepSeconds(0.3f);
        _sdk.ShowRewardedVideo();
        StepSeconds(1f);
        UiPointer.Click(Host, Views.RewardedSkip!);
        StepSeconds(6f);
        Assert.DoesNotContain(_events, e => e.StartsWith("rewarded", StringComparison.Ordinal));
        Assert.False(Views.Rewarded!.GameObject.ActiveSelf);
        // The wait also covers the load delay, so a skipped video leaves another one ready to
        // show.
        Assert.True(_sdk.IsRewardedVideoAvailable());
    }

    [Fact]
    public void Without_drawing_the_sdk_keeps_the_same_state()
    {
        _sdk.DrawAds = false;
        Init();
        _sdk.LoadBanner(SdkBannerSize.Large, SdkBannerPosition.Top);
        StepSeconds(0.3f);
        Assert.Equal(TestBannerState.Displayed, _sdk.Banner);
        Assert.Null(_sdk.Presenter);
        // Searching by name shows that no ad root exists in the scene, beyond the SDK holding no
        // reference to one.
        Assert.Null(GameObject.Find(TestAdViews.RootName));
    }
}
