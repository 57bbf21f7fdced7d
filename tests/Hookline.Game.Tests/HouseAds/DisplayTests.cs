/*
 * Checks what appears on screen and what is released when house ads are shown and hidden. A show
 * passes the gates (enabled, ready and, for interstitials, the time since the last ad), reads the
 * cached files into textures, fills a view made from the orientation's template and requests the
 * next ad of its kind. Tests therefore call WaitForDownloads between two shows, and note the
 * current campaign or texture before a show moves on. Hiding takes down views and textures but
 * leaves ready flags alone. A video that cannot be shown yet is remembered and shown when its file
 * arrives.
 */
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.HouseAds;
using Hookline.Game.Startup;
using Hookline.Tests.Shared;

namespace Hookline.Game.Tests.HouseAds;

/// <summary>Showing and hiding house ads: gates, files, textures, views, the waiting video show and scene changes.</summary>
public class DisplayTests : HouseAdsTestBase
{
    /// <summary>
    /// Runs before each test, since xUnit creates a new instance for every one, so positions on the
    /// canvas do not depend on a size another test has set.
    /// </summary>
    public DisplayTests() => Screen.SetSize(1920, 1080);

    /// <summary>
    /// Inactive views are included, so one that was merely switched off still counts as left
    /// behind.
    /// </summary>
    private static List<T> Views<T>()
        where T : Component => EngineObject.FindObjectsOfType<T>(includeInactive: true);

    // Templates -----------------------------------------------------------------------------------------

