/*
 * Drives the paint and light bar pickers of the truck selection scene together with the store and
 * the save. Open puts a fresh SaveData in place, initialises the store, loads the scene and
 * returns the paint picker; the tests then click, answer the native dialogs and step frames before
 * reading the outcome. The pickers, store and dialogs are reached through static state
 * (SaveData.Instance, BRX_StoreManager.Instance, NativeAlerts.Current), so the save has to be set
 * before the scene loads. The last two tests need no scene and ask TruckCosmetics and
 * TowTruckBuilder directly.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Hookline.Content.Art;
using Hookline.Content.Framework;
using Hookline.Content.Players;
using Hookline.Content.Scenes;
using Hookline.Content.UI;
using Hookline.Content.Vehicles;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Framework;

/// <summary>The trucks' paints and light bars: browsed on the showroom truck, bought once with coins through the store, worn in play.</summary>
public class TruckLooksTests : ContentTestBase
{
    protected override bool UseGamePlayStandIn => true;

    private static TruckCosmetic Midnight => TruckCosmetics.Paints[0];

    /// <summary>
    /// Parsed from disk on each access, so it shows what has been written and not what SaveData
    /// holds in memory.
    /// </summary>
    private JsonObject SavedFile => JsonNode.Parse(File.ReadAllText(Path.Combine(DataDir, BRX_SaveSystem.FileName)))!.AsObject();

    /// <summary>
    /// Coins and owned looks go into the save before the store and scene start, because the pickers
    /// show their first texts from it. It returns the paint picker whatever is owned; a light bar
    /// test looks up its own with Picker.
    /// </summary>
    private TruckLooksPicker Open(int coins, params string[] owned)
    {
        SaveData.Instance = new SaveData { Coins = coins };
        foreach (var id in owned)
        {
            SaveData.Instance.AddItem(id, 1);
        }

        var store = BRX_StoreManager.Instance ?? StoreContent.Create();
        store.Initialize();
        SceneManager.LoadScene(PlayerSelectionScene.Name);
        Step(2);
        return Picker(TruckCosmetics.Kind.Paint);
    }

    /// <summary>
    /// Single throws unless the scene has exactly one picker of the kind, so a missing or doubled
    /// picker fails here and not in a later assertion.
    /// </summary>
    private static TruckLooksPicker Picker(TruckCosmetics.Kind kind) => EngineObject.FindObjectsOfType<TruckLooksPicker>().Single(p => p.Kind == kind);

    /// <summary>
    /// Reads the colour from the image on the truck art's "Cab" child, so renaming that child
    /// breaks the tests that compare cab colours.
    /// </summary>
    private static Color CabOf(TruckLooksPicker picker, int truck) => picker.Showroom[truck].Art.Transform.Find("Cab")!.GameObject.GetComponent<Image>()!.Color;

    [Fact]
    public void A_paint_browsed_to_shows_on_the_trucks_is_bought_with_coins_and_worn_after_a_restart()
    {
        var picker = Open(300);
        // Nothing is worn in a fresh save, so the picker starts on the factory look and already
        // counts it as worn.
        Assert.Equal((TruckLooksPicker.FactoryName, TruckLooksPicker.WornText), (picker.NameText!.Content, picker.ActionText!.Content));
        Assert.Equal(TowTrucks.All[0].Body, CabOf(picker, 0));

        Click(picker.Next!);
        Step();
        Assert.Equal(("Midnight Paint", "250 coins"), (picker.NameText.Content, picker.ActionText.Content));
        // Browsing alone repaints all showroom trucks, before anything is paid for or saved.
        Assert.All(Enumerable.Range(0, TowTrucks.All.Count), i => Assert.Equal(Midnight.Colour, CabOf(picker, i)));

        Click(picker.Action!);
        Assert.Equal(("Confirm your purchase", "Do you want to buy Midnight Paint for 250 Coins?"), (NativeAlerts.Current!.Title, NativeAlerts.Current.Message));
        ClickDialog("Purchase");
        ClickDialog("Ok");
        Step();
        // 300 coins less the price of 250 leaves 50; the coin label of the selection screen has to
        // follow the save.
        Assert.Equal(50, SaveData.Instance!.Coins);
        Assert.Equal("50", EngineObject.FindObjectOfType<BRX_PlayerSelection>()!.SelectionUI.CoinsAmount!.Content);
        // Buying also puts the paint on: no separate click on Use is made between the purchase and
        // this check.
        Assert.Equal((Midnight.Identifier, Midnight), (SaveData.Instance.Paint, TruckCosmetics.Worn(TruckCosmetics.Kind.Paint)));
        Assert.Equal(TruckLooksPicker.WornText, picker.ActionText.Content);
        Assert.False(picker.Action!.Interactable);
        Assert.Equal(Midnight.Identifier, SavedFile["Paint"]!.GetValue<string>());

        // The paint now has to come back through InitializeGame. The missing log message shows
        // that the file written by the purchase passes the modification check on loading.
        RestartGame();
        GameManager.Instance.InitializeGame();
        Assert.False(Log.Contains("Save file modification detected"));
        Assert.Equal(Midnight, TruckCosmetics.Worn(TruckCosmetics.Kind.Paint));
        // One paint serves the whole fleet: the third truck, never selected here, gets it in place
        // of its own body colour.
        Assert.Equal(Midnight.Colour, TruckCosmetics.BodyOf(TowTrucks.All[2]));
    }

    [Fact]
    public void Too_few_coins_buy_nothing_and_the_trucks_keep_their_own_paint()
    {
        // 100 coins do not cover the 250 of the first paint, so the click leads straight to the
        // refusal, with no confirmation before it.
        var picker = Open(100);
        Click(picker.Next!);
        Click(picker.Action!);
        Assert.Equal(("Cannot Purchase", "You don't have enough Coins."), (NativeAlerts.Current!.Title, NativeAlerts.Current.Message));
        ClickDialog("Ok");
        Step();
        Assert.Equal((100, null), (SaveData.Instance!.Coins, SaveData.Instance.Paint));
        Assert.Equal(TowTrucks.All[0].Body, TruckCosmetics.BodyOf(TowTrucks.All[0]));
    }

    [Fact]
    public void An_owned_look_is_worn_with_use_and_taken_off_with_the_factory_one_and_never_bought_twice()
    {
        // One click on Previous from the factory look wraps round to the end, so this has to be
        // the last light bar in the list.
        var light = TruckCosmetics.LightBars[1];
        Open(900, light.Identifier);
        var picker = Picker(TruckCosmetics.Kind.LightBar);
        Click(picker.Previous!);
        Step();
        Assert.Equal((light.Name, TruckLooksPicker.UseText), (picker.NameText!.Content, picker.ActionText!.Content));
        Click(picker.Action!);
        Step();
        // Putting on an owned look costs nothing: the coins stay at 900.
        Assert.Equal((light.Identifier, 900), (SaveData.Instance!.LightBar, SaveData.Instance.Coins));

        // The store refuses a second purchase of a look already owned.
        var store = BRX_StoreManager.Instance!;
        // The picker offers Use for an owned look, not a price, so the purchase is queued on the
        // store directly by index.
        store.QueuePurchaseVirtualItem(store.IndexOf(light.Identifier));
        Assert.Equal(("Already Owned", "You already own Green Light Bar."), (NativeAlerts.Current!.Title, NativeAlerts.Current.Message));
        ClickDialog("Ok");
        Assert.Equal((900, 1), (SaveData.Instance.Coins, SaveData.Instance.GetItemCount(light.Identifier)));

        // Next undoes the earlier Previous and returns to the factory look. Wearing that one is
        // stored as null, not as an identifier of its own.
        Click(picker.Next!);
        Click(picker.Action!);
        Step();
        Assert.Null(SaveData.Instance.LightBar);
        Assert.Equal(TruckLooksPicker.WornText, picker.ActionText.Content);
    }

    [Fact]
    public void A_choice_the_save_holds_without_owning_it_is_not_worn()
    {
        // The paint exists but was never added to the items, and the light bar identifier matches
        // no look. Worn has to give null in both cases.
        SaveData.Instance = new SaveData { Paint = TruckCosmetics.Paints[2].Identifier, LightBar = "no_such_bar" };
        Assert.Null(TruckCosmetics.Worn(TruckCosmetics.Kind.Paint));
        Assert.Null(TruckCosmetics.Worn(TruckCosmetics.Kind.LightBar));
        // Wear reports false for a look that is not owned.
        Assert.False(TruckCosmetics.Wear(TruckCosmetics.Kind.Paint, TruckCosmetics.Paints[1]));
        var p = new Palette();
        // With no valid light bar worn, Beacons hands back the palette's own pair unchanged.
        Assert.Equal((p.Beacon, p.BeaconOff), TruckCosmetics.Beacons(p.Beacon, p.BeaconOff));
    }

    [Fact]
    public void The_truck_built_for_a_job_wears_the_paint_and_its_beacons_the_light_bar()
    {
        SaveData.Instance = new SaveData();
        var paint = TruckCosmetics.Paints[1];
        var bar = TruckCosmetics.LightBars[0];
        // Ownership and choice are separate entries in the save, and a look is worn when both are
        // there, so the items are added as well as the two choices.
        SaveData.Instance.AddItem(paint.Identifier, 1);
        SaveData.Instance.AddItem(bar.Identifier, 1);
        SaveData.Instance.Paint = paint.Identifier;
        SaveData.Instance.LightBar = bar.Identifier;

        var p = new Palette();
        var truck = TowTruckBuilder.Build(p, Vector3.Zero, 0f, new RenderTexture(64, 36), TowTrucks.All[0]);
        // Inactive children are included, so a hidden part still in the factory colour would be
        // found too.
        var colours = truck.Root.GetComponentsInChildren<MeshRenderer>(includeInactive: true).Select(r => r.Material?.Color).ToList();
        Assert.Contains(paint.Colour, colours);
        Assert.DoesNotContain(TowTrucks.All[0].Body, colours);
        var (on, off) = TruckCosmetics.Beacons(p.Beacon, p.BeaconOff);
        Assert.Equal(bar.Colour, on.Color);
        // The comparison uses the blue channel, so it needs a light bar whose colour has some blue
        // in it.
        Assert.True(off.Color.B < bar.Colour.B, "the dark beacon is darker");
    }
}
