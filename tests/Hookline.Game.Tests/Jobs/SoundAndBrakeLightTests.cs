/*
 * Covers two small components on bare scenes: the sound effect player and the brake lights. The
 * sound tests read the voices of the player's audio source to see which clips sounded and how
 * loud. The brake tests write the mobile brake input and compare the shared material of two lamps
 * with the on and off materials.
 */
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Jobs;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Jobs;

public class GameplaySoundTests : EngineTestBase
{
    /// <summary>
    /// 800 samples at 8000 Hz make a tenth of a second of silence; the tests tell clips apart by
    /// name alone.
    /// </summary>
    private static AudioClip Clip(string name) => AudioClip.Create(name, new float[800], 1, 8000);

    private static List<string> Voices(TR_SFXController sounds) => [.. sounds.Source!.Voices.Select(v => v.Clip.Name)];

    [Fact]
    public void Each_effect_plays_its_own_clip_once_at_the_given_volume_and_two_in_a_frame_both_sound()
    {
        var sounds = new GameObject("Sounds").AddComponent<TR_SFXController>();
        sounds.ButtonClick = Clip("click");
        sounds.CountDown = Clip("tick");
        sounds.PlayButtonClickSound(1f);
        sounds.PlayCountDownSound(0.5f);
        Assert.Equal(["click", "tick"], Voices(sounds));
        Assert.All(sounds.Source!.Voices, v => Assert.True(v.IsOneShot));
        // Voices are listed in the order they were started, so index 1 is the countdown.
        Assert.Equal(0.5f, sounds.Source.Voices[1].VolumeScale);
    }

    [Fact]
    public void A_missing_clip_silences_only_its_own_effect()
    {
        var sounds = new GameObject("Sounds").AddComponent<TR_SFXController>();
        sounds.ButtonClick = Clip("click");
        sounds.PlayObjectiveSound(1f);
        sounds.PlayGarageOpenSound(1f);
        sounds.PlayButtonClickSound(1f);
        Assert.Equal(["click"], Voices(sounds));
    }

    [Fact]
    public void The_player_uses_the_source_it_finds_and_a_second_player_removes_itself()
    {
        var go = new GameObject("Sounds");
        var source = go.AddComponent<AudioSource>();
        var sounds = go.AddComponent<TR_SFXController>();
        Assert.Same(source, sounds.Source);
        Assert.Same(sounds, TR_SFXController.Instance);

        var other = new GameObject("Other").AddComponent<TR_SFXController>();
        // The duplicate is checked only after a frame has passed, and the first player must still
        // be the instance.
        Step();
        Assert.False(other.IsAlive());
        Assert.Same(sounds, TR_SFXController.Instance);
    }
}

/// <summary>
/// Builds its car in the constructor, so every case starts with new lamps.
/// </summary>
public class BrakeLightTests : EngineTestBase
{
    private readonly Material _off = new("Off", Color.Grey);
    private readonly Material _on = new("On", Color.Red);
    private readonly MeshRenderer _left;
    private readonly MeshRenderer _right;

    public BrakeLightTests()
    {
        var car = new GameObject("Car");
        var controller = car.AddComponent<VehicleController>();
        VehicleController.ActivePlayerVehicle = controller;
        // The lights are driven through the mobile inputs, so the controller type has to be mobile
        // for brakeInput to count.
        VehicleInputManager.ControllerType = VehicleControllerType.Mobile;
        var lights = new GameObject("Lights", car.Transform);
        _left = new GameObject("Left", lights.Transform).AddComponent<MeshRenderer>();
        _right = new GameObject("Right", lights.Transform).AddComponent<MeshRenderer>();
        // The left lamp begins with the lit material, so finding it off later proves that the
        // component switched it.
        _left.Material = _on;
        // Awake is held back until the block ends, so the component wakes with its materials and
        // renderers already assigned.
        using (EngineCore.DeferAwake())
        {
            var brake = lights.AddComponent<BrakeLight>();
            brake.BrakeOffMaterial = _off;
            brake.BrakeOnMaterial = _on;
            brake.BrakeLightRenderer_1 = _left;
            brake.BrakeLightRenderer_4 = _right;
        }
    }

    [Fact]
    public void The_lights_start_off()
    {
        Step();
        Assert.Same(_off, _left.SharedMaterial);
        Assert.Same(_off, _right.SharedMaterial);
    }

    /// <summary>
    /// The threshold is inclusive: 0.09 leaves the lamps dark and 0.1 lights them.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(0.09f, false)]
    [InlineData(0.1f, true)]
    [InlineData(1f, true)]
    public void The_lights_follow_the_brake_input_from_a_tenth(float brake, bool lit)
    {
        VehicleInputManager.MobileInputs.brakeInput = brake;
        Step(2);
        Assert.Same(lit ? _on : _off, _left.SharedMaterial);
        Assert.Same(lit ? _on : _off, _right.SharedMaterial);

        VehicleInputManager.MobileInputs.brakeInput = 0f;
        Step(2);
        Assert.Same(_off, _left.SharedMaterial);
    }
}
