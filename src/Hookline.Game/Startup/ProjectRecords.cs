/*
 * Plain mutable records for a project's identity and its ad placement rules, with no checking or
 * conversion of values. The empty constructors leave the field defaults, so text starts as empty
 * rather than null, and the others copy their arguments straight into the fields.
 */
namespace Hookline.Game.Startup;

/// <summary>One store record of the project.</summary>
public sealed class ProjectInfo
{
    public string ProjectName = string.Empty;
    public Brands Brand;
    public ProjectCategory Category;
    public string BundleIdentifier = string.Empty;
    public string Version = string.Empty;
    public int BuildCode;

    public ProjectInfo()
    {
    }

    /// <summary>
    /// Version and BuildCode are not taken here; they stay empty and 0 until set afterwards.
    /// </summary>
    public ProjectInfo(string projectName, Brands brand, ProjectCategory category, string bundleIdentifier)
    {
        ProjectName = projectName;
        Brand = brand;
        Category = category;
        BundleIdentifier = bundleIdentifier;
    }
}

/// <summary>One placement rule: whether ads show at a placement and which source serves it.</summary>
public sealed class AdPlacements
{
    public bool Use;
    public PlacementNames PlacementName;
    public PlacementTypes PlacementType;

    public AdPlacements()
    {
    }

    public AdPlacements(bool use, PlacementNames placementName, PlacementTypes placementType)
    {
        Use = use;
        PlacementName = placementName;
        PlacementType = placementType;
    }
}
