using System.Diagnostics;
using Airtime.Game.Content.Cars;
using Airtime.Game.Content.Tracks;
using Airtime.Game.Level;
using Airtime.Game.Level.Bot;

namespace Airtime.Bench;

/// <summary>
/// The bot drives every level while the player's view is watched: frames with the camera inside or behind track
/// geometry, and frames with the car outside the view (the start fly-over left out). Both should be zero.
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
        int finished = 0;
        var worst = new List<string>();
        int count = int.TryParse(Environment.GetEnvironmentVariable("AIRTIME_CAMERA_LEVELS"), out int n) ? Math.Clamp(n, 1, LevelLibrary.Count) : LevelLibrary.Count;
        int[] cars = { 0, CarCatalog.Count - 1 };
        for (int level = 0; level < count * cars.Length; level++)
        {
            int car = cars[level % cars.Length];
            long levelObstructed = 0;
            long levelLost = 0;
            bool driving = false;
            var r = BotRunner.Run(level / cars.Length, car, watch: (host, bot) =>
            {
                var lm = Levelmanager.instance;
                var car = lm?.MainPlayer;
                driving |= lm?.controls.ActiveSelf == true;
                if (lm == null || car == null || !driving)
                {
                    // Objective, fly-over and countdown.
                    return;
                }

                var cam = CameraWatch.Active(host.Runtime);
                frames++;
                if (cam == null || !CameraWatch.Sees(cam, car.Position))
                {
                    levelLost++;
                }

                if (cam != null && CameraWatch.Obstructed(host.Runtime, cam, car))
                {
                    levelObstructed++;
                }
            });
            finished += r.Success ? 1 : 0;
            obstructed += levelObstructed;
            lost += levelLost;
            if (levelObstructed + levelLost > 0)
            {
                worst.Add($"  level {(level / cars.Length) + 1}, car {car}: camera in geometry {levelObstructed} frames, car out of view {levelLost} frames");
            }
        }

        Console.WriteLine($"levels: {count}, cars {string.Join(" and ", cars.Select(c => CarCatalog.Get(c).Name))} (bot, 30 frames a second), finished: {finished}, frames watched: {frames}");
        Console.WriteLine($"frames with the camera inside or behind geometry: {obstructed}");
        Console.WriteLine($"frames with the car outside the view (fly-over left out): {lost}");
        foreach (var w in worst)
        {
            Console.WriteLine(w);
        }

        Console.WriteLine($"real time {wall.Elapsed.TotalSeconds:0} s");
    }
}
