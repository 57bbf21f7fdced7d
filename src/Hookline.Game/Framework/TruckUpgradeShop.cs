using System.Globalization;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Platform;

namespace Hookline.Game.Framework;

/// <summary>One upgrade of the fleet's trucks, bought level by level with cash, and its row on screen.</summary>
public sealed class TruckUpgrade
{
    public string Identifier = string.Empty;

    /// <summary>Shown in the alerts: "the engine".</summary>
    public string Name = string.Empty;

    /// <summary>Cash for level 1, 2, …; the last entry is the top level.</summary>
    public int[] Prices = [];

    public Text? LevelText;
    public Button? BuyButton;
    public Text? PriceText;

    public int TopLevel => Prices?.Length ?? 0;
}

/// <summary>
/// The upgrades of truck selection: each row shows the bought level and the cash the next one
/// costs; buying asks for confirmation, takes the cash and saves. The attribute bars of the trucks
/// follow the bought levels.
/// </summary>
public sealed class TruckUpgradeShop : Component
{
    public const string TopLevelText = "MAX";

    public List<TruckUpgrade> Upgrades = [];
    public BRX_PlayerSelection? Selection;

    /// <summary>The attributes of the truck with the given 0-based index with the upgrades bought so far.</summary>
    public Func<int, int[]>? AttributesOf;

    /// <summary>Cash shown in the alerts: "$300".</summary>
    public Func<int, string> FormatCash = cash => "$" + cash.ToString(CultureInfo.InvariantCulture);

    protected override void Start()
    {
        for (var i = 0; i < Upgrades.Count; i++)
        {
            var id = i;
            if (Upgrades[i]?.BuyButton is { } button && button.IsAlive())
            {
                button.OnClick.RemoveAllListeners();
                button.OnClick.AddListener(() => QueueUpgrade(id));
            }
        }

        Refresh();
    }

    /// <summary>Starts buying the next level of upgrade <paramref name="id"/> (0-based).</summary>
    public void QueueUpgrade(int id)
    {
        if (id < 0 || id >= Upgrades.Count || Upgrades[id] is not { } upgrade || SaveData.Instance is not { } save)
        {
            Log.Warning($"There is no truck upgrade {id} to buy.");
            return;
        }

        MenuCalls.ButtonSound();
        var level = save.GetUpgradeLevel(upgrade.Identifier);
        if (level >= upgrade.TopLevel)
        {
            return;
        }

        var price = upgrade.Prices[level];
        if (save.Cash < price)
        {
            NativeAlerts.ShowDismiss("Cannot Upgrade", "You need " + FormatCash(price) + " to upgrade " + upgrade.Name + ".");
            return;
        }

        NativeAlerts.Show(
            "Upgrade",
            "Upgrade " + upgrade.Name + " to level " + (level + 1).ToString(CultureInfo.InvariantCulture) + " for " + FormatCash(price) + "?",
            new AlertButton("Upgrade", () => Buy(upgrade, level)),
            new AlertButton("Cancel"));
    }

    /// <summary>Buys the level after <paramref name="from"/>; a confirmation left open while the level or the cash changed buys nothing.</summary>
    private void Buy(TruckUpgrade upgrade, int from)
    {
        var save = SaveData.Instance;
        if (save is null || save.GetUpgradeLevel(upgrade.Identifier) != from || from >= upgrade.TopLevel || save.Cash < upgrade.Prices[from])
        {
            Refresh();
            return;
        }

        save.Cash -= upgrade.Prices[from];
        save.SetUpgradeLevel(upgrade.Identifier, from + 1);
        BRX_SaveSystem.SaveProgress();
        MenuCalls.PlaySound(SoundType.VirtualItemPurchased);
        Refresh();
    }

    /// <summary>Rows, attributes and the shown truck's bars as the save has them.</summary>
    public void Refresh()
    {
        var save = SaveData.Instance;
        foreach (var upgrade in Upgrades)
        {
            if (upgrade is null)
            {
                continue;
            }

            var level = save?.GetUpgradeLevel(upgrade.Identifier) ?? 0;
            var top = level >= upgrade.TopLevel;
            if (upgrade.LevelText.IsAlive())
            {
                upgrade.LevelText.Content = "Lv " + level.ToString(CultureInfo.InvariantCulture);
            }

            if (upgrade.PriceText.IsAlive())
            {
                upgrade.PriceText.Content = top ? TopLevelText : FormatCash(upgrade.Prices[level]);
            }

            if (upgrade.BuyButton.IsAlive())
            {
                upgrade.BuyButton.Interactable = !top;
            }
        }

        if (Selection.IsAlive() && AttributesOf is not null)
        {
            for (var i = 0; i < Selection.Players.Length; i++)
            {
                if (Selection.Players[i] is { } player)
                {
                    player.Attributes = AttributesOf(i);
                }
            }

            ShowBars();
        }
    }

    private void ShowBars()
    {
        var index = Selection!.CurrentPlayerIndex;
        var bars = Selection.SelectionUI.AtrributeFillBars ?? [];
        if (index < 0 || index >= Selection.Players.Length || Selection.Players[index] is not { } shown || shown.Attributes.Length != bars.Length)
        {
            return;
        }

        for (var k = 0; k < bars.Length; k++)
        {
            if (bars[k].IsAlive())
            {
                bars[k].FillAmount = Math.Clamp(shown.Attributes[k], 0, 100) / 100f;
            }
        }
    }
}
