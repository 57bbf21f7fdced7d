using System.Numerics;
using Hookline.Content.Audio;
using Hookline.Content.Startup;
using Hookline.Content.Players;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Startup;
using SceneId = Hookline.Game.Core.Scenes;

namespace Hookline.Content.Scenes;

/// <summary>
/// STAND-IN for the gameplay scene, so the scene chain can be walked before the real gameplay
/// scene exists: a label naming the chosen level, mode and truck, and a button back to the menu.
/// The gameplay scene registers under the same name after it and replaces this one.
/// </summary>
public static class GamePlayStandInScene
{
    public const string Name = nameof(SceneId.GamePlay);

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build()
    {
        ProcessKit.Ensure();
        FrameworkAudio.SceneListener();
        var canvas = MenuStyle.Screen("GamePlay (stand-in)", new Color(0.18f, 0.3f, 0.2f));
        var root = canvas.Transform;
        var gm = GameManager.Instance;
        var truck = TowTrucks.ForPlayer(gm.CurrentPlayer);
        TruckArt.Build("Truck", root, truck, MenuStyle.Center, new Vector2(0f, 120f), 0.9f);
        var text = $"GamePlay (stand-in)\nLevel {gm.CurrentLevel} · {gm.CurrentGameMode} · {truck.Name}";
        MenuStyle.Label("Label", root, text, 56f, MenuStyle.Center, new Vector2(1000f, 200f), new Vector2(0f, -170f), style: FontStyle.Bold);
        var standIn = new GameObject("GamePlayStandIn").AddComponent<GamePlayStandIn>();
        MenuStyle.Button("Back", root, "Main Menu", MenuStyle.TopLeft, new Vector2(300f, 100f), new Vector2(30f, -30f), MenuStyle.Secondary, standIn.BackToMenu).CancelsLayer = true;
    }
}

/// <summary>STAND-IN gameplay controller: leaves for the main menu once, through the fader.</summary>
public sealed class GamePlayStandIn : Component
{
    private bool _leaving;

    public void BackToMenu()
    {
        if (_leaving)
        {
            return;
        }

        _leaving = true;
        if (FadeSystem.Instance is { } fader)
        {
            fader.LoadScene(nameof(SceneId.MainMenu));
        }
        else
        {
            SceneManager.LoadScene(nameof(SceneId.MainMenu));
        }
    }
}
