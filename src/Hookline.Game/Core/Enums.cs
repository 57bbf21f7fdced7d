namespace Hookline.Game.Core;

/// <summary>The scenes of the chain; a scene is loaded by the text of its enumerator.</summary>
public enum Scenes
{
    SplashScreen = 0,
    LoadingScreen = 1,
    MainMenu = 2,
    LevelSelection = 3,
    PlayerSelection = 4,
    GamePlay = 5,
}

public enum GameMode
{
    LevelMode = 0,
    SurvivalMode = 1,
}

public enum GameState
{
    None = 0,
    GamePaused = 1,
    GameResumed = 2,
    GameWin = 3,
    GameLoose = 4,
}

public enum SoundType
{
    GameSplash = 0,
    MenusMusic = 1,
    GamePlayMusic = 2,
    LevelComplete = 3,
    LevelFailed = 4,
    ButtonPressed = 5,
    CountDown = 6,
    VirtualItemPurchased = 7,
}

/// <summary>How a selectable player is unlocked.</summary>
public enum ItemPurchaseTypes
{
    None = 0,
    LevelBased = 1,
    VirtualItem = 2,
}

public enum CurrencyTypes
{
    Coins = 0,
    Cash = 1,
    Other = 2,
}
