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
        };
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
