using System.Globalization;
using System.Numerics;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Ads;
using Hookline.Game.Core;
using Hookline.Game.Platform;
using Hookline.Game.Startup;

namespace Hookline.Game.Jobs;

/// <summary>How the player plays: touch panels on screen, or keyboard and mouse.</summary>
public enum Control
{
    Mobile = 0,
    PC = 1,
}

/// <summary>
/// The job director of the gameplay scene: sets the scene up for touch or desktop controls, offers
/// the job of the saved level on the phone in the player's hand, runs the job and its timer once
/// accepted, switches the player between walking and driving, stages the tow-back at the garage and
/// reports the result to the session, which lets the level controller show its screen.
/// </summary>
public class TR_GameController : Component, IEnterExitCallbacks
{
    public const string DebugTag = "<b><color=#FF0000>TR : </color></b>";

    public const string PlayerVehicleTag = "PlayerVehicle";

    public const float OfferDelay = 5f;
    public const float AcceptDelay = 0.25f;
    public const float HandTurnDuration = 1f;
    public const float TurnOffDelay = 0.5f;
    public const float AdDelay = 2f;
    public const float TransitionHold = 0.5f;
    public const float TransitionParkX = -3000f;

    // Player-facing: proofread (no space before "!", articles where they belong).
    public const string DriveObjective = "Drive to the vehicle!";
    public const string TowObjective = "Tow the car back to the garage";
    public const string GarageFixObjective = "Fix the vehicle";
    public const string DeliverObjective = "Drive the car back to the customer";

    /// <summary>The phone held low, out of the way.</summary>
    public static readonly Vector3 HandLowered = new(100f, 27f, 41f);

    /// <summary>The phone raised to read the offer.</summary>
    public static readonly Vector3 HandRaised = new(63f, 27f, 41f);

    private static TR_GameController? _instance;

    static TR_GameController() => StaticState.Register(() => _instance = null);

    public Control Controls = Control.PC;
    public bool Debug = true;

    public GameObject? Player;
    public Camera? PlayerCamera;
    public PlayerControls? PlayerControls;
    public GameObject? PlayerVehicle;
    public TruckTrailer? CurrentTrailer;
    public GameObject? Crosshair;
    public VehicleMobileButtons? VehicleControls;
    public Camera? VehicleCamera;
    public GameObject? RearView;
    public Button? EnterExitButton;
    public Button? TrailerButton;
    public TriggerDetector? GarageDetector;
    public Transform? PlayerPos;
    public Transform? TrailerPos;
    public int JobNum;
    public bool JobRunning;
    public Job[] Jobs = [];
    public UI_Instruction? Instruction;
    public Transform? Hand;
    public GameObject? iPhone;
    public GameObject? Android;
    public Text? JobDescription;
    public Text? RewardText;
    public Text? DueTimeText;
    public Image? VehicleImage;
    public Button? AcceptJobBtn;
    public TR_Timer? Timer;
    public RectTransform? TransitionPanel;
    public Sprite? TruckSprite;
    public Sprite? PlayerSprite;
    public Text? TransitionText;
    public RectTransform? ObjectivePanel;
    public Text? ObjectiveText;
    public HudNavigationElement? HomeMM;

    /// <summary>The picture of the transition panel; its own image when not set.</summary>
    public Image? TransitionImage;

    private Collider? _truckCollider;
    private float _objectiveShownX;
    private bool _offered;
    private bool _accepted;
    private bool _transitioning;
    private bool _enterExitAllowed;
    private bool _placeAtGarage;

    // Once the repaired car is handed over the player drives it to the customer; nobody gets out.
    private bool _enterExitLocked;
    private bool _replaying;
    private GameObject? _deliveryCar;

    /// <summary>The live director; none when there is none or the one it named was destroyed.</summary>
    public static TR_GameController? Instance => Singleton.Live(_instance);

    public GameObject? GetPlayer => Player;

    public Camera? GetPlayerCamera => PlayerCamera;

