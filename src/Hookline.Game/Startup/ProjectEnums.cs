/*
 * Fixed vocabularies for the project settings and the server's replies; `BRX_Initializer` reads
 * campaigns by number but placement names and types by exact spelling, so renumbering the former
 * or renaming the latter breaks the match with the server.
 */
namespace Hookline.Game.Startup;

public enum Platforms
{
    Google = 0,
    Apple = 1,
    Amazon = 2,
    UDP = 3,
}

public enum Orientation
{
    Landscape = 0,
    Portrait = 1,
}

public enum Brands
{
    Orvano = 0,
    Quenby = 1,
    Taldris = 2,
    Wexmoor = 3,
}

public enum ProjectCategory
{
    Action = 0,
    Adventure = 1,
    Arcade = 2,
    Board = 3,
    Card = 4,
    Casino = 5,
    Casual = 6,
    Education = 7,
    Music = 8,
    Puzzle = 9,
    Racing = 10,
    RolePlaying = 11,
    Simulation = 12,
    Sports = 13,
    Strategy = 14,
    Trivia = 15,
    Word = 16,
}

public enum CampaignType
{
    LocalCampaign = 0,
    BrandCampaign = 1,
    CategoryCampaign = 2,
    UniversalCampaign = 3,
}

public enum Stage
{
    TESTING = 0,
    PRODUCTION = 1,
}

public enum PlacementNames
{
    MainMenu = 0,
    LevelSelection = 1,
    PlayerSelection = 2,
    LoadingScreen = 3,
    PauseScreen = 4,
    LevelComplete = 5,
    LevelFailed = 6,
}

public enum PlacementTypes
{
    Network = 0,
    CrossPromo = 1,
    Both = 2,
}

/// <summary>
/// Numbering starts at 1, so a default value of 0 matches no ad type.
/// </summary>
public enum AdTypes
{
    ICON = 1,
    INTERSTITIAL = 2,
    NATIVE = 3,
    VIDEO = 4,
    BANNER = 5,
    REWARDED = 6,
    INTERSTITIALVIDEO = 7,
    NATIVEVIDEO = 8,
}
