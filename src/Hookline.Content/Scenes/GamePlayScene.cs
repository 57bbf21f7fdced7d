using System.Numerics;
using Hookline.Content.Art;
using Hookline.Content.Town;
using Hookline.Engine;

namespace Hookline.Content.Scenes;

/// <summary>The gameplay scene: the town, the player on foot, the tow truck, the jobs and the HUD.</summary>
public static class GamePlayScene
{
    public const string Name = "GamePlay";

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build()
    {
        var palette = new Palette();
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.LookAt(new Vector3(-0.45f, -1f, -0.35f));
        RenderSettings.AmbientLight = new Color(0.42f, 0.45f, 0.52f);
        RenderSettings.FogStartDistance = 70f;
        RenderSettings.FogEndDistance = 260f;
        TownBuilder.Build(palette);
        var cam = new GameObject("Preview Camera") { Tag = Camera.MainCameraTag }.AddComponent<Camera>();
        cam.Transform.Position = new Vector3(120f, 90f, 120f);
        cam.Transform.LookAt(new Vector3(10f, 0f, 10f));
    }
}
