/*
 * Drives the default car in a headless physics world and checks speed, gears, jumps, landings and
 * the NOS tank. CarScene.Start supplies a flat road and a car under external control, so a test
 * sets throttle, brake, steering and boost itself and then advances the host's clock. Forward is
 * -Z, so Z falls as the car drives on. Most checks allow a range, while the slow-motion test
 * demands exact equality. The gearbox test needs no scene and calls Drivetrain directly with
 * made-up wheel states.
 */
using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;
using Airtime.Platform.Vehicles;

namespace Airtime.Platform.Tests.Vehicles;

public sealed class DrivingTests
{
    [Fact]
    public void Full_throttle_from_rest_reaches_100_within_6_seconds_and_tops_out_between_150_and_250()
    {
        var (host, car) = CarScene.Start();
        // Lets the car, placed slightly above the road, settle before its speed is checked.
        host.RunFor(1f);
        Assert.True(car.SpeedKmh < 0.5f, "the car sits still before the throttle opens");

        car.throttle = 1f;
        double start = host.Clock.Time;
        Assert.True(host.RunUntil(() => car.SpeedKmh >= 100f, 6f), $"only {car.SpeedKmh:0} km/h after 6 s");
        // The lower bound fails a car that accelerates implausibly fast, which the time limit
        // above would let through.
        Assert.InRange(host.Clock.Time - start, 2f, 6f);

        // The road reaches Z = -8200. Even at 250 km/h, about 69 m/s, the 61 s of driving cover
        // only some 4,240 m, so the car does not run off the end.
        host.RunFor(50f);
        float top = car.SpeedKmh;
        host.RunFor(5f);
        Assert.InRange(car.SpeedKmh, 150f, 250f);
        Assert.True(car.SpeedKmh - top < 2f, "the top speed has settled");
        Assert.Equal(4, car.WheelsOnGround);
    }

    [Theory]
    [InlineData(0f, 1)] // hung on a rail with the wheels spinning: no gear up at 0 km/h
    [InlineData(0.3f, 1)]
    [InlineData(8f, 2)] // rolling: the same spinning wheels change up as ever
    public void The_gearbox_does_not_change_up_at_a_standstill(float roadSpeed, int gearAfter)
    {
        var tuning = CarTuning.Default;
        var box = new Drivetrain();
        var wheels = new WheelState[VehicleController.WheelCount];
        for (int i = 0; i < wheels.Length; i++)
        {
            // The first two wheels are the front ones, so index 3, the one off the ground, is a
            // rear wheel.
            wheels[i].Front = i < 2;
            wheels[i].Grounded = i != 3; // three wheels down, as on a rail
            wheels[i].Omega = 200f; // over the change-up speed in first
        }

        // 300 steps of 0.01 s give the gearbox 3 s to change up.
        for (int step = 0; step < 300; step++)
        {
            box.Gearbox(tuning, 0.01f, automatic: true, throttle: 1f, brake: 0f, roadSpeed, grounded: 3, wheels);
            // Stops at the first change, because the wheels keep spinning at 200 and a further
            // change would spoil the expected gear 2. TargetGear is included since a change under
            // way may not show in Gear yet.
            if (box.Gear > 1 || box.TargetGear > 1)
            {
                break;
            }
        }

        Assert.Equal(gearAfter, Math.Max(box.Gear, box.TargetGear));
    }

    [Fact]
    public void Changing_gear_cuts_the_effective_throttle_for_the_shift_time()
    {
        // Frames of 0.01 s let RunUntil stop close to the moments the shift starts and ends.
        var (host, car) = CarScene.Start(frameTime: 0.01f);
        car.throttle = 1f;
        Assert.True(host.RunUntil(() => car.IsShifting, 10f));
        int from = car.Gear;
        double start = host.Clock.Time;
        Assert.Equal(0f, car.EffectiveThrottle);

        Assert.True(host.RunUntil(() => !car.IsShifting, 1f));
        // The last argument is a number of decimals, so the times are compared to a tenth of a
        // second, which absorbs a frame of delay.
        Assert.Equal(CarTuning.Default.ShiftTime, host.Clock.Time - start, 1);
        Assert.Equal(from + 1, car.Gear);
        Assert.Equal(1f, car.EffectiveThrottle);
    }

    [Fact]
    public void Braking_to_a_stop_engages_reverse_and_the_brake_pedal_then_drives_backwards()
    {
        var (host, car) = CarScene.Start();
        car.throttle = 1f;
        host.RunFor(4f);
        car.throttle = 0f;
        car.brake = 1f;
        // The brake is held beyond the stop, which is what selects reverse. Waiting for the shift
        // to end matters because the effective throttle is cut during it.
        Assert.True(host.RunUntil(() => car.Gear == -1 && !car.IsShifting, 10f));

        // The throttle pedal is at 0, so this 1 comes from the brake pedal, which acts as the
        // accelerator in reverse.
        Assert.Equal(1f, car.EffectiveThrottle);
        host.RunFor(3f);
        Assert.True(car.ForwardSpeed < -3f, $"reversing at {car.ForwardSpeed} m/s");
    }

