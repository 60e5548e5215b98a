using Airtime.Platform.Engine;

namespace Airtime.Platform.Services;

/// <summary>The device around a launch, kept as one of its services.</summary>
public static class DeviceRuntime
{
    extension(Runtime runtime)
    {
        /// <summary>The device the host installed (<see cref="DeviceServices.Install"/>); a desktop default when it
        /// installed none.</summary>
        public DeviceServices Device => runtime.GetService(static _ => new DeviceServices());
    }
}
