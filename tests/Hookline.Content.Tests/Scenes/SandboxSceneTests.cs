/*
 * Runs the sandbox scene in the test engine, first checking that its objects come to rest where
 * they were put, then playing one round of entering the truck, hooking a car and releasing it.
 * Each test registers the content and loads the scene itself, then advances the game with Step or
 * StepSeconds. Input is simulated by setting a flag, stepping once and clearing the flag by hand.
 */
using System.Numerics;
using Hookline.Content.Scenes;
using Hookline.Engine;
using Hookline.Engine.Testing;
using Hookline.Game.Platform;

namespace Hookline.Content.Tests.Scenes;

public sealed class SandboxSceneTests : EngineTestBase
{
    [Fact]
    public void The_sandbox_loads_by_name_and_everything_settles_where_it_was_put()
    {
        ContentRegistry.RegisterAll();
        SceneManager.LoadScene(SandboxScene.Name);
        StepSeconds(2f);

        Assert.Equal(SandboxScene.Name, SceneManager.ActiveScene.Name);
        // Errors rank above warnings, so a complaint of either kind during the load or the
        // settling fails the test.
        Assert.DoesNotContain(Log.Entries, e => e.Level >= LogLevel.Warning);
        var truck = GameObject.Find("PlayerVehicle")!.GetComponent<VehicleController>()!;
        var player = GameObject.Find("Player")!.GetComponent<CharacterMotor>()!;
        var car = GameObject.Find("BrokenCar")!.GetComponent<Rigidbody>()!;
        Assert.True(Vector3.Distance(new Vector3(0f, 0f, 10f), truck.Transform.Position) < 0.1f);
        Assert.True(Vector3.Distance(new Vector3(8f, 0f, 12f), car.Transform.Position) < 0.1f);
        Assert.True(player.IsGrounded);
        Assert.True(Vector3.Distance(new Vector3(-3f, 0f, 14f), player.Position) < 0.05f);
        Assert.NotNull(VehicleChaseCamera.Active);
        Assert.Equal(2, HudNavigation.Elements.Count);
    }

    [Fact]
    public void E_gets_in_when_the_truck_is_in_sight_and_X_hooks_a_car_behind_it()
    {
        ContentRegistry.RegisterAll();
        SceneManager.LoadScene(SandboxScene.Name);
        Step();
        var director = GameObject.Find("SandboxDirector")!.GetComponent<SandboxDirector>()!;
        var truck = director.Truck!;
        var car = director.Car!;
        var player = director.Companion!.Player!;

        // Put the car behind the truck and the player at the driver's door, facing it.
        car.Transform.Position = truck.Transform.Position + new Vector3(0f, 0f, 5.3f);
        // The turn of -π/2 about Y carries -Z onto +X, which points from the player, two units
        // away at -X, towards the truck.
        player.Teleport(truck.Transform.Position + new Vector3(-2f, 0f, 0f), Quaternion.CreateFromAxisAngle(Vector3.UnitY, -MathF.PI / 2f));
        StepSeconds(1f);
        Assert.True(director.EnterExitButtonEnabled);

        // The cast needs the manual input to be the installed source and throws otherwise.
        var actions = (ManualActionInput)PlatformInput.Actions;
        actions.EnterExitPressed = true;
        Step();
        // Cleared so that the hook step below sees only its own press.
        actions.EnterExitPressed = false;
        Assert.False(director.OnFoot);
        Assert.Equal(EnterExitManager.OutsideText, director.TransitionText);

        actions.HookPressed = true;
        Step();
        actions.HookPressed = false;
        Assert.True(director.IsHooked);
        Assert.NotNull(truck.AttachedTowedCar);
        Assert.True(VehicleChaseCamera.Active!.IsAutoFocusing);

        // The truck's own release input lets go.
        var drive = (ManualVehicleInput)PlatformInput.Vehicle;
        drive.ReleasePressed = true;
        Step();
        drive.ReleasePressed = false;
        Assert.False(director.IsHooked);
    }
}
