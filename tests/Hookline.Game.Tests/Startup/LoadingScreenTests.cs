using Hookline.Content.Audio;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Platform;
using Hookline.Game.Core;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Startup;

public class LoadingScreenTests : ContentTestBase
{
    /// <summary>
    /// Makes a load of Scenes.GamePlay arrive at GamePlayStandInScene, which is the name the
    /// gameplay test waits for.
    /// </summary>
    protected override bool UseGamePlayStandIn => true;

    private BRX_LoadingScreen Load(Scenes next, LoadingTypes type = LoadingTypes.Bar)
    {
        SaveData.Instance = new SaveData();
        GameManager.Instance.NextSceneToLoad = next;
        SceneManager.LoadScene(LoadingScene.Name);
        var loading = EngineObject.FindObjectOfType<BRX_LoadingScreen>()!;
        // Set between opening the scene and stepping its first frame, so the screen already has
        // its variant when it starts to run.
        loading.LoadingType = type;
        Step();
        return loading;
    }

    [Theory]
    [InlineData(1920, 1080, SdkBannerSize.Smart)]
    [InlineData(1920, 1080, SdkBannerSize.Banner)]
    [InlineData(1080, 1920, SdkBannerSize.Smart)]
    [InlineData(2560, 1080, SdkBannerSize.Smart)]
    public void The_tip_line_stays_clear_of_a_bottom_banner_and_of_the_bar(int width, int height, SdkBannerSize size)
    {
        // The size is set before the scene is loaded, so the layout is made for this window.
        Screen.SetSize(width, height);
        var loading = Load(Scenes.MainMenu);
        var views = new TestAdViews();
        views.ShowBanner(size, SdkBannerPosition.Bottom);
        Step();
        // Measures the banner's visible strip rather than the object that holds it.
        var strip = views.Banner!.Transform.Find("Strip")!.GameObject.GetComponent<RectTransform>()!.GetScreenRect();
        var tip = GameObject.Find("Tip")!.GetComponent<RectTransform>()!.GetScreenRect();
        Assert.StartsWith("Tip: ", GameObject.Find("Tip")!.GetComponent<Text>()!.Content);
        Assert.False(tip.Overlaps(strip), $"the tip {tip} sits under the banner {strip}");
        Assert.True(tip.YMax <= height, $"the tip {tip} runs off the screen");
        // Both are checked whichever variant is showing, so the tip has to avoid the hidden one as
        // well.
        foreach (var other in new[] { loading.LoadingBar!, loading.LoadingIcon! })
        {
            var rect = other.GetComponent<RectTransform>()!.GetScreenRect();
            Assert.False(tip.Overlaps(rect), $"the tip {tip} covers {other.Name} {rect}");
        }
    }

    [Fact]
    public void The_bar_climbs_with_the_frame_time_then_eases_to_full_and_activation_starts_once_at_098()
    {
        var loading = Load(Scenes.MainMenu);
        Assert.True(loading.LoadingBar!.ActiveSelf);
        Assert.False(loading.LoadingIcon!.ActiveSelf);
        StepSeconds(LoadingScene.DelayTime);
        StepUntil(() => loading.Async is not null, "the background load");
        // Lets the small menu scene finish building. The formula below relies on the load's
        // progress resting at 0.9.
        Step(4);
        Assert.Equal(0.9f, loading.Async!.Progress);

        float previous;
        do
        {
            previous = loading.Fill;
            Step();

            // Below 0.8 each frame closes the frame time's share of the gap to the load's progress.
            if (previous < 0.8f)
            {
                // From a fill of 0.6, one frame adds (0.9 - 0.6) / 60 = 0.005 and gives 0.605.
                Assert.Equal(previous + ((0.9f - previous) / 60f), loading.Fill, 4);
            }
        }
        while (loading.Fill < 0.8f);

        var climbed = 0;
        while (!loading.LevelLoadComplete)
        {
            previous = loading.Fill;
            Step();
            climbed++;
            Assert.True(loading.Fill > previous);
            // The target is now 1 and the rate is five times higher: from 0.8, one frame adds 0.2
            // × 5 / 60, about 0.0167.
            Assert.Equal(previous + ((1f - previous) * 5f / 60f), loading.Fill, 4);
        }

        Assert.True(loading.Fill >= 0.98f);
        // With the check above, this pins completion to the very frame that crosses 0.98.
        Assert.True(previous < 0.98f);
        // Each frame leaves 11/12 of the gap, so going from 0.2 to 0.02 takes about 27 frames; the
        // range allows for a start a little above 0.8.
        Assert.InRange(climbed, 20, 40);
    }

    [Fact]
    public void The_icon_variant_shows_the_icon_and_eases_the_same_way()
    {
        var loading = Load(Scenes.MainMenu, LoadingTypes.Icon);
        Assert.False(loading.LoadingBar!.ActiveSelf);
        Assert.True(loading.LoadingIcon!.ActiveSelf);
        StepUntil(() => loading.LevelLoadComplete, "the activation", 60 * 10);
    }

    [Fact]
    public void The_gameplay_scene_activates_while_the_screen_is_covered_and_the_music_cross_fades_to_it()
    {
        var sfx = FrameworkAudio.CreateSFXController();
        sfx.PlayMusicLoop(SoundType.MenusMusic);
        // A negative start value makes the check below fail if the scene never becomes active.
        var alphaAtActivation = -1f;
        // The cover is read inside the event, at the moment of the swap; after the wait returns it
        // might already be fading away.
        SceneManager.ActiveSceneChanged += (_, next) =>
        {
            if (next.Name == GamePlayStandInScene.Name)
            {
                alphaAtActivation = FadeSystem.Instance!.Animator!.Alpha;
            }
        };

        Load(Scenes.GamePlay);
        StepUntilScene(GamePlayStandInScene.Name, 60 * 10);
        Assert.True(alphaAtActivation > 0.95f, $"the scene appeared with the cover at {alphaAtActivation}");
        // Gives the cross-fade time to finish before the clip is compared.
        StepSeconds(1.2f);
        Assert.Same(sfx.GamePlayMusic, sfx.BGAudioSource!.Clip);
        Assert.False(sfx.Initialized);
        Assert.Equal([LoadingScene.Name, GamePlayStandInScene.Name], Activations);
    }

    [Fact]
    public void Loading_any_other_scene_keeps_the_music_playing()
    {
        var sfx = FrameworkAudio.CreateSFXController();
        sfx.PlayMusicLoop(SoundType.MenusMusic);
        Load(Scenes.MainMenu);
        StepUntilScene(MainMenuScene.Name, 60 * 10);
        StepSeconds(1.5f);
        Assert.Same(sfx.MenusMusic, sfx.BGAudioSource!.Clip);
        // Initialized stays true here, whereas the move to gameplay above clears it.
        Assert.True(sfx.Initialized);
    }

    [Fact]
    public void A_target_that_is_not_a_scene_returns_to_the_menu_with_an_error()
    {
        // C# allows any number to be cast to an enum, so an undefined target can reach the screen.
        // Having no name, it appears in the log as "42".
        Load((Scenes)42);
        StepUntilScene(MainMenuScene.Name, 60 * 10);
        Assert.True(Log.Contains("The loading screen cannot load \"42\"", LogLevel.Error));
    }
}
