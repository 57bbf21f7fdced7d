using System.Text;
using Hookline.Content.Autopilot;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;
using Xunit.Abstractions;

namespace Hookline.Game.Tests.Autopilot;

/// <summary>
/// Whole jobs played by the scripted driver in the real town with real physics: the keys and the
/// mouse go through the engine's input and the game's device mapping, as a player's do.
/// </summary>
public sealed class DrivenJobTests : ContentTestBase
{
    private readonly ITestOutputHelper _out;
    private readonly StringBuilder _trace = new();

    public DrivenJobTests(ITestOutputHelper output) => _out = output;

    private InProcessAutopilot Start(int level, JobDriver? driver = null)
    {
        Screen.SetSize(1920, 1080);
        GameManager.Instance.InitializeGame();
        SaveData.Instance!.Tutorial = false;
        SaveData.Instance.Level = level;
        PlatformInput.UseDevices();
        SceneManager.LoadScene(GamePlayScene.Name);
        Step(2);
        return new InProcessAutopilot(driver);
    }

    /// <summary>Plays until <paramref name="done"/> or the frame budget is spent; traces the driver's notes once a second.</summary>
    private void Play(InProcessAutopilot pilot, Func<bool> done, int maxFrames, string what)
    {
        var last = string.Empty;
        for (var i = 0; i < maxFrames; i++)
        {
            pilot.BeforeFrame();
            Step();
            var note = pilot.Driver.Status;
            var head = note.Split(':')[0];
            if (i % 60 == 0 || head != last)
            {
                var o = pilot.Last!;
                _trace.AppendLine($"{o.GameTime,7:F1}s {o.Phase,-12} {o.Mode,-11} v={o.VehiclePosition.X:F1},{o.VehiclePosition.Z:F1} p={o.PlayerPosition.X:F1},{o.PlayerPosition.Z:F1} {note}");
                last = head;
            }

            if (done())
            {
                _out.WriteLine(_trace.ToString());
                return;
            }
        }

        _out.WriteLine(_trace.ToString());
        Assert.Fail($"{what}: not reached in {maxFrames} frames; driver: {pilot.Driver.Status}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    [InlineData(6)]
    [InlineData(7)]
    [InlineData(8)]
    [InlineData(9)]
    [InlineData(10)]
    public void A_job_is_played_through(int level)
    {
        var pilot = Start(level);
        Play(pilot, () => SaveData.Instance!.Level == level + 1, 60 * 400, "job " + level);
    }
}
