/*
 * Checks the character motor on the sandbox block: walking speed, falling, walls, kerbs,
 * teleporting and looking around. Each test builds a walker, lets it settle, then sets Walk and
 * steps the engine before reading the motor's position or yaw. Walk.Move keeps its value between
 * steps, so the walker goes on until a test changes it. Forward is −Z at heading 0, which is why
 * walking ahead lowers Z.
 */
using System.Numerics;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Platform;

public sealed class WalkerTests : PlatformTestBase
{
    private CharacterMotor Walker(Vector3 at, float heading)
    {
        var motor = SandboxScene.BuildWalker(at, heading);
        // Lets the walker find the ground before a test gives it input.
        StepSeconds(0.5f);
        return motor;
    }

    [Fact]
    public void The_walker_walks_at_about_four_metres_a_second_and_falls_onto_the_ground()
    {
        var motor = Walker(new Vector3(0f, 1.5f, 40f), 0f);
        StepSeconds(1f);
        Assert.True(motor.IsGrounded);
        Assert.InRange(motor.Transform.Position.Y, -0.01f, 0.05f);

        Walk.Move = new Vector2(0f, 1f);
        // Leaves the start of the walk out of the measurement; the 2 s after it should cover about
        // 8 m at 4 m/s.
        StepSeconds(0.5f);
        var from = motor.Position;
        StepSeconds(2f);
        var walked = motor.Position - from;
        Assert.InRange(walked.Length(), 7.5f, 8.5f);
        Assert.True(walked.Z < -7.5f, "forward is −Z for heading 0");
    }

    [Fact]
    public void A_wall_stops_the_walker()
    {
        // The inner wall spans x −26 … −14 at z 20 (0.5 m thick).
        var motor = Walker(new Vector3(-20f, 0f, 24f), 0f);
        Walk.Move = new Vector2(0f, 1f);
        StepSeconds(3f);
        // The wall is 0.5 m thick around z 20, so its near face is at 20.25 and the walker's
        // centre must stop one radius before it.
        Assert.InRange(motor.Position.Z, 20.25f + motor.Radius - 0.01f, 20.25f + motor.Radius + 0.1f);
        Assert.True(motor.IsGrounded);

        // Walking into it at an angle slides along it.
        Walk.Move = new Vector2(1f, 1f);
        var x = motor.Position.X;
        StepSeconds(1f);
        // The wall blocks the forward part of the diagonal, but the sideways part must still carry
        // the walker along it.
        Assert.True(motor.Position.X > x + 1.5f);
        Assert.True(motor.Position.Z > 20.25f);
    }

    [Fact]
    public void The_walker_climbs_onto_a_kerb_and_steps_down_off_it()
    {
        // The kerb spans x 14 … 26, z 18 … 22, 0.15 m high.
        var motor = Walker(new Vector3(20f, 0f, 25f), 0f);
        Walk.Move = new Vector2(0f, 1f);
        StepUntil(() => motor.Position.Z < 20f, "the walker to reach the middle of the kerb", 60 * 5);
        Assert.InRange(motor.Position.Y, 0.14f, 0.2f);
        Assert.True(motor.IsGrounded);

        // The kerb ends at z 18, so at 16 the walker is well clear of it and has had room to step
        // down.
        StepUntil(() => motor.Position.Z < 16f, "the walker to walk off the far side", 60 * 5);
        StepSeconds(0.3f);
        Assert.InRange(motor.Position.Y, -0.01f, 0.03f);
    }

    [Fact]
    public void Teleport_places_the_walker_at_once_without_blending()
    {
        var motor = Walker(new Vector3(0f, 0f, 40f), 0f);
        Walk.Move = new Vector2(0f, 1f);
        StepSeconds(0.5f);
        // Stops the walk so that leftover input does not carry the walker away from the teleport
        // target.
        Walk.Move = Vector2.Zero;

        // A rotation of -90 degrees about Y turns −Z into +X, which is a yaw of 90.
        motor.Teleport(new Vector3(10f, 0f, 10f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f));
        Assert.Equal(new Vector3(10f, 0f, 10f), motor.Transform.Position);
        // Position is checked both before and after a step, since blending from the old pose would
        // show up once the engine has updated.
        Step();
        Assert.True(Vector3.Distance(new Vector3(10f, 0f, 10f), motor.Transform.Position) < 0.05f);
        Assert.InRange(motor.Yaw, 89f, 91f);
        Assert.True(Vector3.Distance(Vector3.UnitX, motor.Transform.Forward) < 1e-3f);
    }

    [Theory]
    [InlineData(CharacterInputMode.PC, 2f)]
    [InlineData(CharacterInputMode.Mobile, 0.5f)]
    public void Looking_follows_the_mode_and_the_sensitivity(CharacterInputMode mode, float sensitivity)
    {
        var motor = Walker(new Vector3(0f, 0f, 40f), 0f);
        var input = motor.GetComponent<CharacterMotorInput>()!;
        input.Mode = mode;
        input.Sensitivity = sensitivity;
        var pad = new GameObject("LookPad").AddComponent<VirtualLookPad>();
        var stick = new GameObject("Joystick").AddComponent<VirtualJoystick>();
        input.LookPad = pad;
        input.Joystick = stick;
        // Mouse and pad both get input, so a motor that reads the source of the other mode ends at
        // the wrong yaw.
        Walk.Look = new Vector2(10f, 0f);
        pad.Value = new Vector2(1f, 0f);
        stick.Value = new Vector2(0f, 3f);
        Walk.Move = Vector2.Zero;
        Step(60);

        // The mouse adds 10 units in each of 60 steps, while the pad is a rate held for one
        // second. Both scale with sensitivity over its reference, and the remainder by 360 below
        // matches a yaw that wraps.
        var expected = (mode == CharacterInputMode.PC
            ? 60 * 10f * input.MouseDegreesPerUnit
            : 1f * input.PadDegreesPerSecond) * sensitivity / LookSensitivity.Reference;
        Assert.InRange(motor.Yaw, (expected % 360f) - 1f, (expected % 360f) + 1f);
        // The stick's 3 must be cut to 1 in mobile mode; in PC mode the stick is ignored and
        // Walk.Move is zero.
        Assert.Equal(mode == CharacterInputMode.Mobile ? new Vector2(0f, 1f) : Vector2.Zero, motor.MoveInput);
    }
}
