/*
 * Builds the showcase scene in the test engine and checks its widgets, its buttons, the quality
 * dropdown and the switching brake lights. The constructor registers and loads the scene, and
 * xUnit creates a new instance for each test, so no test relies on another's clicks. Clicks go
 * through UiPointer, and their effect is read from the log, the quality settings or the widget
 * itself.
 */
using System.Numerics;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;

namespace Hookline.Content.Tests;

public class ShowcaseSceneTests : EngineTestBase
{
    public ShowcaseSceneTests()
    {
        // A static setting, so it has to be in place before the load that builds the scene.
        ShowcaseScene.CrowdCount = 0;
        ShowcaseScene.Register();
        SceneManager.LoadScene(ShowcaseScene.Name);
        Step(2);
    }

    [Fact]
    public void The_showcase_builds_headless_with_every_widget_kind()
    {
        Assert.True(Log.Contains("Showcase ready"));
        Assert.NotNull(Camera.Main);
        Assert.Contains(Camera.All, c => c.TargetTexture is not null);
        foreach (var kind in new[] { typeof(Button), typeof(HoldButton), typeof(Slider), typeof(Dropdown), typeof(Toggle), typeof(Joystick), typeof(Text), typeof(Image), typeof(RawImage), typeof(Mask), typeof(CanvasGroup) })
        {
            // IsInstanceOfType also accepts subclasses, so a derived widget counts as its base
            // kind.
            Assert.True(EngineObject.FindObjectsOfType<Component>().Any(c => kind.IsInstanceOfType(c)), $"no {kind.Name}");
        }
    }

    [Fact]
    public void The_click_button_logs_once_per_click_and_the_locked_one_never()
    {
        var click = GameObject.Find("Click Button")!.GetComponent<Button>()!;
        var locked = GameObject.Find("Locked Button")!.GetComponent<Button>()!;
        UiPointer.Click(Host, click);
        Assert.Equal(1, Log.Count("Showcase button clicked"));
        UiPointer.Click(Host, locked);
        Assert.Equal(0, Log.Count("Showcase locked button clicked"));
        // Still 1, so the click on the locked button did not reach the other one either.
        Assert.Equal(1, Log.Count("Showcase button clicked"));
    }

    [Fact]
    public void Choosing_a_quality_in_the_dropdown_sets_the_engine_quality_level()
    {
        var dd = GameObject.Find("Quality")!.GetComponent<Dropdown>()!;
        Assert.Equal(2, dd.Value);
        UiPointer.Click(Host, dd);
        var rect = dd.GetComponent<RectTransform>()!.GetScreenRect();
        // Aims half the dropdown's height past its YMax edge: YMax 100 and height 40 give 120.
        // That point must fall on the first row of the opened list, option 0.
        UiPointer.Click(Host, new Vector2(rect.Center.X, rect.YMax + (rect.Height * 0.5f)));
        Assert.Equal(0, QualitySettings.GetQualityLevel());
        Assert.Equal("Low", dd.CaptionText!.Content);
    }

    [Fact]
    public void Brake_lights_swap_their_shared_material()
    {
        var light = GameObject.Find("Brake L")!.GetComponent<MeshRenderer>()!;
        var first = light.Material;
        StepUntil(() => light.Material != first, "brake lights to switch");
        Assert.NotEqual(Color.Black, light.Material!.Emission);
    }
}
