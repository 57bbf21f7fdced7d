using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Startup;

namespace Hookline.Content.Startup;

/// <summary>The two fader resources: a full-screen cover per orientation with its animation.</summary>
public static class FaderResources
{
    /// <summary>
    /// Fade-out clip length at speed 1. At the project's fade speed of 1.5 the cover takes 1.1 s,
    /// most of it already dark, so the loading screen's one-second activation delay ends while the
    /// screen is still covered and the new scene appears only with the fade-in.
    /// </summary>
    public const float FadeOutLength = 1.65f;

    /// <summary>Fade-in clip length at speed 1: 0.4 s at the project's speed.</summary>
    public const float FadeInLength = 0.6f;

    /// <summary>Drawn above every screen; the native dialogs sit above it.</summary>
    public const int SortingOrder = 900;

    public static void Register()
    {
        Resources.Register(FadeSystem.LandscapeResource, () => new Prefab("Fader (Landscape)", p => Build("Fader (Landscape)", p)));
        Resources.Register(FadeSystem.PortraitResource, () => new Prefab("Fader (Portrait)", p => Build("Fader (Portrait)", p)));
    }

    private static GameObject Build(string name, Transform? parent)
    {
        var root = new GameObject(name, parent);
        root.AddComponent<RectTransform>();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortingOrder = SortingOrder;
        root.AddComponent<ResponsiveCanvas>();
        var group = root.AddComponent<CanvasGroup>();
        MenuStyle.Backdrop(root.Transform, Color.Black, "Cover");

        var anim = root.AddComponent<FaderAnimator>();
        anim.FadeOutLength = FadeOutLength;
        anim.FadeInLength = FadeInLength;

        // The cover also keeps the pointer off the screen below while it is there at all.
        anim.AlphaChanged = alpha =>
        {
            group.Alpha = alpha;
            group.BlocksRaycasts = alpha > 0f;
        };
        root.AddComponent<FadeEvents>();
        return root;
    }
}
