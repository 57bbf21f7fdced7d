/*
 * Plays the use of store items through the real game scene: a test puts items in the save, starts
 * a job, uses the items from the pause screen and checks the clock, damage, cones or tyres along
 * with the count left. GameManager.InitializeGame comes first in the tests, because StartJob and
 * the item counts rely on SaveData.Instance. StartJob then writes the chosen level to the save
 * before loading the gameplay scene, and UseFromPause works on the job now running. Arrive is
 * needed only where the job must already be at its parking stage. The properties at the top look
 * up the live controllers again on each access, so they follow scene changes.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Hookline.Content.Framework;
using Hookline.Content.Scenes;
using Hookline.Content.Town.Damage;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Jobs;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Framework;

/// <summary>Store items bought with coins and used from the pause screen in a job, each with an effect a player sees.</summary>
public sealed class ItemUseTests : ContentTestBase
{
    private static TR_GameController Director => TR_GameController.Instance!;

    private static BRX_GameController Level => GameManager.Instance.GameController!;

    /// <summary>
    /// Reads the count from the save file on disk, not from memory, so it shows whether a change
    /// was really written. A missing Inventory or an item without an entry gives 0; a missing file
    /// throws.
    /// </summary>
    private static int Saved(string identifier) =>
        JsonNode.Parse(File.ReadAllText(Path.Combine(Storage.PersistentDataPath, BRX_SaveSystem.FileName)))!["Inventory"]?.AsArray()
            .FirstOrDefault(i => i!["Identifier"]!.GetValue<string>() == identifier)?["Count"]!.GetValue<int>() ?? 0;

    /// <summary>Buys item <paramref name="index"/> of the store through its panel, as a player does.</summary>
    private void Buy(int index)
    {
        // Reuses a store already present and builds one only when there is none. It is initialized
        // before it opens, and the frame stepped after opening comes before the first click.
        var store = BRX_StoreManager.Instance ?? StoreContent.Create();
        store.Initialize();
        store.OpenStore(false);
        Step();
        // The purchase takes three clicks in this order: the item's button, "Purchase" to confirm,
        // then "Ok" to dismiss the result. The index is the position in VirtualItems.
        Click(store.VirtualItems[index].ItemButton!);
        ClickDialog("Purchase");
        ClickDialog("Ok");
        store.CloseStore();
    }

    /// <summary>
    /// Brings a job from the save to its running state: the offer appears, the accept button is
    /// clicked and JobRunning turns true. The level and the switched-off tutorial are saved before
    /// the scene loads, so that the scene starts with them.
    /// </summary>
    private void StartJob(int level)
    {
        SaveData.Instance!.Tutorial = false;
        SaveData.Instance.Level = level;
        BRX_SaveSystem.SaveProgress();
        SceneManager.LoadScene(GamePlayScene.Name);
        StepUntil(() => Director.Hand is { } h && h.GameObject.ActiveInHierarchy, "the phone offer", 60 * 8);
        StepSeconds(1.2f);
        UiPointer.Click(Host, Director.AcceptJobBtn!);
        StepUntil(() => Director.JobRunning, "the job to start", 60);
        StepSeconds(1.5f);
    }

    /// <summary>Pauses, presses the item's use button on the pause screen and resumes.</summary>
    private void UseFromPause(string identifier)
    {
        // The pause has to come first: the shelf is searched for among active objects only, and it
        // is found once the pause screen shows.
        Level.PauseGame();
        Step();
        // Single throws when the item has no row or more than one, so a wrong shelf fails here
        // rather than at the click.
        var row = EngineObject.FindObjectOfType<ItemShelf>()!.Rows.Single(r => r.Identifier == identifier);
        Assert.True(row.Use.IsInteractable(), $"{identifier} can be used");
        Click(row.Use);
        Step();
        Level.ResumeGame();
        Step();
    }

    /// <summary>
    /// Skips the drive by placing the truck at the job's trailer, then dismisses the parking
    /// instruction. It needs a running job with a trailer.
    /// </summary>
    private void Arrive()
    {
        var car = Director.CurrentJob!.Job_Data!.GetTrailer()!;
        var body = Director.PlayerVehicle!.GetComponent<Rigidbody>()!;
        // The forward direction is flattened and normalized, so the distance stays 9 on a slope
        // too. A trailer at the origin facing +Z puts the truck at (0, 0.1, 9), turned the same
        // way as the trailer.
        body.Teleport(car.Transform.Position + (Vector3.Normalize(car.Transform.Forward with { Y = 0f }) * 9f) + new Vector3(0f, 0.1f, 0f), car.Transform.Rotation);
        StepUntil(() => Director.Instruction!.Panel!.Interactable, "the park instruction popup", 60 * 3);
        UiPointer.Click(Host, Director.Instruction!.OkButton!);
        // Time has to be back at its default scale before the caller goes on, or later waits would
        // run at the popup's speed.
        StepUntil(() => Time.TimeScale == BRXSettings.GetDefaultTimeScale(), "the popup to close", 60 * 5);
    }

    [Fact]
    public void A_fuel_can_bought_in_the_store_puts_thirty_seconds_back_on_the_running_job()
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Coins = 100;
        Buy(2);
        // Item 2 costs 80: 100 coins become 20. The count is checked both in memory and in the
        // file, so a purchase that was not saved would fail.
        Assert.Equal((20, 1, 1), (SaveData.Instance.Coins, SaveData.Instance.GetItemCount(ItemUses.FuelCan), Saved(ItemUses.FuelCan)));

        StartJob(1);
        // The pause screen is closed at this point, so the shelf is only found with inactive
        // objects included. It is kept to read its label after the item is used.
        var shelf = EngineObject.FindObjectOfType<ItemShelf>(includeInactive: true)!;
        var before = Director.Timer!.LevelTime;
        UseFromPause(ItemUses.FuelCan);

        // One second less than the full amount is accepted, because the clock may tick once during
        // the frames stepped in UseFromPause.
        Assert.InRange(Director.Timer.LevelTime - before, ItemUses.FuelCanSeconds - 1, ItemUses.FuelCanSeconds);
        Assert.Equal(TR_Timer.Format(Director.Timer.LevelTime / 60, Director.Timer.LevelTime % 60), Director.Timer.CurrentTime);
        Assert.Equal((0, 0), (SaveData.Instance.GetItemCount(ItemUses.FuelCan), Saved(ItemUses.FuelCan)));
        Assert.Equal("Owned: 0", shelf.Rows.Single(r => r.Identifier == ItemUses.FuelCan).Count.Content);

        // The clock goes on from the new time.
        var after = Director.Timer.LevelTime;
        StepSeconds(3.2f);
        // About three ticks fit in 3.2 seconds; one either way is allowed for where in a second
        // the measurement began.
        Assert.InRange(after - Director.Timer.LevelTime, 2, 4);
    }

    [Fact]
    public void A_repair_kit_takes_half_the_damage_off_the_running_job()
    {
        GameManager.Instance.InitializeGame();
        // Two kits are held, so the one left at the end shows that a single use takes exactly one.
        SaveData.Instance!.AddItem(ItemUses.RepairKit, 2);
        StartJob(1);
        JobDamage.Instance!.AddImpulse(DamageKind.Building, 6000f);
        var before = JobDamage.Instance.Total;
        // Guards the halving check below, which would also pass with no damage at all, since half
        // of 0 is 0.
        Assert.True(before > 10f);

        UseFromPause(ItemUses.RepairKit);
        Assert.Equal(before / 2f, JobDamage.Instance.Total, 0.01f);
        Assert.Equal(1, SaveData.Instance.GetItemCount(ItemUses.RepairKit));
    }

    [Fact]
    public void Premium_cones_set_every_cone_and_a_spare_tyre_pumps_the_flat_up_so_the_job_is_done()
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.AddItem(ItemUses.PremiumCones, 1);
        SaveData.Instance.AddItem(ItemUses.SpareTyre, 1);

        // Job 3: one flat tyre by the park, repaired on the spot.
        StartJob(3);
        Arrive();
        // Shows that cones are still waiting to be placed, so that the absence of active
        // indicators after the item is used means something.
        Assert.Contains(EngineObject.FindObjectsOfType<Indicator>(), i => i.GameObject.ActiveInHierarchy);
        UseFromPause(ItemUses.PremiumCones);
        StepSeconds(0.5f);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<Indicator>(), i => i.GameObject.ActiveInHierarchy);
        Assert.Equal(3, Director.CurrentJob!.Cones.Count(c => c.IsAlive() && c.ActiveInHierarchy));

        UseFromPause(ItemUses.SpareTyre);
        // No repair or further parking step is made by hand: with the cones set, pumping up the
        // tyre is enough to end the job, and the saved level moves from 3 to 4.
        StepUntil(() => !Director.JobRunning, "the job done", 60 * 10);
        Assert.Equal(4, SaveData.Instance.Level);
        Assert.All(Director.CurrentJob!.Interactables.Where(p => p.GetPartType() == CarInteract.PartType.Tyre), t => Assert.True(t.IsRepaired));
        Assert.Equal((0, 0), (SaveData.Instance.GetItemCount(ItemUses.PremiumCones), SaveData.Instance.GetItemCount(ItemUses.SpareTyre)));
    }

    [Fact]
    public void An_item_is_kept_when_it_would_do_nothing_or_there_is_none()
    {
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.AddItem(ItemUses.SpareTyre, 1);
        SaveData.Instance.AddItem(ItemUses.RepairKit, 1);

        // Job 1 has no flat tyre, and no damage yet; fuel cans: none held.
        StartJob(1);
        Level.PauseGame();
        Step();
        var rows = EngineObject.FindObjectOfType<ItemShelf>()!.Rows;
        Assert.All(rows, r => Assert.False(r.Use.IsInteractable(), r.Identifier));
        // Calls the use directly, past the disabled buttons: a spare tyre that is held but useless
        // and a fuel can that is not held both return false, and the counts below stay 1, 1 and 0.
        Assert.False(ItemUses.Use(ItemUses.SpareTyre));
        Assert.False(ItemUses.Use(ItemUses.FuelCan));
        Assert.Equal((1, 1, 0), (SaveData.Instance.GetItemCount(ItemUses.SpareTyre), SaveData.Instance.GetItemCount(ItemUses.RepairKit), SaveData.Instance.GetItemCount(ItemUses.FuelCan)));
    }
}
