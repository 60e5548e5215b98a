/*
 * Checks how key states set between frames turn into presses. A press is a change from up to down
 * that is reported for one frame, while IsKeyDown gives the latest state.
 */
using Airtime.Platform.Engine;

namespace Airtime.Platform.Tests.Engine;

public class InputStateTests
{
    [Fact]
    public void AKeyHeldOverSeveralFramesIsPressedOnlyInTheFirst()
    {
        var host = EngineFixture.Host(_ => { });
        var pressed = new List<bool>();
        for (int i = 0; i < 3; i++)
        {
            // As a window host does: every key's state, every frame.
            host.Input.SetKey(Key.Escape, true);
            host.Step();
            pressed.Add(host.Input.WasKeyPressed(Key.Escape));
        }

        // The key must be seen up before it can count as pressed again, hence the fourth value,
        // true.
        host.Input.SetKey(Key.Escape, false);
        host.Step();
        host.Input.SetKey(Key.Escape, true);
        host.Step();
        pressed.Add(host.Input.WasKeyPressed(Key.Escape));

        Assert.Equal(new[] { true, false, false, true }, pressed);
    }

    [Fact]
    public void APressAndReleaseBetweenTwoFramesStillCounts()
    {
        var host = EngineFixture.Host(_ => { });
        host.Input.SetKey(Key.R, true);
        // Both changes come before the step, so the press has to be remembered although the key is
        // already up.
        host.Input.SetKey(Key.R, false);
        host.Step();

        Assert.True(host.Input.WasKeyPressed(Key.R));
        Assert.False(host.Input.IsKeyDown(Key.R));
    }
}
