/*
 * Loads three start-up JPEGs and uses the same byte arrays twice: first as the timed input, then
 * as seeds for damaged copies. Run takes the seeds in turn and passes each to Mutate, which works
 * on a clone, so the arrays stay intact for later cases. One Random with a fixed seed drives all
 * the damage, so a reported case number leads to the same bytes on the next run as long as the
 * pictures and the order of random calls stay the same.
 */
using System.Diagnostics;
using Airtime.Game.Builders.Scenes;
using Airtime.Game.Services;
using Airtime.Platform.Ui;

namespace Airtime.Bench;

/// <summary>The start-up pictures through the game's JPEG decoder: decode time of each shipped picture, then a fuzz
/// run of mutated and truncated copies (crashes, refusals, the most one decode allocated, peak memory).</summary>
public sealed class PictureBench : IBenchmark
{
    private const int FuzzCases = 10_000;
    private const int Timed = 40;

    public string Name => "pictures";

    public void Run()
    {
        var seeds = new[] { AdsConsentFirstController.SplashFile, AdsConsentFirstController.FirstConsentFile, AdsConsentFirstController.SecondConsentFile }
            .Select(f => File.ReadAllBytes(ShippedFile(StartupScene.GameIdentifier + f)))
            .ToArray();

        for (int s = 0; s < seeds.Length; s++)
        {
            var times = new double[Timed];
            for (int i = 0; i < Timed; i++)
            {
                // No warm-up decode is dropped, so first-call costs such as compilation show up in
                // the slowest figure rather than the median.
                long t0 = Stopwatch.GetTimestamp();
                if (!JpegDecoder.TryDecode(seeds[s], out int w, out int h, out _, out string error))
                {
                    throw new InvalidDataException(error);
                }

                times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
                _ = w + h;
            }

            // Sorting puts the slowest time last; with 40 samples the median printed is index 20,
            // the upper of the two middle values.
            Array.Sort(times);
            Console.WriteLine($"decode picture {s} ({seeds[s].Length / 1024} KiB): median {times[Timed / 2]:F2} ms, slowest {times[^1]:F2} ms (on a worker thread in the game)");
        }

        var random = new Random(20261224);
        int decoded = 0, crashes = 0;
        long mostAllocated = 0;
        long peakManaged = 0;
        var reasons = new Dictionary<string, int>();
        long start = Stopwatch.GetTimestamp();
        for (int i = 0; i < FuzzCases; i++)
        {
            var bytes = Mutate(seeds[i % seeds.Length], random);
            // Read after Mutate so the copy is not counted. The counter covers this thread only,
            // and the later difference also includes what handling a refusal or an exception
            // allocates.
            long before = GC.GetAllocatedBytesForCurrentThread();
            try
            {
                if (JpegDecoder.TryDecode(bytes, out _, out _, out _, out string error))
                {
                    decoded++;
                }
                else
                {
                    // Cuts the message at the first colon and then the first bracket, so refusals
                    // differing only in detail share a count: "bad table (3): x" becomes "bad
                    // table".
                    string key = error.Split(':')[0].Split('(')[0].Trim();
                    reasons[key] = reasons.GetValueOrDefault(key) + 1;
                }
            }
            catch (Exception e)
            {
                // Caught here so that one crash is counted and the remaining cases still run.
                crashes++;
                Console.WriteLine($"crash on case {i}: {e.GetType().Name}: {e.Message}");
            }

            mostAllocated = Math.Max(mostAllocated, GC.GetAllocatedBytesForCurrentThread() - before);
            if (i % 100 == 0)
            {
                // A sample every hundred cases without forcing a collection, so it includes
                // garbage not yet swept and can miss a peak between samples.
                peakManaged = Math.Max(peakManaged, GC.GetTotalMemory(false));
            }
        }

        double seconds = Stopwatch.GetElapsedTime(start).TotalSeconds;
        using var self = Process.GetCurrentProcess();
        Console.WriteLine($"fuzz: {FuzzCases} mutated or truncated JPEGs in {seconds:F1} s: {crashes} crashes, {decoded} decoded, {FuzzCases - decoded - crashes} refused");
        foreach (var (why, n) in reasons.OrderByDescending(r => r.Value))
        {
            Console.WriteLine($"  refused, {why}: {n}");
        }

        Console.WriteLine($"most allocated by one decode: {mostAllocated / (1024.0 * 1024.0):F1} MiB (cap: {JpegDecoder.MaxSide} x {JpegDecoder.MaxSide} x 4 = {JpegDecoder.MaxSide * JpegDecoder.MaxSide * 4 / (1024 * 1024)} MiB of pixels)");
        Console.WriteLine($"peak managed heap seen: {peakManaged / (1024.0 * 1024.0):F1} MiB; peak working set of the process: {self.PeakWorkingSet64 / (1024.0 * 1024.0):F1} MiB");
    }

    /// <summary>One damaged copy: bytes flipped, a run overwritten, a cut, a frame header given a wild size, or a
    /// segment length broken.</summary>
    private static byte[] Mutate(byte[] seed, Random random)
    {
        var b = (byte[])seed.Clone();
        switch (random.Next(6))
        {
            case 0:
                for (int n = random.Next(1, 40); n > 0; n--)
                {
                    // Flips a single bit; the same bit drawn twice is restored.
                    b[random.Next(b.Length)] ^= (byte)(1 << random.Next(8));
                }

                return b;
            case 1:
                // Starts past the two-byte start marker, and stopping 64 short of the end leaves
                // room for the longest run, 63 bytes.
                int at = random.Next(2, b.Length - 64);
                random.NextBytes(b.AsSpan(at, random.Next(1, 64)));
                return b;
            case 2:
                // The length may be 0, so empty input is tried too.
                return b[..random.Next(0, b.Length)];
            case 3:
                int sof = FindMarker(b, 0xC0);
                if (sof > 0)
                {
                    // After the two marker bytes come a two-byte length and one of precision, so
                    // offsets 5 to 8 hold height and width. Both draws may hit the same byte.
                    b[sof + 5 + random.Next(4)] = (byte)random.Next(256);
                    b[sof + 5 + random.Next(4)] = (byte)random.Next(256);
                }

                return b;
            case 4:
                // Header bytes only, where the decoder's tables live.
                for (int n = random.Next(1, 8); n > 0; n--)
                {
                    b[random.Next(2, Math.Min(b.Length, 700))] = (byte)random.Next(256);
                }

                return b;
            default:
                // Keeps at least the start marker; the two bytes added are the JPEG end-of-image
                // marker.
                var cut = b[..random.Next(2, b.Length)];
                var tail = new byte[] { 0xFF, 0xD9 };
                return cut.Concat(tail).ToArray(); // truncated but still "ends" like a whole file
        }
    }

    private static int FindMarker(byte[] b, byte marker)
    {
        // The bound keeps the eight bytes after a match inside the array, which the size damage in
        // Mutate relies on.
        for (int i = 2; i + 8 < b.Length; i++)
        {
            if (b[i] == 0xFF && b[i + 1] == marker)
            {
                return i;
            }
        }

        return -1;
    }

    private static string ShippedFile(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Climbs from the program's folder to the nearest ancestor whose assets folder holds the
        // file; running out of parents leaves null, which throws below.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "assets", name)))
        {
            dir = dir.Parent;
        }

        return Path.Combine(dir?.FullName ?? throw new FileNotFoundException(name), "assets", name);
    }
}
