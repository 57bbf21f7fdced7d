/*
 * Builds the level picker from the buttons found under LevelsPanel and records the player's choice
 * in GameManager. Awake subscribes InitializeController before starting the game's initialisation;
 * that callback numbers and wires the buttons, then selects a starting level. Clicks and the
 * initial selection both go through SelectLevel, which stores the level, fills the information
 * text and refreshes locks and highlight. NextButton and BackButton share the StartLoadNextScene
 * flag, so only one scene change can be under way.
 */
using System.Globalization;
using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.Startup;

namespace Hookline.Game.Framework;

/// <summary>
/// The level selection scene: numbered level buttons with lock states, a highlight on the selected
/// one and an optional information text; the choice goes to <see cref="GameManager.CurrentLevel"/>.
/// </summary>
public class BRX_LevelSelection : Component, ISceneChangeGuard
{
    public Scenes PreviousScene = Scenes.MainMenu;
    public Scenes NextScene = Scenes.PlayerSelection;
    public bool EnableLoadingScreen = true;

    /// <summary>How far the highlight frame reaches beyond the selected button on every side.</summary>
    public float HighlightOffset;

    public bool EnableDynamicLabels = true;
    public bool EnableLevelInfo;

    /// <summary>Information text of level n at element n−1.</summary>
    public string[] LevelInfo = [];

    public GameObject? LevelsPanel;
    public GameObject? HighlightState;
    public GameObject? InfoPanel;
    public Text? InfoText;
    /// <summary>
    /// True from the moment a scene change is requested; while it is set, Next and Back return
    /// without doing anything.
    /// </summary>
    public bool StartLoadNextScene;
    public Scenes CurrentScene = Scenes.LevelSelection;
    public List<Button> LevelButtons = [];

    /// <summary>Name of the lock picture a level button may carry; shown while its level is locked.</summary>
    public string LockMarkName = "Lock";

    /// <summary>
    /// Reopens Next and Back after a failed load; without this both would stay dead, since nothing
    /// else here clears the flag.
    /// </summary>
    void ISceneChangeGuard.SceneLoadFailed() => StartLoadNextScene = false;

    protected override void Awake()
    {
        // Subscribed before InitializeGame, so an event raised during that very call still reaches
        // this handler.
        GameManager.Instance.OnGameInitialized += InitializeController;
        GameManager.Instance.InitializeGame();
        AdsManager.ShowAds(PlacementNames.LevelSelection);
    }

    protected override void Start()
    {
        if (GameManager.IsSFXControllerAvailable())
        {
            SoundCalls.PlayMusicLoop(SoundType.MenusMusic);
        }

        AdsManager.SceneLoadEvent(CurrentScene.ToString());
    }

    public void InitializeController()
    {
        // Runs once per subscription: a second run would add another set of click listeners to the
        // same buttons.
        GameManager.Instance.OnGameInitialized -= InitializeController;
        // Hidden until SetSelectedLevel places it, so no frame shows when there is no unlocked
        // button to select.
        HighlightState?.SetActive(false);
        InfoPanel?.SetActive(EnableLevelInfo);
        InitializeLevels();
    }

    public void NextButton()
    {
        if (StartLoadNextScene)
        {
            return;
        }

        StartLoadNextScene = true;
        GameManager.Instance.SessionStartScene = CurrentScene;
        ButtonPressed();
        MenuCalls.LoadScene(NextScene, EnableLoadingScreen);
    }

    public void BackButton()
    {
        if (StartLoadNextScene)
        {
            return;
        }

        ButtonPressed();
        StartLoadNextScene = true;
        MenuCalls.LoadScene(PreviousScene);
    }

