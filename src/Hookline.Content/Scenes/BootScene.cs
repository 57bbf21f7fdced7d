/*
 * Registers a scene named Boot; building it only creates one object carrying a BootController.
 */
using Hookline.Engine;
using Hookline.Game.Startup;

namespace Hookline.Content.Scenes;

public static class BootScene
{
    public const string Name = "Boot";

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build() => new GameObject("Boot").AddComponent<BootController>();
}
