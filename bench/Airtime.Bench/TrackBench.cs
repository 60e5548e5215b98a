/*
 * Measures what a level start costs and prints the figures to the console. Run first builds every
 * level once untimed, then times generating and building each level seven times and keeps the
 * median and worst per level. The level with the highest median becomes the subject of the later
 * parts: its object, mesh and vertex counts from Count, its build with every mode's scenery, and
 * its copy into a headless scene, first with the build inside the copy and then with the build
 * finished beforehand. The later parts depend on that choice, so the per-level loop has to come
 * first.
 */
using System.Diagnostics;
using Airtime.Game.Builders.Tracks;
using Airtime.Game.Data.Tracks;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Rendering;

namespace Airtime.Bench;

/// <summary>
/// Generating and building the 65 level templates as a level start does (one mode's scenery): time per level (slowest,
/// median) with the look and collision triangles a start makes with it, meshes, the same with every mode's scenery,
/// and the copy into a scene with the build done ahead.
/// </summary>
public sealed class TrackBench : IBenchmark
{
    /// <summary>
    /// An odd number, so the middle of the sorted times is a real run and not a mean of two. It is
    /// also above four, so r % 4 reaches each mode: with seven runs, modes 0, 1 and 2 come up twice
    /// and mode 3 once.
    /// </summary>
    private const int Repeats = 7;

    public string Name => "tracks";

