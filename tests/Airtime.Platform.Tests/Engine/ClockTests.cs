using Airtime.Platform.Engine;

namespace Airtime.Platform.Tests.Engine;

public class ClockTests
{
    [Theory]
    [InlineData(1f, 1f, 0.5f, 20)] // 50 steps owed: the cap, the rest dropped
    [InlineData(1f, 1f, 0.215f, 20)] // 21 owed, one over the cap
    [InlineData(0.1f, 3f, 0.1f, 20)] // fast-forward: 30 owed
    [InlineData(0.1f, 1f, 5f, 10)] // a long stall counts as the longest accepted frame, under the cap
    public void A_hitch_runs_at_most_the_step_cap_and_the_next_normal_frame_runs_one_step(float maxFrame, float timeScale, float hitch, int hitchSteps)
    {
        var clock = new Clock { MaxFrameTime = maxFrame, TimeScale = timeScale };
        float normal = clock.FixedDeltaTime / timeScale;
        Assert.Equal(20, clock.MaxStepsPerFrame);
        Assert.Equal(1, clock.BeginFrame(normal));

        Assert.Equal(hitchSteps, clock.BeginFrame(hitch));

        Assert.Equal(1, clock.BeginFrame(normal));
        Assert.Equal(1, clock.BeginFrame(normal));
    }
}
