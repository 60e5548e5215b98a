/*
 * Checks that a level built ahead of time matches one built on the spot. The first test compares
 * both builds directly through `TemplateSignature`. The second goes through the objective panel:
 * the saved mode picks the build, and confirming the panel opens the run.
 */
using Airtime.Game.Content.Tracks;
using Airtime.Game.Level;
using Airtime.Game.Scenes;
using Airtime.Game.State;
using Airtime.Platform.Storage;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Content;

/// <summary>The level is built on a worker while the objective shows, and is the same level either way.</summary>
public class LevelPrepareTests
{
    [Fact]
    public async Task A_level_built_ahead_for_a_mode_is_the_level_built_on_the_spot_with_only_that_modes_scenery()
    {
        var entry = LevelLibrary.Templates(null, null)[7];
        var content = entry.GetComponent<LevelContent>()!;
        // `Prepare` comes first, as it supplies the `Prepared` task awaited next.
        content.Prepare(Modes.Snow);
        var ahead = await content.Prepared!;
        var now = LevelLibrary.Build(7, onlyMode: Modes.Snow);
        Assert.Equal(TemplateSignature.Of(now), TemplateSignature.Of(ahead));

        // All four sets are there so the look can switch; only the snow set has anything in it.
        var look = ahead.GetComponent<TrackLook>()!;
        Assert.Equal(4, look.Scenery.Count);
        for (int mode = 0; mode < 4; mode++)
        {
            Assert.Equal(mode == Modes.Snow, look.Scenery[mode].ChildCount > 0);
        }
    }

    [Fact]
    public async Task The_objective_panel_starts_the_build_and_the_run_uses_it()
    {
        var store = new MemoryKeyValueStore();
        // The mode has to be saved before the game starts, because the build begun in the first
        // step is for that mode.
        store.SetInt(SaveKeys.Mode, Modes.Desert);
        var host = HeadlessGame.Create(store).Start(SceneNames.Gameplay);
        host.Step();
        var lm = Levelmanager.instance!;
        var content = lm.MyLevels[0].GetComponent<LevelContent>()!;
        Assert.NotNull(content.Prepared);
        Assert.Equal(Modes.Desert, content.PreparedMode);
        // Waiting here ends the build before the panel is confirmed, so the result does not depend
        // on timing.
        var prepared = await content.Prepared!;

        Assert.True(host.Press("ObjectiveOk"));
        host.Step();
        var built = lm.Openlevel!.GetComponent<LevelContent>()!.Built!;
        // The signature has one line per object and per component. Comparing only the number of
        // lines checks the size of the tree and leaves room for values that differ once the level
        // is in play.
        Assert.Equal(TemplateSignature.Of(prepared).Split('\n').Length, TemplateSignature.Of(built).Split('\n').Length);
        Assert.True(built.GetComponent<TrackLook>()!.Scenery[Modes.Desert].ActiveSelf);
        Assert.DoesNotContain(host.Capture.Entries, e => e.Level == Airtime.Platform.Engine.LogLevel.Error);
    }
}
