using System.Numerics;
using Hookline.Content.Audio;
using Hookline.Engine;
using Hookline.Engine.UI;
using Hookline.Game.Framework;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Content.Driving;

/// <summary>
/// A driveable vehicle's sounds while the player drives it: the engine loop following the engine
/// speed and the throttle, the reverse beeper, the horn (H or the touch button), tyre squeal on a
/// slide, the crane's motor while the hook lifts, a clank on hooking and release, thumps scaled
/// by the impact and the door on getting in and out. Everything goes through the effects volume.
/// </summary>
public sealed class VehicleAudio : Component
{
    private AudioSource? _engine;
    private AudioSource? _beeper;
    private AudioSource? _horn;
    private AudioSource? _squeal;
    private AudioSource? _crane;
    private AudioSource? _shots;
    private bool _wasDriven;
    private bool _wasHooked;
    private Vector3 _lastVelocity;
    private bool _haveVelocity;
    private float _thumpQuiet;

    public VehicleController? Vehicle;
    public EngineModel? Engine;
    public AudioClip? EngineClip;

    private static WeakReference<HoldButton>? _touchHorn;

    static VehicleAudio() => StaticState.Register(() => _touchHorn = null);

    /// <summary>
    /// The touch controls' horn button, shared by whatever vehicle the player drives; held weakly,
    /// so a scene that is left is not kept alive by it.
    /// </summary>
    public static HoldButton? TouchHorn
    {
        get => _touchHorn is not null && _touchHorn.TryGetTarget(out var h) && h.IsAlive() ? h : null;
        set => _touchHorn = value is null ? null : new WeakReference<HoldButton>(value);
    }

    /// <summary>The truck's hook, for the crane motor and the clank; none on a car.</summary>
    public TrailerDetector? Hook;

    /// <summary>Change of speed in one frame (m/s) that counts as a knock, and the one that is as loud as it gets.</summary>
    public float ThumpFrom = 1.6f;

    public float ThumpFull = 7f;

    public float EngineVolume = 0.55f;

    public bool HornHeld => PlayerActions.IsHeld(PlayerActions.Horn) || (TouchHorn.IsAlive() && TouchHorn.IsPressed);

    /// <summary>True while the engine loop sounds (for tests and telemetry).</summary>
    public bool EngineSounding => _engine.IsAlive() && _engine.IsPlaying;

    public bool BeeperSounding => _beeper.IsAlive() && _beeper.IsPlaying;

    public bool HornSounding => _horn.IsAlive() && _horn.IsPlaying;

    public bool SquealSounding => _squeal.IsAlive() && _squeal.IsPlaying;

    public bool CraneSounding => _crane.IsAlive() && _crane.IsPlaying;

    /// <summary>One-shots played so far: clanks, thumps, doors.</summary>
    public int Clanks { get; private set; }

    public int Thumps { get; private set; }

    protected override void Awake()
    {
        Vehicle ??= GetComponent<VehicleController>();
        Engine ??= GetComponent<EngineModel>();
        Hook ??= GetComponent<TrailerDetector>();
    }

    protected override void Start()
    {
        var group = BRX_SFXController.Instance?.SoundMixer?.FindGroup("SFX");

        // The vehicle's own looped source is the engine's; the rest get one each.
        _engine = GetComponent<AudioSource>() ?? GameObject.AddComponent<AudioSource>();
        _engine.Clip = EngineClip ?? VehicleSounds.Engine;
        _engine.Loop = true;
        _engine.OutputAudioMixerGroup = group;
        _beeper = Source("Reverse Beeper", VehicleSounds.Beeper, 0.7f, group);
        _horn = Source("Horn", VehicleSounds.Horn, 0.8f, group);
        _squeal = Source("Tyre Squeal", VehicleSounds.Squeal, 0.35f, group);
        _crane = Source("Crane Motor", VehicleSounds.Crane, 0.4f, group);
        _shots = Source("Knocks", null, 1f, group);
        _shots.Loop = false;
    }

    private AudioSource Source(string name, AudioClip? clip, float volume, AudioMixerGroup? group)
    {
        var s = new GameObject(name, Transform).AddComponent<AudioSource>();
        s.Clip = clip;
        s.Loop = true;
        s.Volume = volume;
        s.OutputAudioMixerGroup = group;
        return s;
    }

