using System.Globalization;
using System.Text.Json.Serialization;
using Hookline.Engine;

namespace Hookline.Game.Core;

/// <summary>Unlock flag of one selectable player.</summary>
public sealed class PlayerData
{
    public bool isUnlocked;

    public PlayerData()
    {
    }

    public PlayerData(bool isUnlocked) => this.isUnlocked = isUnlocked;
}

/// <summary>How many of one store item the player has, by the item's identifier.</summary>
public sealed class InventoryItem
{
    public string Identifier = string.Empty;
    public int Count;
}

/// <summary>
/// The player's progress and settings. One live record, <see cref="Instance"/>, saved by
/// <see cref="BRX_SaveSystem"/> with a hash over the protected values.
/// </summary>
public sealed class SaveData
{
    private static SaveData? _instance;

    static SaveData() => StaticState.Register(() => _instance = null);

    public float Sensitivity = 4f;
    public float MusicVolume = 1f;
    public float SFXVolume = 1f;
    public int GraphicsQuality = 2;
    public bool FPSCounter;
    public bool Tutorial = true;
    public int Level = 1;
    public int Coins;
    public int Cash;
    public List<PlayerData> PlayersData = [];
    public int TallowAdsCounter;
    public int TallowAdsConditionalCounter;

    /// <summary>
    /// The store items the player has and not yet used. Absent from the file until the first one
    /// is bought, so a save written before the store's items did something reads, and hashes,
    /// exactly as it was written.
    /// </summary>
    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<InventoryItem>? Inventory;

    public string? hashOfSaveData;

    /// <summary>The live record; none until the game is initialised.</summary>
    [JsonIgnore]
    public static SaveData? Instance
    {
        get => _instance;
        set => _instance = value;
    }

    /// <summary>
    /// The hash copy: the protected values of <see cref="Instance"/> over defaults, so the volumes,
    /// the graphics quality and the frame-counter flag can change without touching the hash.
    /// </summary>
    public SaveData SaveObjectCreator()
    {
        var live = Instance ?? this;
        return new SaveData
        {
            Sensitivity = live.Sensitivity,
            Tutorial = live.Tutorial,
            Level = live.Level,
            Coins = live.Coins,
            Cash = live.Cash,
            PlayersData = live.PlayersData,
            TallowAdsCounter = live.TallowAdsCounter,
            TallowAdsConditionalCounter = live.TallowAdsConditionalCounter,
            Inventory = live.Inventory,
        };
    }

    /// <summary>How many of the item the live record holds.</summary>
    public int GetItemCount(string identifier) =>
        (Instance ?? this).Inventory?.Find(i => i?.Identifier == identifier)?.Count ?? 0;

    /// <summary>Adds <paramref name="count"/> of the item to the live record (never below none); does not save.</summary>
    public void AddItem(string identifier, int count)
    {
        var live = Instance ?? this;
        live.Inventory ??= [];
        var entry = live.Inventory.Find(i => i?.Identifier == identifier);
        if (entry is null)
        {
            entry = new InventoryItem { Identifier = identifier };
            live.Inventory.Add(entry);
        }

        entry.Count = Math.Max(0, entry.Count + count);
    }

    /// <summary>Takes one of the item from the live record; false when there is none. Does not save.</summary>
    public bool TryTakeItem(string identifier)
    {
        if (GetItemCount(identifier) <= 0)
        {
            return false;
        }

        AddItem(identifier, -1);
        return true;
    }

    /// <summary>Adds to the live record's cash (may go negative); does not save.</summary>
    public void AddCash(int C)
    {
        var live = Instance ?? this;
        live.Cash += C;
    }

    /// <summary>The live cash balance for display: 950, 1.5K, 1.23M, 2B.</summary>
    public string GetCash() => FormatCash((Instance ?? this).Cash);

    public static string FormatCash(int cash)
    {
        if (cash < 1_000)
        {
            return cash.ToString(CultureInfo.InvariantCulture);
        }

        var (unit, suffix) = cash switch
        {
            < 1_000_000 => (1_000, "K"),
            < 1_000_000_000 => (1_000_000, "M"),
            _ => (1_000_000_000, "B"),
        };
        var quotient = cash / (float)unit;
        var format = cash % unit == 0 ? "0" : cash % (unit / 10) == 0 ? "0.0" : "0.00";
        return quotient.ToString(format, CultureInfo.InvariantCulture) + suffix;
    }

    /// <summary>Pads the unlock list to <paramref name="players"/> entries; the very first player starts unlocked.</summary>
    public void EnsurePlayerEntries(int players)
    {
        PlayersData ??= [];
        if (PlayersData.Count == 0)
        {
            for (var i = 0; i < players; i++)
            {
                PlayersData.Add(new PlayerData(i == 0));
            }
        }
        else
        {
            while (PlayersData.Count < players)
            {
                PlayersData.Add(new PlayerData(false));
            }
        }
    }
}
