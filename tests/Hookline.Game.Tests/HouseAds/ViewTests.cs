/*
 * Plays house ads through the game loop and checks what each view shows, how it unlocks and
 * closes, and what it reports. A test starts the ads, shows one kind, fetches the single live view
 * through View and then steps time or waits for a state of the player. Video tests first narrow
 * the promoted games and ad kinds, publish the creatives and write a short clip over one of them;
 * this has to come before StartHouseAds, which is then told not to publish. Clicks are judged by
 * the opened store links and by the events AdEvents reads back from the analytics file.
 */
using System.Globalization;
using System.Text.Json;
using System.Text.RegularExpressions;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Game.HouseAds;
using Hookline.Game.Platform;
using Hookline.Game.Startup;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.HouseAds;

/// <summary>The seven views: countdowns, video playback, the icon timer, ratings, store link and reports.</summary>
public partial class ViewTests : HouseAdsTestBase
{
    /// <summary>
    /// Sizes and positions in the views are worked out from the screen, so it gets a fixed size
    /// before a test shows anything.
    /// </summary>
    public ViewTests() => Screen.SetSize(1920, 1080);

    /// <summary>
    /// Finds the one view of a kind, hidden ones included. It fails on none and also on two, so
    /// each call also proves that a refill did not leave a second view behind.
    /// </summary>
    private static T View<T>()
        where T : Component => Assert.Single(EngineObject.FindObjectsOfType<T>(includeInactive: true));

    /// <summary>House-ad events the analytics bridge wrote: (action, SDK ad name, game).</summary>
    private static List<(string? Action, string? Sdk, string? Game)> AdEvents()
    {
        // With no event written yet there is no file; an empty list lets the caller's own check
        // fail on a count instead of on a missing file.
        if (!File.Exists(AnalyticsSdk.FilePath))
        {
            return [];
        }

        // Reads the whole file again on each call, so the result holds the ad events since the
        // file began, in written order. Lines of other events are dropped, but each line must have
        // an "event" property or GetProperty throws.
        return [.. File.ReadAllLines(AnalyticsSdk.FilePath)
            .Select(line => JsonDocument.Parse(line).RootElement)
            .Where(e => e.GetProperty("event").GetString() == "ad")
            .Select(e => (Str(e, "action"), Str(e, "adSdkName"), Str(e, "adPlacement")))];
    }

