using Hookline.Engine;
using Hookline.Game.Core;
using Hookline.Game.Framework;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Content.UI;

/// <summary>The desktop keys of the gameplay screen: Esc pauses and resumes, F1 shows the controls.</summary>
public sealed class GamePlayKeys : Component
{
    public BRX_GameController? Level;
    public TR_InfoButton? ControlsInfo;
    public GameObject? PauseScreen;

    protected override void Update()
    {
        // With the settings panel over the pause screen, Esc closes the panel (its cancel) and no more.
        if (PlayerActions.Pressed(PlayerActions.Pause) && Level.IsAlive() && BRX_GameSettings.Instance is not { IsOpen: true })
        {
            var state = GameManager.Instance.CurrentGameState;
            if (PauseScreen.IsAlive() && PauseScreen.ActiveSelf)
            {
                Level.ResumeGame();
            }
            else if (state is not (GameState.GameWin or GameState.GameLoose or GameState.GamePaused))
            {
                Level.PauseGame();
            }
        }

        if (PlayerActions.Pressed(PlayerActions.ControlsHelp) && ControlsInfo.IsAlive())
        {
            ControlsInfo.TogglePanel();
        }
    }
}
