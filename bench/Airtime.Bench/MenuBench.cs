using System.Diagnostics;
using Airtime.Game.Data;
using Airtime.Game.FrontEnd;
using Airtime.Game.Play.Stunts;
using Airtime.Platform.Engine;
using Airtime.TestSupport;

namespace Airtime.Bench;

/// <summary>
/// The main menu's live background left running headless: objects in the scene, road pieces, managed memory and
/// the stunts flown, at the start and every simulated minute. MENU_MINUTES sets the span (10 by default).
/// </summary>
public sealed class MenuBench : IBenchmark
{
    public string Name => "menu";

    public void Run()
    {
        int minutes = int.TryParse(Environment.GetEnvironmentVariable("MENU_MINUTES"), out var m) ? m : 10;
        var host = HeadlessGame.Create().Start(SceneNames.MainMenu);

        // The headless host's records of sounds and log lines are for tests; keep them out of the figures.
        host.RecordsSounds = false;

        // MENU_NO_CARSTUNT=1 leaves the car's own stunt sequence out, to see what it costs.
        if (Environment.GetEnvironmentVariable("MENU_NO_CARSTUNT") == "1")
        {
            host.Get("ShowcaseCar").GetComponent<player_Car>()!.Enabled = false;
        }

        var sw = Stopwatch.StartNew();
        host.RunForReal(5f);
        host.Capture.Clear();
        int stunts = 0;
        long logLines = 0;
        int lastMove = MenuSlomo.Peek(host.Runtime);
        Report(host, 0, stunts);
        long startObjects = CountObjects(host.Scene);
        long startMemory = Memory();
        for (int minute = 1; minute <= minutes; minute++)
        {
            for (int f = 0; f < 3600; f++)
            {
                host.Step();
                int move = MenuSlomo.Peek(host.Runtime);
                if (move != lastMove)
                {
                    stunts++;
                    lastMove = move;
                }
            }

            // The headless host keeps every log line for tests; count them and let them go, so the memory
            // figure is the game's own.
            logLines += host.Capture.Entries.Count;
            host.Capture.Clear();
            Report(host, minute, stunts);
        }

        long endObjects = CountObjects(host.Scene);
        long endMemory = Memory();
        Console.WriteLine($"objects start {startObjects} end {endObjects}; managed memory start {startMemory / 1024} KiB end {endMemory / 1024} KiB; {logLines} log lines; {minutes} min simulated in {sw.Elapsed.TotalSeconds:0.0} s");
        Allocations(host);
    }

    /// <summary>Two simulated minutes more, frame by frame: which frames allocate, and whether they placed a road piece.</summary>
    private static void Allocations(Airtime.Platform.Hosting.HeadlessHost host)
    {
        var pieces = new List<SceneObject>();
        SceneObject? newest = null, oldest = null;
        int withPiece = 0, withoutPiece = 0, stuntFrames = 0;
        long bytesWith = 0, bytesWithout = 0;
        int move = MenuSlomo.Peek(host.Runtime);
        bool slow = false;
        for (int f = 0; f < 7200; f++)
        {
            host.Capture.Clear();
            long before = GC.GetAllocatedBytesForCurrentThread();
            host.Step();
            long used = GC.GetAllocatedBytesForCurrentThread() - before;
            host.Runtime.FindAllWithTag(LiveStuntManager.RoadMoveTag, pieces);
            var last = pieces.Count > 0 ? pieces[^1] : null;
            var first = pieces.Count > 0 ? pieces[0] : null;
            bool placed = last != newest || first != oldest;
            newest = last;
            oldest = first;
            pieces.Clear();

            // The frames where a slow-motion volume is entered or left, or the camera comes back.
            bool nowSlow = host.Clock.TimeScale < 0.99f;
            int nowMove = MenuSlomo.Peek(host.Runtime);
            bool stunt = nowSlow != slow || nowMove != move;
            slow = nowSlow;
            move = nowMove;
            if (used > 0 && !placed && stunt)
            {
                stuntFrames++;
            }

            if (used > 0 && placed)
            {
                withPiece++;
                bytesWith += used;
            }
            else if (used > 0)
            {
                withoutPiece++;
                bytesWithout += used;
            }
        }

        Console.WriteLine($"allocating frames in 7200: {withPiece} that placed or removed a road piece ({bytesWith / 1024} KiB), {withoutPiece} that did neither ({bytesWithout} B; {stuntFrames} of them start or end a slow motion)");
    }

    private static void Report(Airtime.Platform.Hosting.HeadlessHost host, int minute, int stunts)
    {
        var pieces = new List<SceneObject>();
        host.Runtime.FindAllWithTag(LiveStuntManager.RoadMoveTag, pieces);
        var car = host.Get("ShowcaseCar");
        var driver = car.GetComponent<ShowcaseDriver>()!;
        var follow = host.Get("LiveMenu").GetComponent<RoadFollower>()!;
        Console.WriteLine($"min {minute,3}: objects {CountObjects(host.Scene),5}  road pieces {pieces.Count}  car z {car.Position.Z,8:0}  speed {car.GetComponent<Airtime.Platform.Physics.RigidBody>()!.Velocity.Length() * 3.6f,5:0} km/h  stunts {stunts,4}  put back {driver.Resets,3}  shifts {follow.Shifts,2}  memory {Memory() / 1024,7} KiB");
    }

    private static long Memory()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        return GC.GetTotalMemory(true);
    }

    private static long CountObjects(Scene scene)
    {
        long n = 0;
        foreach (var r in scene.Roots)
        {
            n += Count(r);
        }

        return n;
    }

    private static long Count(SceneObject o)
    {
        long n = 1;
        foreach (var c in o.Children)
        {
            n += Count(c);
        }

        return n;
    }
}
