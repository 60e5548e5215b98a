/*
 * Simulates a full-throttle run in steps of 0.01 s to find a car's top speed and its time to 100
 * km/h, and reads peak power from the torque curve. Nothing is kept between calls. The spec needs
 * at least one gear ratio.
 */
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Content.Cars;

/// <summary>
/// Straight-line figures of a car worked out from its data alone: a one-dimensional run from rest on flat ground at
/// full throttle through the gears, with drag, rolling resistance and the traction of the driven wheels.
/// </summary>
public static class CarPerformance
{
    private const float G = 9.81f;

    public static CarFigures Estimate(CarSpec spec)
    {
        const float dt = 0.01f;
        float v = 0f;
        float t = 0f;
        // Stays NaN when the car never reaches 100 km/h, so callers have to allow for that.
        float zeroToHundred = float.NaN;
        int gear = 1;
        float shift = 0f;
        float best = 0f;
        float stall = 0f;
        float driven = spec.Drive switch
        {
            DriveLayout.AllWheels => 1f,
            _ => 0.5f,
        };

        while (t < 90f)
        {
            float ratio = spec.GearRatios[gear - 1] * spec.FinalDrive;
            // Engine speed follows the wheels, but is held up to a minimum; otherwise a car at
            // rest in first gear would have zero rpm to pull from.
            float rpm = MathF.Max(v / spec.WheelRadius * ratio * 60f / (2f * MathF.PI), gear == 1 ? spec.LaunchRpm : spec.IdleRpm);
            float drive = 0f;
            if (shift > 0f)
            {
                shift -= dt;
            }
            else if (rpm < spec.MaxRpm)
            {
                drive = spec.TorqueAt(rpm) * ratio * spec.DrivetrainEfficiency / spec.WheelRadius;
            }

            float load = (spec.Mass * G) + (spec.DownforceCoefficient * v * v);
            // Tyres cap the force. Two-wheel drive puts half the load on the driven wheels, so it
            // can use half the grip.
            drive = MathF.Min(drive, spec.Grip * load * driven);
            float resist = (spec.DragCoefficient * v * v) + (spec.RollingResistance * load);
            v = MathF.Max(0f, v + ((drive - resist) / spec.Mass * dt));
            t += dt;

            if (float.IsNaN(zeroToHundred) && v * 3.6f >= 100f)
            {
                zeroToHundred = t;
            }

            if (shift <= 0f && rpm > spec.ShiftUpRpm && gear < spec.GearRatios.Length)
            {
                gear++;
                shift = spec.ShiftTime;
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
        foreach (var p in spec.TorqueCurve)
        {
            // Torque times angular speed, in kW: 300 Nm at 6000 rpm gives about 188.5.
            peakKw = MathF.Max(peakKw, p.Torque * p.Rpm * 2f * MathF.PI / 60f / 1000f);
        }

        return new CarFigures(best * 3.6f, zeroToHundred, spec.Grip, spec.NosCapacity, peakKw);
    }
}
