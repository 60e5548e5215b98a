/*
 * Plays a range of levels headlessly, three runs to a level, and prints how many watched frames
 * break each camera rule. Run hands BotRunner a callback that inspects the game during play and
 * raises counters local to that run; once the run returns, these are added to the totals. Each run
 * with a bad frame leaves a line that is printed after the totals. Nothing here throws or fails on
 * a bad frame, so the printed counts are the only result.
 */
using System.Diagnostics;
using Airtime.Game.Data.Cars;
using Airtime.Game.Data.Tracks;
using Airtime.Game.Play.Bots;
using Airtime.Game.Play.Level;
using Airtime.TestSupport;

namespace Airtime.Bench;

/// <summary>
/// The bot drives every level while the player's view is watched: frames with the camera inside or behind track
/// geometry, frames with the car outside the view (the start fly-over left out), and frames with a drawn pickup
/// between the camera and the car. All should be zero.
/// </summary>
public sealed class CameraBench : IBenchmark
{
    public string Name => "cameras";

    public void Run()
    {
        var wall = Stopwatch.StartNew();
        long frames = 0;
        long obstructed = 0;
        long lost = 0;
        long pickups = 0;
        int finished = 0;
        int falls = 0;
        var worst = new List<string>();
        // Unset or non-numeric text selects the whole catalogue. A number is clamped, so 0 still
        // plays one level.
        int count = int.TryParse(Environment.GetEnvironmentVariable("AIRTIME_CAMERA_LEVELS"), out int n) ? Math.Clamp(n, 1, LevelCatalog.Count) : LevelCatalog.Count;
        // The free car, the dearest, and the free car driven by the human-like bot (which falls, and is put back).
        int[] cars = { 0, CarCatalog.Count - 1, -1 };
        // The index counts runs, not levels: with three cars, 7 means track index 7 / 3 = 2 with
        // entry 7 % 3 = 1, the dearest car.
        for (int level = 0; level < count * cars.Length; level++)
        {
            int car = cars[level % cars.Length];
            // Seeding with the run index gives each human-like run its own seed, and the same one
            // the next time the benchmark runs.
            var human = car < 0 ? new HumanLike(Seed: level) : null;
            long levelObstructed = 0;
            long levelLost = 0;
            long levelPickups = 0;
            List<PickupSightline>? rows = null;
            bool driving = false;
            var r = BotRunner.Run(level / cars.Length, Math.Max(car, 0), human: human, maxGameSeconds: 400f, watch: (host, bot) =>
            {
                var lm = Levelmanager.instance;
                if (human != null && lm != null)
                {
                    // Topped up on each call, so falls do not use up the chances and end the run
                    // early.
                    lm.ChanceCounter = Math.Max(lm.ChanceCounter, 50);
                }

                var car = lm?.MainPlayer;
                // This latches: once the controls have been active, later frames count even while
                // they are switched off.
                driving |= lm?.controls.ActiveSelf == true;
                if (lm == null || car == null || !driving)
                {
                    // Objective, fly-over and countdown.
                    return;
                }

                var cam = CameraWatch.Active(host.Runtime);
                frames++;
                // A missing camera counts as a lost car, and the two checks below then skip the
                // frame.
                if (cam == null || !CameraWatch.Sees(cam, car.Position))
                {
                    levelLost++;
                    if (Environment.GetEnvironmentVariable("AIRTIME_CAMERA_DETAIL") == "1")
                    {
                        Console.WriteLine($"    lost: t {host.Clock.Time:0.00} camera {cam?.Object.Name} at {cam?.Object.Position} car {car.Position} s {bot.Distance:0} controls {lm.controls.ActiveSelf} kinematic {car.GetComponent<Airtime.Platform.Physics.RigidBody>()?.IsKinematic}");
                    }
                }

                if (cam != null && CameraWatch.Obstructed(host.Runtime, cam, car))
                {
                    levelObstructed++;
                }

                // Looked up once per run, on the first driving frame, and reused because the
                // callback runs so often.
                rows ??= host.Runtime.FindAll<PickupSightline>();
                if (cam != null && CameraWatch.PickupInTheWay(cam, car, rows))
                {
                    levelPickups++;
                    if (Environment.GetEnvironmentVariable("AIRTIME_CAMERA_DETAIL") == "1")
                    {
                        Console.WriteLine($"    pickup in the way: t {host.Clock.Time:0.00} camera {cam.Object.Name} at {cam.Object.Position} car {car.Position}");
                    }
                }
            });
            finished += r.Success ? 1 : 0;
            falls += r.Falls.Count;
            obstructed += levelObstructed;
            lost += levelLost;
            pickups += levelPickups;
            // One frame can raise all three counters, so this sum only tells whether anything went
            // wrong; it is not a number of frames.
            if (levelObstructed + levelLost + levelPickups > 0)
            {
                worst.Add($"  level {(level / cars.Length) + 1}, {(car < 0 ? "human-like" : "car " + car)}: camera in geometry {levelObstructed} frames, car out of view {levelLost} frames, a pickup in the way {levelPickups} frames");
            }
        }

        Console.WriteLine($"levels: {count}; runs: the bot with {CarCatalog.Get(0).Name} and {CarCatalog.Get(CarCatalog.Count - 1).Name}, the human-like bot with {CarCatalog.Get(0).Name} (30 frames a second)");
        Console.WriteLine($"runs finished: {finished} of {count * cars.Length}, falls watched: {falls}, frames watched: {frames}");
        Console.WriteLine($"frames with the camera inside or behind geometry: {obstructed}");
        Console.WriteLine($"frames with the car outside the view (fly-over left out): {lost}");
        Console.WriteLine($"frames with a drawn pickup between the camera and the car: {pickups}");
        foreach (var w in worst)
        {
            Console.WriteLine(w);
        }

        Console.WriteLine($"real time {wall.Elapsed.TotalSeconds:0} s");
    }
}
