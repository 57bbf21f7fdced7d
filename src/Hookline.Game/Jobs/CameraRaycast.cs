using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Platform;

namespace Hookline.Game.Jobs;

/// <summary>
/// The first-person look ray on the player's camera: what the crosshair points at within reach
/// decides the crosshair colour, the hint and whether the interact button (or a left click on the
/// desktop) does anything. Only tagged targets count, and the first thing the ray meets decides.
/// The truck is seen from a little further than a part, and by any of its colliders (the cab
/// too) once its hull carries the tag.
/// </summary>
public class CameraRaycast : Component
{
    public const float Reach = 3f;

    /// <summary>Metres from the eye within which the tagged truck asks to be got into.</summary>
    public const float VehicleReach = 4f;

    public const float HintSlideDuration = 0.2f;
    public const string InteractHint = "INTERACT";
    public const string PlaceConeHint = "PLACE CONE";

    /// <summary>The truck's hint with the control that gets in, on the device used last; on the touch screen the enter button shows beside it.</summary>
    public static string GetInHint => Labelled(GetInTouchHint, PlayerActions.EnterExit, all: false);

    public const string GetInTouchHint = "Get in";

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
    /// <summary>
    /// True while the detection sound is armed. PlayPop clears it and a frame without a tagged hit
    /// sets it again, so moving the look straight from one target to the next stays silent.
    /// </summary>
    public bool Pop = true;

    private Transform? _self;
    private Rigidbody? _lookedAtBody;
    private List<Collider> _lookedAtColliders = [];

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

            // ToggleHints slides between this height and its negative, for example 80 when shown
            // and -80 when hidden, so it is read before SetY is applied to the panel.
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
        // Tags are checked again because they can change after the ray stored the target: a placed
        // cone marker or a changed part is untagged and refused here.
        if (!target.IsAlive() || !(target.CompareTag(Indicator.IndicatorTag) || target.CompareTag(CarInteract.InteractableTag)))
        {
            return;
        }

        // Cleared before the parts act, so a second call before the next ray finds nothing to do.
        DetectedObject = null;
        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Liveness is tested at each step, since an earlier Action may have destroyed a later
            // component.
            if (components[i] is IInteractable interactable && components[i].IsAlive())
            {
                interactable.Action();
            }
        }

        // After a click, CheckInteract runs in the same frame and can raise the hint again. A hood
        // stays tagged, so its hint returns as "Close Hood" once opened.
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

        // A null message keeps the old text, which stays readable while the panel slides out.
        if (Message is not null && HintText.IsAlive() && HintText.Content != Message)
        {
            HintText.Content = Message;
        }

        // The ray calls this every frame; without this return the slide would restart each time
        // and not finish.
        if (Toggle == HintVisible)
        {
            return;
        }

        HintVisible = Toggle;
        // Stops a slide still running the other way, so two tweens do not pull on one panel.
        Tweens.Kill(Hint.GameObject);
        TR_UIAnimator.MoveY(Hint, Toggle ? HintY : -HintY, HintSlideDuration, null);
    }

    private void CheckInteract(TR_GameController? director)
    {
        var self = _self ?? Transform;
        if (Engine.Physics.Raycast(self.Position, self.Forward, out var hit, MathF.Max(Reach, VehicleReach), LayerToDetect))
        {
            var go = hit.GameObject;
            if (hit.Distance <= Reach && go.CompareTag(CarInteract.InteractableTag))
            {
                var part = go.GetComponent<CarInteract>();
                Found(go, WithControl(part is not null ? part.Hint : InteractHint, director));
                return;
            }

            if (hit.Distance <= Reach && go.CompareTag(Indicator.IndicatorTag))
            {
                Found(go, WithControl(PlaceConeHint, director));
                return;
            }

            if (hit.Distance <= VehicleReach && IsTaggedVehicle(hit.Rigidbody, hit.GameObject))
            {
                OfferGetIn(director);
                return;
            }
        }

        // E gets in by the walker's own look, which also looks ahead at chest height: standing at the
        // bonnet with the crosshair just over it, the hint says what E will do.
        if (EnterExitManager.Instance?.VehicleInSight is { } inSight && inSight.IsAlive()
            && IsTaggedVehicle(inSight.GetComponent<Rigidbody>(), inSight.GameObject))
        {
            OfferGetIn(director);
            return;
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

    private void OfferGetIn(TR_GameController? director)
    {
        director?.ToggleEnterExitButton(true);
        SetCrosshair(DetectedColor);
        if (UseHints)
        {
            ToggleHints(true, director is { Controls: Control.Mobile } ? GetInTouchHint : GetInHint);
        }

        PlayPop();
    }

    /// <summary>
    /// The tagged vehicle, or another collider of the same body: standing at the door a player
    /// looks at the cab, not at the hull the job tags.
    /// </summary>
    private bool IsTaggedVehicle(Rigidbody? body, GameObject seen)
    {
        if (seen.CompareTag(TR_GameController.PlayerVehicleTag))
        {
            return true;
        }

        if (body is null || !body.IsAlive())
        {
            return false;
        }

        if (!ReferenceEquals(body, _lookedAtBody))
        {
            _lookedAtBody = body;
            _lookedAtColliders = body.GetComponentsInChildren<Collider>(includeInactive: true);
        }

        foreach (var c in _lookedAtColliders)
        {
            if (c.IsAlive() && ReferenceEquals(c.AttachedRigidbody, body) && c.GameObject.CompareTag(TR_GameController.PlayerVehicleTag))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>A hint of the look ray with the controls that use it; the touch screen has its button for that.</summary>
    public static string WithControl(string hint, TR_GameController? director) =>
        director is { Controls: Control.Mobile } ? hint : Labelled(hint, PlayerActions.Interact, all: true);

    static CameraRaycast() => StaticState.Register(() => _labelWords = null);

    private static string? _labelWords;
    private static string? _labelAction;
    private static string _label = string.Empty;
    private static InputDevice _labelDevice;
    private static int _labelBindings = -1;

    // The hint is asked for every frame it shows: the text is built again only when the words,
    // the device used last or a binding changed, not each frame.
    private static string Labelled(string words, string action, bool all)
    {
        if (ReferenceEquals(words, _labelWords) && ReferenceEquals(action, _labelAction)
            && _labelDevice == Input.LastDevice && _labelBindings == InputMap.Version)
        {
            return _label;
        }

        _labelWords = words;
        _labelAction = action;
        _labelDevice = Input.LastDevice;
        _labelBindings = InputMap.Version;
        _label = $"{words} ({(all ? PlayerActions.PromptAll(action) : PlayerActions.Prompt(action))})";
        return _label;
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
        // Without a sound controller Pop stays armed, so the sound plays once one exists and a
        // target is in view.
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
