using Airtime.Game.Content.Tracks;
using Airtime.Game.Level.Bot;
using Airtime.Game.State;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Bot;

/// <summary>The bot plays every level through the real gameplay scene, with the free car and with the dearest.</summary>
public class AllLevelsBotTests
{
    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < LevelLibrary.Count; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void The_bot_finishes_the_level_with_the_first_and_the_last_car(int level)
    {
        foreach (int vehicle in new[] { 0, 14 })
        {
            var run = BotRunner.Run(level, vehicle);
            string what = $"level {level}, vehicle {vehicle}: stopped at {run.Distance:0} m of {LevelLibrary.Line(level).Length:0}, falls at [{string.Join(", ", run.Falls.Select(f => f.ToString("0")))}]";
            Assert.False(run.FailPanel, what);
            Assert.True(run.Success, what);

            // Every ramp left close to its planned speed: the landings are planned for a narrow band on later levels.
            Assert.All(run.Launches, l => Assert.InRange(l.Actual, l.Planned * 0.95f, l.Planned * 1.05f));
            Assert.Equal(LevelLibrary.Description(level).Pieces.Count(p => p.Kind == PieceKind.Gap), run.Launches.Count);
        }
    }

    [Fact]
    public void The_mode_changes_the_look_and_never_the_drive()
    {
        var times = Enumerable.Range(Modes.Sunny, 4).Select(mode => BotRunner.Run(21, 3, mode)).ToList();
        Assert.All(times, r => Assert.True(r.Success));
        Assert.Single(times.Select(r => r.FinishTime).Distinct());
        Assert.Single(times.Select(r => r.Frames).Distinct());
    }
}