    private void InitializeLevels()
    {
        // Entries already in the list are dropped; its content comes solely from the panel's
        // buttons.
        LevelButtons.Clear();
        if (!LevelsPanel.IsAlive())
        {
            Log.Error("BRX_LevelSelection has no LevelsPanel.");
            return;
        }

        var k = 0;
        // The order in which the panel returns its buttons decides the level numbers: the first
        // becomes level 1, whatever its label or name said before.
        foreach (var button in LevelsPanel.GetComponentsInChildren<Button>())
        {
            k++;
            button.Name = k.ToString(CultureInfo.InvariantCulture);
            LevelButtons.Add(button);
        }

        var withSound = GameManager.IsSFXControllerAvailable();
        for (var i = 0; i < LevelButtons.Count; i++)
        {
            // A fresh variable for each pass, because the click listener below captures it.
            // Capturing i instead would share one counter: with 10 buttons every click would then
            // select level 11.
            var level = i + 1;
            var button = LevelButtons[i];
            if (button.GameObject.GetComponentInChildren<Text>(includeInactive: true) is { } label)
            {
                if (EnableDynamicLabels)
                {
                    label.Content = level.ToString(CultureInfo.InvariantCulture);
                    label.Enabled = true;
                }
                else
                {
                    label.Enabled = false;
                }
            }

            button.OnClick.AddListener(() => SelectLevel(level));
            if (withSound)
            {
                button.OnClick.AddListener(ButtonPressed);
            }
        }

        // With locks on, the start is the saved level, capped at the last playable one: saved 7
        // with 5 playable gives 5, saved 3 gives 3. With locks off it is level 1.
        var start = BRXSettings.GetLockLevels() ? Math.Min(SaveData.Instance!.Level, BRXSettings.GetPlayableLevels()) : 1;
        // Called directly rather than through the button, so opening the scene plays no click
        // sound.
        SelectLevel(start);
    }

    private void SelectLevel(int Level)
    {
        GameManager.Instance.CurrentLevel = Level;
        if (EnableLevelInfo)
        {
            // One missing text turns off the information for all levels: with 8 playable levels
            // and 7 texts, each selection only warns and the old text stays.
            if (LevelInfo.Length < BRXSettings.GetPlayableLevels())
            {
                SharedUtils.ShowWarning_BRX("LevelInfo text string must be equal to the number of levels defined.");
            }
            else if (InfoText.IsAlive() && Level >= 1 && Level <= LevelInfo.Length)
            {
                InfoText.Content = LevelInfo[Level - 1];
            }
        }

        SwitchLevelState(Level);
    }

    private void SwitchLevelState(int Level)
    {
        var saved = SaveData.Instance!.Level;
        var lockLevels = BRXSettings.GetLockLevels();
        var playable = BRXSettings.GetPlayableLevels();
        for (var i = 0; i < LevelButtons.Count; i++)
        {
            var button = LevelButtons[i];
            // The index is zero-based, so a saved level of 3 leaves indices 0 to 2 (levels 1 to 3)
            // open and locks index 3 (level 4). The playable limit holds even when level locking
            // is off.
            var locked = (lockLevels && i >= saved) || i >= playable;
            if (button.Transform.Find(LockMarkName) is { } mark)
            {
                mark.GameObject.SetActive(locked);
            }

            if (locked)
            {
                // The number stays beside the lock: a row of blank squares tells the player nothing.
                button.Interactable = false;
            }
            else
            {
                button.Interactable = true;
                if (i + 1 == Level)
                {
                    // Reached only for an unlocked button; if the chosen level is locked or has no
                    // button, the frame stays where it was.
                    SetSelectedLevel(i);
                }
            }
        }
    }

    private void SetSelectedLevel(int index)
    {
        if (!HighlightState.IsAlive())
        {
            return;
        }

        HighlightState.SetActive(true);
        var frame = HighlightState.GetComponent<RectTransform>() ?? HighlightState.AddComponent<RectTransform>();
        // Parented to the button and anchored to its corners, the frame follows the button's size.
        // An offset of 10 on a 200 by 100 button gives a frame of 220 by 120.
        frame.SetParent(LevelButtons[index].Transform, keepScreenRect: false);
        frame.AnchorMin = Vector2.Zero;
        frame.AnchorMax = Vector2.One;
        frame.OffsetMin = new Vector2(-HighlightOffset, -HighlightOffset);
        frame.OffsetMax = new Vector2(HighlightOffset, HighlightOffset);
    }

    private static void ButtonPressed() => MenuCalls.ButtonSound();
}
