/*
 * Tests how a player on foot gets in and out of a truck, through the companion's look ray, its
 * toggle and its callbacks. The constructor builds the truck, a walker beside it and a companion
 * wired to both, then steps half a second so that each test starts with the truck already in
 * sight. Tests then move the player, drive through the shared Drive input or toggle the door, and
 * check the state of the objects as well as the callbacks the director recorded.
 */
using System.Numerics;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Game.Platform;

namespace Hookline.Game.Tests.Platform;

public sealed class EnterExitTests : PlatformTestBase
{
    /// <summary>
    /// Writes texts, messages and control switches into one list, so a test can check their order
    /// across methods. The button state is kept apart, as the latest value only, so its calls do
    /// not mix into that order.
    /// </summary>
    private sealed class Director : IEnterExitCallbacks
    {
        public List<string> Calls { get; } = [];

        /// <summary>
        /// Null until the companion first reports a button state, which tells "never called" from
        /// "hidden".
        /// </summary>
        public bool? LastButton { get; private set; }

        public void ToggleControls(bool onFoot) => Calls.Add("controls " + onFoot);

        public void SetTransitionText(string text) => Calls.Add("text " + text);

        public void ToggleEnterExitButton(bool toggle) => LastButton = toggle;

        public void PrintMessage(string message) => Calls.Add(message);
    }

    private readonly Director _director = new();
    private readonly EnterExitManager _companion;
    private readonly CharacterMotor _player;
    private readonly VehicleController _truck;
    private readonly EnterExitVehicle _truckDoor;

    public EnterExitTests()
    {
        _truck = SandboxScene.BuildTruck(new Vector3(0f, 0f, 45f), 0f);
        _truckDoor = _truck.GetComponent<EnterExitVehicle>()!;
        // On foot beside the truck's left side, facing it (heading 90 = towards +X).
        _player = SandboxScene.BuildWalker(new Vector3(-2f, 0f, 45f), 90f);
        _companion = new GameObject("Companion").AddComponent<EnterExitManager>();
        _companion.Player = _player;
        _companion.Callbacks = _director;
        StepSeconds(0.5f);
    }

    [Fact]
    public void The_look_ray_finds_the_truck_only_within_its_reach()
    {
        Assert.True(_director.LastButton);
        Assert.Same(_truckDoor, _companion.VehicleInSight);

        // Still facing the truck, since a turn of -90 degrees about Y points forward (-Z) at +X,
        // but two units further away: only the distance can hide it.
        _player.Teleport(new Vector3(-4f, 0f, 45f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f));
        Step(2);
        Assert.False(_director.LastButton);

        // Back at the starting spot but turned towards -X, so here only the direction differs.
        _player.Teleport(new Vector3(-2f, 0f, 45f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2f));
        Step(2);
        Assert.False(_director.LastButton, "facing away, nothing is in sight");
    }

    [Fact]
    public void Getting_in_and_out_switches_controls_texts_and_the_active_vehicle()
    {
        // The text depends on the state at the moment of asking: on foot it names the truck, and
        // the same request from inside names the player, as the list below shows.
        _companion.RequestTransitionText();
        _companion.ToggleEnterExit(_truckDoor);
        Assert.True(_companion.IsPlayerInVehicle);
        Assert.Same(_truck, VehicleController.ActivePlayerVehicle);
        Assert.False(_player.GameObject.ActiveSelf);
        // The player object is switched off and also hung below the truck; getting out must undo
        // both.
        Assert.Same(_truck, _player.GetComponentInParent<VehicleController>());
        Assert.Same(_player.GameObject, _truckDoor.Driver);
        _companion.RequestTransitionText();

        StepSeconds(0.5f);
        _companion.ToggleEnterExit(_truckDoor);
        Assert.False(_companion.IsPlayerInVehicle);
        Assert.True(_player.GameObject.ActiveSelf);
        Assert.Null(_player.Transform.Parent);
        Assert.Null(VehicleController.ActivePlayerVehicle);
        Assert.Null(_truckDoor.Driver);

        Assert.Equal(
            [
                "text TOW TRUCK",
                "Player Named : Player Entered vehicle : PlayerVehicle",
                "controls False",
                "text PLAYER",
                "Player Named : Player Exited from vehicle : PlayerVehicle",
                "controls True",
            ],
            _director.Calls);

        // Out beside the driver's door, standing on the ground.
        StepSeconds(0.5f);
        Assert.True(_player.IsGrounded);
        // The expected spot is 2.2 units to the truck's left, with 0.3 allowed for settling on the
        // ground.
        Assert.True(Vector3.Distance(_truck.Transform.Position - (_truck.Transform.Right * 2.2f), _player.Position) < 0.3f);
    }

    [Fact]
    public void Getting_out_is_refused_above_the_exit_speed_limit()
    {
        _companion.ToggleEnterExit(_truckDoor);
        // Drops the calls made by getting in, so that the empty list below proves the refusal
        // itself is silent.
        _director.Calls.Clear();
        Drive.Throttle = 1f;
        // The margins, 5 above the limit here and 1 below it later, keep both attempts clear of
        // the limit itself.
        StepUntil(() => _truck.Speed > _companion.ExitSpeedLimit + 5f, "the truck to pass the exit speed limit");

        _companion.ToggleEnterExit(_truckDoor);
        Assert.True(_companion.IsPlayerInVehicle);
        Assert.False(_player.GameObject.ActiveSelf);
        Assert.Empty(_director.Calls);

        Drive.Throttle = 0f;
        Drive.Brake = 1f;
        StepUntil(() => _truck.Speed < _companion.ExitSpeedLimit - 1f, "the truck to slow below the limit");
        Drive.Brake = 0f;
        _companion.ToggleEnterExit(_truckDoor);
        Assert.False(_companion.IsPlayerInVehicle);
        Assert.Equal(["Player Named : Player Exited from vehicle : PlayerVehicle", "controls True"], _director.Calls);
    }

    [Fact]
    public void A_hidden_vehicle_always_lets_the_player_out()
    {
        _companion.ToggleEnterExit(_truckDoor);
        Drive.Throttle = 1f;
        StepUntil(() => _truck.Speed > _companion.ExitSpeedLimit + 5f, "the truck to pass the exit speed limit");

        // Hidden straight after passing the limit, without braking: the state in which a visible
        // truck refuses the exit.
        _truck.GameObject.SetActive(false);
        Assert.True(_companion.GetOut());
        Assert.True(_player.GameObject.ActiveSelf);
        // ActiveSelf would be true even under the hidden truck; being active in the hierarchy
        // shows that no inactive parent holds the player any more.
        Assert.True(_player.GameObject.ActiveInHierarchy);
    }

    [Fact]
    public void While_driving_no_look_ray_runs_and_the_button_is_left_alone()
    {
        _companion.ToggleEnterExit(_truckDoor);
        var calls = 0;
        var counting = new CountingCallbacks(() => calls++);
        // Swapped in after getting in, so only button calls made while driving are counted.
        _companion.Callbacks = counting;
        StepSeconds(0.5f);
        Assert.Equal(0, calls);
        Assert.Null(_companion.VehicleInSight);
    }

    /// <summary>
    /// Runs the given action on each button call and ignores the other callbacks.
    /// </summary>
    private sealed class CountingCallbacks(Action onButton) : IEnterExitCallbacks
    {
        public void ToggleControls(bool onFoot)
        {
        }

        public void SetTransitionText(string text)
        {
        }

        public void ToggleEnterExitButton(bool toggle) => onButton();

        public void PrintMessage(string message)
        {
        }
    }
}
