using Hookline.Game.HouseAds;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.HouseAds;

/// <summary>A creative the maker replaces on the server reaches a game whose week-long cache holds the old file.</summary>
public sealed class ReplacedCreativeTests : HouseAdsTestBase
{
    [Fact]
    public async Task A_replaced_icon_is_downloaded_by_a_game_that_holds_the_old_one_in_its_fresh_cache()
    {
        PromoteOnly(2001);
        RotationTests.OnlyKinds(AdTypes.ICON);
        PublishCreatives();
        var cached = CachePath("2001/icon.png");
        Directory.CreateDirectory(Path.GetDirectoryName(cached)!);
        File.Copy(Path.Combine(CreativesDir, "2001", "icon.png"), cached);
        SetAgeHours(cached, 1);

        // The maker uploads another picture under the same name: the server moves it to a new revision.
        var fresh = File.ReadAllBytes(Path.Combine(SampleCreatives, "2001", "interstitial1.png"));
        Publish("2001/icon.png", fresh);
        var crane = Server.Data.Projects.Single(p => p.ProjectId == 2001);
        await Server.Store.SaveProjectAsync(crane.With(creatives: [.. crane.Creatives.Select(c => c.File == "icon.png" ? c with { Revision = 1 } : c)]));
        await Server.RefreshAsync();

        var house = StartHouseAds(publish: false);

        Assert.True(house.isIconAdReady);
        Assert.Equal("2001/~1/icon.png", house.adData[IndexOf(2001)].iconFileLink);
        Assert.Equal([TallowAds.CreativeFilesPath + "2001/~1/icon.png"], Downloads().Select(d => d.Path));
        Assert.Equal(fresh, File.ReadAllBytes(CachePath("2001/~1/icon.png")));
    }
}
