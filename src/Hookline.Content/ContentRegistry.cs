using Hookline.Content.Scenes;

namespace Hookline.Content;

/// <summary>Registers every scene and generated resource of the game with the engine.</summary>
public static class ContentRegistry
{
    /// <summary>The scene a plain start opens.</summary>
    public const string FirstScene = BootScene.Name;

    public static void RegisterAll()
    {
        BootScene.Register();
        ShowcaseScene.Register();
        LevelTestScene.Register();
        SandboxScene.Register();
        GamePlayScene.Register();
    }
}
