/*
 * Feeds server-style banner and identifier rows into the static ZPSettings and reads the outcome
 * back through its getters, its Instance, and the analytics and social settings it fills. Where
 * banner values matter, SetPlatform runs before SetMediationDataFromServer, because the current
 * platform decides which row applies. The remaining tests drive SetBuildTimeParameters and
 * ValidateBrand directly, without server data.
 */
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Ads;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Ads;

public class MediationSettingsTests : EngineTestBase
{
    /// <summary>
    /// The defaults, size 3 and position 1, differ from the Smart and 0 that apply without a
    /// matching row, so values copied from the wrong platform would show up.
    /// </summary>
    private static BannerData Banner(string platform, float timer, int size = 3, int position = 1) =>
        new() { Platform = platform, AdTimer = timer, BannerSize = size, BannerPosition = position };

    private static AdIdData Id(string platform, string network, string key) => new() { Platform = platform, Network = network, AdKey = key };

    [Fact]
    public void The_build_platforms_banner_sets_the_gate_length_and_banner_values()
    {
        ZPSettings.SetPlatform(Platforms.Google);
        // The Apple row comes first, so taking the first row instead of the matching one would
        // give 99, not 45.
        ZPSettings.SetMediationDataFromServer([Banner("Apple", 99), Banner("Google", 45, size: 1, position: 1)], []);
        Assert.True(ZPSettings.IsAdTimerEnabled());
        Assert.Equal(45f, ZPSettings.GetAdTimer());
        Assert.Equal(SdkBannerSize.Large, ZPSettings.GetBannerSize());
        Assert.Equal(1, ZPSettings.GetBannerPosition());
    }

    [Fact]
    public void A_banner_only_for_another_platform_switches_the_gate_on_and_empties_the_banner_values()
    {
        // Starts with the timer off, so the later check proves that the server call turned it on
        // even though no row matched Google.
        ZPSettings.Instance.EnableTimer = false;
        ZPSettings.SetPlatform(Platforms.Google);
        ZPSettings.SetMediationDataFromServer([Banner("Apple", 45)], []);
        Assert.True(ZPSettings.IsAdTimerEnabled());
        Assert.Equal(20f, ZPSettings.GetAdTimer());
        Assert.Equal(SdkBannerSize.Smart, ZPSettings.GetBannerSize());
        Assert.Equal(0, ZPSettings.GetBannerPosition());
    }

    [Fact]
    public void Identifiers_are_routed_by_platform_and_network_and_trimmed()
    {
        ZPSettings.SetPlatform(Platforms.UDP);
        // The Google ISKey comes twice and the later one wins. The rows with an unknown network or
        // platform must pass without an exception.
        ZPSettings.SetMediationDataFromServer(
            [Banner("Google", 30)],
            [
                Id("Google", "ISKey", "  g-key \t"),
                Id("UDP", "ISKey", "udp-key"),
                Id("Apple", "AdmobAppId", "apple-admob"),
                Id("Google", "GAGameKey", "ga-g"),
                Id("Google", "GASecretKey", "gs-g"),
                Id("Apple", "GAGameKey", "ga-a"),
                Id("Amazon", "FPGameId", "fp-game"),
                Id("Amazon", "FPAPIKey", "fp-api"),
                Id("Google", "Nonsense", "x"),
                Id("Windows", "ISKey", "ignored"),
                Id("Google", "ISKey", "g-key-2"),
            ]);
        var s = ZPSettings.Instance;
        Assert.Equal("g-key-2", s.MEDKEY_Google);
        // The UDP key lands in the Amazon field.
        Assert.Equal("udp-key", s.MEDKEY_Amazon);
        Assert.Equal("apple-admob", s.AdmobIDs_Apple!.AppID);
        // The getter follows the current platform, UDP, which received no Admob id, so the Apple
        // id stored above must not leak through.
        Assert.Equal(string.Empty, ZPSettings.GetAdmobAppID);
        Assert.Equal(("fp-game", "fp-api"), (s.FramePlay_GameID, s.FramePlay_APIKey));
        // Keys sit in platform slots, Google before Apple, and the Google secret shares index 0
        // with the Google game key.
        Assert.Equal(["ga-g", "ga-a"], AnalyticsSdkSettings.Instance.GameKeys);
        Assert.Equal("gs-g", AnalyticsSdkSettings.Instance.SecretKeys[0]);
        // A UDP build keeps its banner values and timer length.
        Assert.Equal(20f, ZPSettings.GetAdTimer());
    }

