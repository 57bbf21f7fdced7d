using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Platform;

namespace Hookline.Game.Jobs;

/// <summary>
/// The first-person look ray on the player's camera: what the crosshair points at within reach
/// decides the crosshair colour, the hint and whether the interact button (or a left click on the
/// desktop) does anything. Only tagged targets count, and the first thing the ray meets decides.
/// </summary>
public class CameraRaycast : Component
{
    public const float Reach = 3f;
    public const float HintSlideDuration = 0.2f;
    public const string InteractHint = "INTERACT";
    public const string PlaceConeHint = "PLACE CONE";
    public const string EnterCarHint = "ENTER CAR";

    public GameObject? DetectedObject;
    public int LayerToDetect = Engine.Physics.DefaultRaycastLayers;
    public bool UseCrosshair = true;
    public Image? Crosshair;
    public Color NormalColor = Color.White;
    public Color DetectedColor = new(0.2f, 0.9f, 0.3f);
    public bool UseHints = true;
    public RectTransform? Hint;
    public Text? HintText;
    public float HintY;
    public bool HintVisible;
    public Button? InteractBtn;
    public bool Pop = true;

    private Transform? _self;

    protected override void Start()
    {
        _self = Transform;
        if (InteractBtn.IsAlive())
        {
            InteractBtn.Interactable = false;
            InteractBtn.OnClick.RemoveAllListeners();
            InteractBtn.OnClick.AddListener(Interact);
        }

        if (UseHints && Hint.IsAlive())
        {
            HintText = Hint.GameObject.GetComponentInChildren<Text>(includeInactive: true);
            if (HintText is not null)
            {
                HintText.Content = string.Empty;
            }

            HintY = Hint.AnchoredY;
            TR_UIAnimator.SetY(Hint);
            HintVisible = false;
        }
    }

    protected override void Update()
    {
        var director = TR_GameController.Instance;
        if (director is { Controls: Control.PC } && PlayerActions.Pressed(PlayerActions.Interact))
        {
            Interact();
        }

        CheckInteract(director);
    }

    // The walker is switched off as the player gets in: a hint left up would float over the drive.
    protected override void OnDisable()
    {
        if (UseHints)
        {
            ToggleHints(false, null);
        }
    }

    /// <summary>Acts on what the ray found: every part of it that can act does; then the ray looks afresh.</summary>
    public void Interact()
    {
        var target = DetectedObject;
        if (!target.IsAlive() || !(target.CompareTag(Indicator.IndicatorTag) || target.CompareTag(CarInteract.InteractableTag)))
        {
            return;
        }

        DetectedObject = null;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            if (components[i] is IInteractable interactable && components[i].IsAlive())
            {
                interactable.Action();
            }
        }

        if (UseHints)
        {
            ToggleHints(false, null);
        }

        SetCrosshair(NormalColor);
        SetInteractable(false);
    }

    /// <summary>Shows or hides the hint panel; a message replaces the text at once, shown or not.</summary>
    public void ToggleHints(bool Toggle, string? Message)
    {
        if (!Hint.IsAlive())
        {
            return;
        }

        if (Message is not null && HintText.IsAlive() && HintText.Content != Message)
        {
            HintText.Content = Message;
        }

        if (Toggle == HintVisible)
        {
            return;
        }

        HintVisible = Toggle;
        Tweens.Kill(Hint.GameObject);
        TR_UIAnimator.MoveY(Hint, Toggle ? HintY : -HintY, HintSlideDuration, null);
    }

    private void CheckInteract(TR_GameController? director)
    {
        var self = _self ?? Transform;
        if (Engine.Physics.Raycast(self.Position, self.Forward, out var hit, Reach, LayerToDetect))
        {
            var go = hit.GameObject;
            if (go.CompareTag(CarInteract.InteractableTag))
            {
                var part = go.GetComponent<CarInteract>();
                Found(go, part is not null ? part.Hint : InteractHint);
                return;
            }

            if (go.CompareTag(Indicator.IndicatorTag))
            {
                Found(go, PlaceConeHint);
                return;
            }

            if (go.CompareTag(TR_GameController.PlayerVehicleTag))
            {
                director?.ToggleEnterExitButton(true);
                SetCrosshair(DetectedColor);
                if (UseHints)
                {
                    ToggleHints(true, EnterCarHint);
                }

                PlayPop();
                return;
            }
        }

        director?.ToggleEnterExitButton(false);
        DetectedObject = null;
        Pop = true;
        SetInteractable(false);
        SetCrosshair(NormalColor);
        if (UseHints)
        {
            ToggleHints(false, null);
        }
    }

    private void Found(GameObject target, string hint)
    {
        DetectedObject = target;
        SetInteractable(true);
        SetCrosshair(DetectedColor);
        if (UseHints)
        {
            ToggleHints(true, hint);
        }

        PlayPop();
    }

    private void PlayPop()
    {
        if (Pop && TR_SFXController.Instance is { } sfx)
        {
            Pop = false;
            sfx.PlayIndicatorSound(1f);
        }
    }

    private void SetCrosshair(Color color)
    {
        if (UseCrosshair && Crosshair.IsAlive())
        {
            Crosshair.Color = color;
        }
    }

    private void SetInteractable(bool on)
    {
        if (InteractBtn.IsAlive())
        {
            InteractBtn.Interactable = on;
        }
    }
}
