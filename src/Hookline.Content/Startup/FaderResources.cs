using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Startup;

namespace Hookline.Content.Startup;

/// <summary>The two fader resources: a full-screen cover per orientation with its animation.</summary>
public static class FaderResources
{
    /// <summary>Clip lengths at speed 1; the project's fade speed of 1.5 makes each half a third of a second.</summary>
    public const float ClipLength = 0.5f;

    public static void Register()
    {
        Resources.Register(FadeSystem.LandscapeResource, () => new Prefab("Fader (Landscape)", p => Build("Fader (Landscape)", p)));
        Resources.Register(FadeSystem.PortraitResource, () => new Prefab("Fader (Portrait)", p => Build("Fader (Portrait)", p)));
    }

    private static GameObject Build(string name, Transform? parent)
    {
        var root = new GameObject(name, parent);
        var anim = root.AddComponent<FaderAnimator>();
        anim.FadeOutLength = ClipLength;
        anim.FadeInLength = ClipLength;
        root.AddComponent<FadeEvents>();
        return root;
    }
}
