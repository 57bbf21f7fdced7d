
namespace Hookline.Game.Platform;

/// <summary>What the enter/exit companion tells the game (the job director implements it).</summary>
public interface IEnterExitCallbacks
{
    /// <summary>True: the player is now on foot; false: the player now drives.</summary>
    void ToggleControls(bool onFoot);

    void SetTransitionText(string text);

    /// <summary>Whether the enter/exit button may be pressed (an enterable vehicle is in sight).</summary>
    void ToggleEnterExitButton(bool toggle);

    void PrintMessage(string message);
}
