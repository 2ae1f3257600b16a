/*
 * Drives the test car through the real input system by scripting keys and joystick axes, then
 * reads the result from the car's inputs and its pose. Each test attaches the controls with
 * ControlledCar.Attach, and the driving tests then set CanControl. A pad has to be connected and
 * handed to a player before its axes count for a car. Calling Initialize again is how the controls
 * take up another player or a changed option.
 */
using System.Numerics;
using Game.Core;
using Game.Sandbox;
using Game.Vehicle;
using Platform.Input;

namespace Game.Tests.Vehicle;

/// <summary>The test car driven through the shipped keyboard and gamepad bindings, as a desktop player drives it.</summary>
public sealed class DesktopControlsTests
{
    [Fact]
    public void The_keyboard_drives_turns_right_and_respawns_the_car()
    {
        using var world = new VehicleWorld();
        // With automatic acceleration off, the throttle must come from the key, which the zero
        // reading below confirms.
        PlayerData.AutoAcceleration = false;
        var car = world.Car();
        var controls = ControlledCar.Attach(car);
        car.CanControl = true;
        var keys = InputSystem.scripted;
        world.Seconds(0.5f);
        Assert.Equal(0f, car.accelInput);

        keys.PressKey("Up Arrow");
        world.Seconds(2f);
        Assert.Equal(1f, car.accelInput);
        Assert.True(car.transform.position.Z > 3f, $"position {car.transform.position}");

        keys.PressKey("Right Arrow");
        world.Seconds(1.5f);
        Assert.Equal(1f, car.steerInput);
        Assert.True(car.transform.forward.X > 0.1f, $"forward {car.transform.forward}");

        // Both keys go up before R is held, so that the car does not drive away from the spot it
        // returns to.
        keys.ReleaseKey("Up Arrow");
        keys.ReleaseKey("Right Arrow");
        keys.PressKey("R");
        world.Seconds(2.2f);
        var p = car.transform.position;
        // Height is left out; the car counts as back when it is within half a metre of its start
        // over the ground.
        Assert.True(new Vector2(p.X, p.Z).Length() < 0.5f, $"respawned at {p}");
        Assert.True(controls.hasJustResetted);
    }

    [Fact]
    public void The_gamepad_right_stick_flicks_the_car_and_both_shoulders_respawn_it()
    {
        using var world = new VehicleWorld();
        // High enough to stay in the air for the whole test, so the stick acts as a flick.
        var car = world.Car(new Vector3(0f, 30f, 0f));
        var controls = ControlledCar.Attach(car);
        car.CanControl = true;
        var script = InputSystem.scripted;
        var pad = script.ConnectJoystick(7, "Test Pad");
        // A step between connecting the pad and assigning it lets the input system take it in.
        world.Steps(1);
        InputSystem.GetPlayer(0)!.AddController(pad);

        script.SetAxis(pad, "Right Stick Y", 1f);     // pushed up: a front flip
        world.Steps(12);
        Assert.True(car.transform.forward.Y < -0.3f, $"forward {car.transform.forward}");
        script.SetAxis(pad, "Right Stick Y", 0f);
        world.Steps(1);
        // Centring the stick makes the next flick available again.
        Assert.True(controls.flickAvailable);

        script.Press(pad, "Left Shoulder");
        script.Press(pad, "Right Shoulder");
        world.Seconds(2.1f);
        // A car left to fall for 2.1 s would be far below 29, and the flick had tipped it, so
        // height and upright roof together prove the respawn.
        Assert.True(car.transform.position.Y > 29f && car.transform.up.Y > 0.99f, $"respawned at {car.transform.position}, up {car.transform.up}");
    }

    [Fact]
    public void Rebinding_the_car_to_another_player_reads_that_players_controllers()
    {
        using var world = new VehicleWorld();
        var car = world.Car();
        var controls = ControlledCar.Attach(car, player: 0);
        car.CanControl = true;
        var script = InputSystem.scripted;
        var pad = script.ConnectJoystick(8, "Second Pad");
        world.Steps(1);
        InputSystem.GetPlayer(1)!.AddController(pad);

        controls.Initialize(1);
        Assert.Equal("Player 1", car.sceneObject.name);
        script.PressKey("Right Arrow");            // the keyboard stays with player 0
        world.Steps(3);
        // The held key belongs to player 0, so a zero here shows that the old binding is gone.
        Assert.Equal(0f, car.steerInput);
        script.SetAxis(pad, "Left Stick X", -1f);
        world.Steps(3);
        Assert.Equal(-1f, car.steerInput);
    }

    [Fact]
    public void The_debug_text_shows_only_while_its_option_is_on()
    {
        using var world = new VehicleWorld();
        var car = world.Car();
        var text = new Platform.Scenes.SceneObject(CarInput.DebugTextObjectName);
        // The text is a child of the car before the controls attach, since they look after its
        // visibility while starting.
        text.transform.SetParent(car.transform, false);
        var controls = ControlledCar.Attach(car);
        Assert.False(text.activeSelf);
        CarInputHooks.ShowCarDebugText = () => true;
        controls.Initialize(0);
        Assert.True(text.activeSelf);
    }
}
