using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Game.Jobs;

/// <summary>
/// The on-foot touch panels (move joystick, look pad, interact). They slide in and out across their
/// anchor; <see cref="Graphic"/>, the on-foot canvas's touch receiver, makes them inert while off.
/// </summary>
public class PlayerControls : Component
{
    /// <summary>Root of the on-foot controls.</summary>
    public GameObject? PlayerControl;

    public RectTransform? BottomRight;
    public RectTransform? BottomLeft;

    /// <summary>The first canvas group under this component: with it off, no touch reaches the controls.</summary>
    public CanvasGroup? Graphic;

    /// <summary>Finds the touch receiver and hides both panels at their mirrored positions.</summary>
    public void SetPanels()
    {
        Graphic = GetComponentInChildren<CanvasGroup>(includeInactive: true);
        TR_UIAnimator.SetX(BottomRight);
        TR_UIAnimator.SetX(BottomLeft);
    }

    public void TurnOnControls()
    {
        if (PlayerControl.IsAlive())
        {
            PlayerControl.SetActive(true);
        }

        TR_UIAnimator.MoveX(BottomRight);
        TR_UIAnimator.MoveX(BottomLeft);
    }

    /// <summary>Slides both panels out, hides the controls, then runs <paramref name="Action"/>.</summary>
    public void TurnOffControls(Action? Action)
    {
        TR_UIAnimator.MoveX(BottomRight, TurnOffControls);
        TR_UIAnimator.MoveX(BottomLeft, Action);
    }

    public void TurnOffControls()
    {
        if (PlayerControl.IsAlive())
        {
            PlayerControl.SetActive(false);
        }
    }

    /// <summary>False makes the controls inert (they stay on screen).</summary>
    public void ToggleControls(bool Toggle)
    {
        if (Graphic.IsAlive())
        {
            Graphic.Interactable = Toggle;
            Graphic.BlocksRaycasts = Toggle;
        }
    }
}