    public Camera? GetVehicleCamera => VehicleCamera;

    public Job? CurrentJob => JobNum >= 0 && JobNum < Jobs.Length && Jobs[JobNum].IsAlive() ? Jobs[JobNum] : null;

    /// <summary>The repaired car handed to the player at the garage, once there is one.</summary>
    public GameObject? DeliveryCar => _deliveryCar.IsAlive() ? _deliveryCar : null;

    /// <summary>True while the transition panel is passing (the get-in or get-out in its middle).</summary>
    public bool IsTransitioning => _transitioning;

    private static EnterExitManager? Companion => EnterExitManager.Instance;

    public void SetTrailer(TruckTrailer? trailer) => CurrentTrailer = trailer;

    /// <summary>The job's car hangs on the truck's joint now.</summary>
    public bool HasCarInTow() => CurrentTrailer.IsAlive() && CurrentTrailer.IsInTow;

    // Set-up -------------------------------------------------------------------------------------

    protected override void OnDestroy() => Singleton.Release(ref _instance, this);

    protected override void Awake()
    {
        Time.VSyncCount = 0;
        Time.TargetFrameRate = 600;

        if (!Singleton.Claim(ref _instance, this))
        {
            return;
        }

        Tweens.DefaultUseRealTime = false;

        // The desktop plays with keyboard and mouse unless touch mode is asked for.
        if (Input.TouchControls)
        {
            Controls = Control.Mobile;
        }

        iPhone.SetActiveIfAlive(false);
        Android.SetActiveIfAlive(false);
        (BRXSettings.GetPlatform() == Platforms.Apple ? iPhone : Android).SetActiveIfAlive(true);

        if (Controls == Control.Mobile)
        {
            VehicleInputManager.ControllerType = VehicleControllerType.Mobile;
            PlayerControls?.SetPanels();
            PlayerControls?.TurnOnControls();
            VehicleControls?.SetPanels();
            VehicleControls?.TurnOffControls();
        }
        else
        {
            VehicleInputManager.ControllerType = VehicleControllerType.Keyboard;
            PlayerControls?.SetPanels();
            PlayerControls?.TurnOffControls();
            VehicleControls?.SetPanels();
            VehicleControls?.TurnOffControls();
            if (EnterExitButton.IsAlive())
            {
                EnterExitButton.GameObject.SetActive(false);
            }
        }

        ToggleAudioListener(VehicleCamera, false);
        ToggleAudioListener(PlayerCamera, true);

        // Until a job is accepted neither the look ray nor the garage doors react to the truck.
        _truckCollider = FindTruckCollider();
        if (_truckCollider is not null)
        {
            _truckCollider.GameObject.Tag = GameObject.Untagged;
        }
        else if (PlayerVehicle.IsAlive())
        {
            Log.Warning($"The tow truck {PlayerVehicle.Name} has no collider to tag; the look ray and the garage will not see it.");
        }

        // Job objects wait hidden, so none of them stages its site before it is offered.
        foreach (var job in Jobs)
        {
            if (job.IsAlive())
            {
                job.GameObject.SetActive(false);
            }
        }

        ConnectPlatform();
    }

