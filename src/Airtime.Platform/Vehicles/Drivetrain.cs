using Airtime.Platform.Engine;

namespace Airtime.Platform.Vehicles;

/// <summary>A car's engine and gearbox: the gear, the shifts, the engine speed and the torque sent to the wheels.</summary>
internal sealed class Drivetrain
{
    /// <summary>Below this road speed (m/s) the automatic gearbox does not change up.</summary>
    public const float StandstillSpeed = 0.5f;

    /// <summary>Engaged gear: -1 reverse, 1 and up forward (0 only without a gear).</summary>
    public int Gear = 1;

    /// <summary>The gear being changed to while <see cref="IsShifting"/>.</summary>
    public int TargetGear = 1;

    public float ShiftTimer;

    public float Rpm;

    public bool IsShifting => ShiftTimer > 0f;

    /// <summary>The automatic gearbox's choice for this step, and the shift under way.</summary>
    public void Gearbox(CarTuning tuning, float dt, bool automatic, float throttle, float brake, float forwardSpeed, int grounded, WheelState[] wheels)
    {
        if (ShiftTimer > 0f)
        {
            ShiftTimer -= dt;
            if (ShiftTimer <= 0f)
            {
                ShiftTimer = 0f;
                Gear = TargetGear;
            }

            return;
        }

        if (!automatic)
        {
            return;
        }

        bool pedal = throttle > 0.1f;
        bool brakePedal = brake > 0.1f;
        if (Gear < 0)
        {
            if (pedal && !brakePedal && forwardSpeed > -1f)
            {
                Shift(tuning, 1);
            }

            return;
        }

        if (brakePedal && !pedal && forwardSpeed < 1f && grounded > 0)
        {
            Shift(tuning, -1);
            return;
        }

        if (Gear == 0)
        {
            Shift(tuning, 1);
            return;
        }

        float wheelRpm = DrivenWheelRpm(tuning, Gear, wheels);
        // Never up at a standstill: wheels spinning on the spot (the car hung on a rail, its nose in one, or pulling
        // away in a spin) would otherwise run it up through the box at 0 km/h.
        bool moving = MathF.Abs(forwardSpeed) > StandstillSpeed;
        if (moving && wheelRpm > tuning.ShiftUpRpm && throttle > 0.3f && grounded >= 2)
        {
            Shift(tuning, Gear + 1);
        }
        else if (Gear > 1 && wheelRpm < tuning.ShiftDownRpm)
        {
            Shift(tuning, Gear - 1);
        }
    }

    /// <summary>Changes gear; the drive is disengaged for the shift time.</summary>
    public void Shift(CarTuning tuning, int gear)
    {
        int top = tuning.GearRatios.Length;
        gear = Math.Clamp(gear, -1, top);
        if (gear == Gear && !IsShifting)
        {
            return;
        }

        TargetGear = gear;
        ShiftTimer = tuning.ShiftTime;
        if (ShiftTimer <= 0f)
        {
            Gear = gear;
        }
    }

    private static float Ratio(CarTuning tuning, int gear) =>
        gear > 0 ? tuning.GearRatios[Math.Min(gear, tuning.GearRatios.Length) - 1] * tuning.FinalDrive
        : gear < 0 ? -tuning.ReverseRatio * tuning.FinalDrive
        : 0f;

    private static float DrivenWheelRpm(CarTuning tuning, int gear, WheelState[] wheels)
    {
        float omega = 0f;
        float shares = 0f;
        for (int i = 0; i < VehicleController.WheelCount; i++)
        {
            float share = DriveShare(tuning, i);
            omega += wheels[i].Omega * share;
            shares += share;
        }

        omega /= MathF.Max(shares, 1e-6f);
        return omega * Ratio(tuning, gear) * (60f / (2f * MathF.PI));
    }

    public static float DriveShare(CarTuning tuning, int wheel)
    {
        bool front = wheel < 2;
        return tuning.Drive switch
        {
            DriveLayout.FrontWheels => front ? 0.5f : 0f,
            DriveLayout.RearWheels => front ? 0f : 0.5f,
            _ => (front ? 1f - tuning.RearTorqueShare : tuning.RearTorqueShare) * 0.5f,
        };
    }

    /// <summary>Engine speed and the torque it sends to the wheels in total.</summary>
    public float Engine(CarTuning tuning, float dt, float eff, WheelState[] wheels)
    {
        int gear = IsShifting ? TargetGear : Gear;
        float wheelRpm = gear == 0 ? 0f : DrivenWheelRpm(tuning, gear, wheels);
        float target;
        if (gear == 0)
        {
            target = tuning.IdleRpm + (eff * (tuning.MaxRpm - tuning.IdleRpm) * 0.7f);
        }
        else
        {
            // The clutch slips in the lowest gears, holding the engine up while the car pulls away.
            float floor = MathF.Abs(gear) == 1 ? tuning.IdleRpm + (eff * (tuning.LaunchRpm - tuning.IdleRpm)) : tuning.IdleRpm;
            target = MathF.Max(wheelRpm, floor);
        }

        // While shifting the engine swings towards the new gear's speed instead of jumping there.
        Rpm = IsShifting ? MathUtil.MoveTowards(Rpm, target, 12000f * dt) : target;
        Rpm = Math.Clamp(Rpm, tuning.IdleRpm, tuning.MaxRpm + 250f);
        if (IsShifting || Gear == 0)
        {
            return 0f;
        }

        float torque = Rpm >= tuning.MaxRpm ? 0f : eff * tuning.TorqueAt(Rpm);
        if (wheelRpm > tuning.IdleRpm)
        {
            torque -= tuning.EngineBraking * (1f - eff) * (wheelRpm / tuning.MaxRpm);
        }

        return torque * Ratio(tuning, Gear) * tuning.DrivetrainEfficiency;
    }
}
