/*
 * Feeds keys, pointer and gamepad into a running game and checks the driver inputs that reach the
 * car. Driving brings a run to the point where the controls are live; HoldPedal presses on-screen
 * buttons through the pointer. Input is read when the host steps, so each change needs at least
 * one step before it can be checked. The last test plays one table of controls into both the
 * sandbox and the game, which must agree with it and so with each other.
 */
using Airtime.Game.Data;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Level;

public sealed class DrivingControlsTests
{
    private static (GameplayHost Run, VehicleController Car) Driving()
    {
        var run = new GameplayHost();
        run.StartDriving();
        return (run, run.Car.GetComponent<VehicleController>()!);
    }

    /// <summary>
    /// Presses at the centre of the button's box in screen coordinates, so the press has to find
    /// the button as a player's would. The pointer state lasts until the next call, so each press
    /// needs a matching call with down false.
    /// </summary>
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
        // Released before the mouse is tried, so that the throttle seen later can only come from
        // the pedal.
        run.Host.Release(Key.Up);

        // Still the controls object the run shows: it stays up, only the pedals are out of the way; the hint stays.
        Assert.True(run.Manager.controls.ActiveSelf);
        Assert.True(run.Host.Get("KeysHint").ActiveInHierarchy);

        // The pedals are fully faded at this point, yet this press must still reach the button as
        // well as bring them back.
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
        // Thirty steps give the car time to pick up the speed checked below.
        run.Host.Step(30);
        Assert.Equal(1f, car.throttle);
        // The effects are found by child index: child 4 is on while the gas is held, child 3 while
        // NOS is held. Reordering the car's children would break these checks.
        Assert.True(lm.MainPlayer!.GetChild(4).ActiveSelf);
        Assert.True(car.ForwardSpeed > 2f);
        HoldPedal(run, "GasButton", false);
        Assert.False(lm.MainPlayer.GetChild(4).ActiveSelf);
        Assert.Equal(0f, car.throttle);

        HoldPedal(run, "RightButton", true);
        Assert.Equal(1f, car.steering);
        // Released before the other side is pressed, because left and right together cancel out.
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
        // Both keys go down before the objective is confirmed and stay down, so any leak before
        // the controls appear would steer or move the car.
        run.Host.Hold(Key.Up);
        run.Host.Hold(Key.Right);
        Assert.True(run.Host.Press("ObjectiveOk"));
        // The car does not exist yet when the objective is confirmed, so wait for it before
        // reading it.
        Assert.True(run.Host.RunUntil(() => run.Manager.MainPlayer != null, 1f));
        var car = run.Car.GetComponent<VehicleController>()!;
        var start = run.Car.Position;
        Assert.True(run.Host.RunFor(5.5f));
        Assert.Equal(0f, car.steering);
        Assert.True((run.Car.Position - start).Length() < 0.5f, $"moved to {run.Car.Position}");

        Assert.True(run.Host.RunUntil(() => run.Manager.controls.ActiveSelf, 2f));
        // The Right key is still held from the beginning; once the controls are up it must work
        // without a new press.
        run.Host.Step();
        Assert.Equal(1f, car.steering);

        // With another driver in charge, steering is set to a value no key gives. The Left key
        // held below would turn it to -1 if it got through.
        car.ExternalController = true;
        car.steering = 0.25f;
        run.Host.Release(Key.Right);
        run.Host.Hold(Key.Left);
        run.Host.Step(3);

        // The keys do not reach it; the run's recorder only rounds it to the steps it stores (1/127 of the lock).
        Assert.Equal(0.25f, car.steering, 0.5f / 127f);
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

        // The car is moved away first, so ending up within 0.1 m of the respawn point shows that
        // the key did the work.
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

        // Press and release each get their own step, so two taps of the same button, as with Start
        // below, are seen as two separate presses.
        void Tap(GamepadButton b)
        {
            input.SetGamepadButton(b, true);
            run.Host.Step();
            input.SetGamepadButton(b, false);
            run.Host.Step();
        }

        Tap(GamepadButton.South);
        Assert.NotNull(run.Manager.Openlevel);
        // The controls come up only some seconds after the objective is confirmed; driving inputs
        // are tested after that.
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

    /// <summary>A set of held keys, buttons and axes, and the driver inputs they stand for.</summary>
    private sealed record Held(string Name, Key[] Keys, GamepadButton[] Buttons, (GamepadAxis Axis, float Value)[] Axes,
        (float Throttle, float Brake, float Steering, float Handbrake, float Boost) Car)
    {
        public void Apply(InputState input)
        {
            // Clears what the previous row held; without it the rows would add up.
            input.ReleaseAll();
            // A gamepad is connected only for rows that use one, so the keyboard rows show that
            // keys work without it.
            input.GamepadConnected = Buttons.Length > 0 || Axes.Length > 0;
            foreach (var k in Keys)
            {
                input.SetKey(k, true);
            }

            foreach (var b in Buttons)
            {
                input.SetGamepadButton(b, true);
            }

            foreach (var (axis, value) in Axes)
            {
                input.SetGamepadAxis(axis, value);
            }
        }
    }