    protected override void Start()
    {
        ConnectPlatform();

        if (EnterExitButton.IsAlive())
        {
            EnterExitButton.OnClick.RemoveAllListeners();
            EnterExitButton.OnClick.AddListener(EnterExitVehicle);
            if (EnterExitButton.GetComponent<SpriteShifter>() is { } shifter)
            {
                EnterExitButton.OnClick.AddListener(shifter.ShiftSprite);
            }

            PrintMessage("EnterExitVehicle() Method Assigned to Button" + EnterExitButton.Name, GetType());
        }

        if (Hand is not null && Hand.GameObject.IsAlive())
        {
            Hand.LocalEulerAngles = HandLowered;
            AcceptJobBtn = Hand.GameObject.GetComponentInChildren<Button>(includeInactive: true);
            if (AcceptJobBtn is not null)
            {
                AcceptJobBtn.OnClick.RemoveAllListeners();
                AcceptJobBtn.OnClick.AddListener(AcceptJob);
                PrintMessage("AcceptJob() Method Assigned to Button" + AcceptJobBtn.Name, GetType());
            }
            else
            {
                Log.Error("The phone in the hand has no button; the job cannot be accepted.");
            }
        }

        if (TransitionPanel.IsAlive())
        {
            TR_UIAnimator.SetX(TransitionPanel, TransitionParkX);
            TransitionImage ??= TransitionPanel.GetComponent<Image>();
        }

        if (ObjectiveText.IsAlive())
        {
            ObjectiveText.Content = string.Empty;
        }

        if (ObjectivePanel.IsAlive())
        {
            _objectiveShownX = ObjectivePanel.AnchoredX;
        }

        if (GarageDetector.IsAlive())
        {
            GarageDetector.OnDetection += VehicleBroughtBack;
            // The truck alone is no tow: the garage waits for it to come back with the car on the hook.
            GarageDetector.Accepts = HasCarInTow;
            GarageZone.SetActiveIfAlive(false);
        }

        SetMarker(false);
        if (PlayerCamera.IsAlive())
        {
            HudNavigation.Instance?.ChangeTrackedCamera(PlayerCamera.Transform);
        }

        foreach (var job in Jobs)
        {
            if (job.IsAlive())
            {
                job.GameObject.SetActive(false);
            }
        }

        if (Jobs.Length == 0)
        {
            Log.Error("TR_GameController has no jobs; nothing can be offered.");
        }

        if (SaveData.Instance is { Tutorial: false })
        {
            StartGame();
        }
    }

    protected override void Update()
    {
        if (Controls != Control.PC)
        {
            return;
        }

        // The get-in key (E unless rebound) gets in and out when the enter/exit button would allow it.
        var pressed = PlatformInput.Actions.EnterExitPressed || PlayerActions.Pressed(PlayerActions.EnterExit);
        if (pressed && _enterExitAllowed && !_transitioning && !_enterExitLocked)
        {
            EnterExitVehicle();
        }
    }

    // The job flow ---------------------------------------------------------------------------------

    /// <summary>The game proper begins: the job of the saved level is offered five seconds later.</summary>
    public void StartGame()
    {
        PrintMessage("Game Started", GetType());
        CancelInvoke(OfferJob);
        Invoke(OfferJob, OfferDelay);
    }

    public void NewObjective(string Message)
    {
        if (!ObjectivePanel.IsAlive())
        {
            if (ObjectiveText.IsAlive())
            {
                ObjectiveText.Content = Message ?? string.Empty;
            }

            return;
        }

        // A change still sliding is dropped: the panel goes back to its place and the newer text wins.
        Tweens.Kill(ObjectivePanel.GameObject);
        ObjectivePanel.AnchoredX = _objectiveShownX;
        TR_UIAnimator.SetObjective(ObjectivePanel, ObjectiveText, Message ?? string.Empty);
    }

    /// <summary>The phone's accept button: only the first press counts.</summary>
    public void AcceptJob()
    {
        // A press before the offer is up is not an acceptance; the button stays wired for the offer.
        if (!_offered || _accepted)
        {
            return;
        }

        if (AcceptJobBtn.IsAlive())
        {
            AcceptJobBtn.OnClick.RemoveAllListeners();
        }

        _accepted = true;
        Invoke(AcceptIt, AcceptDelay);
    }

    public void JobComplete()
    {
        // A job ends once: a repair finished after the timer ran out pays nothing.
        if (!JobRunning)
        {
            return;
        }

        PrintMessage("Job Completed", GetType());
        JobRunning = false;
        Timer?.PauseTimer();

        var save = SaveData.Instance;
        var job = CurrentJob;
        if (save is not null)
        {
            save.AddCash(job?.Job_Data?.GetJobReward() ?? 0);
            save.Level++;
            BRX_SaveSystem.SaveProgress();
        }

        var session = GameManager.Instance;
        session.GameController?.UpdateCash();
        session.ObjectiveComplete();
        Invoke(TurnOffEverything, TurnOffDelay);
        PrintMessage("Job Completed", GetType());
    }