    [Fact]
    public void A_missing_social_id_is_an_error_line_whatever_the_log_switch()
    {
        // Logs are off, so the line can appear only if errors bypass the switch.
        ZPSettings.SetLogs(false);
        ZPSettings.SetMediationDataFromServer([], [Id("Google", "ISKey", "k")]);
        Assert.True(Log.Contains("Facebook App Id is not available on server.", LogLevel.Error));
    }

    [Fact]
    public void The_last_non_empty_social_id_wins_and_reaches_the_social_settings()
    {
        // Both rows feed one shared key: the Apple row comes last and is stored trimmed.
        ZPSettings.SetMediationDataFromServer([], [Id("Google", "FBAppId", "fb-google"), Id("Apple", "FBAppId", " fb-apple ")]);
        Assert.Equal("fb-apple", ZPSettings.GetFacebookKey);
        Assert.Equal(("Hookline", "fb-apple"), (SocialSdkSettings.Instance.AppLabels[0], SocialSdkSettings.Instance.AppIds[0]));

        // An empty identifier list keeps the earlier key instead of clearing it.
        ZPSettings.SetMediationDataFromServer([], []);
        Assert.Equal("fb-apple", ZPSettings.GetFacebookKey);
    }

    /// <summary>
    /// 1 to 3 map to their own sizes; 0, 4 (just past the last) and 17 fall back to Smart.
    /// </summary>
    [Theory]
    [InlineData(0, SdkBannerSize.Smart)]
    [InlineData(1, SdkBannerSize.Large)]
    [InlineData(2, SdkBannerSize.Rectangle)]
    [InlineData(3, SdkBannerSize.Banner)]
    [InlineData(4, SdkBannerSize.Smart)]
    [InlineData(17, SdkBannerSize.Smart)]
    public void Banner_sizes_outside_the_known_ones_are_smart(int received, SdkBannerSize expected)
    {
        ZPSettings.SetPlatform(Platforms.Google);
        ZPSettings.SetMediationDataFromServer([Banner("Google", 20, size: received)], []);
        Assert.Equal(expected, ZPSettings.GetBannerSize());
    }

    [Fact]
    public void Build_time_parameters_set_logs_and_validation_by_stage()
    {
        ZPSettings.SetBuildTimeParameters(new string('x', 40), Brands.Taldris, Platforms.Amazon, "testing");
        Assert.True(ZPSettings.GetLogs && ZPSettings.GetValidation());
        ZPSettings.SetBuildTimeParameters(new string('x', 40), Brands.Taldris, Platforms.Amazon, "staging");
        Assert.True(ZPSettings.GetLogs);
        // Runs after two stages that switched logs on, so it also proves that production switches
        // them off again.
        ZPSettings.SetBuildTimeParameters(new string('x', 40), Brands.Taldris, Platforms.Amazon, "production");
        Assert.False(ZPSettings.GetLogs || ZPSettings.GetValidation());
    }

    [Fact]
    public void Brand_check_looks_for_the_brand_in_the_application_id()
    {
        // The id contains "orvano" but not "quenby", so one brand passes and the other fails. The
        // message is compared character by character.
        ZPSettings.Instance.BundleIdentifier = "com.orvano.hookline";
        Assert.True(ZPSettings.ValidateBrand(Brands.Orvano, out _));
        Assert.False(ZPSettings.ValidateBrand(Brands.Quenby, out var message));
        Assert.Equal("Please choose corret Brand for this project !", message);
    }
}
