using Airtime.Platform.Engine;

namespace Airtime.Platform.Vehicles;

/// <summary>The input step that begins every frame of a car: auto-throttle, input source, finish-drift pulse.</summary>
internal static class VehicleInputStep
{
    /// <summary>Runs the step for a car with this frame's input.</summary>
    public static void Run(VehicleController car, Runtime runtime, InputState input)
    {
        // 1. Auto-throttle: held open unless NOS is ready and not being applied.
        if (!(car.NosEnabled && car.NosAmount > 5f && car.EffectiveThrottle >= 0f && car.boost < 1f))
        {
            car.throttle = 1f;
        }

        // 2. Input source.
        if (!car.ExternalController)
        {
            if (car.CanControl)
            {
                if (car.InputSource != null)
                {
                    car.InputSource.Read(car, input);
                }
                else if (car.ReadDeviceInput)
                {
                    DrivingKeys.Of(runtime).Read(input).ApplyTo(car);
                }
            }
            else
            {
                car.throttle = 0f;
                car.brake = 0f;
                car.handbrake = 1f;
                car.boost = 1f;
            }
        }

        // 3. Finish-drift pulse: one frame of full drift, then the released state for good.
        if (car.mydrift)
        {
            car.CanControl = false;
            car.boost = 1f;
            car.steering = 1f;
            car.throttle = 1f;
            car.brake = 0f;
            car.mydrift = false;
        }
    }
}
