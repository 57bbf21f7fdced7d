/*
 * Checks how the level selection screen turns the saved level and the settings into open and
 * locked buttons, a selected level, a highlight and an info text. Most cases call Build, which
 * stores the save and settings, registers a small button grid as a scene and loads it; the last
 * one loads the game's own selection scene instead. States then condenses the buttons into a
 * string with one letter each, and HighlightedLevel reads the selection back from the highlight's
 * parent. Save, settings and session are shared instances, so they are set before the scene loads.
 */
using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Framework;

public class LevelSelectionTests : ContentTestBase
{
    /// <summary>
    /// The defaults give two buttons more than there are playable levels, so the limit shows up as
    /// well as the saved progress. The result can be checked without a step, as the buttons are
    /// already set up when LoadScene returns.
    /// </summary>
    private BRX_LevelSelection Build(int savedLevel, int buttons = 12, bool lockLevels = true, int playable = 10, Action<BRX_LevelSelection>? configure = null)
    {
        SaveData.Instance = new SaveData { Level = savedLevel };
        BRXSettings.Instance.LockLevels = lockLevels;
        BRXSettings.Instance.PlayableLevels = playable;
        SceneManager.Register("Levels", () =>
        {
            var canvas = UIFactory.CreateCanvas();
            var panel = new GameObject("Panel", canvas.Transform).AddComponent<RectTransform>().Stretch();
            for (var i = 0; i < buttons; i++)
            {
                // Six buttons to a row, 100 units apart and 80 wide, so none overlap: i = 7 lands
                // in column 1 of row 1, at x 120 and y -120. The name and the "?" are placeholders
                // that the selection component replaces with the level number.
                var button = UIFactory.CreateButton("b" + i, panel.Transform, "?", new Vector2(0f, 1f), new Vector2(80f, 80f), new Vector2(20f + ((i % 6) * 100f), -20f - ((i / 6) * 100f)));
                UIFactory.CreateImage("Lock", button.Transform, new Vector2(1f, 1f), new Vector2(20f, 20f), Vector2.Zero, Color.White);
            }

            var highlight = new GameObject("Highlight", canvas.Transform).AddComponent<RectTransform>();
            var selection = new GameObject("Selection").AddComponent<BRX_LevelSelection>();
            // These fields are filled after AddComponent, so the component must not read them
            // until the builder is done. The configure callback comes last and can override them.
            selection.LevelsPanel = panel.GameObject;
            selection.HighlightState = highlight.GameObject;
            selection.HighlightOffset = 6f;
            configure?.Invoke(selection);
        });
        SceneManager.LoadScene("Levels");
        return EngineObject.FindObjectOfType<BRX_LevelSelection>()!;
    }

    /// <summary>Per button: o open, L locked with its number and the lock shown; anything else is a fault.</summary>
    private static string States(BRX_LevelSelection s) =>
        string.Concat(s.LevelButtons.Select((b, i) =>
        {
            var label = b.GameObject.GetComponentInChildren<Text>(true)!;
            var number = label.Enabled && label.Content == (i + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
            var locked = b.Transform.Find("Lock")!.GameObject.ActiveSelf;
            // The three facts must agree. With level 3 saved, button 4 gives (false, true, true)
            // and so L; a button that is disabled but shows no lock gives ?, which fails the
            // comparison and marks its position in the string.
            return (b.Interactable, number, locked) switch
            {
                (true, true, false) => 'o',
                (false, true, true) => 'L',
                _ => '?',
            };
        }));

    /// <summary>
    /// Relies on the component moving the highlight under the selected button and naming that
    /// button after its level; a parent whose name is no number makes the parse throw.
    /// </summary>
    private static int HighlightedLevel(BRX_LevelSelection s) => int.Parse(s.HighlightState!.Transform.Parent!.GameObject.Name, System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>
    /// Open levels reach up to the smaller of saved and playable level: 3 of 10 gives three, 15 of
    /// 10 gives ten. With locking off the saved level is ignored and the selection starts at 1, yet
    /// buttons 11 and 12 stay locked because they lie past the playable limit.
    /// </summary>
    [Theory]
    [InlineData(3, true, "oooLLLLLLLLL", 3)]
    [InlineData(15, true, "ooooooooooLL", 10)]
    [InlineData(3, false, "ooooooooooLL", 1)]
    public void Lock_states_and_the_start_selection_follow_the_saved_level(int saved, bool lockLevels, string states, int selected)
    {
        var s = Build(saved, lockLevels: lockLevels);
        Assert.Equal(12, s.LevelButtons.Count);
        Assert.Equal(Enumerable.Range(1, 12).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture)), s.LevelButtons.Select(b => b.Name));
        Assert.Equal(states, States(s));
        Assert.Equal(selected, GameManager.Instance.CurrentLevel);
        Assert.Equal(selected, HighlightedLevel(s));
        Assert.True(s.HighlightState!.ActiveSelf);
        Assert.Equal("3", s.LevelButtons[2].GameObject.GetComponentInChildren<Text>()!.Content);
    }

