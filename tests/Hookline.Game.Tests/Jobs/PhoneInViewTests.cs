/*
 * Plays the job offer in a landscape and in a portrait window and checks that the accept button
 * can be reached in both. The level is loaded only after the orientation and size are set, so the
 * scene starts in the window under test. The button's rectangle is checked against the window,
 * then clicked through the pointer, and the job has to start.
 */
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Jobs;

namespace Hookline.Game.Tests.Jobs;

/// <summary>The raised phone and its accept button stay on screen in a wide and in an upright window.</summary>
public sealed class PhoneInViewTests : ContentTestBase
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_offer_on_the_raised_phone_can_be_accepted_in_either_orientation(int width, int height)
    {
        Screen.Orientation = width >= height ? ScreenOrientation.Landscape : ScreenOrientation.Portrait;
        Screen.SetSize(width, height);
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Tutorial = false;
        SaveData.Instance.Level = 1;
        SceneManager.LoadScene(GamePlayScene.Name);
        // Looks the director up on each call, since it exists only once the scene has loaded.
        var director = () => TR_GameController.Instance ?? throw new InvalidOperationException("No job director.");
        StepUntil(() => director().Hand!.GameObject.ActiveInHierarchy, "the phone offer", 60 * 8);
        StepSeconds(1.1f);

        var accept = director().AcceptJobBtn!;
        var r = accept.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.True(r.X >= 0f && r.Y >= 0f && r.X + r.Width <= width && r.Y + r.Height <= height, $"accept button at {r} in a {width}x{height} window");

        UiPointer.Click(Host, accept);
        StepUntil(() => director().JobRunning, "the job to start", 60);
    }
}
