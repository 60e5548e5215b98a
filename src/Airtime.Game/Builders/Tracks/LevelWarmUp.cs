using Airtime.Game.Builders.Cars;
using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Storage;
using Airtime.Platform.Vehicles;
using Airtime.Platform.WarmUp;

namespace Airtime.Game.Builders.Tracks;

/// <summary>
/// A level start played once on a worker, in a launch of its own, while the first objective of a process shows: the
/// first level taken into an empty scene and a car put on it and driven for a moment, after the physics warm-up.
/// </summary>
/// <remarks>
/// The first start of a process otherwise compiles the code of every part of a level (creating, showing, starting
/// and stepping each kind of piece) and of the car on the frames the run starts in. The launch here has its own
/// scene, world, clock and store; nothing of the player's launch is touched. The level and car it drives are thrown
/// away with it.
/// </remarks>
public static class LevelWarmUp
{
    private static readonly object Gate = new();
    private static Task? _run;

    /// <summary>Starts the warm-up once per process (in the mode about to be played); later calls return the same task.</summary>
    public static Task Start(int mode)
    {
        lock (Gate)
        {
            return _run ??= Task.Factory.StartNew(() => Run(mode), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        }
    }

    private static void Run(int mode)
    {
        PhysicsWarmUp.Start().Wait();
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.Mode, Modes.IsValid(mode) ? mode : Modes.Sunny);
        var host = new HeadlessHost(new[] { new SceneDefinition("LevelWarmUp", _ => { }) }, store).Start();
        var level = host.Runtime.Instantiate(LevelLibrary.Templates(null, null)[0]);

        // The fly-over needs the level manager's cameras; this launch has none.
        level.FindInTree("FlyOver")?.SetActive(false);
        host.Step(2);
        var car = host.Runtime.Instantiate(CarLibrary.Templates()[0], LevelLibrary.StartPosition, System.Numerics.Quaternion.Identity);
        CarParts.StartDriving(car, new FullThrottle());
        host.Step(60);
    }

    private sealed class FullThrottle : IVehicleInputSource
    {
        public void Read(VehicleController car, InputState input)
        {
            car.throttle = 1f;
            car.steering = 0.2f;
        }
    }
}
