namespace Hookline.Engine.UI;

/// <summary>A typeface by family name (resolved on the system by the backend) or by TrueType file.</summary>
public sealed class Font : EngineObject
{
    public Font(string family, string? path = null)
    {
        Name = family;
        Path = path;
    }

    /// <summary>A TrueType file to use instead of looking the family up.</summary>
    public string? Path { get; }
}
