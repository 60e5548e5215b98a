/*
 * Records a bot run that is reset and revived on the way, then replays it under awkward viewing
 * conditions and expects the same result. ResetAndRevive supplies the per-frame callback that
 * disturbs the recording, and a second callback pauses, slows and pokes the replay. The replay
 * gets an empty store of its own, which shows afterwards whether watching paid anything out.
 */
using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Runs;
using Airtime.Platform.Hosting;
using Airtime.Platform.Storage;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Runs;

public class RunTapeTests
{
    /// <summary>Resets the car once and revives it once in the middle of a bot run.</summary>
    private static Action<HeadlessHost> ResetAndRevive()
    {
        // The callback keeps its state in these captured variables, so each recording needs a
        // fresh call. Times count from the first frame with the controls active: the reset comes
        // after 4 and the revive after 12, which fixes the event order the test expects.
        double? driving = null;
        bool reset = false, revived = false;
        return host =>
        {
            var lm = Levelmanager.instance!;
            if (driving == null && lm.controls.ActiveSelf)
            {
                driving = host.Clock.Time;
            }

            if (driving is { } t && !reset && host.Clock.Time > t + 4)
            {
                reset = true;
                lm.respawnmy();
            }

            if (driving is { } t2 && !revived && host.Clock.Time > t2 + 12)
            {
                revived = true;
                lm.PlayAfterReviveVideo();
            }
        };
    }

    [Fact]
    public void A_run_with_a_reset_and_a_revive_replays_through_them_at_any_viewing_speed_without_paying_again()
    {
        var (result, run) = RunReplay.RecordBot(5, 2, Modes.Snow, watch: ResetAndRevive());
        Assert.True(result.Success);
        Assert.NotNull(run);
        Assert.Equal(new[] { RunEventKind.Respawn, RunEventKind.Revive }, run!.Events.Select(e => e.Kind));

        var store = new MemoryKeyValueStore();
        bool poked = false;
        int frame = 0;
        var replay = RunReplay.Play(RunRecording.Decode(run.Encode()), frameTime: 1f / 45f, store: store, watch: (host, tape) =>
        {
            // Watched with a pause, then at a quarter and at half speed: the run is the same.
            frame++;
            // Frames 201 to 259 are paused. Speed drops to a quarter at frame 600, rises to half
            // at 900 and returns to normal at 1400.
            tape.Paused = frame is > 200 and < 260;
            tape.Speed = frame < 600 ? 1f : frame < 900 ? 0.25f : frame < 1400 ? 0.5f : 1f;

            // A click on reset while watching must not change the run being watched.
            if (!poked && tape.Step > run.DriveStartStep + 300)
            {
                poked = true;
                Levelmanager.instance!.respawnmy();
            }
        });

        // These two guard the test itself: the reset click did happen, and the replay lasted
        // through all the speed changes.
        Assert.True(poked);
        Assert.True(frame > 1400);
        Assert.True(replay.Matches(run), $"replayed {replay}, recorded finish {run.FinishStep} at {run.FinalPosition}");
        Assert.Equal(0, GameState.Coins(store));
        Assert.Equal(0, GameState.Gifts(store));
        Assert.Equal(0, GameState.UnlockCount(store, Modes.Snow));
    }
}
