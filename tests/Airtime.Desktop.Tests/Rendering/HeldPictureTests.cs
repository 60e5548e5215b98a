using Airtime.Desktop.Rendering;
using Airtime.Platform.Rendering;

namespace Airtime.Desktop.Tests.Rendering;

public class HeldPictureTests
{
    [Fact]
    public void A_held_picture_is_kept_while_asked_for_and_given_up_once_after_the_longest_hold_until_the_game_lets_go()
    {
        var held = new HeldPicture();
        int ranOut = 0;
        double max = WorldPicture.MaxHeldSeconds;

        // (asked, seconds) → shown held?
        var frames = new (bool Asked, double At, bool Held)[]
        {
            (false, 0.0, false),
            (true, 1.0, true), // the hold starts
            (true, 1.0 + max - 0.01, true),
            (true, 1.0 + max, false), // ran out: the world is drawn again
            (true, 1.0 + max + 5.0, false), // and stays drawn while the game still asks
            (false, 20.0, false), // let go
            (true, 21.0, true), // a new hold has its own time
            (true, 21.0 + max - 0.01, true),
            (false, 30.0, false),
        };
        foreach (var (asked, at, expected) in frames)
        {
            Assert.True(held.Hold(asked, at, () => ranOut++) == expected, $"asked {asked} at {at} s");
        }

        Assert.Equal(1, ranOut);
    }
}
