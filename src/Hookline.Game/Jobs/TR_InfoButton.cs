using Hookline.Engine;
using Hookline.Engine.UI;

namespace Hookline.Game.Jobs;

/// <summary>A small info button that shows and hides its panel by sliding it or fading it.</summary>
public class TR_InfoButton : Component
{
    public enum Mode
    {
        Fade = 0,
        Move = 1,
    }

    public const float ToggleDuration = 0.25f;

    public Mode mode;
    public RectTransform? Panel;

    /// <summary>The panel is shown.</summary>
    public bool Toggle;

    /// <summary>The panel's group (fade mode).</summary>
    public CanvasGroup? panel;

    protected override void Start()
    {
        Toggle = false;
        if (mode == Mode.Move)
        {
            if (Panel.IsAlive())
            {
                TR_UIAnimator.SetX(Panel);
            }

            return;
        }

        if (!Panel.IsAlive())
        {
            return;
        }

        panel = Panel.GetComponent<CanvasGroup>() ?? Panel.GameObject.AddComponent<CanvasGroup>();
        panel.Alpha = 0f;
        panel.Interactable = false;
        panel.BlocksRaycasts = false;
    }

    /// <summary>Bound to the info button.</summary>
    public void TogglePanel()
    {
        Toggle = !Toggle;
        if (mode == Mode.Move)
        {
            if (Panel.IsAlive())
            {
                TR_UIAnimator.MoveX(Panel, ToggleDuration);
            }

            return;
        }

        if (!panel.IsAlive())
        {
            return;
        }

        Tweens.Kill(panel);
        panel.TweenAlpha(Toggle ? 1f : 0f, ToggleDuration);
        panel.Interactable = Toggle;
        panel.BlocksRaycasts = Toggle;
    }
}
