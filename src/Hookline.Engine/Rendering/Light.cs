using System.Numerics;

namespace Hookline.Engine;

/// <summary>The sun: a directional light shining along its object's forward direction.</summary>
public sealed class Light : Component
{
    private static readonly List<Light> Registry = [];

    static Light() => StaticState.Register(() => Registry.Clear());

    public Color Color { get; set; } = new(1f, 0.96f, 0.88f);

    public float Intensity { get; set; } = 1f;

    /// <summary>The first enabled light, if any.</summary>
    public static Light? Sun => Registry.Count > 0 ? Registry[0] : null;

    public Vector3 Direction => Transform.Forward;

    protected override void OnEnable()
    {
        if (!Registry.Contains(this))
        {
            Registry.Add(this);
        }
    }

    protected override void OnDisable() => Registry.Remove(this);
}
