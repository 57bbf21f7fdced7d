/*
 * Plays a footstep each time the walking player has covered a stride of level ground. Update adds
 * up the distance between frames from _last, which is valid only while _placed is true.
 */
using System.Numerics;
using Hookline.Content.Audio;
using Hookline.Engine;
using Hookline.Game.Framework;
using Hookline.Game.Platform;

namespace Hookline.Content.Driving;

/// <summary>Footsteps while the player walks: one every stride of ground covered, through the effects volume.</summary>
public sealed class FootstepAudio : Component
{
    private AudioSource? _source;
    private Vector3 _last;
    private bool _placed;
    private float _covered;
    private int _side;

    public CharacterMotor? Motor;

    public float Stride = 0.8f;

    public int Steps { get; private set; }

    protected override void Start()
    {
        _source = new GameObject("Footsteps", Transform).AddComponent<AudioSource>();
        _source.OutputAudioMixerGroup = BRX_SFXController.Instance?.SoundMixer?.FindGroup("SFX");
    }

    protected override void Update()
    {
        var m = Motor;
        // Clearing _placed makes the next walking frame only record a position, so ground covered
        // by vehicle or in the air adds no steps.
        if (!m.IsAlive() || !m.Enabled || !m.IsGrounded || VehicleController.ActivePlayerVehicle is not null)
        {
            _placed = false;
            return;
        }

        var p = m.Position with { Y = 0f };
        if (!_placed)
        {
            _last = p;
            _placed = true;
            return;
        }

        var moved = Vector3.Distance(p, _last);
        // Updated before the teleport check, so the next frame measures from the new place.
        _last = p;

        // A teleport is not a walk.
        if (moved > 2f)
        {
            return;
        }

        _covered += moved;
        if (_covered >= Stride)
        {
            // The surplus is dropped: 0.75 + 0.1 plays one step and restarts at 0, not 0.05.
            _covered = 0f;
            _side ^= 1;
            _source?.PlayOneShot(VehicleSounds.Footstep, _side == 0 ? 0.55f : 0.45f);
            Steps++;
        }
    }
}