    [Fact]
    public void A_car_parked_with_the_handbrake_on_a_10_degree_slope_moves_less_than_half_a_metre_in_10_seconds()
    {
        // Turning by 10 degrees about X takes -Z to about (0, 0.17, -0.98), so the car is parked
        // with its nose uphill.
        var tilt = Quaternion.CreateFromAxisAngle(Vector3.UnitX, MathUtil.Rad(10f));
        var (host, car) = CarScene.Start(
            s =>
            {
                var slope = s.CreateObject("Slope");
                slope.Position = new Vector3(0, 10, 0);
                slope.Rotation = tilt;
                slope.AddComponent<BoxCollider>().Size = new Vector3(20, 1, 80);
            },
            at: new Vector3(0, 11.2f, 0),
            facing: tilt);

        // The released state of the input step: no pedals, handbrake on.
        car.ExternalController = false;
        car.CanControl = false;
        // The car starts about 0.7 m above the slope's surface; it lands and settles first so that
        // the drop does not count as creep.
        host.RunFor(2f);
        var parked = car.Object.Position;
        host.RunFor(10f);

        // The test never sets the handbrake, so this shows that the car's own input step applied
        // it.
        Assert.Equal(1f, car.handbrake);
        Assert.Equal(4, car.WheelsOnGround);
        Assert.InRange(Vector3.Distance(parked, car.Object.Position), 0f, 0.5f);
    }

    [Fact]
    public void A_20_degree_ramp_at_120_launches_the_car_over_25_metres_and_it_lands_upright_and_drives_on()
    {
        // Z falls along the road: the lip is at -250, the landing starts at -285 after a 35 m gap
        // and ends at -360.
        const float lipZ = -250f;
        const float landingFrom = lipZ - 35f;
        const float landingTo = lipZ - 110f;
        var (host, car) = CarScene.Start(s =>
        {
            CarScene.Ramp(s, lipZ, 20f, 4f);

            // Landing: a face up from the gap, a short top, then a long way down to the road.
            var landing = s.CreateObject("Landing");
            landing.Position = new Vector3(0, 0, landingFrom);
            // The near face climbs 8 m over 14 m, the top is 2 m long, and the far side drops back
            // to the road over the remaining 59 m.
            landing.AddComponent<ConvexCollider>().Points = new[]
            {
                new Vector3(-8, 0, 0), new Vector3(8, 0, 0), new Vector3(-8, 8, -14), new Vector3(8, 8, -14),
                new Vector3(-8, 8, -16), new Vector3(8, 8, -16), new Vector3(-8, 0, landingTo - landingFrom), new Vector3(8, 0, landingTo - landingFrom),
            };
        });
        var pilot = car.Object.AddComponent<Autopilot>();

        // The ramp is 4 / tan 20° = 11 m long and starts near Z = -239, so at -210 the speed is
        // still measured on the flat.
        Assert.True(host.RunUntil(() => car.Object.Position.Z < lipZ + 40f, 30f));
        Assert.InRange(car.SpeedKmh, 118f, 122f);
        // The position condition keeps a hop before the last 4 m of the ramp from counting as the
        // takeoff.
        Assert.True(host.RunUntil(() => car.WheelsOnGround == 0 && car.Object.Position.Z < lipZ + 4f, 5f));
        float takeoff = car.Object.Position.Z;
        // Steering stops for the flight and the landing, while the autopilot goes on holding the
        // speed.
        pilot.Steer = false;

        Assert.True(host.RunUntil(() => car.WheelsOnGround > 0, 5f));
        float landed = car.Object.Position.Z;
        Assert.True(takeoff - landed >= 25f, $"jumped {takeoff - landed:0.0} m");
        Assert.InRange(landed, landingTo, landingFrom);
        // An up.y of 0.9 means a tilt of about 26 degrees; the 0.7 below allows about 46 while the
        // car settles.
        Assert.True(car.Object.Up.Y > 0.9f, $"landed with up {car.Object.Up}");

        float lowestUp = 1f;
        // 180 frames of 1/60 s watch the 3 s after touchdown, keeping the worst tilt and not just
        // the final one.
        for (int i = 0; i < 180; i++)
        {
            host.Step();
            lowestUp = MathF.Min(lowestUp, car.Object.Up.Y);
        }

        Assert.True(lowestUp > 0.7f, $"tipped to up.y {lowestUp}");
        Assert.Equal(4, car.WheelsOnGround);
        Assert.True(car.SpeedKmh > 60f, $"drives on at {car.SpeedKmh:0} km/h");
    }

