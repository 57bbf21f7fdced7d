/*
 * Compares the Version element in Directory.Build.props with what the game reports in two ways: a
 * child process started with --version, and the main menu loaded inside the test process. Both
 * tests take the expected text from PropsVersion, so raising the version needs no change here.
 */
using System.Diagnostics;
using System.Text.RegularExpressions;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Engine.UI;

namespace Hookline.Desktop.Tests.Release;

/// <summary>The version lives in one place (Directory.Build.props); the game says it on the command line and on the main menu.</summary>
public sealed partial class VersionTests : EngineTestBase
{
    [GeneratedRegex("<Version>([^<]+)</Version>")]
    private static partial Regex VersionElement();

    private static string PropsVersion()
    {
        var repo = RepositoryFolder.Find() ?? throw new InvalidOperationException("the tests run outside the checkout");
        var props = File.ReadAllText(Path.Combine(repo, "Directory.Build.props"));
        // Fails if the element is missing or appears twice; group 1 is the text between the tags.
        var match = Assert.Single(VersionElement().Matches(props));
        return match.Groups[1].Value;
    }

    [Fact]
    public void Version_prints_the_one_version_of_the_build_and_quits()
    {
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Hookline.dll"));
        psi.ArgumentList.Add("--version");
        psi.ArgumentList.Add("--data-dir");
        psi.ArgumentList.Add(DataDir);
        using var game = Process.Start(psi)!;
        // Reading to the end before waiting keeps the pipe drained, so the game cannot block on a
        // full one.
        var said = game.StandardOutput.ReadToEnd();

        Assert.True(game.WaitForExit(60_000));
        Assert.Equal(0, game.ExitCode);
        Assert.Equal($"Hookline {PropsVersion()}", said.Trim());
    }

    [Fact]
    public void The_main_menu_shows_the_same_version()
    {
        Assert.True(CommandLine.TryParse(["--offline"], out var options, out var error), error);
        DesktopApp.Prepare(options with { DataDir = DataDir });

        SceneManager.LoadScene("MainMenu");
        Step(2);

        var label = GameObject.Find("VersionText")?.GetComponent<Text>();
        Assert.NotNull(label);
        Assert.Equal("v" + PropsVersion(), label.Content);
        // An inactive label could hold the right text and still not be drawn, so its state in the
        // hierarchy is checked too.
        Assert.True(label.GameObject.ActiveInHierarchy);
    }
}
