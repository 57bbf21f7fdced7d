using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Core;
using Hookline.Game.Startup;

namespace Hookline.Game.Jobs;

/// <summary>
/// The modal instruction popup. While it is up the game runs at the pause time scale; from its
/// first showing on, new tweens run on real time so panels keep sliding at their normal pace while
/// the game is slowed. The truck's listener stays on: with it off the scene had no ears while the
/// player sat in the truck, and the game went silent, button clicks included, until OK.
/// </summary>
public class UI_Instruction : Component
{
    public const float FadeDuration = 1f;

    public Image? ImageToShow;
    public Text? InstructionText;
    public Button? OkButton;
    /// <summary>The truck camera's listener; left as it is while the popup shows.</summary>
    public AudioListener? VehicleListener;

    public CanvasGroup? Panel;

    protected override void Awake()
    {
        Panel = GetComponent<CanvasGroup>() ?? GameObject.AddComponent<CanvasGroup>();
        if (ImageToShow.IsAlive())
        {
            ImageToShow.GameObject.SetActive(false);
        }

        Panel.Alpha = 0f;
        Panel.Interactable = false;
        Panel.BlocksRaycasts = false;
    }

    public void DisplayInstruction(string instruction, Sprite? sprite)
    {
        if (ImageToShow.IsAlive())
        {
            if (sprite is not null)
            {
                ImageToShow.Sprite = sprite;
                ImageToShow.GameObject.SetActive(true);
            }
            else
            {
                ImageToShow.GameObject.SetActive(false);
            }
        }

        if (InstructionText.IsAlive())
        {
            InstructionText.Content = instruction ?? string.Empty;
        }

        if (OkButton.IsAlive())
        {
            OkButton.OnClick.RemoveAllListeners();
            OkButton.OnClick.AddListener(FadeOut);
        }

        FadeIn();
    }

    private void FadeIn()
    {
        Tweens.DefaultUseRealTime = true;
        Time.TimeScale = BRXSettings.GetPauseTimeScale();
        GameManager.Instance.CurrentGameState = GameState.GamePaused;
        if (Panel.IsAlive())
        {
            Tweens.Kill(Panel);
            Panel.TweenAlpha(1f, FadeDuration);
            Panel.Interactable = true;
            Panel.BlocksRaycasts = true;
        }
    }

    private void FadeOut()
    {
        if (!Panel.IsAlive())
        {
            Done();
            return;
        }

        Tweens.Kill(Panel);
        Panel.TweenAlpha(0f, FadeDuration).OnComplete(Done);
    }

    private void Done()
    {
        if (Panel.IsAlive())
        {
            Panel.Interactable = false;
            Panel.BlocksRaycasts = false;
        }

        Time.TimeScale = BRXSettings.GetDefaultTimeScale();
        GameManager.Instance.CurrentGameState = GameState.GameResumed;
    }
}