    protected override void Update()
    {
        var v = Vehicle;
        if (!v.IsAlive() || _engine is null)
        {
            return;
        }

        var driven = v.IsActivePlayerVehicle && v.EngineRunning && v.Enabled;
        if (driven != _wasDriven)
        {
            _wasDriven = driven;
            _haveVelocity = false;
            if (TR_GameController.Instance is { Controls: not Control.Mobile })
            {
                // On the touch screen the director already shuts the door.
                OneShot(GameplaySounds.Clip(nameof(TR_SFXController.DoorClose)), 0.9f);
            }
        }

        Loop(_engine, driven);
        if (driven)
        {
            var rpm = Engine.IsAlive() ? Engine.Rpm : EngineModel.IdleRpm;
            var load = Engine.IsAlive() ? Engine.Load : 0f;
            _engine.Pitch = EnginePitch(rpm);
            _engine.Volume = EngineVolume * (0.55f + (0.3f * load) + (0.15f * Math.Clamp((rpm - EngineModel.IdleRpm) / 3000f, 0f, 1f)));
        }

        // Backing up, or rolling back faster than a settling truck creeps.
        Loop(_beeper, driven && ((v.IsReversing && (v.BrakeInput > 0.1f || v.ForwardSpeed < -0.3f)) || v.ForwardSpeed < -1f));
        Loop(_horn, driven && HornHeld);
        Loop(_squeal, driven && Sliding(v));
        var lifting = Hook.IsAlive() && Hook.AttachedTrailer is { } t && t.IsAlive() && t.IsLifting;
        Loop(_crane, lifting);
        Hooking();
        Knocks(v, driven);
    }

    /// <summary>Playback rate of the engine loop: 1 at idle, rising slower than the rpm so the top end stays a growl.</summary>
    public static float EnginePitch(float rpm) => MathF.Pow(MathF.Max(rpm, 1f) / EngineModel.IdleRpm, 0.75f);

    private static void Loop(AudioSource? s, bool on)
    {
        if (s is null)
        {
            return;
        }

        if (on && !s.IsPlaying)
        {
            s.Play();
        }
        else if (!on && s.IsPlaying)
        {
            s.Stop();
        }
    }

    private static bool Sliding(VehicleController v)
    {
        if (v.Speed < 12f)
        {
            return false;
        }

        foreach (var w in v.Wheels)
        {
            if (w.Collider is { } c && c.GetGroundHit(out var hit) && (MathF.Abs(hit.SidewaysSlip) > 0.35f || hit.ForwardSlip > 0.45f))
            {
                return true;
            }
        }

        return false;
    }

    private void Hooking()
    {
        var hooked = Hook.IsAlive() && Hook.Attached;
        if (hooked != _wasHooked)
        {
            _wasHooked = hooked;
            OneShot(VehicleSounds.Clank, 0.9f);
            Clanks++;
        }
    }

    /// <summary>A sudden change of velocity is a knock against something: the harder, the louder.</summary>
    private void Knocks(VehicleController v, bool driven)
    {
        _thumpQuiet -= Time.DeltaTime;
        var body = v.Rigidbody;
        if (!driven || body is null || Time.DeltaTime <= 0f)
        {
            _haveVelocity = false;
            return;
        }

        var vel = body.Velocity;
        if (_haveVelocity && _thumpQuiet <= 0f)
        {
            var jolt = (vel - _lastVelocity).Length();
            if (jolt > ThumpFrom)
            {
                OneShot(VehicleSounds.Thump, Math.Clamp(jolt / ThumpFull, 0.25f, 1f));
                Thumps++;
                _thumpQuiet = 0.25f;
            }
        }

        _lastVelocity = vel;
        _haveVelocity = true;
    }

    private void OneShot(AudioClip? clip, float volume)
    {
        if (clip is not null && _shots.IsAlive())
        {
            _shots.PlayOneShot(clip, volume);
        }
    }

    protected override void OnDisable()
    {
        Loop(_engine, false);
        Loop(_beeper, false);
        Loop(_horn, false);
        Loop(_squeal, false);
        Loop(_crane, false);
        _wasDriven = false;
    }
}
