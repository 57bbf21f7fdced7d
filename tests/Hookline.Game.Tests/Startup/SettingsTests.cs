/*
 * Checks the settings record behind BRXSettings and the values derived from it. The record is
 * loaded from a resource, changed in place, and copied to the shared values by OverrideSharedData;
 * until that copy is made, SharedUtils keeps its own defaults. Tests therefore set fields first,
 * copy next, and only then read through SharedUtils or the platform getters. The second class
 * checks which server replies count as errors.
 */
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Ads;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Startup;

public class ProjectSettingsTests : EngineTestBase
{
    [Fact]
    public void The_authored_record_is_loaded_from_its_resource()
    {
        Assert.Equal(1001, BRXSettings.GetProjectID());
        Assert.Equal(40, BRXSettings.GetSignature().Length);
        // Both reads must give the same object, because settings are changed by writing to the
        // fields of Instance.
        Assert.Same(BRXSettings.Instance, BRXSettings.Instance);
    }

    [Fact]
    public void A_resource_of_another_type_gives_the_defaults()
    {
        // Registered before the first read of the settings, since that read loads the record. A
        // string cannot serve as the record, so a default one is used, with project ID 0 and not
        // the -1 that SharedUtils starts with.
        Resources.Register(BRXSettings.ResourcePath, () => "not a settings record");
        Assert.Equal(0, BRXSettings.GetProjectID());
        Assert.Equal("Not Fetched", BRXSettings.GetFacebookURL());
        Assert.Equal(0.01f, BRXSettings.GetPauseTimeScale());
        Assert.Empty(BRXSettings.Instance.AdPlacement);
    }

    [Fact]
    public void Before_the_first_copy_the_shared_values_are_off()
    {
        Assert.Equal((-1, false, string.Empty), (SharedUtils.ProjectID, SharedUtils.EnableLogs, SharedUtils.Signature));
        // Even an error line stays silent while the shared log switch is off.
        SharedUtils.ShowError_BRX("quiet");
        Assert.False(Log.Contains("quiet"));
    }

    /// <summary>
    /// UDP is the odd case: the shared platform becomes Google and there is no more-games address,
    /// yet the project info, brand and category still come from the UDP entry.
    /// </summary>
    [Theory]
    [InlineData(Platforms.Google, Platforms.Google, "G-more", "G-rate")]
    [InlineData(Platforms.Apple, Platforms.Apple, "A-more", "A-rate")]
    [InlineData(Platforms.Amazon, Platforms.Amazon, "Z-more", "Z-rate")]
    [InlineData(Platforms.UDP, Platforms.Google, null, "UPD RateUs")]
    public void Platform_getters_follow_the_build_platform(Platforms build, Platforms shared, string? moreGames, string rateUs)
    {
        var s = BRXSettings.Instance;
        s.Platform = build;
        s.MoreGames_Google = "G-more";
        s.MoreGames_Apple = "A-more";
        s.MoreGames_Amazon = "Z-more";
        s.RateUs_Google = "G-rate";
        s.RateUs_Apple = "A-rate";
        s.RateUs_Amazon = "Z-rate";
        // Each platform gets its own brand and category, so reading the wrong entry shows up in
        // the comparisons below.
        s.ProjectData_Google = new ProjectInfo("g", Brands.Orvano, ProjectCategory.Racing, "com.g");
        s.ProjectData_Apple = new ProjectInfo("a", Brands.Quenby, ProjectCategory.Puzzle, "com.a");
        s.ProjectData_Amazon = new ProjectInfo("z", Brands.Taldris, ProjectCategory.Word, "com.z");
        s.ProjectData_UDP = new ProjectInfo("u", Brands.Wexmoor, ProjectCategory.Casual, "com.u");

        BRXSettings.OverrideSharedData();

        var expected = BRXSettings.GetProjectInfoExplicit(build);
        Assert.Same(expected, BRXSettings.GetProjectInfo());
        Assert.Equal(expected.Brand, BRXSettings.GetBrand());
        Assert.Equal(shared, SharedUtils.Platform);
        // ZPSettings reports the build platform itself, while SharedUtils.Platform holds the
        // mapped one; for UDP the two differ.
        Assert.Equal(build, ZPSettings.GetPlatform());
        Assert.Equal(expected.Brand, ZPSettings.GetBrand());
        Assert.Equal(expected.Category, SharedUtils.Category);
        Assert.Equal(moreGames, BRXSettings.GetMoreGamesURL());
        Assert.Equal(rateUs, BRXSettings.GetRateUsURL());
    }

    [Fact]
    public void Logs_follow_the_copied_switch_with_their_prefixes()
    {
        BRXSettings.Instance.EnableLogs = true;
        // Setting EnableLogs on the record changes nothing in SharedUtils until this copy is made.
        BRXSettings.OverrideSharedData();
        SharedUtils.ShowWarning_BRX("framework line");
        SharedUtils.ShowError_ZP("mediation line");
        Assert.True(Log.Contains("Brixel: framework line"));
        Assert.True(Log.Contains("Coinwell: mediation line"));
        Assert.True(ZPSettings.GetLogs);
    }

