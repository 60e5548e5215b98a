using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.TestSupport;

namespace Airtime.Bench;

/// <summary>The gameplay scene while the car drives: headless cost and allocation per frame, then the window under Xvfb.</summary>
public sealed class GameplayBench : IBenchmark
{
    // Two spans of the straight road between the start and the first NOS pickup.
    private const int Warmup = 60;
    private const int Frames = 100;

    public string Name => "gameplay";

    public void Run()
    {
        Headless();
        Window();
    }

    private static void Headless()
    {
        // The frame hands its sound requests to the back-end, as in the window; the test recorder stays off.
        var host = HeadlessGame.Create();
        host.RecordsSounds = false;
        host.Start(SceneNames.Gameplay);

        // The same run twice unmeasured, restarting the level each time: the pickups, the checkpoint and the end of
        // the countdown have happened before (the first run fills caches and pools, the second finds them filled),
        // so the JIT, the caches and the reused lists are warm as in a session of play.
        for (int run = 0; run < 2; run++)
        {
            DriveStretch(host, measure: false);
            Levelmanager.instance!.Restart();
            host.Step();
        }

        DriveStretch(host, measure: true);
        HudAndCameras(host);
    }

    /// <summary>
    /// What the race read-outs and the camera work cost on their own: the steering stretch with them and without them
    /// (the HUD's updates, the chase camera's clearance casts and floor, the pickups' sight check), alternated.
    /// </summary>
    private static void HudAndCameras(HeadlessHost host)
    {
        var with = new List<double>();
        var without = new List<double>();
        for (int round = 0; round < 3; round++)
        {
            foreach (bool on in new[] { true, false })
            {
                Levelmanager.instance!.Restart();
                host.Step();
                host.RunFor(1f);
                host.Press("ObjectiveOk");
                for (int i = 0; i < 1200 && !Levelmanager.instance!.controls.ActiveSelf; i++)
                {
                    host.Step();
                }

                var lm = Levelmanager.instance!;
                SwitchHudAndCameras(host, lm, on);
                for (int i = 0; i < Warmup; i++)
                {
                    Drive(host, lm.MainPlayer!, steer: true);
                    host.Step();
                }

                var times = new double[Frames];
                for (int i = 0; i < Frames; i++)
                {
                    Drive(host, lm.MainPlayer!, steer: true);
                    long t0 = Stopwatch.GetTimestamp();
                    host.StepFrame(1f / 60f);
                    times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                }

                Array.Sort(times);
                (on ? with : without).Add(times[Frames / 2]);
            }
        }

        with.Sort();
        without.Sort();
        double a = with[with.Count / 2], b = without[without.Count / 2];
        Console.WriteLine($"headless, HUD and camera work: steering stretch median {a:0.000} ms with them, {b:0.000} ms without (3 alternated runs each): they add {a - b:0.000} ms, {(a - b) / b * 100:0.0} % of the frame without them");
    }

    private static void SwitchHudAndCameras(HeadlessHost host, Levelmanager lm, bool on)
    {

        foreach (var hud in host.Runtime.FindAll<RaceHud>())
        {
            hud.Enabled = on;
        }

        foreach (var rig in host.Runtime.FindAll<Airtime.Platform.Cameras.VehicleCamera>())
        {
            rig.ObstacleMask = on ? Airtime.Platform.Physics.PhysicsWorld.AllLayers : 0;
        }

        foreach (var floor in host.Runtime.FindAll<ChaseFloor>())
        {
            floor.Enabled = on;
        }

        foreach (var row in host.Runtime.FindAll<PickupSightline>())
        {
            row.Enabled = on;
        }
    }

    internal static void DriveStretch(HeadlessHost host, bool measure)
    {
        // A second on the objective, as a player reads it; the level is built on a worker meanwhile.
        host.RunFor(1f);

        // The level start: the press on the objective's OK and every frame until the controls are handed over.
        // Headless frames take no real time: wait for the worker as the seconds of reading would.
        var lm0 = Levelmanager.instance!;
        foreach (var entry in lm0.MyLevels)
        {
            entry.GetComponent<Airtime.Game.Builders.Tracks.LevelContent>()?.Prepared?.Wait();
        }

        Airtime.Game.Builders.Tracks.LevelWarmUp.Start(lm0.Mode).Wait();

        long t0 = Stopwatch.GetTimestamp();
        host.Press("ObjectiveOk");
        double press = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        double worst = 0;
        int frames = 0;
        while (!Levelmanager.instance!.controls.ActiveSelf && frames < 1200)
        {
            long f0 = Stopwatch.GetTimestamp();
            host.Step();
            worst = Math.Max(worst, Stopwatch.GetElapsedTime(f0).TotalMilliseconds);
            frames++;
        }

        Console.WriteLine($"headless level start ({(measure ? "warm" : "first runs")}): the OK press {press:0.0} ms, then {frames} frames to the controls, the slowest {worst:0.0} ms");
        var lm = Levelmanager.instance!;
        for (int i = 0; i < Warmup; i++)
        {
            Drive(host, lm.MainPlayer!, steer: true);
            host.Step();
        }

        Measure(host, lm, "gas held", steer: false, measure);
        Measure(host, lm, "gas held, steering taps", steer: true, measure);
    }

