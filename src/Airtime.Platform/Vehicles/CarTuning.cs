using System.Numerics;

namespace Airtime.Platform.Vehicles;

/// <summary>Which axle the engine drives.</summary>
public enum DriveLayout
{
    FrontWheels,
    RearWheels,
    AllWheels,
}

/// <summary>One point of an engine's torque curve.</summary>
public readonly record struct TorquePoint(float Rpm, float Torque);

/// <summary>Everything that makes one car drive the way it does; one record per car.</summary>
/// <remarks>
/// Lengths in metres, masses in kilograms, forces in newtons, torques in newton-metres, angles in degrees,
/// speeds in km/h unless a name says otherwise. The car's origin is its centre of mass; -Z is forward.
/// </remarks>
public sealed record CarTuning
{
    public string Name { get; init; } = "Car";

    public float Mass { get; init; } = 1250f;

    /// <summary>Body collider: width (X), height (Y), length (Z).</summary>
    public Vector3 BodySize { get; init; } = new(1.84f, 0.85f, 4.3f);

    /// <summary>Centre of the body collider relative to the centre of mass.</summary>
    public Vector3 BodyCenter { get; init; } = new(0f, 0.42f, 0f);

    /// <summary>Scales the inertia the body shape gives; above 1 makes the car calmer to turn and flip.</summary>
    public float InertiaScale { get; init; } = 1.3f;

    // ---- wheels and suspension ----

    /// <summary>Z of the front axle (negative: ahead of the centre of mass).</summary>
    public float FrontAxleZ { get; init; } = -1.35f;

    public float RearAxleZ { get; init; } = 1.3f;

    /// <summary>Distance between the left and right wheel centres.</summary>
    public float TrackWidth { get; init; } = 1.66f;

    /// <summary>Height of the suspension top (wheel centre at full compression) above the centre of mass.</summary>
    public float WheelMountY { get; init; }

    public float WheelRadius { get; init; } = 0.34f;

    public float WheelWidth { get; init; } = 0.26f;

    /// <summary>Rotational inertia of one wheel.</summary>
    public float WheelInertia { get; init; } = 1.1f;

    public float SuspensionTravel { get; init; } = 0.3f;

    /// <summary>Spring rate per wheel (N/m).</summary>
    public float SpringRate { get; init; } = 45000f;

    /// <summary>Damping per wheel while compressing (N per m/s).</summary>
    public float BumpDamping { get; init; } = 3200f;

    /// <summary>Damping per wheel while extending (N per m/s).</summary>
    public float ReboundDamping { get; init; } = 4800f;

    /// <summary>Anti-roll bar stiffness per axle (N/m of compression difference).</summary>
    public float AntiRoll { get; init; } = 12000f;

    /// <summary>Height above the contact patch at which tyre forces act; higher means less body roll.</summary>
    public float TyreForceLift { get; init; } = 0.12f;

    // ---- tyres ----

    /// <summary>Friction coefficient: the most force a tyre gives per newton of load.</summary>
    public float Grip { get; init; } = 1.5f;

    /// <summary>Rear tyres' grip relative to the front; below 1 makes the tail lively.</summary>
    public float RearGrip { get; init; } = 1f;

    /// <summary>Share of peak grip left when a tyre slides well past its peak.</summary>
    public float SlideGrip { get; init; } = 0.82f;

    /// <summary>Slip angle, in degrees, at which sideways grip peaks.</summary>
    public float PeakSlipAngle { get; init; } = 8f;

    /// <summary>Slip ratio at which forward grip peaks.</summary>
    public float PeakSlipRatio { get; init; } = 0.12f;

    /// <summary>Rear sideways grip while the handbrake is on (relative).</summary>
    public float HandbrakeGrip { get; init; } = 0.45f;

    // ---- engine and gearbox ----

    public TorquePoint[] TorqueCurve { get; init; } =
    {
        new(800f, 260f), new(2000f, 340f), new(3500f, 410f), new(5000f, 430f), new(6200f, 400f), new(7200f, 330f),
    };

    public float IdleRpm { get; init; } = 900f;

    /// <summary>Rev limit: no torque above it.</summary>
    public float MaxRpm { get; init; } = 7200f;

    /// <summary>Engine speed the clutch holds while pulling away.</summary>
    public float LaunchRpm { get; init; } = 3800f;

    /// <summary>Torque the engine drags with when the throttle is closed, at the rev limit.</summary>
    public float EngineBraking { get; init; } = 90f;

    public float[] GearRatios { get; init; } = { 3.1f, 2.05f, 1.5f, 1.18f, 0.95f, 0.8f };

    public float ReverseRatio { get; init; } = 3.2f;

    public float FinalDrive { get; init; } = 3.7f;

    public float DrivetrainEfficiency { get; init; } = 0.88f;

    public DriveLayout Drive { get; init; } = DriveLayout.AllWheels;

    /// <summary>Share of drive torque sent to the rear axle with all-wheel drive.</summary>
    public float RearTorqueShare { get; init; } = 0.6f;

    /// <summary>Seconds the drive is disengaged while changing gear.</summary>
    public float ShiftTime { get; init; } = 0.22f;

    public float ShiftUpRpm { get; init; } = 6700f;

    public float ShiftDownRpm { get; init; } = 3200f;

    // ---- brakes and steering ----

    /// <summary>Brake torque of each wheel at full pedal.</summary>
    public float BrakeTorque { get; init; } = 2600f;

    /// <summary>Share of braking on the front axle.</summary>
    public float FrontBrakeShare { get; init; } = 0.62f;

