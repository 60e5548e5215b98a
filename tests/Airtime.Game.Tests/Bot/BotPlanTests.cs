using Airtime.Game.Data.Tracks;
using Airtime.Game.Play.Bots;

namespace Airtime.Game.Tests.Bot;

public class BotPlanTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(30)]
    [InlineData(64)]
    public void The_speed_envelope_meets_every_limit_and_can_be_braked_to(int level)
    {
        const float braking = 7f;
        var plan = new BotPlan(LevelCatalog.Line(level));
        float previous = plan.SpeedAt(0f, braking, out _);
        for (float s = 1f; s < plan.Line.Length; s += 1f)
        {
            float v = plan.SpeedAt(s, braking, out var launch);
            foreach (var l in plan.Limits.Where(l => l.At <= s && s <= l.Until))
            {
                Assert.True(v <= l.Speed + 1e-3f, $"{v:0.0} m/s at {s:0} m over the {l.Speed:0.0} limit");
            }

            // Slowing from one metre to the next never asks for more than the planned braking.
            Assert.True((previous * previous) - (v * v) <= (2f * braking * 1f) + 0.01f, $"braking at {s:0} m");
            previous = v;

            // Before each ramp the bot knows which launch comes next.
            var next = plan.Limits.FirstOrDefault(l => l.Launch && l.Until >= s);
            if (next.Launch && next.At - s < 400f)
            {
                Assert.Equal(next, launch);
            }
        }
    }
}