    private static void Measure(HeadlessHost host, Levelmanager lm, string what, bool steer, bool print)
    {
        var times = new double[Frames];
        long before = GC.GetTotalAllocatedBytes(precise: true);
        int collections = GC.CollectionCount(0);
        for (int i = 0; i < Frames; i++)
        {
            Drive(host, lm.MainPlayer!, steer);
            long t0 = Stopwatch.GetTimestamp();
            host.StepFrame(1f / 60f);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        long bytes = GC.GetTotalAllocatedBytes(precise: true) - before;
        Array.Sort(times);
        var car = lm.MainPlayer!;
        if (!print)
        {
            return;
        }

        Console.WriteLine($"headless, {what}: {Frames} frames, car reached z {car.Position.Z:0} m");
        Console.WriteLine($"  ms per frame (game + physics): median {times[Frames / 2]:0.000}, p99 {times[(int)(Frames * 0.99)]:0.000}");
        Console.WriteLine($"  bytes allocated per frame: {bytes / (double)Frames:0.0} ({bytes} bytes in {Frames} frames, gen0 collections: {GC.CollectionCount(0) - collections})");
    }

    // Gas held; steering pulsed towards the centre line ahead, as the test bot does.
    private static void Drive(HeadlessHost host, SceneObject car, bool steer)
    {
        host.Input.SetKey(Key.Up, true);
        var pos = car.Position;
        var fwd = car.Forward;
        var to = new Vector3(-pos.X, 0f, -30f);
        float error = MathF.Atan2(-((fwd.Z * to.X) - (fwd.X * to.Z)), (fwd.X * to.X) + (fwd.Z * to.Z));
        bool tap = steer && (host.Clock.FrameCount % 4) < (int)MathF.Min(4f, MathF.Abs(error) * 25f);
        host.Input.SetKey(Key.Right, tap && error > 0f);
        host.Input.SetKey(Key.Left, tap && error < 0f);
    }

    /// <summary>The desktop game under Xvfb at 1280×720 without vsync: Enter on the objective, then the gas held.</summary>
    private static void Window()
    {
        string? dll = FindDesktop();
        if (dll == null || !OnPath("Xvfb") || !OnPath("xdotool"))
        {
            Console.WriteLine("window: skipped (needs a built Airtime.Desktop, Xvfb and xdotool)");
            return;
        }

        string display = ":" + (40 + (Environment.ProcessId % 50)).ToString(CultureInfo.InvariantCulture);
        string save = Path.Combine(Path.GetTempPath(), "airtime-bench-" + Guid.NewGuid().ToString("N") + ".db");
        using var xvfb = Process.Start(new ProcessStartInfo("Xvfb", display + " -screen 0 1280x720x24") { RedirectStandardError = true, RedirectStandardOutput = true })!;
        try
        {
            Thread.Sleep(1000);

            // About 2 s on the objective, 6 s of fly-over, then ~20 s of driving over the jump.
            var game = new ProcessStartInfo("dotnet", $"\"{dll}\" --scene MainGamePlay --frames 1800 --fps-report --no-vsync --size 1280x720 --save \"{save}\"")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            game.Environment["DISPLAY"] = display;

            // The player's own settings file (a frame cap, a window size) must not shape the figures.
            game.Environment["XDG_CONFIG_HOME"] = Path.Combine(Path.GetTempPath(), "airtime-bench-config-" + Guid.NewGuid().ToString("N"));
            using var proc = Process.Start(game)!;
            var output = proc.StandardOutput.ReadToEndAsync();
            _ = proc.StandardError.ReadToEndAsync();
            Thread.Sleep(2500);
            XKey(display, "keydown Return");
            Thread.Sleep(150);
            XKey(display, "keyup Return");
            Thread.Sleep(7000);
            XKey(display, "keydown Up");
            if (!proc.WaitForExit(180_000))
            {
                proc.Kill();
            }

            XKey(display, "keyup Up");
            Console.WriteLine("window (1280x720, Xvfb, no vsync, 1800 frames from the objective on):");
            foreach (var line in output.Result.Split('\n'))
            {
                if (line.StartsWith("frame", StringComparison.Ordinal) || line.StartsWith("cpu", StringComparison.Ordinal) || line.StartsWith("allocated", StringComparison.Ordinal)
                    || line.StartsWith("median", StringComparison.Ordinal) || line.StartsWith("renderer", StringComparison.Ordinal)
                    || line.StartsWith("slowest", StringComparison.Ordinal) || line.StartsWith("worst", StringComparison.Ordinal)
                    || line.StartsWith("level start", StringComparison.Ordinal))
                {
                    Console.WriteLine("  " + line.Trim());
                }
            }
        }
        finally
        {
            xvfb.Kill();
            foreach (var f in Directory.GetFiles(Path.GetDirectoryName(save)!, Path.GetFileName(save) + "*"))
            {
                File.Delete(f);
            }
        }
    }

    private static void XKey(string display, string args)
    {
        var psi = new ProcessStartInfo("xdotool", args) { RedirectStandardError = true };
        psi.Environment["DISPLAY"] = display;
        using var p = Process.Start(psi)!;
        p.WaitForExit(5000);
    }

    private static bool OnPath(string exe) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(d => File.Exists(Path.Combine(d, exe)));

    private static string? FindDesktop()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Airtime.slnx")))
            {
                foreach (var config in new[] { "Release", "Debug" })
                {
                    string dll = Path.Combine(dir.FullName, "src", "Airtime.Desktop", "bin", config, "net10.0", "airtime.dll");
                    if (File.Exists(dll))
                    {
                        return dll;
                    }
                }

                return null;
            }
        }

        return null;
    }
}
