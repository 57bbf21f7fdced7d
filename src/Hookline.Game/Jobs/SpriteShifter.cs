/*
 * Swaps the sprite of the Image on its own object; TR_GameController adds ShiftSprite to the
 * enter/exit button's clicks, so State follows presses, not whether the player is inside.
 */
using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Game.Jobs;

/// <summary>Alternates a button's picture on every press (enter/exit, hook and release).</summary>
public class SpriteShifter : Component
{
    public Sprite? State_1;
    public Sprite? State_2;
    public bool State;
    public Image? ButtonSprite;

    protected override void Awake()
    {
        ButtonSprite = GetComponent<Image>();
        if (ButtonSprite.IsAlive())
        {
            ButtonSprite.Sprite = State_1;
        }
    }

    public void ShiftSprite()
    {
        // Flipped even without a live image; starting from false, the first call shows State_2,
        // the second State_1.
        State = !State;
        if (ButtonSprite.IsAlive())
        {
            ButtonSprite.Sprite = State ? State_2 : State_1;
        }
    }
}
