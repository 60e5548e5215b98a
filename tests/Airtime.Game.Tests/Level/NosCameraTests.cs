/*
 * Follows the camera's field of view as nitro opens and closes. The view moves one degree a frame
 * between 60 and 90, so the tests step an exact number of frames and compare exact values. The
 * car's child object 3 is switched with it, but at once.
 */
using Airtime.Platform.Rendering;

namespace Airtime.Game.Tests.Level;

public sealed class NosCameraTests
{
    [Fact]
    public void Nos_widens_the_view_a_degree_a_frame_to_90_and_closing_narrows_it_back_to_60()
    {
        var run = new GameplayHost();
        run.StartDriving();
        var lm = run.Manager;
        var cam = lm.CarCam.GetComponent<Camera>()!;
        Assert.Equal(60f, cam.FieldOfView);

        lm.NosOpen();
        Assert.True(lm.MainPlayer!.GetChild(3).ActiveSelf);
        // 29 frames give 60 + 29 = 89. Of the next five, the first reaches 90 and the rest must
        // leave it there.
        run.Host.Step(29);
        Assert.Equal(89f, cam.FieldOfView);
        run.Host.Step(5);
        Assert.Equal(90f, cam.FieldOfView);

        lm.NosClose();
        Assert.False(lm.MainPlayer.GetChild(3).ActiveSelf);
        run.Host.Step(30);
        Assert.Equal(60f, cam.FieldOfView);
        run.Host.Step(5);
        Assert.Equal(60f, cam.FieldOfView);
    }

    [Theory]
    [InlineData(true, 60f, 59f)] // closing at 60 still takes a degree off
    [InlineData(false, 90f, 91f)] // opening at 90 still adds one
    public void A_step_that_starts_at_its_bound_still_moves_once(bool closing, float start, float after)
    {
        var run = new GameplayHost();
        var lm = run.Manager;
        var cam = lm.CarCam.GetComponent<Camera>()!;
        cam.FieldOfView = start;
        if (closing)
        {
            lm.NosClose();
        }
        else
        {
            lm.NosOpen();
        }

        // Three frames are run but only one degree is moved, so the bound stops the change after a
        // step, not before the first: 90 goes to 91 and stays.
        run.Host.Step(3);
        Assert.Equal(after, cam.FieldOfView);
    }

    [Fact]
    public void Opening_during_a_narrowing_turns_it_round_and_the_bar_running_dry_leaves_the_view_alone()
    {
        var run = new GameplayHost();
        run.StartDriving();
        var lm = run.Manager;
        var cam = lm.CarCam.GetComponent<Camera>()!;
        cam.FieldOfView = 80f;
        lm.NosClose();
        run.Host.Step(5);
        Assert.Equal(75f, cam.FieldOfView);

        // Opening has to end the narrowing. If both ran on, they would cancel out and the view
        // would stay at 75 instead of returning to 80.
        lm.NosOpen();
        run.Host.Step(5);
        Assert.Equal(80f, cam.FieldOfView);

        // An empty bar hides the child object but does not stop the widening, which goes on from
        // 80 to 85.
        lm.NosBarFillout();
        Assert.False(lm.MainPlayer!.GetChild(3).ActiveSelf);
        run.Host.Step(5);
        Assert.Equal(85f, cam.FieldOfView);

        lm.GasOpen();
        Assert.True(lm.MainPlayer.GetChild(4).ActiveSelf);
        lm.GasClose();
        Assert.False(lm.MainPlayer.GetChild(4).ActiveSelf);
    }
}
