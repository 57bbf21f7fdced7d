/*
 * Follows the orientation from the command line to the places that depend on it: the parsed
 * options go through DesktopApp.Prepare, which must set the project settings and the screen, and
 * then the default scene is loaded to see which fader appears.
 */
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Startup;

namespace Hookline.Desktop.Tests;

/// <summary>--portrait turns the window and the framework (project settings, fader, canvases) upright together.</summary>
public sealed class OrientationTests : EngineTestBase
{
    [Theory]
    [InlineData(false, Orientation.Landscape, ScreenOrientation.Landscape, "Fader (Landscape)")]
    [InlineData(true, Orientation.Portrait, ScreenOrientation.Portrait, "Fader (Portrait)")]
    public void The_command_line_orientation_reaches_the_project_settings_and_the_fader(bool portrait, Orientation project, ScreenOrientation screen, string fader)
    {
        Assert.True(CommandLine.TryParse(portrait ? ["--portrait", "--offline"] : ["--offline"], out var options, out var error), error);
        // Prepare comes before the scene is loaded, because the fader is chosen from the
        // orientation set here.
        DesktopApp.Prepare(options with { DataDir = DataDir });

        Assert.Equal(project, BRXSettings.Instance.ProjectOrientation);
        Assert.Equal(screen, Screen.Orientation);

        SceneManager.LoadScene(DesktopApp.DefaultScene);
        StepUntil(() => FadeSystem.Instance is not null, "the fader");
        Assert.Equal(project, SharedUtils.GameOrientation);
        var instance = FadeSystem.Instance!;
        // The fader is recognised by a direct child's name, so renaming that object breaks this
        // test.
        Assert.Contains(instance.Transform.Children, c => c.GameObject.Name == fader);
    }
}
