using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Platform;

namespace Hookline.Game.Jobs;

/// <summary>
/// The driving touch panels. While they are on and may control, the pedal and steering buttons
/// feed the vehicle package's touch record, which its input manager copies into the active vehicle
/// in Mobile mode; while they may not, the record keeps its last values.
/// </summary>
public class VehicleMobileButtons : Component
{
    private static VehicleMobileButtons? _instance;

    static VehicleMobileButtons() => StaticState.Register(() => _instance = null);

    /// <summary>Root of the driving controls.</summary>
    public GameObject? CarControls;

    public RectTransform? BottomRight;
    public RectTransform? BottomLeft;
    public RectTransform? CenterTop;

    public VehiclePressButton? gasButton;
    public VehiclePressButton? brakeButton;
    public VehiclePressButton? leftButton;
    public VehiclePressButton? rightButton;
    public VehiclePressButton? handbrakeButton;

    public VehicleInputs inputs = new();

    public float throttleInput;
    public float brakeInput;
    public float leftInput;
    public float rightInput;
    public float handbrakeInput;

    /// <summary>The director writes it directly: false leaves the vehicle with the last fed inputs.</summary>
    public bool CanControl = true;

    /// <summary>The scene's driving panels, found on first use.</summary>
    public static VehicleMobileButtons? Instance
    {
        get
        {
            if (!_instance.IsAlive())
            {
                _instance = FindObjectOfType<VehicleMobileButtons>(includeInactive: true);
            }

            return _instance.IsAlive() ? _instance : null;
        }
    }

    protected override void Awake()
    {
        // The package's input manager reads this record in Mobile mode.
        VehicleInputManager.MobileInputs = inputs;
    }

    public void SetPanels()
    {
        TR_UIAnimator.SetX(BottomRight);
        TR_UIAnimator.SetX(BottomLeft);
        TR_UIAnimator.SetY(CenterTop);
    }

    public void TurnOnControls()
    {
        if (CarControls.IsAlive())
        {
            CarControls.SetActive(true);
        }

        TR_UIAnimator.MoveX(BottomRight);
        TR_UIAnimator.MoveX(BottomLeft);
        TR_UIAnimator.MoveY(CenterTop);
    }

    /// <summary>Slides the panels out, hides the controls, then runs <paramref name="Action"/>.</summary>
    public void TurnOffControls(Action? Action)
    {
        TR_UIAnimator.MoveX(BottomRight);
        TR_UIAnimator.MoveX(BottomLeft, TurnOffControls);
        TR_UIAnimator.MoveY(CenterTop, Action);
    }

    public void TurnOffControls()
    {
        if (CarControls.IsAlive())
        {
            CarControls.SetActive(false);
        }
    }

    public void ToggleControls(bool Toggle) => CanControl = Toggle;

    protected override void Update()
    {
        if (!CanControl || !CarControls.IsAlive() || !CarControls.ActiveInHierarchy)
        {
            return;
        }

        throttleInput = Read(gasButton);
        brakeInput = Read(brakeButton);
        leftInput = Read(leftButton);
        rightInput = Read(rightButton);
        handbrakeInput = Read(handbrakeButton);
        if (VehicleController.ActivePlayerVehicle.IsAlive())
        {
            inputs.throttleInput = throttleInput;
            inputs.brakeInput = brakeInput;
            inputs.steerInput = rightInput - leftInput;
            // The "HB" button holds the rear wheels as Space does on the keyboard.
            inputs.handbrakeInput = handbrakeInput;
        }
    }

    private static float Read(VehiclePressButton? button) => button.IsAlive() ? button.InputValue : 0f;
}
