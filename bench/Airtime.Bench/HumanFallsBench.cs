using System.Diagnostics;
using System.Globalization;
using Airtime.Game.Data;
using Airtime.Game.Data.Tracks;
using Airtime.Game.Play.Bots;
using Airtime.Game.Play.Level;
using Airtime.TestSupport;

namespace Airtime.Bench;

/// <summary>
/// The human-like bot (late, noisy inputs) and the keyboard player (full-lock taps, gas held, no brake) play every level
/// a few times with the free car, with chances to spare so a fall puts them back at the last checkpoint instead of
/// ending the run: falls per run, level by level, runs finished (and finished without a fall), and what kind of road
/// each fall came off, against the level with the longest jump.
/// AIRTIME_HUMAN_RUNS sets the runs per level (default 8); AIRTIME_HUMAN_LEVELS a comma list of levels (1-based);
/// AIRTIME_HUMAN_CAR the car (default 0, the free one); AIRTIME_HUMAN_DRIVER "human" or "keyboard" for one of the two.
/// </summary>
public sealed class HumanFallsBench : IBenchmark
{
    public string Name => "humans";

    public void Run()
    {
        var wall = Stopwatch.StartNew();
        int runs = int.TryParse(Environment.GetEnvironmentVariable("AIRTIME_HUMAN_RUNS"), out int n) ? Math.Max(1, n) : 8;
        int car = int.TryParse(Environment.GetEnvironmentVariable("AIRTIME_HUMAN_CAR"), out int c) ? c : 0;
        string driver = Environment.GetEnvironmentVariable("AIRTIME_HUMAN_DRIVER") ?? "";
        var only = (Environment.GetEnvironmentVariable("AIRTIME_HUMAN_LEVELS") ?? "").Split(',', StringSplitOptions.RemoveEmptyEntries)
            .Select(x => int.Parse(x, CultureInfo.InvariantCulture) - 1).ToList();
        foreach (bool keyboard in new[] { false, true })
        {
            if (driver.Length > 0 && driver != (keyboard ? "keyboard" : "human"))
            {
                continue;
            }

            Report(runs, car, only, keyboard);
        }

        Console.WriteLine($"real time {wall.Elapsed.TotalSeconds:0} s");
    }

    private static void Report(int runs, int car, List<int> only, bool keyboard)
    {
        int hardest = HardestJump();
        var levels = only.Count > 0 ? only.Append(hardest).Distinct().ToList() : Enumerable.Range(0, LevelCatalog.Count).ToList();
        var rates = new Dictionary<int, FallRate>();
        foreach (int level in levels)
        {
            rates[level] = FallRate.Of(level, runs, keyboard, car);
        }

        var top = rates[hardest];
        Console.WriteLine($"{(keyboard ? "keyboard player" : "human-like bot")}, car {car}, {runs} runs a level; hardest jump: level {hardest + 1} ({LongestGap(hardest):0} m gap), {top.PerRun:0.00} falls a run");
        foreach (int level in levels.Order())
        {
            var r = rates[level];
            string flag = r.PerRun > top.PerRun ? "  <- more than the hardest jump" : "";
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"  level {level + 1,2}: {r.PerRun:0.00} falls a run ({r.Where}), finished {r.Finished}/{runs}, without a fall {r.Clean}/{runs}, put back stuck {r.PutBack}{flag}"));
        }

        Console.WriteLine($"levels falling more often than the hardest jump: {rates.Values.Count(r => r.PerRun > top.PerRun)}");
        var worst = rates.OrderByDescending(r => r.Value.PerRun).ThenBy(r => r.Value.Finished).Take(5);
        Console.WriteLine("worst five: " + string.Join(", ", worst.Select(r => string.Create(CultureInfo.InvariantCulture, $"level {r.Key + 1} {r.Value.PerRun:0.00}"))));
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

/// <summary>How often the human-like bot or the keyboard player falls on one level, and off which kinds of road.</summary>
/// <param name="Clean">Runs finished without a fall.</param>
/// <param name="PutBack">Times the car was put back on the road after being stuck.</param>
public sealed record FallRate(double PerRun, int Finished, string Where, int Clean = 0, int PutBack = 0)
{
    public static FallRate Of(int level, int runs, bool keyboard = false, int car = 0)
    {
        int falls = 0;
        int finished = 0;
        int clean = 0;
        int putBack = 0;
        var kinds = new SortedDictionary<string, int>(StringComparer.Ordinal);
        var line = LevelCatalog.Line(level);
        var track = LevelCatalog.Description(level);
        for (int i = 0; i < runs; i++)
        {
            int seed = (level * 97) + i;
            int stuck = 0;
            var r = BotRunner.Run(level, car, maxGameSeconds: (BotTimes.Of(level) * 4f) + 60f,
                human: keyboard ? null : new HumanLike(Seed: seed), keyboard: keyboard ? new KeyboardLike(Seed: seed) : null,
                watch: (_, bot) =>
                {
                    // Chances to spare: every fall is counted and the run goes on from the last checkpoint.
                    var lm = Levelmanager.instance!;
                    lm.ChanceCounter = Math.Max(lm.ChanceCounter, 50);
                    stuck = bot.GetComponent<StuckCar>()?.PutBack ?? 0;
                });
            falls += r.Falls.Count;
            finished += r.Success ? 1 : 0;
            clean += r.Success && r.Falls.Count == 0 ? 1 : 0;
            putBack += stuck;
            foreach (float at in r.Falls)
            {
                // The fall is put down to the piece the car last drove on, or the ramp before a gap it missed.
                var kind = track.Pieces[line.PieceAt(at)].Kind.ToString();
                kinds[kind] = kinds.GetValueOrDefault(kind) + 1;
            }
        }

        string where = kinds.Count == 0 ? "none" : string.Join(", ", kinds.Select(k => $"{k.Key} {k.Value}"));
        return new FallRate(falls / (double)runs, finished, where, clean, putBack);
    }
}
