using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;

namespace Hookline.Game.Framework;

/// <summary>Where one player starts: a 0-based index into the level controller's players and a spawn point.</summary>
public sealed class PlayerSpawn
{
    public int PlayerIndex;
    public Transform? SpawnPoint;
}

/// <summary>An object placed at a spawn point when the level starts.</summary>
public sealed class ItemSpawner
{
    public GameObject? Item;
    public Transform? SpawnPoint;
}

/// <summary>One objective: the instruction shown while it is open, its marker and what happens when it is done.</summary>
public sealed class ObjectivesInfo
{
    public string Instruction = string.Empty;
    public GameObject? ObjectiveMarker;
    public UIEvent OnObjectiveComplete = new();
}

/// <summary>A reward amount granted when the share of level time left falls inside <see cref="MinMaxTime"/> (percent, both ends included).</summary>
public sealed class RewardInfo
{
    public System.Numerics.Vector2 MinMaxTime;
    public int RewardAmount;
}

public sealed class RewardData
{
    public CurrencyTypes RewardType;
    public RewardInfo[] RewardConditions = [];
}

public sealed class GameOverReason
{
    public Sprite? Icon;
    public string Reason = string.Empty;
}

/// <summary>One playable character or vehicle and the group holding its on-screen controls.</summary>
public sealed class PlayerAttributesGameplay
{
    public GameObject? PlayerObject;
    public CanvasGroup? PlayerControls;
}

/// <summary>One authored level. Level number n is element n-1 of the controller's levels.</summary>
public sealed class LevelData
{
    public string LevelName = string.Empty;
    public GameObject? LevelObject;
    public string LevelBrief = string.Empty;
    public PlayerSpawn PrimaryPlayer = new();
    public bool EnableSecondaryPlayers;
    public PlayerSpawn[] SecondaryPlayers = [];
    public ItemSpawner[] Items = [];
    public ObjectivesInfo[] Objectives = [];
    public bool EnableTimer;
    public int Minutes;
    public int Seconds;
    public bool EnableRewards;
    public RewardData[] LevelRewards = [];

    /// <summary>Level time in seconds.</summary>
    public int TotalSeconds => (Minutes * 60) + Seconds;
}

/// <summary>The gameplay screen's widgets.</summary>
public sealed class GamePlayUI
{
    public GameObject? PauseScreen;
    public GameObject? LevelBrief;
    public GameObject? LevelComplete;
    public GameObject? LevelFailed;
    public GameObject? GameComplete;
    public GameObject? RewardsPanel;
    public Text?[] RewardsText = [];
    public GameObject? ReasonPanel;
    public Image? ReasonIcon;
    public Text? ReasonText;
    public RectTransform? SidePanel;
    public Text? CashText;
    public GameObject? GameTimer;
    public Text? TimerText;
    public Text? BriefingText;
    public Text? ObjectiveText;
}
