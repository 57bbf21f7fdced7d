/*
 * Starts a real job so that the HUD is up, then places one world label behind the objective panel
 * and afterwards in open view, checking its alpha and colour each time. PutAt turns a screen pixel
 * into a world position through the main camera.
 */
using System.Numerics;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Jobs;

namespace Hookline.Game.Tests.Layout;

/// <summary>A label in the world that would sit behind a HUD panel fades out there and comes back clear of it.</summary>
public sealed class WorldLabelTests : ContentTestBase
{
    private static TR_GameController Director => TR_GameController.Instance!;

    /// <summary>Puts the label 12 m out along the camera's ray through <paramref name="pixel"/>.</summary>
    private static void PutAt(WorldText label, Vector2 pixel)
    {
        var cam = Camera.Main!;
        cam.ScreenPointToRay(pixel, out var origin, out var direction);
        // Both placements use the same distance, so the pixel is what differs between them.
        label.Transform.Position = origin + (direction * 12f);
    }

    [Fact]
    public void A_label_behind_the_objective_box_fades_and_comes_back_in_the_open()
    {
        Screen.SetSize(1280, 720);
        GameManager.Instance.InitializeGame();
        // With the tutorial off, the offer comes without pages to click through first.
        SaveData.Instance!.Tutorial = false;
        SceneManager.LoadScene(GamePlayScene.Name);
        StepUntil(() => Director.Hand is { } h && h.GameObject.ActiveInHierarchy, "the offer", 60 * 8);
        StepSeconds(1.2f);
        UiPointer.Click(Host, Director.AcceptJobBtn!);
        StepUntil(() => Director.JobRunning, "the job", 60);
        StepSeconds(1.5f);

        var label = new GameObject("Thanks").AddComponent<WorldText>();
        label.Content = "THANK YOU!";
        label.LineHeight = 0.3f;
        label.FaceCamera = true;
        label.Color = new Color(1f, 0.6f, 0.1f);
        var objective = EngineObject.FindObjectsOfType<RectTransform>().Single(r => r.Name == "Objective Panel").GetScreenRect();

        PutAt(label, objective.Center);
        StepSeconds(0.5f);
        Assert.True(label.Color.A < 0.02f, $"behind the objective box the label is still {label.Color.A:0.00} opaque");

        // At 1280×720 this is pixel (640, 446.4).
        PutAt(label, new Vector2(Screen.Width * 0.5f, Screen.Height * 0.62f));
        StepSeconds(0.5f);
        // Compares the whole colour, so the fade must restore full alpha and leave red, green and
        // blue as they were set.
        Assert.Equal(new Color(1f, 0.6f, 0.1f), label.Color);
    }
}
