/*
 * Checks the car's input step: who may write the pedals in a frame, and what the car does with
 * them. Driven hands the car to a RecordingInput on a paused clock, where frames still run the
 * input step but no physics changes the tank. The step applies the auto-throttle before it asks
 * the source, so the recorded throttle shows the automatic value and the car afterwards shows the
 * source's. The last test needs no frame, as the effective throttle follows directly from the
 * car's state.
 */
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Vehicles;

namespace Airtime.Platform.Tests.Vehicles;

public sealed class InputStepTests
{
    /// <summary>Stands in for the player's controls: remembers the throttle it finds, then writes its own pedals.</summary>
    private sealed class RecordingInput : IVehicleInputSource
    {
        public readonly List<float> ThrottleSeen = new();
        public float Throttle = 0.4f;
        public float Steering = -0.5f;

        public void Read(VehicleController car, InputState input)
        {
            // Must come before the writes below, which would hide the value the auto-throttle
            // left.
            ThrottleSeen.Add(car.throttle);
            car.throttle = Throttle;
            car.brake = 0.2f;
            car.steering = Steering;
            car.handbrake = 0f;
        }
    }

    // Paused, so no physics step drains or refills the tank between the frames a test looks at.
    private static (HeadlessHost Host, VehicleController Car, RecordingInput Input) Driven()
    {
        var (host, car) = CarScene.Start();
        host.Clock.TimeScale = 0f;
        var input = new RecordingInput();
        // CarScene starts the car under external control, in which case the source would not be
        // read at all.
        car.ExternalController = false;
        car.CanControl = true;
        car.InputSource = input;
        return (host, car, input);
    }

    [Theory]
    [InlineData(false, 100f, 0f, 1f)] // no NOS: always open
    [InlineData(true, 5.0f, 0f, 1f)] // 5 is not above 5
    [InlineData(true, 5.1f, 0f, 0.3f)] // NOS ready and not applied: left alone
    [InlineData(true, 5.1f, 1f, 1f)] // boost held: open
    [InlineData(true, 100f, 1f, 1f)]
    public void Auto_throttle_holds_the_throttle_open_unless_nos_is_ready_and_not_applied(bool nos, float amount, float boost, float expected)
    {
        var (host, car, input) = Driven();
        car.NosEnabled = nos;
        car.NosAmount = amount;
        car.boost = boost;
        car.throttle = 0.3f;
        // The source writes back the same 0.3 as the car starts with, so a recorded 1 can only
        // come from the auto-throttle, which has to open it anew in each of the three frames.
        input.Throttle = 0.3f;

        host.Step(3);

        Assert.Equal(new[] { expected, expected, expected }, input.ThrottleSeen);
    }

    [Fact]
    public void An_external_controller_keeps_its_inputs_and_a_released_car_gets_no_pedals_and_the_handbrake()
    {
        var (host, car, input) = Driven();
        // Above the limit of 5 with boost off, so the auto-throttle leaves the 0.3 alone.
        car.NosAmount = 50f;
        car.ExternalController = true;
        car.throttle = 0.3f;
        car.brake = 0.6f;
        car.steering = 0.25f;
        host.Step();
        Assert.Empty(input.ThrottleSeen);
        Assert.Equal((0.3f, 0.6f, 0.25f, 0f, 0f), (car.throttle, car.brake, car.steering, car.handbrake, car.boost));

        car.ExternalController = false;
        car.CanControl = false;
        host.Step();
        Assert.Empty(input.ThrottleSeen);
        // Releasing the car clears throttle and brake and sets handbrake and boost, but steering
        // keeps its last value, 0.25.
        Assert.Equal((0f, 0f, 0.25f, 1f, 1f), (car.throttle, car.brake, car.steering, car.handbrake, car.boost));
    }

    [Fact]
    public void The_drift_pulse_gives_one_frame_of_full_drift_and_then_the_released_state_for_good()
    {
        var (host, car, input) = Driven();
        car.NosAmount = 50f;
        host.Step();
        Assert.Single(input.ThrottleSeen);

        car.mydrift = true;
        host.Step();
        // The step resets the flag itself, so one request gives one pulse.
        Assert.False(car.mydrift);
        Assert.False(car.CanControl);
        Assert.Equal((1f, 0f, 1f, 1f), (car.throttle, car.brake, car.steering, car.boost));
        // The source was still read in the pulse frame, but its 0.4 throttle and -0.5 steering
        // were overridden by the pulse.
        Assert.Equal(2, input.ThrottleSeen.Count);

        host.Step(5);
        // Steering stays at 1 from the pulse because the released state does not touch it, and the
        // source is not read any more.
        Assert.Equal((0f, 0f, 1f, 1f, 1f), (car.throttle, car.brake, car.steering, car.handbrake, car.boost));
        Assert.Equal(2, input.ThrottleSeen.Count);
    }

    [Fact]
    public void The_keyboard_drives_a_car_with_no_input_source_set()
    {
        var (host, car, _) = Driven();
        car.InputSource = null;
        car.NosAmount = 50f;
        host.Hold(Key.Up);
        host.Hold(Key.A);
        host.Hold(Key.Space);
        host.Step();
        Assert.Equal((1f, 0f, -1f, 1f, 0f), (car.throttle, car.brake, car.steering, car.handbrake, car.boost));

        // The first keys are let go so that the next frame shows only S and Shift, and their
        // pedals return to 0.
        host.Release(Key.Up);
        host.Release(Key.A);
        host.Release(Key.Space);
        host.Hold(Key.S);
        host.Hold(Key.LeftShift);
        host.Step();

        // The keys are the player's pedals: no Up key, no throttle, whatever the auto-throttle set before.
        Assert.Equal((0f, 1f, 0f, 0f, 1f), (car.throttle, car.brake, car.steering, car.handbrake, car.boost));

        // S and Shift are still down, but the keys are no longer read, so brake and boost simply
        // keep their last values.
        car.ReadDeviceInput = false;
        car.throttle = 0.7f;
        host.Step();
        Assert.Equal(1f, car.brake);
        Assert.Equal(1f, car.throttle); // boost still held from the last read: the auto-throttle opens it
    }

    /// <summary>
    /// The switch below compares these names as text; "normal" and "over full" match no case there
    /// and change only the throttle, if anything.
    /// </summary>
    public static TheoryData<string, float> Cases => new()
    {
        { "normal", 0.8f },
        { "over full", 1f },
        { "fuel empty", 0f },
        { "feed off", 0f },
        { "throttle cut", 0f },
        { "reverse takes the brake pedal", 0.35f },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Effective_throttle_follows_fuel_feed_cut_and_reverse(string state, float expected)
    {
        var (_, car, _) = Driven();
        // Without this, the shift into reverse would take time and cut the effective throttle to 0
        // instead of giving 0.35.
        car.Tuning = CarTuning.Default with { ShiftTime = 0f };
        // 1.6 checks that the result is limited to 1.
        car.throttle = state == "over full" ? 1.6f : 0.8f;
        // Set in every case: the normal one still expects 0.8, which shows that the brake pedal
        // counts as throttle only in reverse.
        car.brake = 0.35f;
        switch (state)
        {
            case "fuel empty":
                car.FuelLevel = 0f;
                break;
            case "feed off":
                car.FuelFeed = false;
                break;
            case "throttle cut":
                car.ThrottleCut = true;
                break;
            case "reverse takes the brake pedal":
                car.Shift(-1);
                break;
        }

        Assert.Equal(expected, car.EffectiveThrottle);
    }
}
