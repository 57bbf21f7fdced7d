namespace Hookline.Game.Startup;

/// <summary>The project record the server answers: the switches the project settings take over.</summary>
public sealed class BRXVariables
{
    public bool TestAds;

    // The only switch that is on when the server leaves it out.
    public bool ShowAds = true;
    public bool ShowCrossPromo;
    public bool EnableLog;
    public int CampaignType;
    public int CampaignOverride;
}

/// <summary>One placement as the server sends it: names as text, <c>Use</c> 0 for off.</summary>
public sealed class AdPlacementsServer
{
    public string? Placement;
    public string? PlacementType;
    public int Use;
}