    public void JobFail()
    {
        if (!JobRunning)
        {
            return;
        }

        JobRunning = false;
        Timer?.PauseTimer();
        GameManager.Instance.GameLoose(0);
        Invoke(TurnOffEverything, TurnOffDelay);
        PrintMessage("Job Failed", GetType());
    }

    public void ConePlaced() => CurrentJob?.PlaceCone();

    public void DisplayInstruction(string instruction, Sprite? sprite)
    {
        if (Instruction.IsAlive())
        {
            Instruction.DisplayInstruction(instruction, sprite);
        }
        else
        {
            Log.Warning($"No instruction popup in the scene: \"{instruction}\" is not shown.");
        }
    }

    /// <summary>Reloads the gameplay scene; only the first press acts.</summary>
    public void Replay()
    {
        if (_replaying)
        {
            return;
        }

        _replaying = true;

        // Result screens leave the game slowed; the reloaded scene starts at normal speed.
        Time.TimeScale = BRXSettings.GetDefaultTimeScale();
        SceneManager.LoadScene(SceneManager.ActiveScene.Name);
    }

    // Walking and driving --------------------------------------------------------------------------

    public void SetTransitionText(string Text)
    {
        if (TransitionText.IsAlive())
        {
            TransitionText.Content = Text ?? string.Empty;
        }

        if (TransitionImage.IsAlive())
        {
            TransitionImage.Sprite = Text == EnterExitManager.OutsideText ? TruckSprite : PlayerSprite;
        }
    }

    /// <summary>The transition panel passes across the screen; the player gets in or out behind it.</summary>
    public void EnterExitVehicle()
    {
        if (_transitioning)
        {
            return;
        }

        Companion?.RequestTransitionText();
        if (!TransitionPanel.IsAlive())
        {
            GetInOut();
            return;
        }

        // The button rests while the panel passes, so a second press cannot undo the first.
        _transitioning = true;
        ApplyEnterExitButton();
        var pass = TR_UIAnimator.MoveeX(TransitionPanel, 0f, TransitionHold, GetInOut);
        pass?.OnComplete(EndTransition);
        if (pass is null)
        {
            EndTransition();
        }
    }

    public void ToggleEnterExitButton(bool Toggle)
    {
        _enterExitAllowed = Toggle;
        ApplyEnterExitButton();
    }

    /// <summary>True: the player is on foot; false: the player drives.</summary>
    public void ToggleControls(bool Toggle)
    {
        Crosshair.SetActiveIfAlive(Toggle);
        if (Controls == Control.Mobile)
        {
            TR_SFXController.Instance?.PlayDoorCloseSound(1f);
            if (Toggle)
            {
                if (VehicleControls.IsAlive())
                {
                    VehicleControls.TurnOffControls(() => PlayerControls?.TurnOnControls());
                }
                else
                {
                    PlayerControls?.TurnOnControls();
                }
            }
            else if (PlayerControls.IsAlive())
            {
                PlayerControls.TurnOffControls(() => VehicleControls?.TurnOnControls());
            }
            else
            {
                VehicleControls?.TurnOnControls();
            }
        }

        var active = Toggle ? PlayerCamera : VehicleCamera;
        if (active.IsAlive())
        {
            HudNavigation.Instance?.ChangeTrackedCamera(active.Transform);
        }

        ToggleAudioListener(PlayerCamera, Toggle);
        ToggleAudioListener(VehicleCamera, !Toggle);
    }

    public void PrintMessage(string Message, Type T)
    {
        if (Application.IsDevelopment && Debug)
        {
            Log.Message(DebugTag + Message + " -> Called By " + T.Name);
        }
    }

