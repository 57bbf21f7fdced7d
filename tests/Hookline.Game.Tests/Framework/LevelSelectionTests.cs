using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Startup;

namespace Hookline.Game.Tests.Framework;

public class LevelSelectionTests : ContentTestBase
{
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
                UIFactory.CreateButton("b" + i, panel.Transform, "?", new Vector2(0f, 1f), new Vector2(80f, 80f), new Vector2(20f + ((i % 6) * 100f), -20f - ((i / 6) * 100f)));
            }

            var highlight = new GameObject("Highlight", canvas.Transform).AddComponent<RectTransform>();
            var selection = new GameObject("Selection").AddComponent<BRX_LevelSelection>();
            selection.LevelsPanel = panel.GameObject;
            selection.HighlightState = highlight.GameObject;
            selection.HighlightOffset = 6f;
            configure?.Invoke(selection);
        });
        SceneManager.LoadScene("Levels");
        return EngineObject.FindObjectOfType<BRX_LevelSelection>()!;
    }

    private static string States(BRX_LevelSelection s) =>
        string.Concat(s.LevelButtons.Select(b => b.Interactable ? (b.GameObject.GetComponentInChildren<Text>(true)!.Enabled ? 'o' : '?') : (b.GameObject.GetComponentInChildren<Text>(true)!.Enabled ? '!' : 'x')));

    private static int HighlightedLevel(BRX_LevelSelection s) => int.Parse(s.HighlightState!.Transform.Parent!.GameObject.Name, System.Globalization.CultureInfo.InvariantCulture);

    [Theory]
    [InlineData(3, true, "oooxxxxxxxxx", 3)]
    [InlineData(15, true, "ooooooooooxx", 10)]
    [InlineData(3, false, "ooooooooooxx", 1)]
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
            sel.LevelInfo = [.. Enumerable.Range(1, 10).Select(i => "info " + i)];
        });
        Assert.Equal("info 2", s.InfoText!.Content);
        Assert.True(s.InfoPanel!.ActiveSelf);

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
}
