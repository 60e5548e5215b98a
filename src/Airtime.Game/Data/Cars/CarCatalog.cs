using System.Numerics;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Data.Cars;

/// <summary>The shape family of a car body.</summary>
public enum BodyStyle
{
    Hatch,
    Buggy,
    Pickup,
    Coupe,
    Rally,
    Van,
    Muscle,
    Suv,
    Roadster,
    Sports,
    Gt,
    Wedge,
    Hyper,
}

public enum SpoilerStyle
{
    None,
    Lip,
    Wing,
    Gt,
}

/// <summary>How a car looks: body, paint, rims and spoiler; the builder turns it into meshes.</summary>
public sealed record CarLook
{
    public BodyStyle Body { get; init; }

    public uint Paint { get; init; }

    /// <summary>Stripes, mirrors and trim.</summary>
    public uint Accent { get; init; }

    public uint Rim { get; init; }

    /// <summary>Spokes per rim; 0 draws a solid disc.</summary>
    public int Spokes { get; init; }

    public SpoilerStyle Spoiler { get; init; }

    public float Length { get; init; }

    public float Width { get; init; }

    /// <summary>Roof height above the car's centre of mass.</summary>
    public float Roof { get; init; }

    /// <summary>Underside height relative to the centre of mass.</summary>
    public float Floor { get; init; }
}

/// <summary>The figures the garage's car panel shows.</summary>
public readonly record struct CarFigures(float TopSpeedKmh, float ZeroToHundred, float Grip, float NosTank, float PowerKw);

/// <summary>One vehicle of the garage: number, name, price, handling data, look and panel figures.</summary>
public sealed record CarInfo(int Number, string Name, int Price, CarTuning Tuning, CarLook Look, CarFigures Figures);

/// <summary>
/// The 15 vehicles. Vehicle 0 is free; each pricier car has more power per kilogram, more grip, more downforce and a
/// bigger, stronger NOS tank, so a better car is never slower.
/// </summary>
public static class CarCatalog
{
    public const int Count = 15;

    private static readonly Lazy<IReadOnlyList<CarInfo>> AllCars = new(Make);

    public static IReadOnlyList<CarInfo> All => AllCars.Value;

    public static CarInfo Get(int number) => All[Math.Clamp(number, 0, Count - 1)];

    /// <remarks><c>Drive</c> is the car's character: which end the torque split favours.</remarks>
    private readonly record struct Row(string Name, int Price, BodyStyle Body, uint Paint, uint Accent, uint Rim, int Spokes, SpoilerStyle Spoiler,
        float Length, float Width, float Roof, float Mass, DriveLayout Drive);

    private static readonly Row[] Rows =
    {
        new("Pebble", 0, BodyStyle.Hatch, 0xE8505B, 0xF7F7F7, 0xC8CCD2, 5, SpoilerStyle.None, 3.9f, 1.78f, 0.95f, 1150f, DriveLayout.FrontWheels),
        new("Sprout", 1500, BodyStyle.Buggy, 0x8AC926, 0x2B2D42, 0x2B2D42, 6, SpoilerStyle.None, 3.6f, 1.86f, 0.9f, 1020f, DriveLayout.RearWheels),
        new("Trekker", 3000, BodyStyle.Pickup, 0xFF8A3D, 0x3A3D46, 0xD9DDE3, 6, SpoilerStyle.None, 4.7f, 1.92f, 1.15f, 1600f, DriveLayout.AllWheels),
        new("Mako", 5000, BodyStyle.Coupe, 0x1982C4, 0xFFFFFF, 0xE0E4EA, 5, SpoilerStyle.Lip, 4.3f, 1.82f, 0.85f, 1240f, DriveLayout.RearWheels),
        new("Firefly", 8000, BodyStyle.Rally, 0xFFCA3A, 0x1C6ED6, 0xF4F4F4, 8, SpoilerStyle.Wing, 4.1f, 1.84f, 0.95f, 1220f, DriveLayout.AllWheels),
        new("Gust", 12000, BodyStyle.Van, 0x9FE3FF, 0xF15BB5, 0x30343C, 5, SpoilerStyle.Lip, 4.6f, 1.9f, 1.2f, 1500f, DriveLayout.AllWheels),
        new("Boulder", 16000, BodyStyle.Muscle, 0x2B2D42, 0xFF595E, 0xC0C4CA, 5, SpoilerStyle.Lip, 4.8f, 1.9f, 0.85f, 1480f, DriveLayout.RearWheels),
        new("Nimbus", 21000, BodyStyle.Suv, 0xF7F7F7, 0x3A86FF, 0x3A3D46, 6, SpoilerStyle.Lip, 4.7f, 1.96f, 1.2f, 1650f, DriveLayout.AllWheels),
        new("Vortex", 27000, BodyStyle.Roadster, 0x9B5DE5, 0xFFD23F, 0xE8E8E8, 10, SpoilerStyle.None, 4.1f, 1.8f, 0.7f, 1150f, DriveLayout.RearWheels),
        new("Kestrel", 34000, BodyStyle.Sports, 0x00BBF9, 0x111111, 0x202226, 5, SpoilerStyle.Wing, 4.4f, 1.9f, 0.72f, 1300f, DriveLayout.AllWheels),
        new("Cyclone", 42000, BodyStyle.Rally, 0x3DDC84, 0x111111, 0xFFD23F, 8, SpoilerStyle.Gt, 4.2f, 1.88f, 0.92f, 1260f, DriveLayout.AllWheels),
        new("Monsoon", 51000, BodyStyle.Gt, 0xB00020, 0xF2F2F2, 0xD0D4DA, 6, SpoilerStyle.Wing, 4.6f, 1.96f, 0.74f, 1380f, DriveLayout.RearWheels),
        new("Quasar", 61000, BodyStyle.Wedge, 0xFF7A00, 0x151515, 0x151515, 5, SpoilerStyle.Gt, 4.5f, 2f, 0.66f, 1320f, DriveLayout.AllWheels),
        new("Zenith", 72000, BodyStyle.Hyper, 0xF4F4F4, 0xE0332E, 0x202226, 10, SpoilerStyle.Gt, 4.6f, 2.02f, 0.64f, 1340f, DriveLayout.AllWheels),
        new("Supernova", 85000, BodyStyle.Hyper, 0x111827, 0x00E5FF, 0x00E5FF, 6, SpoilerStyle.Gt, 4.7f, 2.04f, 0.62f, 1360f, DriveLayout.AllWheels),
    };