    public void PrintMessage<T>(string Message) => PrintMessage(Message, typeof(T));

    // The companion's calls reach the design-named operations above; their parameters keep the written names.
    void IEnterExitCallbacks.PrintMessage(string message) => PrintMessage<EnterExitManager>(message);

    void IEnterExitCallbacks.ToggleControls(bool onFoot) => ToggleControls(onFoot);

    void IEnterExitCallbacks.SetTransitionText(string text) => SetTransitionText(text);

    void IEnterExitCallbacks.ToggleEnterExitButton(bool toggle) => ToggleEnterExitButton(toggle);

    // The tow-back at the garage ---------------------------------------------------------------------

    /// <summary>The cones are out at a tow-back job: the garage zone and its marker come on.</summary>
    public void BringVehicleBack()
    {
        NewObjective(TowObjective);
        GarageZone.SetActiveIfAlive(true);
        SetMarker(true);
    }

    /// <summary>The truck reached the garage: the screen fades and the truck goes while it is dark.</summary>
    public void VehicleBroughtBack()
    {
        SetMarker(false);
        GarageZone.SetActiveIfAlive(false);
        var fader = FadeSystem.Instance;
        if (fader is null)
        {
            // Without a fader the swap happens at once.
            PlayerVehicle.SetActiveIfAlive(false);
            FixVehicle();
            return;
        }

        // The fader hides the truck first, then calls the later subscribers.
        fader.LoadScene(PlayerVehicle, null);
        fader.OnSceneLoaded += FixVehicle;
    }

    /// <summary>The last part of the towed car is fixed: the screen fades and the broken car goes while it is dark.</summary>
    public void VehicleFixed()
    {
        var car = CurrentJob?.Job_Data?.GetTrailer();
        var fader = FadeSystem.Instance;
        if (fader is null)
        {
            car.SetActiveIfAlive(false);
            TakeBackVehicle();
            return;
        }

        fader.LoadScene(car, null);
        fader.OnSceneLoaded += TakeBackVehicle;
    }

    private void FixVehicle()
    {
        if (FadeSystem.Instance is { } fader)
        {
            fader.OnSceneLoaded -= FixVehicle;
        }

        // The player is put at the repair spot once out of the truck (the get-out happens behind the panel).
        _placeAtGarage = true;
        if (Companion is { IsPlayerInVehicle: true })
        {
            EnterExitVehicle();
        }
        else
        {
            PlacePlayerAtGarage();
        }

        var car = CurrentTrailer.IsAlive() ? CurrentTrailer.GameObject : CurrentJob?.Job_Data?.GetTrailer();
        if (CurrentTrailer.IsAlive())
        {
            CurrentTrailer.DetachTrailer();
            CurrentTrailer.ToggleSmoke(false);
        }
        else
        {
            Log.Warning("The garage was reached with no car in tow; the job's car is brought in for the repair.");
        }

        if (car is not null && TrailerPos is not null)
        {
            // Through the body, so the car also stands still on the spot instead of rolling on.
            if (car.GetComponent<Rigidbody>() is { } body)
            {
                body.Teleport(TrailerPos.Position, TrailerPos.Rotation);
                body.Velocity = Vector3.Zero;
                body.AngularVelocity = Vector3.Zero;
            }
            else
            {
                car.Transform.SetPositionAndRotation(TrailerPos.Position, TrailerPos.Rotation);
            }
        }

        CurrentJob?.TurnOnInteractables();
        NewObjective(GarageFixObjective);
        Invoke(ShowAd, AdDelay);
    }