    /// <summary>
    /// A property that is absent gives null instead of throwing, and text comes back without its
    /// JSON quotes.
    /// </summary>
    private static string? Str(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.ToString() : null;

    // Interstitial -------------------------------------------------------------------------------------

    [Fact]
    public void The_interstitial_close_unlocks_at_the_fifth_one_second_tick_with_the_fill_full()
    {
        var house = StartHouseAds();
        Assert.True(house.ShowInterstitialAd());
        var view = View<TallowAdsInterstitial>();
        var close = view.Components.CloseBtn!;
        Assert.False(close.Interactable);
        Assert.Equal(0f, view.Components.CloseFill!.FillAmount);

        for (var tick = 1; tick <= 5; tick++)
        {
            // A for loop has one variable for all its passes, so the condition captures a copy
            // that stays at this tick.
            var expected = tick;
            StepUntil(() => view.Timer >= expected, $"tick {expected}");
            // The fill is ticks over five: 0.2 after the first, 0.6 after the third and 1 at the
            // fifth, the same tick that unlocks the control and clears adStarted.
            Assert.Equal(tick / 5f, view.Components.CloseFill.FillAmount, 3);
            Assert.Equal(tick == 5, close.Interactable);
            Assert.Equal(tick < 5, view.adStarted);
        }

        // Three more seconds must leave the timer at 5, which shows that the countdown stops
        // instead of merely being ignored.
        StepSeconds(3f);
        Assert.Equal(5f, view.Timer);
    }

    [Fact]
    public void The_close_control_ignores_taps_until_it_unlocks_and_then_closes_and_restarts_the_gate()
    {
        var house = StartHouseAds();
        Assert.True(house.ShowInterstitialAd());
        var view = View<TallowAdsInterstitial>();
        UiPointer.Click(Host, view.Components.CloseBtn!);
        Assert.True(view.IsAlive());

        // 5.1 s lies just past the fifth tick, so the same control now takes the tap it ignored
        // before.
        StepSeconds(5.1f);
        // The gate is open right before the tap and shut after it, so it is the closing, not the
        // earlier show, that restarts it.
        Assert.True(Zephra.CanShowAd());
        UiPointer.Click(Host, view.Components.CloseBtn!);
        Step();
        Assert.False(view.IsAlive());
        Assert.Null(house.interstitialAdImage);
        Assert.False(Zephra.CanShowAd());
    }

    [Fact]
    public void The_interstitial_countdown_runs_on_real_time_while_the_game_is_slowed()
    {
        var house = StartHouseAds();
        // At this scale 5.2 real seconds are only 0.052 s of game time, so a countdown on game
        // time would not reach its first tick.
        Time.TimeScale = 0.01f;
        Assert.True(house.ShowInterstitialAd());
        var view = View<TallowAdsInterstitial>();
        StepSeconds(5.2f);
        Assert.True(view.Components.CloseBtn!.Interactable);
    }

    // Interstitial video ---------------------------------------------------------------------------------

    private TallowAdsInterstitialVideo ShowInterstitialVideo(double seconds)
    {
        PromoteOnly(2002);
        RotationTests.OnlyKinds(AdTypes.INTERSTITIALVIDEO);
        PublishCreatives();
        // Written after PublishCreatives, so that this clip is not overwritten, and before the
        // start, so that the game downloads this length and no other.
        TestClips.Make(Path.Combine(CreativesDir, "2002", "interstitialvideo.mp4"), seconds, 64, 36, pattern: true);
        var house = StartHouseAds(publish: false);
        Assert.True(house.ShowInterstitialVideoAd());
        return View<TallowAdsInterstitialVideo>();
    }

    [VideoFact]
    public void The_video_countdown_shows_the_seconds_left_rounded_and_the_share_still_to_play()
    {
        // 6.6 s leaves room for six ticks, and 5.6 s left after the first one tells rounding (6)
        // from cutting (5).
        var view = ShowInterstitialVideo(6.6);
        Assert.True(view.LoaderPanel!.ActiveSelf);
        Assert.False(view.ReplayButton!.ActiveSelf);
        Assert.False(view.Components.CloseBtn!.GameObject.ActiveSelf);
        Assert.Equal(-1f, view.CloseTimer);

        WaitUntil(() => view.adStarted, "playback");
        Assert.False(view.LoaderPanel.ActiveSelf);
        Assert.Equal(6.6, view.videoMaxTimer, 2);

        var labels = new List<string>();
        var fills = new List<float>();
        for (var tick = 1; tick <= 6; tick++)
        {
            var expected = tick;
            WaitUntil(() => view.CloseTimer >= expected, $"tick {expected}");
            labels.Add(view.VideoTimer!.Content);
            fills.Add(view.Components.CloseFill!.FillAmount);
            // The expected label and fill come from the player's own clock, not from the tick, so
            // they hold even when the video runs behind game time.
            var left = view.videoMaxTimer - view.player!.CurrentTime;
            // Halves go away from zero: 2.5 s left reads 3, where the default rounding of
            // Math.Round would give 2.
            Assert.Equal(Math.Round(left, MidpointRounding.AwayFromZero).ToString(CultureInfo.InvariantCulture), view.VideoTimer.Content);
            Assert.Equal((float)(left / view.videoMaxTimer), view.Components.CloseFill.FillAmount, 3);
            Assert.Equal(tick >= 5, view.Components.CloseBtn.GameObject.ActiveSelf);
        }

        // 5.6 s left after the first second shows 6: rounded, not cut.
        Assert.Equal("6", labels[0]);
        // Comparing the list with its own descending sort proves that the fill does not rise from
        // one tick to the next.
        Assert.Equal(fills.OrderDescending(), fills);
        // The video clock follows decoded frames, the ticks game time; on a busy machine the video
        // lags, so only ask that playback had moved on by the first tick.
        Assert.InRange(fills[0], 0.5f, 0.99f);
        Assert.True(view.Components.CloseBtn.Interactable);
    }

    [VideoFact]
    public void At_the_end_the_picture_stays_with_a_replay_control_and_a_replay_plays_the_video_again()
    {
        var view = ShowInterstitialVideo(1.2);
        var house = House;
        // Kept so that the replay can be shown to draw on this same surface and not on a new one.
        var surface = view.InterstitialVideoTex;
        Assert.IsType<RenderTexture>(surface);
        WaitUntil(() => view.ReplayButton!.ActiveSelf, "the end card");

        Assert.False(view.VideoTimer!.GameObject.ActiveSelf);
        // At the end both the picture and its background leave the video surface for the still
        // image.
        Assert.Same(house.interstitialAdImage, view.Components.AdImage!.Texture);
        Assert.Same(house.interstitialAdImage, view.Components.AdBG!.Texture);

        // The tap has to undo the whole end card: the control goes, the countdown returns and both
        // images are back on the video surface.
        UiPointer.Click(Host, view.ReplayButton!.GetComponent<Button>()!);
        Assert.False(view.ReplayButton.ActiveSelf);
        Assert.True(view.VideoTimer.GameObject.ActiveSelf);
        Assert.Same(surface, view.Components.AdImage.Texture);
        Assert.Same(surface, view.Components.AdBG.Texture);
        Assert.True(view.adStarted);
        Assert.True(view.player!.IsPlaying);
        // The control was seen hidden after the tap, so this wait can only end with the second end
        // of the video.
        WaitUntil(() => view.ReplayButton.ActiveSelf, "the second end");
    }

    [VideoFact]
    public void A_video_shorter_than_the_close_delay_shows_the_close_control_when_it_ends()
    {
        var view = ShowInterstitialVideo(1.2);
        WaitUntil(() => view.adStarted, "playback");
        Assert.False(view.Components.CloseBtn!.GameObject.ActiveSelf);
        WaitUntil(() => view.ReplayButton!.ActiveSelf, "the end card");
        // Had the delay run out, it would have shown the control by itself; a timer still below
        // CloseAfter proves that the end of the 1.2 s clip did it.
        Assert.True(view.CloseTimer < TallowAdsInterstitialVideo.CloseAfter, $"the close delay ran out first ({view.CloseTimer} s)");
        Assert.True(view.Components.CloseBtn.GameObject.ActiveInHierarchy);
        Assert.True(view.Components.CloseBtn.Interactable);

        UiPointer.Click(Host, view.Components.CloseBtn);
        Step();
        Assert.False(view.IsAlive());
    }

    [VideoFact]
    public void Closing_the_video_releases_its_surface_and_takes_the_view_down()
    {
        // The clip outlasts the five ticks to the close control, so the view is closed with
        // playback still under way.
        var view = ShowInterstitialVideo(6.6);
        WaitUntil(() => view.Components.CloseBtn!.GameObject.ActiveSelf, "the close control");
        var surface = (RenderTexture)view.InterstitialVideoTex!;
        // Pixels must be there first, or finding none after the close would prove nothing.
        Assert.NotNull(surface.FramePixels);
        view.CloseInterstitial();
        // Asked before the next step: the surface is let go by CloseInterstitial itself, while the
        // view is gone only after the step.
        Assert.Null(surface.FramePixels);
        Step();
        Assert.False(view.IsAlive());
        Assert.Empty(EngineObject.FindObjectsOfType<TallowAdsInterstitialVideo>(includeInactive: true));
        Assert.Equal(0, VideoDecoderCount());
    }

    private static int VideoDecoderCount() => VideoDecoder.RunningCount;

    // Icon -------------------------------------------------------------------------------------------------

    [Fact]
    public void The_icon_moves_on_every_12_seconds_of_game_time_and_stops_while_time_stands_still()
    {
        var house = StartHouseAds();
        var shown = new List<AdTypes>();
        TallowAds.OnAdDisplayed += kind => shown.Add(kind);
        house.ShowIconAd();
        var view = View<TallowAdsIcon>();
        var first = view.appName;
        // The next icon has to be loaded before the timer fires; an icon that is not ready would
        // keep the view on the first game.
        WaitForDownloads();

        // 11.5 s stays short of the change and 0.6 s more makes 12.1 s, which brackets the 12 s
        // period.
        StepSeconds(11.5f);
        Assert.Single(shown);
        StepSeconds(0.6f);
        Assert.Equal(2, shown.Count);
        Assert.NotEqual(first, view.appName);
        Assert.Same(view, View<TallowAdsIcon>());
        WaitForDownloads();

        // Forty seconds would hold three changes if the timer ran on real time; with game time at
        // zero the count must stay at two.
        Time.TimeScale = 0f;
        StepSeconds(40f);
        Assert.Equal(2, shown.Count);
        Time.TimeScale = 1f;
        StepSeconds(12.1f);
        Assert.Equal(3, shown.Count);
        Assert.All(shown, k => Assert.Equal(AdTypes.ICON, k));
    }

    [Fact]
    public void When_the_next_icon_is_still_loading_the_icon_stays_and_stops_changing()
    {
        var house = StartHouseAds();
        house.ShowIconAd();
        var view = View<TallowAdsIcon>();
        var icon = house.icon;
        WaitForDownloads();
        // Cleared by hand once the downloads have settled, which puts the view in the state of a
        // next icon that is still loading.
        house.isIconAdReady = false;

        StepSeconds(12.1f);
        Assert.Equal(1, LogCount("Icon Ad either not enabled or not ready!"));
        Assert.Same(icon, view.Components.Icon!.Texture);
        Assert.True(icon.IsAlive());
        // Thirty seconds would hold two more tries; the log line still standing at one shows that
        // the timer ended with the first refusal.
        StepSeconds(30f);
        Assert.Equal(1, LogCount("Icon Ad either not enabled or not ready!"));
    }

    [Fact]
    public void After_five_fills_one_tap_opens_the_store_once_and_reports_one_click()
    {
        var house = StartHouseAds();
        WaitForAnalytics();
        // The five fills land in one view. If each of them added its own click listener, a single
        // tap would open the store five times and report five clicks.
        for (var i = 0; i < 5; i++)
        {
            house.ShowIconAd();
            WaitForDownloads();
        }

        var view = View<TallowAdsIcon>();
        Assert.Equal(1, view.Components.DownloadBtn!.OnClick.ListenerCount);
        UiPointer.Click(Host, view.Components.DownloadBtn);

        Assert.Equal([view.appURL], OpenedUrls);
        Assert.Equal(5, AdEvents().Count(e => e.Action == "Show" && e.Sdk == "tallowadicon"));
        var click = Assert.Single(AdEvents(), e => e.Action == "Clicked");
        Assert.Equal(("tallowadicon", view.appName), (click.Sdk, click.Game));
    }

    // Native, native video, video, banner ------------------------------------------------------------------------

    [VideoFact]
    public void The_native_video_view_reports_its_display_and_clicks_as_native_and_moves_on_at_the_end()
    {
        PromoteOnly(2002);
        RotationTests.OnlyKinds(AdTypes.NATIVEVIDEO);
        PublishCreatives();
        // The native video kind plays the game's interstitialvideo.mp4, so that is the file to
        // replace. At 0.8 s it soon ends and brings on the next ad.
        TestClips.Make(Path.Combine(CreativesDir, "2002", "interstitialvideo.mp4"), 0.8, 64, 36, colour: "blue");
        var house = StartHouseAds(publish: false);
        WaitForAnalytics();
        var shown = new List<AdTypes>();
        TallowAds.OnAdDisplayed += kind => shown.Add(kind);

        Assert.True(house.ShowNativeVideoAd());
        var view = View<TallowAdsNativeVideo>();
        Assert.True(view.LoaderPanel!.ActiveSelf);
        WaitUntil(() => view.player!.IsPlaying, "playback");
        Assert.False(view.LoaderPanel.ActiveSelf);
        UiPointer.Click(Host, view.Components.DownloadBtn!);

        // Read before the end of the clip, since the next fill reports another Show and the exact
        // list below would no longer match.
        var events = AdEvents();
        Assert.Equal([("Show", "tallowadnative", "Harbor Haul"), ("Clicked", "tallowadnative", "Harbor Haul")], events);
        Assert.Equal(["https://play.example/store/apps/details?id=game2002"], OpenedUrls);

        // At the end the same view takes the next native video.
        WaitUntil(() => shown.Count == 2, "the next native video");
        Assert.Same(view, View<TallowAdsNativeVideo>());
        Assert.All(shown, k => Assert.Equal(AdTypes.NATIVE, k));
    }

    [VideoFact]
    public void The_video_caption_names_the_game_whose_picture_is_on_the_surface()
    {
        // Two games are needed: with only one, a caption left over from the previous video would
        // still look right.
        PromoteOnly(2001, 2003);
        RotationTests.OnlyKinds(AdTypes.VIDEO);
        PublishCreatives();
        TestClips.Make(Path.Combine(CreativesDir, "2001", "video.mp4"), 0.6, 64, 36, colour: "green");
        TestClips.Make(Path.Combine(CreativesDir, "2003", "video.mp4"), 0.6, 64, 36, colour: "yellow");
        var house = StartHouseAds(publish: false);
        house.RequestVideoAd();
        WaitForDownloads();

        house.ShowVideoAd();
        var view = View<TallowAdsVideo>();
        var names = new Dictionary<string, string> { ["2001"] = "Crane Crew", ["2003"] = "Snowline Plows" };
        string? onSurface = null;
        // The folder that holds the file names the game: ".../2001/video.mp4" gives "2001" and so
        // "Crane Crew". Until the first Prepared is heard the value stays null and no caption is
        // compared.
        view.player!.Prepared += p => onSurface = names[new DirectoryInfo(Path.GetDirectoryName(p.Url)!).Name];
        var seen = new HashSet<string>();
        // The comparison runs each time the condition is polled, so a caption that is wrong only
        // for a moment between two videos can fail the test too.
        WaitUntil(() =>
        {
            // From the first picture on, the caption is always the game of the picture.
            if (onSurface is not null)
            {
                Assert.Equal(onSurface, view.AppName!.Content);
                seen.Add(onSurface);
            }

            return seen.Count == 2 && view.player.IsPlaying;
        }, "two games' videos one after the other");
    }

    [VideoFact]
    public void Videos_play_back_to_back_in_the_same_view()
    {
        PromoteOnly(2001, 2003);
        RotationTests.OnlyKinds(AdTypes.VIDEO);
        PublishCreatives();
        TestClips.Make(Path.Combine(CreativesDir, "2001", "video.mp4"), 0.6, 64, 36, colour: "green");
        TestClips.Make(Path.Combine(CreativesDir, "2003", "video.mp4"), 0.6, 64, 36, colour: "yellow");
        var house = StartHouseAds(publish: false);
        house.RequestVideoAd();
        WaitForDownloads();

        house.ShowVideoAd();
        var view = View<TallowAdsVideo>();
        var names = new List<string> { view.appName };
        for (var i = 0; i < 3; i++)
        {
            var before = view.appName;
            var count = names.Count;
            // FramesShown tells a video that has ended from one that has not begun, as neither of
            // them is playing.
            WaitUntil(() => view.player!.FramesShown > 0 && !view.player.IsPlaying, "the video's end");
            WaitForDownloads();
            // The next video shows itself by playing or by a new name; either will do, so a clip
            // that is already over when polled is not missed.
            WaitUntil(() => view.player!.IsPlaying || view.appName != before, "the next video");
            names.Add(view.appName);
        }

        Assert.Same(view, View<TallowAdsVideo>());
        Assert.Contains("Crane Crew", names);
        Assert.Contains("Snowline Plows", names);
        Assert.True(view.player!.Texture!.FrameVersion > 0);
    }

    [Fact]
    public void The_banner_shows_the_game_with_its_promo_line_and_its_close_control_removes_it()
    {
        // Switched on before the start, so that the banner kind is enabled when the ads set
        // themselves up.
        ZPSettings.Instance.enableBannerAd = true;
        var house = StartHouseAds();
        house.ShowBannerAd();
        var view = View<TallowAdsBanner>();
        Assert.Same(house.bannerIcon, view.Components.Icon!.Texture);
        Assert.False(string.IsNullOrEmpty(view.Components.PromoText!.Content));
        Assert.Equal(view.appName, view.Components.Name!.Content);

        view.CloseInterstitial();
        Step();
        Assert.False(view.IsAlive());
    }

    // Ratings ----------------------------------------------------------------------------------------------

    [Fact]
    public void Ratings_stay_between_0_85_and_0_95_stars_and_between_1_0K_and_99_9K()
    {
        // A fixed seed gives the same 5000 draws on each run, so the checks on the extremes cannot
        // fail by chance.
        Rng.InitState(3);
        var values = new List<double>();
        for (var i = 0; i < 5000; i++)
        {
            Assert.InRange(TallowUtils.GetAppRatingFill(), 0.85f, 0.95f);
            var text = TallowUtils.GetAppRatingValue();
            var match = RatingText().Match(text);
            Assert.True(match.Success, text);
            values.Add(double.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture));
        }

        // The extremes must come near both ends of the range, not just stay inside it. With evenly
        // spread draws about 25 of the 5000 would fall in the lowest half unit.
        Assert.InRange(values.Min(), 1.0, 1.5);
        Assert.InRange(values.Max(), 99.0, 99.9);
    }

    [Fact]
    public void Every_fill_draws_a_new_rating()
    {
        var house = StartHouseAds();
        var seen = new HashSet<string>();
        for (var i = 0; i < 4; i++)
        {
            house.ShowIconAd();
            WaitForDownloads();
            seen.Add(View<TallowAdsIcon>().Components.RateStarsValue!.Content);
        }

        // Two draws may give the same text by chance, so more than one distinct value is asked
        // for, not four.
        Assert.True(seen.Count > 1);
        Assert.InRange(View<TallowAdsIcon>().Components.RateStarsFill!.FillAmount, 0.85f, 0.95f);
    }

    /// <summary>
    /// One or two digits, a point and one digit before the K: "(4.7K)" yields 4.7, while "(100.0K)"
    /// and "(12K)" do not match.
    /// </summary>
    [GeneratedRegex(@"^\((\d{1,2}\.\d)K\)$")]
    private static partial Regex RatingText();
}
