using System.Diagnostics;
using System.Globalization;
using Airtime.Game.Data;
using Airtime.Game.Data.Tracks;
using Airtime.Game.Play.Bots;
using Airtime.Game.Play.Level;
using Airtime.TestSupport;

namespace Airtime.Bench;

/// <summary>
/// The human-like bot (late, noisy inputs) plays every level a few times with the free car, with chances to spare so
/// a fall puts it back at the last checkpoint instead of ending the run: falls per run, level by level, and what kind
/// of road each fall came off, against the level with the longest jump.
/// AIRTIME_HUMAN_RUNS sets the runs per level (default 6); AIRTIME_HUMAN_LEVELS a comma list of levels (1-based).
/// </summary>
public sealed class HumanFallsBench : IBenchmark
{
    public string Name => "humans";

    public void Run()
    {
        var wall = Stopwatch.StartNew();
        int runs = int.TryParse(Environment.GetEnvironmentVariable("AIRTIME_HUMAN_RUNS"), out int n) ? Math.Max(1, n) : 6;
        var only = (Environment.GetEnvironmentVariable("AIRTIME_HUMAN_LEVELS") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(x => int.Parse(x, CultureInfo.InvariantCulture) - 1).ToList();
        int hardest = HardestJump();
        var levels = only.Count > 0 ? only.Append(hardest).Distinct().ToList() : Enumerable.Range(0, LevelCatalog.Count).ToList();
        var rates = new Dictionary<int, FallRate>();
        foreach (int level in levels)
        {
            rates[level] = FallRate.Of(level, runs);
        }

        var top = rates[hardest];
        Console.WriteLine($"human-like bot, free car, {runs} runs a level; hardest jump: level {hardest + 1} ({LongestGap(hardest):0} m gap), {top.PerRun:0.00} falls a run");
        foreach (int level in levels.Order())
        {
            var r = rates[level];
            string flag = r.PerRun > top.PerRun ? "  <- more than the hardest jump" : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  level {level + 1,2}: {r.PerRun:0.00} falls a run ({r.Where}), finished {r.Finished}/{runs}{flag}"));
        }

        Console.WriteLine($"levels falling more often than the hardest jump: {rates.Values.Count(r => r.PerRun > top.PerRun)}, real time {wall.Elapsed.TotalSeconds:0} s");
    }

    public static int HardestJump()
    {
        int best = 0;
        for (int level = 1; level < LevelCatalog.Count; level++)
        {
            if (LongestGap(level) > LongestGap(best))
            {
                best = level;
            }
        }

        return best;
    }

    private static float LongestGap(int level) =>
        LevelCatalog.Description(level).Pieces.Where(p => p.Kind == PieceKind.Gap).Max(p => p.Length);
}

/// <summary>How often the human-like bot falls on one level, and off which kinds of road.</summary>
public sealed record FallRate(double PerRun, int Finished, string Where)
{
    public static FallRate Of(int level, int runs)
    {
        int falls = 0;
        int finished = 0;
        var kinds = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var line = LevelCatalog.Line(level);
        var track = LevelCatalog.Description(level);
        for (int i = 0; i < runs; i++)
        {
            var r = BotRunner.Run(level, 0, maxGameSeconds: (BotTimes.Of(level) * 4f) + 60f, human: new HumanLike(Seed: (level * 97) + i),
                watch: (_, _) =>
                {
                    // Chances to spare: every fall is counted and the run goes on from the last checkpoint.
                    var lm = Levelmanager.instance!;
                    lm.ChanceCounter = Math.Max(lm.ChanceCounter, 50);
                });
            falls += r.Falls.Count;
            finished += r.Success ? 1 : 0;
            foreach (float at in r.Falls)
            {
                // The fall is put down to the piece the car last drove on, or the ramp before a gap it missed.
                var kind = track.Pieces[line.PieceAt(at)].Kind.ToString();
                kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
            }
        }

        string where = kinds.Count == 0 ? "none" : string.Join(", ", kinds.Select(k => $"{k.Key} {k.Value}"));
        return new FallRate(falls / (double)runs, finished, where);
    }
}
