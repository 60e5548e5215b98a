using Airtime.Game.Data;
using Airtime.Game.Data.Tracks;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Bot;

/// <summary>The bot plays every level through the real gameplay scene, with the free car and with the dearest.</summary>
/// <remarks>The sweep is split into a few classes, each its own test collection, so the levels run on several cores;
/// each takes every sixth level, which spreads the long late levels evenly.</remarks>
public abstract class BotSweep
{
    public const int Shares = 6;

    /// <summary>The levels of one share of the sweep.</summary>
    public static TheoryData<int> Levels(int share)
    {
        var data = new TheoryData<int>();
        for (int i = share; i < LevelCatalog.Count; i += Shares)
        {
            data.Add(i);
        }

        return data;
    }

    protected static void FinishWithTheFirstAndTheLastCar(int level)
    {
        foreach (int vehicle in new[] { 0, 14 })
        {
            var run = BotRunner.Run(level, vehicle);
            string what = $"level {level}, vehicle {vehicle}: stopped at {run.Distance:0} m of {LevelCatalog.Line(level).Length:0}, falls at [{string.Join(", ", run.Falls.Select(f => f.ToString("0")))}]";
            Assert.False(run.FailPanel, what);
            Assert.True(run.Success, what);

            // Every ramp left close to its planned speed: the landings are planned for a narrow band on later levels.
            Assert.All(run.Launches, l => Assert.InRange(l.Actual, l.Planned * 0.95f, l.Planned * 1.05f));
            Assert.Equal(LevelCatalog.Description(level).Pieces.Count(p => p.Kind == PieceKind.Gap), run.Launches.Count);
        }
    }
}

public class BotSweepShare0 : BotSweep
{
    [Theory]
    [MemberData(nameof(Levels), 0, MemberType = typeof(BotSweep))]
    public void The_bot_finishes_the_level_with_the_first_and_the_last_car(int level) => FinishWithTheFirstAndTheLastCar(level);
}

public class BotSweepShare1 : BotSweep
{
    [Theory]
    [MemberData(nameof(Levels), 1, MemberType = typeof(BotSweep))]
    public void The_bot_finishes_the_level_with_the_first_and_the_last_car(int level) => FinishWithTheFirstAndTheLastCar(level);
}

public class BotSweepShare2 : BotSweep
{
    [Theory]
    [MemberData(nameof(Levels), 2, MemberType = typeof(BotSweep))]
    public void The_bot_finishes_the_level_with_the_first_and_the_last_car(int level) => FinishWithTheFirstAndTheLastCar(level);
}

public class BotSweepShare3 : BotSweep
{
    [Theory]
    [MemberData(nameof(Levels), 3, MemberType = typeof(BotSweep))]
    public void The_bot_finishes_the_level_with_the_first_and_the_last_car(int level) => FinishWithTheFirstAndTheLastCar(level);
}

public class BotSweepShare4 : BotSweep
{
    [Theory]
    [MemberData(nameof(Levels), 4, MemberType = typeof(BotSweep))]
    public void The_bot_finishes_the_level_with_the_first_and_the_last_car(int level) => FinishWithTheFirstAndTheLastCar(level);
}

public class BotSweepShare5 : BotSweep
{
    [Theory]
    [MemberData(nameof(Levels), 5, MemberType = typeof(BotSweep))]
    public void The_bot_finishes_the_level_with_the_first_and_the_last_car(int level) => FinishWithTheFirstAndTheLastCar(level);
}

public class AllLevelsBotTests
{
    [Fact]
    public void The_mode_changes_the_look_and_never_the_drive()
    {
        var times = Enumerable.Range(Modes.Sunny, 4).Select(mode => BotRunner.Run(21, 3, mode)).ToList();
        Assert.All(times, r => Assert.True(r.Success));
        Assert.Single(times.Select(r => r.FinishTime).Distinct());
        Assert.Single(times.Select(r => r.Frames).Distinct());
    }
}
