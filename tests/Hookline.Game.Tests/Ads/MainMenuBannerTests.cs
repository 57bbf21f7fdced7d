/*
 * Loads the main menu with a house interstitial over it and checks that the network banner, though
 * loaded again meanwhile, is displayed only after the interstitial's close button has been
 * clicked.
 */
using Hookline.Content;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Ads;

/// <summary>The network banner of the real main menu against the house interstitial its placement shows.</summary>
public class MainMenuBannerTests : ProjectServerTestBase
{
    [Fact]
    public void A_banner_loaded_while_a_house_interstitial_covers_the_main_menu_comes_up_only_once_it_has_closed()
    {
        // A stored consent keeps the privacy dialog from holding up the start.
        Preferences.SetInt(ZP_PrivacyConsent.ConsentKey, ZP_PrivacyConsent.ConsentGivenValue);
        ContentRegistry.RegisterAll();
        GameManager.Instance.InitializeGame();
        var facade = StartFacade();
        StepUntil(() => facade.GateOpen, "the interstitial gate to open", 60 * 60);
        ShowableHouseAds.Prepare(facade._TallowAds!);
        // Has to be set before the scene loads, because the interstitial is expected one step
        // after that.
        BRXSettings.OverridePlacements([new AdPlacements(true, PlacementNames.MainMenu, PlacementTypes.CrossPromo)]);

        SceneManager.LoadScene(MainMenuScene.Name);
        Step();
        var house = facade._TallowAds!;
        Assert.True(house.IsInterstitialShowing, "the main menu's placement showed no house interstitial");

        // The banner the interstitial took down loads again behind it, and stays hidden.
        StepUntil(() => facade.IsBannerLoaded, "the banner to load again");
        // A loaded banner could still come up late, so four more seconds pass before it is checked
        // as hidden.
        StepSeconds(4f);
        Assert.True(house.IsInterstitialShowing);
        Assert.NotEqual(TestBannerState.Displayed, Sdk.Banner);

        // Closed: the menu's banner comes up.
        var close = house.interstitialAdView!.Components.CloseBtn!;
        // The close button does not take clicks at first; clicking earlier would leave the
        // interstitial open.
        StepUntil(() => close.IsInteractable(), "the interstitial's close button", 60 * 10);
        UiPointerClick(close);
        StepUntil(() => Sdk.Banner == TestBannerState.Displayed, "the banner after the interstitial", 60 * 2);
        Assert.False(house.IsInterstitialShowing);
    }

    private void UiPointerClick(Button button) => Hookline.Engine.Testing.UiPointer.Click(Host, button);
}