    private static IReadOnlyList<CarInfo> Make()
    {
        var list = new CarInfo[Count];
        for (int i = 0; i < Count; i++)
        {
            var row = Rows[i];
            var look = new CarLook
            {
                Body = row.Body,
                Paint = row.Paint,
                Accent = row.Accent,
                Rim = row.Rim,
                Spokes = row.Spokes,
                Spoiler = row.Spoiler,
                Length = row.Length,
                Width = row.Width,
                Roof = row.Roof,
                Floor = row.Body is BodyStyle.Pickup or BodyStyle.Suv or BodyStyle.Buggy or BodyStyle.Van ? -0.2f : -0.3f,
            };
            var tuning = SpecFor(i, row, look);
            list[i] = new CarInfo(i, row.Name, row.Price, tuning, look, CarPerformance.Estimate(tuning));
        }

        return list;
    }

    /// <summary>Handling data: every figure moves the right way with the car's rank t from 0 (free car) to 1.</summary>
    private static CarTuning SpecFor(int i, Row row, CarLook look)
    {
        float t = i / (float)(Count - 1);
        float mass = row.Mass;

        // Power per kilogram from 125 to 250 W/kg; the torque curve keeps the default shape.
        float powerKw = mass * Lerp(0.125f, 0.25f, t);
        float torqueScale = powerKw / DefaultPeakPowerKw;
        var curve = CarTuning.Default.TorqueCurve.Select(p => new TorquePoint(p.Rpm, p.Torque * torqueScale)).ToArray();
        // Drag is what holds each car to its place in the line-up of top speeds.
        float vTop = Lerp(195f, 290f, t) / 3.6f;
        float drag = powerKw * 1000f * 0.88f / (vTop * vTop * vTop);

        // Gearing: the top gear runs out just past the speed where power meets drag.
        float wheelRadius = row.Body is BodyStyle.Pickup or BodyStyle.Suv or BodyStyle.Buggy ? 0.4f : row.Body is BodyStyle.Van ? 0.37f : 0.34f;
        float topRatio = CarTuning.Default.GearRatios[^1];
        float finalDrive = CarTuning.Default.MaxRpm * 2f * MathF.PI / 60f * wheelRadius / (vTop * 1.08f * topRatio);

        // Springs hold three times the car's weight (the grip assist's pull) inside the travel.
        float spring = mass * 9.81f * 3f / 4f / 0.17f;
        float wheelbaseFront = -look.Length * 0.32f;
        float wheelbaseRear = look.Length * 0.3f;

        return CarTuning.Default with
        {
            Name = row.Name,
            Mass = mass,
            BodySize = new Vector3(look.Width - 0.04f, look.Roof - look.Floor, look.Length),
            BodyCenter = new Vector3(0f, (look.Roof + look.Floor) * 0.5f, 0f),
            FrontAxleZ = wheelbaseFront,
            RearAxleZ = wheelbaseRear,
            TrackWidth = look.Width - 0.28f,
            WheelRadius = wheelRadius,
            WheelWidth = Lerp(0.24f, 0.32f, t),
            SpringRate = spring,
            BumpDamping = 2f * MathF.Sqrt(spring * mass / 4f) * 0.35f,
            ReboundDamping = 2f * MathF.Sqrt(spring * mass / 4f) * 0.5f,
            AntiRoll = spring * Lerp(0.45f, 0.65f, t),
            Grip = Lerp(1.35f, 1.85f, t),
            RearGrip = row.Drive == DriveLayout.RearWheels ? 0.96f : 1f,
            TorqueCurve = curve,
            FinalDrive = finalDrive,

            // Every car drives all four wheels (two driven wheels spin up and hunt through the gears on these
            // power figures); the split gives each its nose-led or tail-happy character.
            Drive = DriveLayout.AllWheels,
            RearTorqueShare = row.Drive switch
            {
                DriveLayout.FrontWheels => 0.55f,
                DriveLayout.RearWheels => 0.75f,
                _ => 0.62f,
            },
            ShiftTime = Lerp(0.3f, 0.12f, t),
            BrakeTorque = mass * Lerp(1.9f, 2.6f, t),
            DragCoefficient = drag,
            DownforceCoefficient = Lerp(1.2f, 3.2f, t),
            NosCapacity = Lerp(80f, 160f, t),
            NosRefill = Lerp(7f, 12f, t),
            NosForce = mass * Lerp(4.5f, 8f, t),
            MaxSteerAngle = Lerp(32f, 36f, t),
            HighSpeedSteerAngle = Lerp(6.5f, 8f, t),
        };
    }

    /// <summary>Peak power of the default engine's curve, in kW.</summary>
    private static readonly float DefaultPeakPowerKw = CarTuning.Default.TorqueCurve.Max(p => p.Torque * p.Rpm * 2f * MathF.PI / 60f) / 1000f;

    private static float Lerp(float a, float b, float t) => a + ((b - a) * t);
}