    /// <summary>
    /// Car lists throttle, brake, steering, handbrake and boost. The stick values fit a dead zone
    /// of 0.15 with the rest stretched to full range: 0.14 gives 0, and -0.575 gives -(0.575 -
    /// 0.15) / 0.85 = -0.5. The stick is added to the digital steering: d-pad right with the stick
    /// at -0.5 gives 0.5. A key and the d-pad on one side count once, so with the stick hard over
    /// the other way the sum is 0.
    /// </summary>
    private static readonly Held[] Controls =
    {
        new("arrows", [Key.Up, Key.Left], [], [], (1f, 0f, -1f, 0f, 0f)),
        new("wasd and handbrake", [Key.W, Key.D, Key.Space], [], [], (1f, 0f, 1f, 1f, 0f)),
        new("brake and left shift", [Key.S, Key.LeftShift], [], [], (0f, 1f, 0f, 0f, 1f)),
        new("down and the other nos keys", [Key.Down, Key.RightShift, Key.N], [], [], (0f, 1f, 0f, 0f, 1f)),
        new("both steering keys", [Key.A, Key.Right], [], [], (0f, 0f, 0f, 0f, 0f)),
        new("stick in its dead zone, triggers barely pulled", [], [], [(GamepadAxis.LeftX, 0.14f), (GamepadAxis.RightTrigger, 0.1f), (GamepadAxis.LeftTrigger, 0.15f)], (0.1f, 0.15f, 0f, 0f, 0f)),
        new("stick half over, triggers past the hold point", [], [], [(GamepadAxis.LeftX, -0.575f), (GamepadAxis.RightTrigger, 0.5f), (GamepadAxis.LeftTrigger, 0.3f)], (1f, 1f, -0.5f, 0f, 0f)),
        new("B, X and A", [], [GamepadButton.East, GamepadButton.West, GamepadButton.South], [], (0f, 1f, 0f, 1f, 1f)),
        new("d-pad against the stick, right shoulder", [], [GamepadButton.DpadRight, GamepadButton.RightShoulder], [(GamepadAxis.LeftX, -0.575f)], (0f, 0f, 0.5f, 0f, 1f)),
        new("key and d-pad on the same side", [Key.Left], [GamepadButton.DpadLeft], [(GamepadAxis.LeftX, 1f)], (0f, 0f, 0f, 0f, 0f)),
    };

    [Fact]
    public void The_sandbox_and_the_game_turn_the_same_controls_into_the_same_driver_inputs()
    {
        var sandbox = HeadlessGame.Create().Start(SceneNames.Sandbox);
        // One step before the car is looked up in the sandbox scene.
        sandbox.Step();
        var sandboxCar = sandbox.FindComponent<VehicleController>()!;
        var (run, gameCar) = Driving();

        // The order must match the Car tuple in Held, since the values are compared by place.
        static (float, float, float, float, float) Inputs(VehicleController c) =>
            (c.throttle, c.brake, c.steering, c.handbrake, c.boost);

        foreach (var held in Controls)
        {
            // Each host has its own input, so the row is applied to both. Each gets a single step,
            // so the inputs must reach their full value at once.
            held.Apply(sandbox.Input);
            sandbox.Step();
            held.Apply(run.Host.Input);
            run.Host.Step();

            // For the triggers, light pulls of 0.1 and 0.15 pass through unchanged, while 0.3 and
            // 0.5 already count as fully held and give 1.
            var expected = held.Car;
            Assert.True(Near(expected, Inputs(sandboxCar)), $"sandbox, {held.Name}: {Inputs(sandboxCar)}, not {expected}");
            Assert.True(Near(expected, Inputs(gameCar)), $"game, {held.Name}: {Inputs(gameCar)}, not {expected}");
        }
    }

    /// <summary>
    /// Allows a small difference in each value, because rescaling the stick in floats need not give
    /// exactly 0.5.
    /// </summary>
    private static bool Near((float, float, float, float, float) a, (float, float, float, float, float) b) =>
        MathF.Abs(a.Item1 - b.Item1) < 1e-4f && MathF.Abs(a.Item2 - b.Item2) < 1e-4f && MathF.Abs(a.Item3 - b.Item3) < 1e-4f
        && MathF.Abs(a.Item4 - b.Item4) < 1e-4f && MathF.Abs(a.Item5 - b.Item5) < 1e-4f;
}