    /// <summary>
    /// The list holds two PauseScreen entries, and Assert.Same requires the earlier object itself.
    /// A name that is not in the list gives null, not an exception.
    /// </summary>
    [Fact]
    public void Placement_look_up_takes_the_first_match()
    {
        var first = new AdPlacements(true, PlacementNames.PauseScreen, PlacementTypes.Network);
        BRXSettings.OverridePlacements([new AdPlacements(false, PlacementNames.MainMenu, PlacementTypes.Both), first, new AdPlacements(false, PlacementNames.PauseScreen, PlacementTypes.CrossPromo)]);
        Assert.Same(first, BRXSettings.GetPlacementByName(PlacementNames.PauseScreen));
        Assert.Null(BRXSettings.GetPlacementByName(PlacementNames.LevelFailed));
    }

    [Fact]
    public void Project_record_overrides_are_written_in_place()
    {
        // Only the cross-promo argument is false and the two campaign types differ, so confusing
        // either with its neighbour would fail the assertions.
        BRXSettings.OverrideProjectSettings(true, true, false, true, CampaignType.BrandCampaign, CampaignType.CategoryCampaign);
        Assert.True(BRXSettings.IsAdvertisementsEnabled());
        Assert.False(BRXSettings.IsCrossPromoEnabled());
        Assert.True(BRXSettings.Instance.EnableTestAds);
        Assert.Equal(CampaignType.BrandCampaign, BRXSettings.Instance.GetCampaignType());
        Assert.Equal(CampaignType.CategoryCampaign, BRXSettings.Instance.GetReceiveUniversalAds());
    }

    /// <summary>
    /// A number stands for a length: 35 and 55 are the first and last that pass, 34 and 56 the
    /// nearest that fail. Null and empty share a message of their own, and a valid signature gives
    /// an empty message.
    /// </summary>
    [Theory]
    [InlineData(null, false, "Please provide your user signature !")]
    [InlineData("", false, "Please provide your user signature !")]
    [InlineData(34, false, "Please provide a valid user signature !")]
    [InlineData(35, true, "")]
    [InlineData(55, true, "")]
    [InlineData(56, false, "Please provide a valid user signature !")]
    public void Signatures_of_35_to_55_characters_pass(object? signature, bool valid, string message)
    {
        // Attribute arguments must be constants, so a long signature is passed as its length and
        // built here. Null and the empty string go through the cast unchanged.
        var text = signature is int n ? new string('s', n) : (string?)signature;
        Assert.Equal(valid, BRXSettings.ValidateSignature(text, out var error));
        Assert.Equal(message, error);
        Assert.Equal(valid, ZPSettings.ValidateSignature(text, out var zpError));
        Assert.Equal(message, zpError);
    }

    [Fact]
    public void Google_settings_are_copied_only_to_another_platform_without_version()
    {
        var s = BRXSettings.Instance;
        s.ProjectData_Google = new ProjectInfo("Hookline", Brands.Quenby, ProjectCategory.Simulation, "com.quenby.hookline") { Version = "2.0", BuildCode = 9 };
        var apple = s.ProjectData_Apple;
        s.Platform = Platforms.Google;
        // With Google as the current platform the call does nothing, so the Apple entry must still
        // be the same object.
        BRXSettings.CopyGoogleSettingstoOthers();
        Assert.Same(apple, s.ProjectData_Apple);

        s.Platform = Platforms.Apple;
        BRXSettings.CopyGoogleSettingstoOthers();
        // Name, brand and bundle identifier are carried over, while version "2.0" and build code 9
        // are left behind as an empty string and 0.
        Assert.Equal(("Hookline", Brands.Quenby, "com.quenby.hookline", string.Empty, 0), (s.ProjectData_Apple.ProjectName, s.ProjectData_Apple.Brand, s.ProjectData_Apple.BundleIdentifier, s.ProjectData_Apple.Version, s.ProjectData_Apple.BuildCode));
    }
}

/// <summary>
/// With ignore set to true, the BRX check lets the word "failed" pass, which a placements reply
/// naming LevelFailed needs. Without it the BRX and ZP checks agree on each row here, and an empty
/// reply is not an error for either.
/// </summary>
public class ErrorReplyTests
{
    [Theory]
    [InlineData("Sorry, no project", true, true, true)]
    [InlineData("{\"Data\":[{\"PlacementName\":\"LevelFailed\"}]}", false, true, true)]
    [InlineData("INVALID SIGNATURE", true, true, true)]
    [InlineData("Signature mismatch", true, true, true)]
    [InlineData("Request Failed", false, true, true)]
    [InlineData("", false, false, false)]
    [InlineData("{\"Data\":[]}", false, false, false)]
    public void Error_sentences_are_recognised_whatever_their_case(string reply, bool brxIgnoring, bool brx, bool zp)
    {
        Assert.Equal(brxIgnoring, SharedUtils.HasError_BRX(reply, ignore: true));
        Assert.Equal(brx, SharedUtils.HasError_BRX(reply, ignore: false));
        Assert.Equal(zp, SharedUtils.HasError_ZP(reply));
    }
}