    /// <summary>
    /// Each velocity is about 83.3 m/s, which is 300 km/h; for example, 59 down and 59 forwards
    /// combine to 83.4.
    /// </summary>
    public static TheoryData<string, Vector3> Drops => new()
    {
        { "straight down", new Vector3(0, -83.3f, 0) },
        { "diving forwards", new Vector3(0, -59f, -59f) },
        { "tumbling sideways", new Vector3(40f, -73f, 0) },
    };

    [Theory]
    [MemberData(nameof(Drops))]
    public void A_car_dropped_50_metres_at_300_onto_a_half_metre_deck_stays_on_top(string how, Vector3 velocity)
    {
        // At 83.3 m/s the car travels about 1.4 m per 1/60 s frame, nearly three times the deck's
        // thickness, so a check of positions alone could miss the deck.
        const float deckTop = 20f;
        var (host, car) = CarScene.Start(
            s =>
            {
                var deck = s.CreateObject("Deck");
                deck.Position = new Vector3(0, deckTop - 0.25f, -150f);
                deck.AddComponent<BoxCollider>().Size = new Vector3(200, 0.5f, 400);
            },
            at: new Vector3(0, deckTop + 50f, 0));
        car.Body!.Velocity = velocity;
        // The spin depends on the row's exact text: renaming the row would silently drop it.
        if (how == "tumbling sideways")
        {
            car.Body.AngularVelocity = new Vector3(2f, 1f, 3f);
        }

        float lowest = float.MaxValue;
        for (int i = 0; i < 60 * 4; i++)
        {
            host.Step();
            // The lowest point is tracked because a car that passed through the deck and was
            // pushed back up would still end in the right place.
            lowest = MathF.Min(lowest, car.Object.Position.Y);
        }

        Assert.True(lowest > deckTop, $"{how}: the car's centre went down to {lowest:0.00}");
        Assert.True(car.Object.Position.Y > deckTop && car.Object.Position.Y < deckTop + 3f, $"{how}: ended at {car.Object.Position}");
    }

    [Fact]
    public void Slow_motion_advances_the_car_as_the_same_game_time_at_full_speed_does()
    {
        // Both runs share the same first second at full speed. After that, 1 s at scale 0.2 and
        // 0.2 s at scale 1 both amount to 0.2 s of game time.
        static VehicleController Launch(float timeScale, float realSeconds)
        {
            var (host, car) = CarScene.Start();
            car.throttle = 1f;
            host.RunFor(1f);
            car.steering = 0.4f;
            host.Clock.TimeScale = timeScale;
            host.RunForReal(realSeconds);
            return car;
        }

        var slow = Launch(0.2f, 1f);
        var normal = Launch(1f, 0.2f);

        // The bodies, not their eased transforms: what is shown between steps follows the frame's leftover time.
        Assert.Equal(normal.Body!.Position, slow.Body!.Position);
        Assert.Equal(normal.Body.Rotation, slow.Body.Rotation);
        Assert.Equal(normal.Body.Velocity, slow.Body.Velocity);
        Assert.Equal(normal.EngineRpm, slow.EngineRpm);
        // Guards against an empty pass, since two cars that never moved would be equal too.
        Assert.True(normal.SpeedKmh > 20f);
    }

    [Fact]
    public void The_nos_tank_drains_while_boosting_refills_afterwards_and_pushes_the_car_harder()
    {
        // Boost is the only difference between the two runs, so any gap in speed or tank level
        // comes from it.
        static (Airtime.Platform.Hosting.HeadlessHost Host, VehicleController Car) Run(bool boost)
        {
            var (host, car) = CarScene.Start(frameTime: 0.01f);
            car.throttle = 1f;
            car.boost = boost ? 1f : 0f;
            host.RunFor(2f);
            return (host, car);
        }

        var (_, plain) = Run(false);
        var (host, boosted) = Run(true);
        var tuning = CarTuning.Default;

        Assert.Equal(tuning.NosCapacity, plain.NosAmount);
        // Two seconds of boost use twice NosDrain, a rate per second. The final 0 compares to
        // whole units, leaving room for a step more or less.
        Assert.Equal(tuning.NosCapacity - (2f * tuning.NosDrain), boosted.NosAmount, 0);
        Assert.True(boosted.SpeedKmh > plain.SpeedKmh + 5f, $"{boosted.SpeedKmh:0} with NOS against {plain.SpeedKmh:0} without");

        boosted.boost = 0f;
        float drained = boosted.NosAmount;
        host.RunFor(1f);
        // Holds only while the tank stays below capacity, so one second's refill must be less than
        // the two seconds' drain before it.
        Assert.Equal(drained + tuning.NosRefill, boosted.NosAmount, 0);
    }
}
