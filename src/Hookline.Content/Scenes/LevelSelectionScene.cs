/*
 * Registers the level selection scene and builds it from code when the scene manager asks for it.
 * Build creates the BRX_LevelSelection component first, because the later steps hand it the
 * objects they make and bind the Back and Next buttons to its methods. The grid, highlight frame
 * and info box are only laid out here; the component receives them through its fields.
 */
using System.Numerics;
using Hookline.Content.Audio;
using Hookline.Content.Startup;
using Hookline.Content.UI;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Framework;
using SceneId = Hookline.Game.Core.Scenes;

namespace Hookline.Content.Scenes;

/// <summary>Level selection: a five-by-two grid of level buttons that fits either orientation.</summary>
public static class LevelSelectionScene
{
    /// <summary>
    /// Taken from the enum member, so renaming the member renames the registered scene with it.
    /// </summary>
    public const string Name = nameof(SceneId.LevelSelection);
    public const int Buttons = 10;
    public const int Columns = 5;
    public const float ButtonSize = 160f;
    public const float Gap = 30f;
    public const float LockSize = 40f;

    public static void Register() => SceneManager.Register(Name, Build);

    private static void Build()
    {
        ProcessKit.Ensure();
        FrameworkAudio.SceneListener();
        var canvas = MenuStyle.Screen("LevelSelection", MenuStyle.BackdropColor);
        var root = canvas.Transform;
        var selection = new GameObject("LevelSelection").AddComponent<BRX_LevelSelection>();
        selection.PreviousScene = SceneId.MainMenu;
        selection.NextScene = SceneId.PlayerSelection;
        selection.EnableLoadingScreen = false;
        selection.HighlightOffset = 10f;
        selection.EnableDynamicLabels = true;
        selection.EnableLevelInfo = false;

        MenuStyle.Heading("Title", root, "Select a Level", 80f, new Vector2(1000f, 120f), -50f, MenuStyle.Accent);

        // Rounds up, so a part-filled last row still counts: 10 buttons give 14 / 5 = 2 rows, 11
        // would give 3. The panel is then 920 by 350, with gaps only between buttons.
        var rows = (Buttons + Columns - 1) / Columns;
        var width = (Columns * ButtonSize) + ((Columns - 1) * Gap);
        var height = (rows * ButtonSize) + ((rows - 1) * Gap);
        var lockPicture = Art.Icons.Lock();
        var panel = MenuStyle.Rect("LevelsPanel", root, MenuStyle.Center, new Vector2(width, height), new Vector2(0f, 20f));
        for (var i = 0; i < Buttons; i++)
        {
            var col = i % Columns;
            var row = i / Columns;
            // Y is negated because offsets run down from the panel's top-left corner: button 7 is
            // column 2, row 1, at (380, -190).
            var pos = new Vector2(col * (ButtonSize + Gap), -row * (ButtonSize + Gap));
            var button = MenuStyle.Button("Level", panel.Transform, "?", MenuStyle.TopLeft, new Vector2(ButtonSize, ButtonSize), pos, MenuStyle.Primary);
            if (button.GameObject.GetComponentInChildren<Text>() is { } label)
            {
                label.FontSize = 64f;
            }

            // The lock sits in the corner, clear of the number.
            var mark = MenuStyle.Box(selection.LockMarkName, button.Transform, MenuStyle.TopRight, new Vector2(LockSize, LockSize), new Vector2(-6f, -6f), Color.White, MenuStyle.TopRight);
            mark.Sprite = lockPicture;
            // The lock overlaps its button, so it must not catch the clicks meant for the button.
            mark.RaycastTarget = false;
        }

        selection.LevelsPanel = panel.GameObject;
        var frame = MenuStyle.Frame("Highlight", root, MenuStyle.Accent, 8f);
        selection.HighlightState = frame.GameObject;

        var info = MenuStyle.Box("InfoPanel", root, MenuStyle.Bottom, new Vector2(900f, 110f), new Vector2(0f, 170f), MenuStyle.Panel);
        selection.InfoPanel = info.GameObject;
        selection.InfoText = MenuStyle.Label("InfoText", info.Transform, string.Empty, 34f);

        MenuStyle.Button("Back", root, "Back", MenuStyle.TopLeft, new Vector2(220f, 100f), new Vector2(30f, -30f), MenuStyle.Secondary, selection.BackButton).CancelsLayer = true;
        MenuStyle.Button("Next", root, "Next", MenuStyle.BottomRight, new Vector2(280f, 120f), new Vector2(-30f, MenuStyle.BannerClearance), MenuStyle.Success, selection.NextButton).IsDefault = true;
    }
}