    private void TakeBackVehicle()
    {
        if (FadeSystem.Instance is { } fader)
        {
            fader.OnSceneLoaded -= TakeBackVehicle;
        }

        _enterExitLocked = true;
        RearView.SetActiveIfAlive(false);

        var template = CurrentJob?.Job_Data?.GetVehicleDriveable();
        var position = TrailerPos?.Position ?? Vector3.Zero;
        var rotation = TrailerPos?.Rotation ?? Quaternion.Identity;
        _deliveryCar = JobTemplates.Instantiate(template, null, position, rotation, worldSpace: true);
        var enterable = _deliveryCar?.GetComponentInChildren<EnterExitVehicle>(includeInactive: true);
        if (enterable is null)
        {
            Log.Error("The repaired car cannot be entered (no EnterExitVehicle); the job cannot be delivered.");
        }
        else
        {
            Companion?.ToggleEnterExit(enterable);
        }

        if (EnterExitButton.IsAlive())
        {
            EnterExitButton.GameObject.SetActive(false);
        }

        if (TrailerButton.IsAlive())
        {
            TrailerButton.GameObject.SetActive(false);
        }

        NewObjective(DeliverObjective);
    }

    // Private steps ------------------------------------------------------------------------------------

    private void OfferJob()
    {
        PrintMessage("Job Offered", GetType());
        PlayerControls?.ToggleControls(false);

        // The walker stands still while the phone is up, so the pointer can reach its button.
        SetWalkerInput(false);
        if (VehicleControls.IsAlive())
        {
            VehicleControls.CanControl = false;
        }

        if (Jobs.Length == 0)
        {
            Log.Error("TR_GameController has no jobs; nothing is offered.");
            return;
        }

        var save = SaveData.Instance;
        JobNum = (save?.Level ?? 1) - 1;
        if (JobNum >= Jobs.Length || JobNum < 0)
        {
            // After the last job the jobs start again from the first.
            JobNum = 0;
            if (save is not null)
            {
                save.Level = 1;
                BRX_SaveSystem.SaveProgress();
            }
        }

        SelectJob();
    }

    private void SelectJob()
    {
        var data = CurrentJob?.Job_Data;
        if (data is null)
        {
            Log.Error($"Job {JobNum + 1} has no job record; the offer is empty.");
        }

        if (JobDescription.IsAlive())
        {
            JobDescription.Content = data?.GetJobDescription() ?? string.Empty;
        }

        if (VehicleImage.IsAlive())
        {
            VehicleImage.Sprite = data?.GetVehicleImage();
        }

        if (RewardText.IsAlive())
        {
            RewardText.Content = (data?.GetJobReward() ?? 0).ToString(CultureInfo.InvariantCulture);
        }

        var due = data?.GetJobDueTime() ?? 0;
        if (DueTimeText.IsAlive())
        {
            DueTimeText.Content = TR_Timer.Format(due / 60, due % 60);
        }

        _offered = true;
        if (Hand is not null && Hand.GameObject.IsAlive())
        {
            Hand.GameObject.SetActive(true);
            Hand.TweenLocalEuler(HandRaised, HandTurnDuration);
        }
    }

    private void AcceptIt()
    {
        var job = CurrentJob;
        JobRunning = true;
        if (_truckCollider.IsAlive())
        {
            _truckCollider.GameObject.Tag = PlayerVehicleTag;
        }

        if (job is not null)
        {
            job.GameObject.SetActive(true);
            job.InstantiateTrailer();
        }

        if (Timer.IsAlive())
        {
            Timer.SetTimer(job?.Job_Data?.GetJobDueTime() ?? 0);
            Timer.TimerEndLogic += JobFail;
            Timer.StartTimer();
        }
        else
        {
            Log.Error("TR_GameController has no job timer; the job runs without a due time.");
        }

        if (Hand is not null && Hand.GameObject.IsAlive())
        {
            var hand = Hand;
            hand.TweenLocalEuler(HandLowered, HandTurnDuration).OnComplete(() =>
            {
                if (hand.GameObject.IsAlive())
                {
                    hand.GameObject.SetActive(false);
                }
            });
        }

        NewObjective(DriveObjective);
        SetMarker(false);
        PlayerControls?.ToggleControls(true);
        SetWalkerInput(true);
        if (VehicleControls.IsAlive())
        {
            VehicleControls.CanControl = true;
        }

        TR_SFXController.Instance?.PlayButtonClickSound(1f);
        PrintMessage("Job Accepted", GetType());
    }

