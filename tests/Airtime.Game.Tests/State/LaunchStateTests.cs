/*
 * Checks that members which read like plain statics, such as Levelmanager.instance and
 * CameraPosition.Stunt, hold separate values for each launch. A read goes to the launch that is
 * current on the calling thread, and creating or stepping a launch makes it the current one, so
 * the order of those calls decides what a read returns. One test runs two launches side by side on
 * two threads; the other switches between two on one thread.
 */
using Airtime.Game.Data;
using Airtime.Game.FrontEnd;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Stunts;
using Airtime.Platform.Hosting;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.State;

public class LaunchStateTests
{
    private static HeadlessHost Launch() => HeadlessGame.Create(gameplay: FixtureGameplay.Build);

    [Fact]
    public async Task Two_launches_on_two_threads_keep_their_own_flags_and_level()
    {
        // The barriers line the runs up: neither writes until both scenes are running, and neither
        // reads back until both have written, so shared flags would show the other run's values.
        // The timeouts keep a run from waiting forever if the other returned early.
        using var bothStarted = new Barrier(2);
        using var bothWrote = new Barrier(2);

        string Run(int n)
        {
            var host = Launch();

            // A fresh launch starts from the launch values, whatever the other thread does.
            if (Levelmanager.instance != null || VehicleSelection.nexttoselection || CameraPosition.Stunt || CameraPosition.value != 0 || MenuSlomo.camanim != 0)
            {
                return $"launch {n} did not start from the launch values";
            }

            host.Start(SceneNames.Gameplay);
            host.Step();
            var mine = Levelmanager.instance;
            bothStarted.SignalAndWait(TimeSpan.FromSeconds(30));

            // Run 1 writes true, false, 1 and 10; run 2 writes false, true, 2 and 20, so the runs
            // differ in each flag.
            VehicleSelection.nexttoselection = n == 1;
            CameraPosition.Stunt = n == 2;
            CameraPosition.value = n;
            MenuSlomo.camanim = 10 * n;
            bothWrote.SignalAndWait(TimeSpan.FromSeconds(30));
            host.Step(30);

            if (mine == null || mine.Object.Scene != host.Scene || Levelmanager.instance != mine)
            {
                return $"launch {n} sees another level manager";
            }

            bool own = VehicleSelection.nexttoselection == (n == 1) && CameraPosition.Stunt == (n == 2) && CameraPosition.value == n && MenuSlomo.camanim == 10 * n;
            return own ? "ok" : $"launch {n} sees the other launch's flags";
        }

        // LongRunning asks for a dedicated thread per run, as the runs block on the barriers and
        // must not share a thread.
        var first = Task.Factory.StartNew(() => Run(1), TaskCreationOptions.LongRunning);
        var second = Task.Factory.StartNew(() => Run(2), TaskCreationOptions.LongRunning);
        Assert.Equal(new[] { "ok", "ok" }, await Task.WhenAll(first, second));
    }

    [Fact]
    public void A_new_launch_after_another_on_the_same_thread_starts_from_the_launch_values()
    {
        var host = Launch().Start(SceneNames.Gameplay);
        host.Step();
        VehicleSelection.nexttoselection = true;
        CameraPosition.Stunt = true;
        Assert.NotNull(Levelmanager.instance);

        // This launch is created but opens no scene, so it has no level manager.
        Launch();
        Assert.Null(Levelmanager.instance);
        Assert.False(VehicleSelection.nexttoselection);
        Assert.False(CameraPosition.Stunt);

        // Stepping the first launch again makes it the thread's current one, with its own state intact.
        host.Step();
        Assert.True(VehicleSelection.nexttoselection);
        Assert.Same(host.Scene, Levelmanager.instance!.Object.Scene);
    }
}