    [Fact]
    public void Clicking_an_open_level_moves_the_highlight_and_a_locked_one_does_nothing()
    {
        var s = Build(3);
        Step();
        Click(s.LevelButtons[0]);
        Assert.Equal(1, GameManager.Instance.CurrentLevel);
        Assert.Equal(1, HighlightedLevel(s));

        var frame = s.HighlightState!.GetComponent<RectTransform>()!.GetScreenRect();
        var button = s.LevelButtons[0].RectTransform.GetScreenRect();
        var px = frame.Width - button.Width;
        // The offset counts on both sides, so the frame is 2 × 6 = 12 units wider than the button,
        // times the scale to get screen pixels.
        Assert.Equal(2 * 6f * s.LevelButtons[0].RectTransform.ScaleFactor, px, 2);

        Click(s.LevelButtons[5]);
        Assert.Equal(1, GameManager.Instance.CurrentLevel);
        Assert.Equal(1, HighlightedLevel(s));
    }

    [Fact]
    public void Level_info_shows_the_selected_entry_and_a_short_list_is_reported()
    {
        BRXSettings.Instance.EnableLogs = true;
        var s = Build(2, configure: sel =>
        {
            sel.EnableLevelInfo = true;
            sel.InfoPanel = new GameObject("Info");
            sel.InfoText = new GameObject("InfoText").AddComponent<Text>();
            // One entry for each of the 10 playable levels, not for each of the 12 buttons; level
            // 2 reads index 1.
            sel.LevelInfo = [.. Enumerable.Range(1, 10).Select(i => "info " + i)];
        });
        Assert.Equal("info 2", s.InfoText!.Content);
        Assert.True(s.InfoPanel!.ActiveSelf);

        // Level 1 would still find an entry in this list, but the text stays at "info 2": the
        // length is compared with the level count before any entry is used.
        s.LevelInfo = ["only one"];
        Step();
        Click(s.LevelButtons[0]);
        Assert.Equal("info 2", s.InfoText.Content);
        Assert.True(Log.Contains("Brixel: LevelInfo text string must be equal to the number of levels defined."));
    }

    [Fact]
    public void Without_dynamic_labels_the_labels_are_switched_off()
    {
        var s = Build(10, configure: sel => sel.EnableDynamicLabels = false);
        Assert.All(s.LevelButtons, b => Assert.False(b.GameObject.GetComponentInChildren<Text>(true)!.Enabled));
        Assert.Equal("?", s.LevelButtons[0].GameObject.GetComponentInChildren<Text>(true)!.Content);
    }

    [Fact]
    public void The_scene_draws_locked_levels_with_their_number_and_a_lock_clear_of_it()
    {
        Screen.SetSize(1920, 1080);
        SaveData.Instance = new SaveData { Level = 3 };
        SceneManager.LoadScene(Hookline.Content.Scenes.LevelSelectionScene.Name);
        Step(2);
        var s = EngineObject.FindObjectOfType<BRX_LevelSelection>()!;
        Assert.Equal("oooLLLLLLL", States(s));
        foreach (var button in s.LevelButtons)
        {
            var label = button.GameObject.GetComponentInChildren<Text>(true)!;
            var mark = button.Transform.Find(s.LockMarkName)!.GameObject.GetComponent<Image>()!;
            Assert.NotNull(mark.Sprite);
            var box = button.RectTransform.GetScreenRect();
            var lockRect = mark.RectTransform.GetScreenRect();
            // The far corner is pulled in by one pixel, so a lock that ends flush with the
            // button's edge still counts as inside.
            Assert.True(box.Contains(new Vector2(lockRect.X, lockRect.Y)) && box.Contains(new Vector2(lockRect.XMax - 1f, lockRect.YMax - 1f)), $"lock {lockRect} outside button {box}");

            // The number's ink, centred in its label.
            var scale = label.RectTransform.ScaleFactor;
            var labelRect = label.RectTransform.GetScreenRect();
            // PreferredWidth and FontSize are in layout units and the label's rectangle is in
            // pixels, hence the scale. Half of the spare room goes on each side: ink 40 wide in a
            // label 100 wide starts 30 in.
            var ink = new Rect(
                labelRect.X + ((labelRect.Width - (label.PreferredWidth * scale)) / 2f),
                labelRect.Y + ((labelRect.Height - (label.FontSize * scale)) / 2f),
                label.PreferredWidth * scale,
                label.FontSize * scale);
            Assert.False(ink.Overlaps(lockRect), $"level {button.Name}: lock {lockRect} covers the number {ink}");
        }
    }
}
