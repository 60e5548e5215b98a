using Airtime.Platform.Engine;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Tests.Level;

public sealed class DrivingControlsTests
{
    private static (GameplayHost Run, VehicleController Car) Driving()
    {
        var run = new GameplayHost();
        run.StartDriving();
        return (run, run.Car.GetComponent<VehicleController>()!);
    }

    private static void HoldPedal(GameplayHost run, string name, bool down)
    {
        var ui = run.Host.Runtime.Ui;
        run.Host.PointerAt(ui.ToScreen(ui.BoxOf(run.Host.Get(name)).Center), down);
        run.Host.Step();
    }

    [Fact]
    public void Driving_on_the_keys_fades_the_pedals_out_and_a_mouse_press_brings_them_back_and_still_drives()
    {
        var (run, car) = Driving();
        var pedals = run.Host.Get("Pedals");
        var group = pedals.GetComponent<UiGroup>()!;
        Assert.Equal(1f, group.Alpha);

        run.Host.Hold(Key.Up);
        Assert.True(run.Host.RunFor(1f));
        Assert.Equal(0f, group.Alpha);
        Assert.Equal(1f, car.throttle);
        run.Host.Release(Key.Up);

        // Still the controls object the run shows: it stays up, only the pedals are out of the way; the hint stays.
        Assert.True(run.Manager.controls.ActiveSelf);
        Assert.True(run.Host.Get("KeysHint").ActiveInHierarchy);

        HoldPedal(run, "GasButton", true);
        Assert.True(run.Host.RunFor(0.5f));
        Assert.Equal(1f, group.Alpha);
        Assert.Equal(1f, car.throttle);
        HoldPedal(run, "GasButton", false);
        Assert.Equal(0f, car.throttle);

        // A gamepad hides them too.
        run.Host.Input.GamepadConnected = true;
        run.Host.Input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        Assert.True(run.Host.RunFor(1f));
        Assert.Equal(0f, group.Alpha);
    }

    [Fact]
    public void Mouse_held_pedals_drive_the_car_and_switch_the_effects()
    {
        var (run, car) = Driving();
        var lm = run.Manager;

        HoldPedal(run, "GasButton", true);
        run.Host.Step(30);
        Assert.Equal(1f, car.throttle);
        Assert.True(lm.MainPlayer!.GetChild(4).ActiveSelf);
        Assert.True(car.ForwardSpeed > 2f);
        HoldPedal(run, "GasButton", false);
        Assert.False(lm.MainPlayer.GetChild(4).ActiveSelf);
        Assert.Equal(0f, car.throttle);

        HoldPedal(run, "RightButton", true);
        Assert.Equal(1f, car.steering);
        HoldPedal(run, "RightButton", false);
        HoldPedal(run, "LeftButton", true);
        Assert.Equal(-1f, car.steering);
        HoldPedal(run, "LeftButton", false);

        HoldPedal(run, "NosButton", true);
        Assert.Equal(1f, car.boost);
        Assert.True(lm.MainPlayer.GetChild(3).ActiveSelf);
        Assert.True(lm.nosstart);
        HoldPedal(run, "NosButton", false);
        Assert.False(lm.MainPlayer.GetChild(3).ActiveSelf);
        Assert.False(lm.nosstart);
    }

    [Fact]
    public void Steering_and_nos_keys_work_together()
    {
        var (run, car) = Driving();
        run.Host.Hold(Key.Up);
        run.Host.Hold(Key.Left);
        run.Host.Hold(Key.LeftShift);
        run.Host.Step(2);
        Assert.Equal(1f, car.throttle);
        Assert.Equal(-1f, car.steering);
        Assert.Equal(1f, car.boost);
    }

    [Fact]
    public void Nothing_reaches_the_car_before_the_controls_or_while_something_else_drives_it()
    {
        var run = new GameplayHost();
        run.Host.Hold(Key.Up);
        run.Host.Hold(Key.Right);
        Assert.True(run.Host.Press("ObjectiveOk"));
        Assert.True(run.Host.RunUntil(() => run.Manager.MainPlayer != null, 1f));
        var car = run.Car.GetComponent<VehicleController>()!;
        var start = run.Car.Position;
        Assert.True(run.Host.RunFor(5.5f));
        Assert.Equal(0f, car.steering);
        Assert.True((run.Car.Position - start).Length() < 0.5f, $"moved to {run.Car.Position}");

        Assert.True(run.Host.RunUntil(() => run.Manager.controls.ActiveSelf, 2f));
        run.Host.Step();
        Assert.Equal(1f, car.steering);

        car.ExternalController = true;
        car.steering = 0.25f;
        run.Host.Release(Key.Right);
        run.Host.Hold(Key.Left);
        run.Host.Step(3);
        Assert.Equal(0.25f, car.steering);
    }

    [Fact]
    public void Escape_pauses_and_resumes_and_the_reset_key_puts_the_car_back()
    {
        var (run, _) = Driving();
        run.Host.TapKey(Key.Escape);
        Assert.Equal(0f, run.Clock.TimeScale);
        Assert.True(run.Manager.PausePanel.ActiveSelf);
        run.Host.TapKey(Key.Escape);
        Assert.Equal(1f, run.Clock.TimeScale);
        Assert.False(run.Manager.PausePanel.ActiveSelf);

        run.MoveCar(new System.Numerics.Vector3(4f, 1f, -90f));
        run.Host.TapKey(Key.R);
        Assert.True(System.Numerics.Vector3.Distance(run.Manager.RespawnPoint.Position, run.Car.Position) < 0.1f, $"car at {run.Car.Position}");
    }

    [Fact]
    public void A_gamepad_confirms_the_objective_pauses_and_drives()
    {
        var run = new GameplayHost();
        var input = run.Host.Input;
        input.GamepadConnected = true;

        void Tap(GamepadButton b)
        {
            input.SetGamepadButton(b, true);
            run.Host.Step();
            input.SetGamepadButton(b, false);
            run.Host.Step();
        }

        Tap(GamepadButton.South);
        Assert.NotNull(run.Manager.Openlevel);
        Assert.True(run.Host.RunUntil(() => run.Manager.controls.ActiveSelf, 7f));

        Tap(GamepadButton.Start);
        Assert.Equal(0f, run.Clock.TimeScale);
        Tap(GamepadButton.Start);
        Assert.Equal(1f, run.Clock.TimeScale);

        var car = run.Car.GetComponent<VehicleController>()!;
        input.SetGamepadAxis(GamepadAxis.RightTrigger, 1f);
        input.SetGamepadAxis(GamepadAxis.LeftX, -1f);
        run.Host.Step(2);
        Assert.Equal(1f, car.throttle);
        Assert.Equal(-1f, car.steering);
    }
}