    public static TheoryData<Orientation, string> Kinds()
    {
        // Two orientations times seven kinds give fourteen rows, one for each template.
        var data = new TheoryData<Orientation, string>();
        foreach (var o in new[] { Orientation.Landscape, Orientation.Portrait })
        {
            foreach (var kind in new[] { TallowAds.IconAdName, TallowAds.BannerAdName, TallowAds.InterstitialAdName, TallowAds.InterstitialVideoAdName, TallowAds.NativeAdName, TallowAds.NativeVideoAdName, TallowAds.VideoAdName })
            {
                data.Add(o, kind);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_template_has_its_view_on_the_root_with_every_widget_wired(Orientation orientation, string kind)
    {
        var made = ViewTemplate.Load(TallowAds.TemplatePath(orientation, kind))!.Instantiate()!;
        Step();
        // The templates come in three shapes: the icon has its own smaller set of widgets without
        // a promo text, the video has a name, a player and a button, and the other five share one
        // set and differ only in the picture and the closing parts.
        switch (kind)
        {
            case TallowAds.IconAdName:
                var icon = made.GetComponent<TallowAdsIcon>()!;
                Assert.All(new object?[] { icon.Components.Name, icon.Components.Icon, icon.Components.RateStarsFill, icon.Components.RateStarsValue, icon.Components.DownloadBtn }, Assert.NotNull);
                break;
            case TallowAds.VideoAdName:
                var video = made.GetComponent<TallowAdsVideo>()!;
                Assert.NotNull(video.AppName);
                Assert.NotNull(video.player);
                Assert.NotNull(video.player!.TargetTexture);
                Assert.NotNull(made.GetComponentInChildren<Button>());
                break;
            default:
                // Icon and video are handled above, so the last arm can only be the native video.
                var widgets = kind switch
                {
                    TallowAds.BannerAdName => made.GetComponent<TallowAdsBanner>()!.Components,
                    TallowAds.InterstitialAdName => made.GetComponent<TallowAdsInterstitial>()!.Components,
                    TallowAds.InterstitialVideoAdName => made.GetComponent<TallowAdsInterstitialVideo>()!.Components,
                    TallowAds.NativeAdName => made.GetComponent<TallowAdsNative>()!.Components,
                    _ => made.GetComponent<TallowAdsNativeVideo>()!.Components,
                };
                Assert.All(new object?[] { widgets.Name, widgets.PromoText, widgets.Icon, widgets.RateStarsFill, widgets.RateStarsValue, widgets.DownloadBtn }, Assert.NotNull);
                // The banner has no large picture, so AdImage is not demanded of it.
                if (kind != TallowAds.BannerAdName)
                {
                    Assert.NotNull(widgets.AdImage);
                }

                // Only the two interstitial kinds have a background and a close button with its
                // fill.
                if (kind is TallowAds.InterstitialAdName or TallowAds.InterstitialVideoAdName)
                {
                    Assert.All(new object?[] { widgets.AdBG, widgets.CloseBtn, widgets.CloseFill }, Assert.NotNull);
                }

                break;
        }

        if (made.GetComponent<TallowAdsInterstitialVideo>() is { } iv)
        {
            Assert.All(new object?[] { iv.LoaderPanel, iv.ReplayButton, iv.VideoTimer, iv.player }, Assert.NotNull);
            // The player draws into its target texture and the image widget displays one; unless
            // both are the same object the video would play without being seen.
            Assert.Same(iv.player!.TargetTexture, iv.Components.AdImage!.Texture);
        }

        if (made.GetComponent<TallowAdsNativeVideo>() is { } nv)
        {
            Assert.NotNull(nv.LoaderPanel);
            Assert.Same(nv.player!.TargetTexture, nv.Components.AdImage!.Texture);
        }
    }

    [Fact]
    public void Templates_are_taken_for_the_games_orientation_and_a_missing_one_loads_as_none()
    {
        // Templates are taken at startup, so the orientation and the removal of the banner
        // template must come before StartHouseAds.
        BRXSettings.Instance.ProjectOrientation = Orientation.Portrait;
        Resources.Unregister(TallowAds.TemplatePath(Orientation.Portrait, TallowAds.BannerAdName));
        var house = StartHouseAds();
        Assert.Equal(TallowAds.TemplatePath(Orientation.Portrait, TallowAds.IconAdName), house.IconAdTemplate!.Path);
        Assert.Null(house.BannerAdTemplate);

        // The banner is enabled and requested by hand so that it gets past the gate. The show then
        // stops at the missing template, with a log line and no view, instead of failing on null.
        ZPSettings.Instance.enableBannerAd = true;
        house.RequestBanneAd();
        WaitForDownloads();
        house.ShowBannerAd();
        Assert.Empty(Views<TallowAdsBanner>());
        Assert.True(Log.Contains("There is no Banner Ad template for this orientation"));
    }

    // Gates -------------------------------------------------------------------------------------------

    [Fact]
    public void ShowInterstitialAd_is_true_only_when_it_shows_an_ad()
    {
        var house = StartHouseAds();
        // Restarting the ad timer closes the interval gate although the ad itself is ready, so the
        // first refusal is due to time alone. Stepping 20.1 seconds opens it again.
        Facade!.ResetAdTimer();
        Assert.False(house.ShowInterstitialAd());
        Assert.True(Log.Contains("Coinwell: Cannot show interstitial before 30 seconds !"));
        Assert.Empty(Views<TallowAdsInterstitial>());

        StepSeconds(20.1f);
        Assert.True(house.ShowInterstitialAd());
        Assert.Single(Views<TallowAdsInterstitial>());
        Assert.True(house.interstitialIcon.IsAlive());
        Assert.True(house.interstitialAdImage.IsAlive());

        // Turning the kind off refuses the show with the same message as an ad that is not ready;
        // the log does not tell these two causes apart.
        ZPSettings.Instance.enableInterstitialAd = false;
        Assert.False(house.ShowInterstitialAd());
        Assert.True(Log.Contains("Coinwell: Interstitial Ad either not enabled or not ready!"));
    }

    [Fact]
    public void A_kind_that_is_not_ready_shows_nothing_and_says_so()
    {
        var house = StartHouseAds();
        house.isIconAdReady = false;
        house.isNativeAdReady = false;
        house.ShowIconAd();
        Assert.False(house.ShowNativeAd());
        Assert.False(house.ShowNativeAdWithPosition(100f, 100f));
        Assert.Empty(Views<TallowAdsIcon>());
        Assert.Empty(Views<TallowAdsNative>());
        Assert.True(Log.Contains("Coinwell: Icon Ad either not enabled or not ready!"));
        Assert.True(Log.Contains("Coinwell: Native Ad either not enabled or not ready!"));
        Assert.True(Log.Contains("Coinwell: Native Video Ad either not enabled or not ready!"));
    }

    // Files and textures ------------------------------------------------------------------------------------

    [Fact]
    public void A_show_decodes_its_pictures_into_textures_of_their_own_size_and_requests_the_next_ad()
    {
        var house = StartHouseAds();
        // Taken before the show, because showing an ad already requests the next one and moves
        // currentNative on. Afterwards CurrentAd would name a different campaign from the one in
        // the view.
        var shown = house.CurrentAd(AdTypes.NATIVE)!;
        var position = house.currentNative;
        Assert.True(house.ShowNativeAd());
        // These are the pixel sizes of the sample icon and picture, so the textures are not scaled
        // to fit their widgets.
        Assert.Equal((256, 256), (house.nativeIcon!.Width, house.nativeIcon.Height));
        Assert.Equal((960, 540), (house.nativeAdImage!.Width, house.nativeAdImage.Height));
        var view = Assert.Single(Views<TallowAdsNative>());
        Assert.Same(house.nativeIcon, view.Components.Icon!.Texture);
        Assert.Same(house.nativeAdImage, view.Components.AdImage!.Texture);
        Assert.Equal(shown.name, view.appName);
        Assert.Equal(shown.name, view.Components.Name!.Content);
        // The text is drawn at random from the campaign's messages, so the test can only ask that
        // it be one of them.
        Assert.Contains(view.Components.PromoText!.Content, shown.promoMessage!);
        Assert.Equal(position + 1, house.currentNative);

        // The next show replaces the textures in the same view.
        WaitForDownloads();
        var oldIcon = house.nativeIcon;
        Assert.True(house.ShowNativeAd());
        Step();
        Assert.False(oldIcon.IsAlive());
        Assert.Same(view, Assert.Single(Views<TallowAdsNative>()));
    }

    [VideoTheory]
    [InlineData(AdTypes.INTERSTITIAL)]
    [InlineData(AdTypes.NATIVE)]
    public void The_two_kinds_of_one_look_share_their_icon_and_no_other_kind_does(AdTypes picture)
    {
        var house = StartHouseAds();
        var interstitial = picture == AdTypes.INTERSTITIAL;
        // The icon is read through functions because the fields are given new textures during the
        // test; a plain variable would keep pointing at the old one.
        Func<Texture2D?> sharedIcon = interstitial ? () => house.interstitialIcon : () => house.nativeIcon;
        Func<Texture2D?> otherIcon = interstitial ? () => house.nativeIcon : () => house.interstitialIcon;
        // Both picture kinds are shown first, so that each of the two icon fields holds a live
        // texture before one of them is replaced.
        Assert.True(house.ShowNativeAd());
        Assert.True(house.ShowInterstitialAd());
        var other = otherIcon()!;
        var first = sharedIcon()!;
        WaitForDownloads();

        // The video kind's show takes the place of the picture kind's icon; the other look keeps its own.
        Assert.True(interstitial ? house.ShowInterstitialVideoAd() : house.ShowNativeVideoAd());
        Assert.False(first.IsAlive());
        Assert.True(sharedIcon().IsAlive());
        Assert.NotSame(first, sharedIcon());
        Assert.Same(other, otherIcon());
        Assert.True(other.IsAlive());

        // Hiding the picture kind releases the video kind's pictures as well, and leaves its view on screen.
        var second = sharedIcon()!;
        // A texture shared by two kinds has one owner field, so hiding either kind releases it for
        // both. The video view stays on screen because views are removed by kind.
        house.DestroyAd(picture);
        Step();
        Assert.False(second.IsAlive());
        Assert.Null(sharedIcon());
        Assert.Same(other, otherIcon());
        Assert.NotEmpty(interstitial ? Views<TallowAdsInterstitialVideo>() : Views<TallowAdsNativeVideo>());
    }

    /// <summary>
    /// Unlike the native ad, which refills its existing view, an interstitial makes a new view for
    /// each show. The hide must therefore find every view of its kind and not just the latest.
    /// </summary>
    [Fact]
    public void Two_interstitials_without_a_close_leave_two_views_and_one_hide_removes_both()
    {
        var house = StartHouseAds();
        Assert.True(house.ShowInterstitialAd());
        WaitForDownloads();
        var firstImage = house.interstitialAdImage;
        Assert.True(house.ShowInterstitialAd());
        Assert.Equal(2, Views<TallowAdsInterstitial>().Count);
        WaitForDownloads();
        Assert.True(house.isInterstitialAdReady);

        house.DestroyAd(AdTypes.INTERSTITIAL);
        Step();
        Assert.Empty(Views<TallowAdsInterstitial>());
        Assert.Null(house.interstitialIcon);
        Assert.Null(house.interstitialAdImage);
        Assert.False(firstImage.IsAlive());
        // The ready flag belongs to the next ad, which was requested by the show and is already on
        // disk, so hiding the current one must not clear it.
        Assert.True(house.isInterstitialAdReady);
    }

    [Fact]
    public void A_banner_whose_icon_file_vanished_releases_its_old_texture_and_shows_nothing()
    {
        ZPSettings.Instance.enableBannerAd = true;
        var house = StartHouseAds();
        house.ShowBannerAd();
        var view = Assert.Single(Views<TallowAdsBanner>());
        // Keeps the old name and a reference to the old texture, since the field is null by the
        // time they are compared.
        var before = (view.appName, house.bannerIcon);
        WaitForDownloads();
        // After the first show CurrentAd is the next banner, so this removes the file the coming
        // show needs and not that of the banner on screen.
        File.Delete(CachePath(house.CurrentAd(AdTypes.BANNER)!.iconFileLink!));

        house.ShowBannerAd();
        Step();
        Assert.Null(house.bannerIcon);
        Assert.False(before.bannerIcon.IsAlive());
        // The view is still there with its former name: the failed show released the texture but
        // did not fill in the new campaign.
        Assert.Equal(before.appName, view.appName);
        Assert.True(house.isBannerAdReady);
        var position = house.currentBanner;
        house.ShowBannerAd();
        // A show that finds no file requests nothing, so the position stays where it was and the
        // kind still counts as ready.
        Assert.Equal(position, house.currentBanner);
    }

    [Fact]
    public void An_undecodable_cached_picture_counts_as_missing_is_deleted_and_fetched_again()
    {
        PromoteOnly(2001);
        RotationTests.OnlyKinds(AdTypes.ICON);
        var house = StartHouseAds();
        var cached = CachePath("2001/icon.png");
        // The file exists and is fresh, so the ready flag stays true and the damage is noticed
        // only when the show tries to decode it. That is a different path from a vanished file:
        // this one is deleted and requested again.
        File.WriteAllText(cached, "not a picture");
        var downloads = Downloads().Count;

        house.ShowIconAd();
        Assert.Empty(Views<TallowAdsIcon>());
        Assert.Null(house.icon);
        Assert.False(File.Exists(cached));
        Assert.False(house.isIconAdReady);
        Assert.True(Log.Contains("it is deleted and fetched again", LogLevel.Warning));

        WaitForDownloads();
        // With one project and one kind the new request names the same file, so exactly one more
        // download is expected.
        Assert.Equal(downloads + 1, Downloads().Count);
        Assert.True(house.isIconAdReady);
        house.ShowIconAd();
        Assert.Single(Views<TallowAdsIcon>());
        Assert.Equal(256, house.icon!.Width);
    }

    [VideoFact]
    public void An_unplayable_cached_video_is_deleted_and_the_video_is_shown_once_it_is_back()
    {
        PromoteOnly(2002);
        RotationTests.OnlyKinds(AdTypes.VIDEO);
        var house = StartHouseAds();
        var cached = CachePath("2002/video.mp4");
        // Spoiled after startup has found the video good, so the failure occurs in the show. The
        // show is then kept waiting, and the end of the new download carries it out without a
        // second call.
        File.WriteAllText(cached, "not a video");

        house.ShowVideoAd();
        Assert.Empty(Views<TallowAdsVideo>());
        Assert.False(File.Exists(cached));
        Assert.True(TallowAds.VideoShowWaiting(house));

        WaitForDownloads();
        var view = Assert.Single(Views<TallowAdsVideo>());
        Assert.Equal("Harbor Haul", view.appName);
        Assert.False(TallowAds.VideoShowWaiting(house));
    }

    /// <summary>
    /// Both kinds step the same counter of the campaign. It starts at -1, the interstitial request
    /// makes it 0 and the native request 1, and position 1 of the two images is interstitial2.png.
    /// The interstitial thus shows the picture the native request chose.
    /// </summary>
    [Fact]
    public void Interstitial_and_native_of_one_project_show_the_image_the_later_request_chose()
    {
        PromoteOnly(2001);
        RotationTests.OnlyKinds(AdTypes.INTERSTITIAL, AdTypes.NATIVE);
        var house = StartHouseAds();
        Assert.Equal(1, house.adData[0].interstitialFileCounter);

        Assert.True(house.ShowInterstitialAd());
        // Only the beginning of the texture's name is compared, so anything appended to the file
        // name does not matter.
        Assert.StartsWith("interstitial2.png", house.interstitialAdImage!.Name, StringComparison.Ordinal);
    }

    [Fact]
    public void A_positioned_native_view_that_is_the_first_shows_its_icon_and_picture_at_the_point()
    {
        var house = StartHouseAds();
        // No native view exists yet, so this call has to create and fill the view as well as place
        // it; the two numbers are compared with its position on the canvas.
        Assert.True(house.ShowNativeAdWithPosition(700f, 400f));
        var view = Assert.Single(Views<TallowAdsNative>());
        Step();
        Assert.Same(house.nativeIcon, view.Components.Icon!.Texture);
        Assert.Same(house.nativeAdImage, view.Components.AdImage!.Texture);
        Assert.True(house.nativeIcon.IsAlive());
        var at = view.NativeObject!.CanvasPosition;
        Assert.Equal(700f, at.X, 1);
        Assert.Equal(400f, at.Y, 1);
    }

    // Hide --------------------------------------------------------------------------------------------

    [VideoFact]
    public void Each_hide_takes_down_its_kinds_views_and_textures_and_leaves_the_others()
    {
        ZPSettings.Instance.enableBannerAd = true;
        var house = StartHouseAds();
        house.ShowIconAd();
        house.ShowBannerAd();
        house.ShowNativeAd();
        house.ShowVideoAd();
        Step();
        // The surface is fetched while the view is alive, as it could not be reached through the
        // view after the hide. It must go together with the view.
        var videoSurface = Views<TallowAdsVideo>().Single().player!.TargetTexture!;
        WaitForDownloads();
        // Noted after the next ads have arrived and compared at the end, to show that hiding
        // changes none of these flags.
        var ready = (house.isIconAdReady, house.isBannerAdReady, house.isNativeAdReady, house.isVideoAdReady);

        house.DestroyAd(AdTypes.ICON);
        // There is no house ad of the rewarded kind, so this call must leave the other views as
        // they are.
        house.DestroyAd(AdTypes.REWARDED);
        Step();
        Assert.Empty(Views<TallowAdsIcon>());
        Assert.Null(house.icon);
        Assert.Single(Views<TallowAdsBanner>());
        Assert.NotNull(house.bannerIcon);
        Assert.Single(Views<TallowAdsNative>());

        house.DestroyAd(AdTypes.VIDEO);
        house.DestroyAd(AdTypes.NATIVE);
        house.DestroyAd(AdTypes.BANNER);
        Step();
        Assert.Empty(Views<TallowAdsVideo>());
        Assert.False(videoSurface.IsAlive());
        Assert.Empty(Views<TallowAdsNative>());
        Assert.Empty(Views<TallowAdsBanner>());
        Assert.Equal((null, null, null), (house.nativeIcon, house.nativeAdImage, house.bannerIcon));
        Assert.Equal(ready, (house.isIconAdReady, house.isBannerAdReady, house.isNativeAdReady, house.isVideoAdReady));

        // A view of a kind shown again after its hide is a new one.
        house.ShowIconAd();
        Assert.Single(Views<TallowAdsIcon>());
    }

    // Through the placement policy -------------------------------------------------------------------

    [VideoFact]
    public void The_level_complete_placement_serves_a_house_interstitial_video_that_plays()
    {
        // The placement allows both sources and mediation is awaited until it is ready, so the
        // house ad is served by choice and not for want of another. The last line confirms it: the
        // ad SDK was not asked for an interstitial.
        BRXSettings.OverridePlacements([new AdPlacements(true, PlacementNames.LevelComplete, PlacementTypes.Both)]);
        GameManager.Instance.InitializeGame();
        StartHouseAds();
        WaitUntil(() => Facade!.IsInitialized, "mediation");

        Assert.True(AdsManager.ShowAds(PlacementNames.LevelComplete));
        Assert.True(Log.Contains("Show CrossPromo Interstitial Video Called ----------> Placement Name : LevelComplete"));
        var view = Assert.Single(Views<TallowAdsInterstitialVideo>());
        // More than three frames are awaited, so a player that stops at its first picture does not
        // pass as playing.
        WaitUntil(() => view.player!.IsPlaying && view.player.FramesShown > 3, "the video playing");
        Assert.NotNull(((RenderTexture)view.InterstitialVideoTex!).FramePixels);
        Assert.Equal(0, Sdk.Count("ShowInterstitial"));
    }

    // The waiting video show ---------------------------------------------------------------------------

    [VideoFact]
    public void A_positioned_video_that_is_not_ready_is_shown_later_through_the_plain_show()
    {
        var house = StartHouseAds();
        // Cleared by hand to imitate a video still being fetched; the file itself is already
        // cached.
        house.isVideoAdReady = false;
        house.ShowVideoWithPosition(300f, 200f);
        Assert.True(Log.Contains("Coinwell: Video Ad not ready yet!"));
        Assert.Empty(Views<TallowAdsVideo>());

        house.RequestVideoAd();
        WaitForDownloads();
        var view = Assert.Single(Views<TallowAdsVideo>());
        // Only the wish to show a video is remembered, not the point (300, 200), so the later show
        // has no position.
        Assert.False(view.withPosition);
        Assert.False(TallowAds.VideoShowWaiting(house));
    }

    /// <summary>
    /// Hiding acts on what is on screen. A show that is still waiting is not cancelled by it, and
    /// the video appears once the next request succeeds.
    /// </summary>
    [VideoFact]
    public void A_hide_leaves_a_waiting_video_show_in_place()
    {
        var house = StartHouseAds();
        house.isVideoAdReady = false;
        house.ShowVideoAd();
        house.DestroyAd(AdTypes.VIDEO);
        Assert.True(TallowAds.VideoShowWaiting(house));
        house.RequestVideoAd();
        WaitForDownloads();
        Assert.Single(Views<TallowAdsVideo>());
    }

    /// <summary>
    /// A change of scene drops the waiting show unless the new scene is the main menu, so a video
    /// asked for earlier does not open in level selection or during play.
    /// </summary>
    [Theory]
    [InlineData("MainMenu", true)]
    [InlineData("LevelSelection", false)]
    [InlineData("GamePlay", false)]
    public void The_waiting_video_show_stays_only_when_the_main_menu_becomes_active(string scene, bool stillWaiting)
    {
        SceneManager.Register(scene, () => new GameObject("Content"));
        var house = StartHouseAds();
        house.isVideoAdReady = false;
        house.ShowVideoAd();
        Assert.True(TallowAds.VideoShowWaiting(house));

        SceneManager.LoadScene(scene);
        // Two frames are stepped so that the load has taken effect before the active scene and the
        // waiting show are read.
        Step(2);
        Assert.Equal(scene, SceneManager.ActiveScene.Name);
        Assert.Equal(stillWaiting, TallowAds.VideoShowWaiting(house));
    }

    /// <summary>
    /// Being disabled is treated differently from not being ready: neither call leaves a show
    /// waiting, so enabling the kind later does not bring up an old request. The plain and the
    /// positioned show each log a message of their own.
    /// </summary>
    [Fact]
    public void A_disabled_video_kind_shows_nothing_and_does_not_wait()
    {
        ZPSettings.Instance.enableVideoAd = false;
        var house = StartHouseAds();
        house.ShowVideoAd();
        house.ShowVideoWithPosition(1f, 1f);
        Assert.True(Log.Contains("Coinwell: Video Ad either not enabled or not ready!"));
        Assert.True(Log.Contains("Coinwell: Video Ad not enabled !"));
        Assert.False(TallowAds.VideoShowWaiting(house));
    }
}
