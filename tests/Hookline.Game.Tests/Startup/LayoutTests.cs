/*
 * Measures the on-screen rectangles of buttons at several window sizes, after the scene or dialog
 * has been opened and stepped. The first theory covers four scenes and checks bounds, minimum size
 * and overlap; the second opens the store and the review dialog together and checks bounds. The
 * window size is set before anything is created.
 */
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;

namespace Hookline.Game.Tests.Startup;

/// <summary>Every screen of the chain fits any window: its buttons are on screen, apart, and big enough to press.</summary>
public class LayoutTests : ContentTestBase
{
    /// <summary>
    /// Pairs every scene with every window, 4 × 5 = 20 cases; a scene added to the list is tested
    /// at all five sizes.
    /// </summary>
    public static TheoryData<string, int, int> ScenesAndWindows()
    {
        var data = new TheoryData<string, int, int>();
        string[] scenes = [MainMenuScene.Name, LevelSelectionScene.Name, PlayerSelectionScene.Name, GamePlayStandInScene.Name];
        (int W, int H)[] windows = [(1280, 720), (720, 1280), (2560, 800), (900, 900), (640, 1400)];
        foreach (var s in scenes)
        {
            foreach (var (w, h) in windows)
            {
                data.Add(s, w, h);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(ScenesAndWindows))]
    public void The_buttons_are_inside_the_window_and_do_not_overlap(string scene, int width, int height)
    {
        Screen.SetSize(width, height);
        SaveData.Instance = new SaveData { Level = 10, Coins = 0 };
        SceneManager.LoadScene(scene);
        StepSeconds(2.8f);

        // Hidden buttons and those outside the active scene are left out, as they are not part of
        // the screen under test.
        var buttons = EngineObject.FindObjectsOfType<Button>()
            .Where(b => b.GameObject.ActiveInHierarchy && b.GameObject.Scene == SceneManager.ActiveScene)
            .Select(b => (b.Name, Rect: b.RectTransform.GetScreenRect()))
            .ToList();
        // Without this, a scene with no buttons would pass, because the loops below would have
        // nothing to check.
        Assert.NotEmpty(buttons);
        var screen = new Rect(0, 0, width, height);
        foreach (var (name, r) in buttons)
        {
            // Half a pixel of rounding is tolerated: in a window 1280 wide, a right edge at 1280.5
            // still passes.
            Assert.True(r.X >= -0.5f && r.Y >= -0.5f && r.XMax <= width + 0.5f && r.YMax <= height + 0.5f, $"{name} at {r} is outside {screen}");
            Assert.True(r.Width >= 24f && r.Height >= 24f, $"{name} is only {r.Width}×{r.Height} pixels");
        }

        for (var i = 0; i < buttons.Count; i++)
        {
            // Starting at i + 1 compares each pair once and never a button with itself; four
            // buttons give six comparisons.
            for (var j = i + 1; j < buttons.Count; j++)
            {
                Assert.False(buttons[i].Rect.Overlaps(buttons[j].Rect), $"{buttons[i].Name} {buttons[i].Rect} overlaps {buttons[j].Name} {buttons[j].Rect}");
            }
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    public void The_store_and_the_dialogs_fit_both_orientations(int width, int height)
    {
        Screen.SetSize(width, height);
        SaveData.Instance = new SaveData();
        var store = Hookline.Content.Framework.StoreContent.Create();
        store.Initialize();
        store.OpenStore(false);
        Hookline.Game.Platform.NativeReview.RequestReview();
        Step(2);
        var rects = EngineObject.FindObjectsOfType<Button>().Where(b => b.GameObject.ActiveInHierarchy).Select(b => b.RectTransform.GetScreenRect()).ToList();
        // Guards the bounds check against passing on a store or dialog that did not open fully.
        Assert.True(rects.Count >= 11);
        // No rounding allowance here, unlike the scene test above.
        Assert.All(rects, r => Assert.True(r.X >= 0 && r.Y >= 0 && r.XMax <= width && r.YMax <= height, $"{r} outside {width}×{height}"));
    }
}
