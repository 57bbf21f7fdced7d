namespace Hookline.Engine;

/// <summary>A text label in the world, drawn on its object's XY plane (facing its +Z), or turned to the camera.</summary>
public sealed class WorldText : Component
{
    private static readonly List<WorldText> Registry = [];

    static WorldText() => StaticState.Register(() => Registry.Clear());

    public static IReadOnlyList<WorldText> All => Registry;

    public string Content { get; set; } = string.Empty;

    /// <summary>Height of one line in metres.</summary>
    public float LineHeight { get; set; } = 0.5f;

    public Color Color { get; set; } = Color.White;

    /// <summary>Turn towards the camera that draws it.</summary>
    public bool FaceCamera { get; set; }

    protected override void OnEnable()
    {
        if (!Registry.Contains(this))
        {
            Registry.Add(this);
        }
    }

    protected override void OnDisable() => Registry.Remove(this);
}