    /// <summary>The vehicle the player sits in stops and falls silent; a player on foot is left alone.</summary>
    private void TurnOffEverything()
    {
        var vehicle = Player.IsAlive() ? Player.GetComponentInParent<VehicleController>(includeInactive: true) : null;
        if (vehicle is null)
        {
            return;
        }

        vehicle.CanControl = false;
        vehicle.EngineRunning = false;
        foreach (var source in vehicle.GetComponentsInChildren<AudioSource>(includeInactive: true))
        {
            source.Enabled = false;
        }
    }

    private void GetInOut()
    {
        var companion = Companion;
        if (companion is null)
        {
            Log.Warning("No enter/exit companion in the scene; the player cannot get in or out.");
        }
        else
        {
            var truck = PlayerVehicle.IsAlive() ? PlayerVehicle.GetComponentInChildren<EnterExitVehicle>(includeInactive: true) : null;
            companion.ToggleEnterExit(truck);
        }

        if (_placeAtGarage && companion is not { IsPlayerInVehicle: true })
        {
            PlacePlayerAtGarage();
        }
    }

    private void EndTransition()
    {
        _transitioning = false;
        ApplyEnterExitButton();
    }

    private void PlacePlayerAtGarage()
    {
        _placeAtGarage = false;
        if (PlayerPos is null || !Player.IsAlive())
        {
            return;
        }

        var motor = Player.GetComponent<CharacterMotor>();
        if (motor is not null)
        {
            motor.Teleport(PlayerPos.Position, PlayerPos.LocalRotation);
        }
        else
        {
            Player.Transform.SetPositionAndRotation(PlayerPos.Position, PlayerPos.LocalRotation);
        }
    }

    private void ShowAd() => AdsManager.ShowAds(PlacementNames.LevelComplete);

    private static void ToggleAudioListener(Camera? Cam, bool Toggle)
    {
        if (Cam.IsAlive() && Cam.GetComponent<AudioListener>() is { } listener)
        {
            listener.Enabled = Toggle;
        }
    }

    private GameObject? GarageZone =>
        GarageDetector.IsAlive() ? GarageDetector.Transform.Parent?.GameObject ?? GarageDetector.GameObject : null;

    private void SetMarker(bool on)
    {
        if (HomeMM.IsAlive())
        {
            HomeMM.Enabled = on;
        }
    }

    private void ApplyEnterExitButton()
    {
        if (EnterExitButton.IsAlive())
        {
            EnterExitButton.Interactable = _enterExitAllowed && !_transitioning;
        }
    }

    private Collider? FindTruckCollider()
    {
        if (!PlayerVehicle.IsAlive())
        {
            return null;
        }

        var colliders = PlayerVehicle.GetComponentsInChildren<Collider>(includeInactive: true);
        return colliders.Find(c => c is MeshCollider)
            ?? colliders.Find(c => !c.IsTrigger && c is not WheelCollider);
    }

    private void ConnectPlatform()
    {
        if (Companion is { } companion)
        {
            companion.Callbacks = this;
        }

        if (Player.IsAlive() && Player.GetComponent<CharacterMotorInput>() is { } walker)
        {
            walker.ModeSource = () => Controls == Control.Mobile ? CharacterInputMode.Mobile : CharacterInputMode.PC;

            // The settings slider writes the save record at once: looking follows it live.
            walker.SensitivitySource = () => SaveData.Instance?.Sensitivity ?? LookSensitivity.Reference;
        }
    }

    private void SetWalkerInput(bool on)
    {
        if (Player.IsAlive() && Player.GetComponent<CharacterMotorInput>() is { } walker)
        {
            walker.InputEnabled = on;
        }
    }
}
