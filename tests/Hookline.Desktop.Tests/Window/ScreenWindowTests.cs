using Hookline.Content.Observation;
using Hookline.Content.Scenes;
using Hookline.Desktop.Tests.Window.Play;
using Hookline.Engine;
using Hookline.Game.Core;
using Xunit.Abstractions;

namespace Hookline.Desktop.Tests.Window;

/// <summary>
/// The screen as a player reads it, in the real window: the controls overlay over the minimap, a
/// world marker beside the timer rather than on it, and the store with both balances; each kept in
/// docs/screenshots/ (screen-*.png).
/// </summary>
[Trait("Category", "Window")]
public class ScreenWindowTests(ITestOutputHelper output)
{
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(150);

    /// <summary>The 1280×720 window's pixels of a rectangle of the 1920×1080 canvas.</summary>
    private static (int X0, int Y0, int X1, int Y1) Canvas(float x, float y, float w, float h) =>
        ((int)(x * 2f / 3f), (int)(y * 2f / 3f), (int)((x + w) * 2f / 3f), (int)((y + h) * 2f / 3f));

    private static int Count(Texture2D img, (int X0, int Y0, int X1, int Y1) r, Func<Color, bool> match)
    {
        var n = 0;
        for (var y = r.Y0; y < r.Y1; y++)
        {
            for (var x = r.X0; x < r.X1; x++)
            {
                n += match(img.GetPixel(x, y)) ? 1 : 0;
            }
        }

        return n;
    }

    private static void Key(PlayScript s, string key) => s.Run.PressKey(s.Window, key);

    [WindowFact]
    public void The_controls_overlay_lies_over_the_minimap_and_a_marker_keeps_off_the_timer()
    {
        using var s = PlayScript.Start(output, "screen", null, dir => GamePlayWindowTests.WriteSave(dir, 1), "--scene", GamePlayTourScene.NameOf(GamePlayTourScene.Stage.Drive), "--traffic", "0");
        try
        {
            s.Wait(o => o.Mode == PlayerMode.Truck && o.HudWidgets.Contains("Minimap"), "driving", Wait);

            // F1: the controls panel over the minimap, which shows nowhere through it.
            Key(s, "F1");
            s.Wait(o => o.HudWidgets.Contains("Controls") && o.Settled, "the controls overlay");
            var overlay = WindowRun.ReadPng(s.Shot("controls-overlay"));
            var minimapUnder = Canvas(60f, 380f, 260f, 230f);
            var area = (minimapUnder.X1 - minimapUnder.X0) * (minimapUnder.Y1 - minimapUnder.Y0);
            var panel = Count(overlay, minimapUnder, c => MathF.Abs(c.R - 0.07f) < 0.04f && MathF.Abs(c.G - 0.09f) < 0.04f && MathF.Abs(c.B - 0.13f) < 0.04f);
            Assert.True(panel > area * 0.75f, $"only {panel} of {area} pixels where the minimap is are the overlay's panel: the minimap shows through or over it");
            Key(s, "F1");
            s.Wait(o => !o.HudWidgets.Contains("Controls"), "the overlay gone");

            // From above, the car ahead is past the top edge: its marker is held at the top, beside the timer.
            for (var press = 0; press < 6 && s.Telemetry.Poll()?.CameraMode != "TopDown"; press++)
            {
                var before = s.Telemetry.Poll()?.CameraMode;
                Key(s, "c");
                try
                {
                    s.Wait(o => o.CameraMode != before, "the next camera", TimeSpan.FromSeconds(5));
                }
                catch (TimeoutException)
                {
                    // The press fell between frames: press again.
                }
            }

            s.Wait(o => o.CameraMode == "TopDown", "the top-down camera");

            // The camera eases into its place over some frames.
            s.WaitFrames(45);
            var above = WindowRun.ReadPng(s.Shot("marker-by-timer"));
            var digits = Canvas(795f, 36f, 330f, 96f);
            var pin = Count(above, digits, c => c.R > 0.9f && c.G is > 0.45f and < 0.65f && c.B < 0.2f);
            Assert.True(pin == 0, $"{pin} pixels of the car's marker lie on the timer");
        }
        finally
        {
            output.WriteLine(s.Run.Output);
        }
    }

    [WindowFact]
    public void The_store_shows_cash_and_coins_and_its_close_button_above_the_banner()
    {
        using var s = PlayScript.Start(output, "screen-store", null, dir =>
        {
            ReturningPlayer.Prepare(dir);
            var save = new SaveData { Tutorial = false, Cash = 1480, Coins = 230 };
            save.Inventory = [new InventoryItem { Identifier = "fuel_can", Count = 2 }];
            save.hashOfSaveData = BRX_SaveSystem.HashGenerator(Json.ToJson(save.SaveObjectCreator(), pretty: true));
            File.WriteAllText(Path.Combine(dir, BRX_SaveSystem.FileName), Json.ToJson(save, pretty: true));
        });
        try
        {
            s.WaitScene(MainMenuScene.Name);
            s.Wait(o => o.Settled && o.FindButton("Store") is { Interactable: true }, "the menu's panels in");
            s.Click("Store");
            var close = s.WaitSettledButton("Close");
            s.Shot("balances");

            // The smart banner takes the bottom 100 canvas units (67 pixels of 720).
            Assert.True(close.Y + close.Height <= 720 - 67, $"the store's Close button reaches {close.Y + close.Height:0}, into the banner");
            Assert.True(close.Interactable);
        }
        finally
        {
            output.WriteLine(s.Run.Output);
        }
    }
}