    public void Run()
    {
        // Warm-up: JIT and the shared prop meshes.
        for (int i = 0; i < TrackGenerator.LevelCount; i++)
        {
            TrackBuilder.Build(TrackGenerator.Generate(i));
        }

        // Indexed by level number, which is why the code below sorts a clone and leaves this array
        // in level order.
        var medians = new double[TrackGenerator.LevelCount];
        var worst = new double[TrackGenerator.LevelCount];
        long bytes = 0;
        for (int level = 0; level < TrackGenerator.LevelCount; level++)
        {
            var times = new double[Repeats];
            for (int r = 0; r < Repeats; r++)
            {
                // Read before the clock starts, and read again after it stops, so the counter
                // calls stay out of the time. It counts this thread's allocations alone; work done
                // on other threads would not show.
                long before = GC.GetAllocatedBytesForCurrentThread();
                long t0 = Stopwatch.GetTimestamp();
                var description = TrackGenerator.Generate(level);
                // The mode passed to the build and to ReadyForPlay must be the same one, since
                // only that mode's scenery is built.
                LevelLibrary.ReadyForPlay(TrackBuilder.Build(description, new CentreLine(description), new TrackViews(), onlyMode: r % 4), r % 4);
                times[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                bytes += GC.GetAllocatedBytesForCurrentThread() - before;
            }

            // Sorting in place gives up the run order; after it, index 3 of 7 is the median and
            // the last element the slowest run.
            Array.Sort(times);
            medians[level] = times[Repeats / 2];
            worst[level] = times[^1];
        }

        // Looks up the position of the highest median, and the position is the level number. On a
        // tie the lowest level wins.
        int slowest = Array.IndexOf(medians, medians.Max());
        var sorted = (double[])medians.Clone();
        Array.Sort(sorted);
        Console.WriteLine($"levels: {TrackGenerator.LevelCount}, {Repeats} builds each (generate + centre line + template with one mode's scenery, its look and its collision triangles, modes in turn)");
        Console.WriteLine($"ms per level: median {sorted[sorted.Length / 2]:0.00}, slowest level {slowest} at {medians[slowest]:0.00} (its worst run {worst[slowest]:0.00}), fastest {sorted[0]:0.00}");
        // The sum of the medians stands for one pass over all levels. The cast to double keeps the
        // division from dropping the fraction: 7 runs of 65 levels divide the bytes by 455, then
        // by 1,048,576 for MB.
        Console.WriteLine($"all 65 once: {medians.Sum():0} ms; allocated per build: {bytes / (double)(Repeats * TrackGenerator.LevelCount) / (1024 * 1024):0.0} MB");

        var slowestTrack = TrackGenerator.Generate(slowest);
        // Built again outside the timing, because the timed loop keeps none of its results to
        // count.
        var big = TrackBuilder.Build(slowestTrack, new CentreLine(slowestTrack), new TrackViews(), onlyMode: 0);
        var (objects, meshes, vertices) = Count(big);
        Console.WriteLine($"level {slowest} (sunny scenery): {objects} objects, {meshes} meshes, {vertices} vertices");

        var every = new double[Repeats];
        for (int r = 0; r < Repeats; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            // The same overload as the warm-up, with no onlyMode, so it builds each mode's
            // scenery. ReadyForPlay is not called, so this time holds generating and building
            // alone.
            TrackBuilder.Build(TrackGenerator.Generate(slowest));
            every[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        Array.Sort(every);
        Console.WriteLine($"level {slowest} with all four modes' scenery (switchable look): median {every[Repeats / 2]:0.00} ms");

        // The level manager's copy of a level entry: the entry builds its level and copies it in.
        var entries = LevelLibrary.Templates(null, null);
        // An empty scene, so the copies made below are the only objects the benchmark puts in it.
        var host = new HeadlessHost(new[] { new SceneDefinition("Bench", _ => { }) }).Start();
        var copies = new double[Repeats];
        for (int r = 0; r < Repeats; r++)
        {
            long t0 = Stopwatch.GetTimestamp();
            var copy = host.Runtime.Instantiate(entries[slowest]);
            copies[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            // Destroying the copy and stepping the host come after the clock is read, so clean-up
            // does not count and copies do not pile up from round to round.
            host.Runtime.Destroy(copy);
            host.Step();
        }

        Array.Sort(copies);
        Console.WriteLine($"level {slowest} entry copied into a scene (build + colliders, nothing prepared): median {copies[Repeats / 2]:0.0} ms");

        // As a level start does it: the build runs on a worker while the objective shows; the frame takes it in and
        // adds its colliders to the world.
        var ahead = new double[Repeats];
        for (int r = 0; r < Repeats; r++)
        {
            // A new set of entries each round, so that no round starts from content an earlier
            // round has prepared.
            var entry = LevelLibrary.Templates(null, null)[slowest];
            var content = entry.GetComponent<LevelContent>()!;
            // Starts the build for mode 0. Waiting for it before the clock starts leaves just the
            // copy in the measured time.
            content.Prepare(0);
            content.Prepared!.Wait();
            long t0 = Stopwatch.GetTimestamp();
            var copy = host.Runtime.Instantiate(entry);
            ahead[r] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            host.Runtime.Destroy(copy);
            host.Step();
        }

        Array.Sort(ahead);
        Console.WriteLine($"level {slowest} entry copied with its build prepared ahead (taken in + colliders): median {ahead[Repeats / 2]:0.0} ms, slowest {ahead[^1]:0.0} ms");
    }

    /// <summary>
    /// Walks the tree depth first and adds up each subtree; the root counts as one object. Meshes
    /// are counted per renderer, so one mesh shared by two renderers counts twice. A root with one
    /// 4-vertex mesh and two empty children gives (3, 1, 4).
    /// </summary>
    private static (int Objects, int Meshes, int Vertices) Count(SceneObject root)
    {
        int objects = 1;
        int meshes = 0;
        int vertices = 0;
        foreach (var c in root.Components)
        {
            // The pattern also skips renderers whose Mesh is null, so Positions is read on a real
            // mesh.
            if (c is MeshRenderer { Mesh: { } m })
            {
                meshes++;
                vertices += m.Positions.Length;
            }
        }

        foreach (var child in root.Children)
        {
            var (o, m, v) = Count(child);
            objects += o;
            meshes += m;
            vertices += v;
        }

        return (objects, meshes, vertices);
    }
}
