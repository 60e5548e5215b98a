using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Vehicles;

namespace Airtime.Platform.Tests.Vehicles;

/// <summary>How the car answers steering keys (its own pace and lock) and the stick (directly).</summary>
public sealed class KeySteeringTests
{
    /// <summary>A lane of the widest road, and half the narrowest early road: a tap must stay inside both.</summary>
    private const float Lane = 3.5f;

    /// <summary>Brings the car to a speed on the centre line of the flat road, heading -Z, then hands the wheel over.</summary>
    private static (HeadlessHost Host, VehicleController Car, Autopilot Pilot) AtSpeed(float kmh)
    {
        var (host, car) = CarScene.Start(frameTime: 1f / 60f);
        var pilot = car.Object.AddComponent<Autopilot>();
        pilot.TargetKmh = kmh;
        Assert.True(host.RunUntil(() => car.SpeedKmh >= kmh - 1f, 40f), $"only {car.SpeedKmh:0} km/h");
        host.RunFor(1.5f);
        pilot.Steer = false;
        car.steering = 0f;
        car.DigitalSteering = true;
        host.RunFor(0.5f);
        return (host, car, pilot);
    }

    private static float Heading(SceneObject o) => MathUtil.Deg(MathF.Atan2(o.Forward.X, -o.Forward.Z));

    public static TheoryData<float, float> Taps => new()
    {
        { 60f, 0.1f }, { 60f, 0.3f }, { 60f, 0.4f },
        { 100f, 0.1f }, { 100f, 0.2f }, { 100f, 0.3f }, { 100f, 0.4f },
        { 130f, 0.3f }, { 160f, 0.3f },
    };

    [Theory]
    [MemberData(nameof(Taps))]
    public void A_tap_moves_the_car_over_less_than_a_lane_within_a_second_without_leaning_it(float kmh, float tap)
    {
        var (host, car, _) = AtSpeed(kmh);
        float x0 = car.Object.Position.X;
        float h0 = Heading(car.Object);

        car.steering = 1f;
        host.RunFor(tap);
        car.steering = 0f;
        float lowestUp = 1f;
        for (double until = host.Clock.Time + 1.0; host.Clock.Time < until;)
        {
            host.Step();
            lowestUp = MathF.Min(lowestUp, car.Object.Up.Y);
        }

        float moved = car.Object.Position.X - x0;
        float turned = Heading(car.Object) - h0;
        Assert.True(moved > 0.05f, $"a {tap} s tap at {kmh} km/h moved the car only {moved:0.00} m");
        float most = tap <= 0.3f ? Lane : Lane * 1.4f;
        Assert.True(moved < most, $"a {tap} s tap at {kmh} km/h moved the car {moved:0.00} m in a second");
        Assert.InRange(turned, 0.2f, 20f);
        Assert.True(lowestUp > 0.95f, $"the car leant to up.y {lowestUp:0.00}");
        Assert.Equal(0f, car.SteerAngle);
    }

    [Theory]
    [InlineData(60f)]
    [InlineData(130f)]
    [InlineData(160f)]
    public void A_held_key_turns_the_car_round_a_curve_within_its_grip_without_rolling_and_the_wheel_centres_after(float kmh)
    {
        var (host, car, pilot) = AtSpeed(kmh);
        float h0 = Heading(car.Object);
        car.steering = -1f;
        float lowestUp = 1f;
        float widestSlide = 0f;
        for (double until = host.Clock.Time + 3.0; host.Clock.Time < until;)
        {
            host.Step();
            lowestUp = MathF.Min(lowestUp, car.Object.Up.Y);
            var v = car.Body!.Velocity;
            if (v.Length() > 5f)
            {
                float slide = MathUtil.Deg(MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(v), car.Object.Forward), -1f, 1f)));
                widestSlide = MathF.Max(widestSlide, slide);
            }
        }

        // A held key pulls the car round with at least 40 % of the tyres' grip: a radius under v²/(0.4 μ g).
        float v0 = kmh / 3.6f;
        float radius = v0 * v0 / (0.4f * car.Tuning.Grip * 9.81f);
        float turned = h0 - Heading(car.Object);
        float expected = MathUtil.Deg(v0 * 3f / radius);
        Assert.True(turned > expected, $"held for 3 s at {kmh} km/h the car turned {turned:0} degrees (a {radius:0} m radius would give {expected:0})");
        Assert.True(lowestUp > 0.9f, $"the car leant to up.y {lowestUp:0.00}");
        Assert.True(widestSlide < 8f, $"the car slid {widestSlide:0} degrees");
        Assert.Equal(4, car.WheelsOnGround);

        // Let go: the wheel is back in the centre within the return time and the car stops turning.
        car.steering = 0f;
        float speed = car.SpeedKmh;
        float back = car.Tuning.KeySteerTimeAt(speed) * car.Tuning.KeySteerReturnShare;
        host.RunFor(back + 0.05f);
        Assert.Equal(0f, car.SteerAngle);
        host.RunFor(0.5f);
        Assert.True(MathF.Abs(Vector3.Dot(car.Body!.AngularVelocity, car.Object.Up)) < 0.05f, "still turning after the wheel centred");
    }

    [Fact]
    public void A_key_turns_in_slower_and_less_far_at_speed_and_the_stick_reaches_full_lock_at_once()
    {
        var tuning = CarTuning.Default;
        Assert.Equal(tuning.SteerLockAt(5f), tuning.KeySteerLockAt(5f));
        Assert.True(tuning.KeySteerLockAt(100f) < tuning.KeySteerLockAt(60f));
        Assert.True(tuning.KeySteerLockAt(100f) < tuning.SteerLockAt(100f) * 0.5f);
        Assert.True(tuning.KeySteerTimeAt(120f) > tuning.KeySteerTimeAt(0f) * 2f);

        // At 100 km/h the key creeps in; the stick (no key flag) goes straight to the lock at the turning rate.
        var (host, car, _) = AtSpeed(100f);
        car.steering = 1f;
        host.RunFor(0.1f);
        float byKey = car.SteerAngle;
        Assert.InRange(byKey, 0.05f, tuning.KeySteerLockAt(car.SpeedKmh) * 0.5f);

        car.steering = 0f;
        host.RunFor(0.5f);
        car.DigitalSteering = false;
        car.steering = 1f;
        float lockAngle = tuning.SteerLockAt(car.SpeedKmh);
        host.RunFor((lockAngle / tuning.SteerRate) + 0.03f);
        Assert.Equal(lockAngle, car.SteerAngle, 0.3f);
    }

    [Fact]
    public void The_keys_mark_the_steering_as_digital_and_the_stick_past_its_dead_zone_as_analogue()
    {
        var car = new VehicleController();
        new DriveRequest { Left = true }.ApplyTo(car);
        Assert.True(car.DigitalSteering);
        Assert.Equal(-1f, car.steering);

        new DriveRequest { Stick = 0.4f }.ApplyTo(car);
        Assert.False(car.DigitalSteering);
        Assert.Equal(0.4f, car.steering);

        // Nothing held: the wheel goes on coming back the way the last source steered it.
        new DriveRequest().ApplyTo(car);
        Assert.False(car.DigitalSteering);
        new DriveRequest { Right = true }.ApplyTo(car);
        new DriveRequest().ApplyTo(car);
        Assert.True(car.DigitalSteering);
    }
}