    /// <summary>Handbrake torque on each rear wheel.</summary>
    public float HandbrakeTorque { get; init; } = 3500f;

    /// <summary>Steering lock at walking pace.</summary>
    public float MaxSteerAngle { get; init; } = 34f;

    /// <summary>Steering lock at <see cref="SteerFalloffSpeed"/> and above.</summary>
    public float HighSpeedSteerAngle { get; init; } = 7f;

    public float SteerFalloffSpeed { get; init; } = 190f;

    /// <summary>How fast the front wheels turn, in degrees per second.</summary>
    public float SteerRate { get; init; } = 160f;

    /// <summary>Share of the tyres' grip that a steering key held at speed asks for: the lock a key reaches is the angle
    /// that by the wheelbase alone would turn the car with this sideways pull. The tyres' slip makes the real turn wider
    /// (at 1, about 0.6 of the grip at 130 km/h), so holding a key turns the car hard without a slide.</summary>
    public float KeySteerGrip { get; init; } = 1f;

    /// <summary>Seconds a steering key takes to turn the wheel to its lock at a standstill, and at
    /// <see cref="KeySteerSlowSpeed"/> and above.</summary>
    public float KeySteerInTime { get; init; } = 0.12f;

    public float KeySteerInTimeFast { get; init; } = 0.4f;

    public float KeySteerSlowSpeed { get; init; } = 120f;

    /// <summary>The wheel goes back to the centre in this share of the time it took to turn in.</summary>
    public float KeySteerReturnShare { get; init; } = 0.5f;

    /// <summary>How quickly (per second) the car's turning is pulled back towards what the steering asks for once it
    /// slides; 0 turns the aid off. It rests while the handbrake is on, so handbrake turns and drifts still happen.</summary>
    public float YawStability { get; init; } = 3.5f;

    // ---- aerodynamics and in-air behaviour ----

    /// <summary>Air drag: force = coefficient × speed² (speed in m/s).</summary>
    public float DragCoefficient { get; init; } = 0.85f;

    /// <summary>Downforce on the ground: force = coefficient × speed² (speed in m/s).</summary>
    public float DownforceCoefficient { get; init; } = 1.6f;

    /// <summary>Rolling resistance as a share of the load.</summary>
    public float RollingResistance { get; init; } = 0.012f;

    /// <summary>Turning rate (per second) with which the car levels itself while all wheels are off the ground.</summary>
    public float AirLeveling { get; init; } = 1.6f;

    // ---- NOS and fuel ----

    public float NosCapacity { get; init; } = 100f;

    /// <summary>NOS used per second while boosting.</summary>
    public float NosDrain { get; init; } = 25f;

    /// <summary>NOS regained per second while not boosting.</summary>
    public float NosRefill { get; init; } = 8f;

    /// <summary>Extra forward push while boosting.</summary>
    public float NosForce { get; init; } = 7000f;

    /// <summary>Fuel tank in litres.</summary>
    public float FuelCapacity { get; init; } = 50f;

    /// <summary>Litres per second at full throttle; 0 never empties the tank.</summary>
    public float FuelConsumption { get; init; }

    /// <summary>A sporty all-wheel-drive hatch: quick, forgiving, lands well.</summary>
    public static CarTuning Default { get; } = new();

    /// <summary>Maximum steering lock at a speed, from the tuning's speed-sensitive curve.</summary>
    public float SteerLockAt(float speedKmh)
    {
        float t = Math.Clamp(speedKmh / MathF.Max(SteerFalloffSpeed, 1f), 0f, 1f);

        // Ease out so the lock falls quickly at first and flattens at speed.
        t = 1f - ((1f - t) * (1f - t));
        return MaxSteerAngle + ((HighSpeedSteerAngle - MaxSteerAngle) * t);
    }

    /// <summary>The lock a steering key reaches at a speed: the full lock at walking pace, and at speed the angle that
    /// turns the car with <see cref="KeySteerGrip"/> of its grip (tan of the angle = wheelbase × that pull / speed²).</summary>
    public float KeySteerLockAt(float speedKmh)
    {
        float lockAngle = SteerLockAt(speedKmh);
        float v = speedKmh / 3.6f;
        if (v < 1f)
        {
            return lockAngle;
        }

        float wheelbase = MathF.Max(RearAxleZ - FrontAxleZ, 0.5f);
        float pull = KeySteerGrip * Grip * 9.81f;
        return MathF.Min(lockAngle, MathF.Atan(wheelbase * pull / (v * v)) * 180f / MathF.PI);
    }

    /// <summary>Seconds a steering key takes to turn the wheel from the centre to its lock at a speed.</summary>
    public float KeySteerTimeAt(float speedKmh)
    {
        float t = Math.Clamp(speedKmh / MathF.Max(KeySteerSlowSpeed, 1f), 0f, 1f);
        return KeySteerInTime + ((KeySteerInTimeFast - KeySteerInTime) * t);
    }

    /// <summary>Engine torque at an engine speed, interpolated along the curve.</summary>
    public float TorqueAt(float rpm)
    {
        var curve = TorqueCurve;
        if (curve.Length == 0)
        {
            return 0f;
        }

        if (rpm <= curve[0].Rpm)
        {
            return curve[0].Torque;
        }

        for (int i = 1; i < curve.Length; i++)
        {
            if (rpm <= curve[i].Rpm)
            {
                var a = curve[i - 1];
                var b = curve[i];
                return a.Torque + ((b.Torque - a.Torque) * (rpm - a.Rpm) / (b.Rpm - a.Rpm));
            }
        }

        return curve[^1].Torque;
    }
}
