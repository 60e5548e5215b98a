using Airtime.Platform.Vehicles;

namespace Airtime.Game.Data.Cars;

/// <summary>
/// Straight-line figures of a car worked out from its data alone: a one-dimensional run from rest on flat ground at
/// full throttle through the gears, with drag, rolling resistance and the traction of the driven wheels.
/// </summary>
public static class CarPerformance
{
    private const float G = 9.81f;

    public static CarFigures Estimate(CarTuning tuning)
    {
        const float dt = 0.01f;
        float v = 0f;
        float t = 0f;
        float zeroToHundred = float.NaN;
        int gear = 1;
        float shift = 0f;
        float best = 0f;
        float stall = 0f;
        float driven = tuning.Drive switch
        {
            DriveLayout.AllWheels => 1f,
            _ => 0.5f,
        };

        while (t < 90f)
        {
            float ratio = tuning.GearRatios[gear - 1] * tuning.FinalDrive;
            float rpm = MathF.Max(v / tuning.WheelRadius * ratio * 60f / (2f * MathF.PI), gear == 1 ? tuning.LaunchRpm : tuning.IdleRpm);
            float drive = 0f;
            if (shift > 0f)
            {
                shift -= dt;
            }
            else if (rpm < tuning.MaxRpm)
            {
                drive = tuning.TorqueAt(rpm) * ratio * tuning.DrivetrainEfficiency / tuning.WheelRadius;
            }

            float load = (tuning.Mass * G) + (tuning.DownforceCoefficient * v * v);
            drive = MathF.Min(drive, tuning.Grip * load * driven);
            float resist = (tuning.DragCoefficient * v * v) + (tuning.RollingResistance * load);
            v = MathF.Max(0f, v + ((drive - resist) / tuning.Mass * dt));
            t += dt;

            if (float.IsNaN(zeroToHundred) && v * 3.6f >= 100f)
            {
                zeroToHundred = t;
            }

            if (shift <= 0f && rpm > tuning.ShiftUpRpm && gear < tuning.GearRatios.Length)
            {
                gear++;
                shift = tuning.ShiftTime;
            }

            // Stop once the speed has settled.
            if (v > best + 0.005f)
            {
                best = v;
                stall = 0f;
            }
            else if ((stall += dt) > 3f)
            {
                break;
            }
        }

        float peakKw = 0f;
        foreach (var p in tuning.TorqueCurve)
        {
            peakKw = MathF.Max(peakKw, p.Torque * p.Rpm * 2f * MathF.PI / 60f / 1000f);
        }

        return new CarFigures(best * 3.6f, zeroToHundred, tuning.Grip, tuning.NosCapacity, peakKw);
    }

    /// <summary>The speed (m/s) a car reaches with the gas held down from <paramref name="speed"/> over
    /// <paramref name="distance"/> metres of road that climbs <paramref name="climb"/> metres: the same one-dimensional
    /// run as <see cref="Estimate"/>, in the gear that suits each speed.</summary>
    public static float HeldGasSpeed(CarTuning tuning, float speed, float distance, float climb = 0f)
    {
        const float dt = 0.01f;
        float v = MathF.Max(0f, speed);
        float s = 0f;
        float slope = distance > 0f ? climb / distance : 0f;
        float driven = tuning.Drive == DriveLayout.AllWheels ? 1f : 0.5f;
        int gear = 1;
        for (int i = 0; i < 100_000 && s < distance; i++)
        {
            // The highest gear that keeps the engine above its change-down speed, as the gearbox would pick.
            while (gear < tuning.GearRatios.Length && RpmAt(tuning, gear, v) > tuning.ShiftUpRpm)
            {
                gear++;
            }

            float ratio = tuning.GearRatios[gear - 1] * tuning.FinalDrive;
            float rpm = MathF.Max(RpmAt(tuning, gear, v), gear == 1 ? tuning.LaunchRpm : tuning.IdleRpm);
            float drive = rpm < tuning.MaxRpm ? tuning.TorqueAt(rpm) * ratio * tuning.DrivetrainEfficiency / tuning.WheelRadius : 0f;
            float load = (tuning.Mass * G) + (tuning.DownforceCoefficient * v * v);
            drive = MathF.Min(drive, tuning.Grip * load * driven);
            float resist = (tuning.DragCoefficient * v * v) + (tuning.RollingResistance * load) + (tuning.Mass * G * slope);
            v = MathF.Max(0.5f, v + ((drive - resist) / tuning.Mass * dt));
            s += v * dt;
        }

        return v;
    }

    private static float RpmAt(CarTuning tuning, int gear, float v) =>
        v / tuning.WheelRadius * tuning.GearRatios[gear - 1] * tuning.FinalDrive * 60f / (2f * MathF.PI);
}
