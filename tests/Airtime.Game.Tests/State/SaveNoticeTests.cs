/*
 * Checks the on-screen notice for a run whose save cannot be used. The store reports this through
 * KeepsProgress, and the game started on it shows SaveNotice.Message once, in the first scene, for
 * ShownSeconds. The tests count the labels holding that text before and after this time and across
 * scene changes. With a working save, neither the text nor the notice object appears.
 */
using Airtime.Game.Data;
using Airtime.Game.FrontEnd;
using Airtime.Platform.Engine;
using Airtime.Platform.Storage;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.State;

public sealed class SaveNoticeTests : IDisposable
{
    /// <summary>
    /// The GUID gives each test case a folder of its own, which Dispose deletes after the test.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "airtime-tests", Guid.NewGuid().ToString("N"));

    public SaveNoticeTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    [Theory]
    [InlineData(SceneNames.Startup)]
    [InlineData(SceneNames.Gameplay)]
    public void A_run_on_an_unusable_save_says_so_on_screen_once(string firstScene)
    {
        // A folder where the save should be: the store falls back to memory for the run.
        string save = Path.Combine(_dir, "save.db");
        Directory.CreateDirectory(save);
        using var store = SqliteKeyValueStore.Open(save, new Log());
        Assert.False(store.KeepsProgress);

        var host = HeadlessGame.Create(store).Start(firstScene);
        host.Step(2);
        Assert.Equal(1, Shown(host));

        host.RunForReal(SaveNotice.ShownSeconds + 1f);
        Assert.Equal(0, Shown(host));

        // Later scenes do not bring it back.
        host.LoadScene(SceneNames.MainMenu);
        host.Step(2);
        host.LoadScene(SceneNames.LevelSelection);
        host.Step(2);
        Assert.Equal(0, Shown(host));
        // The notice's root stays among the kept-alive objects after its text has gone; exactly
        // one means that the later scene loads added no second notice.
        Assert.Single(host.Runtime.KeptAlive.Roots, r => r.GetComponent<SaveNotice>() != null);
    }

    [Fact]
    public void A_run_on_a_working_save_shows_nothing()
    {
        var host = HeadlessGame.Create().Start();
        host.Step(2);
        Assert.Equal(0, Shown(host));
        Assert.Null(host.Find(nameof(SaveNotice), includeInactive: true));
    }

    private static int Shown(Platform.Hosting.HeadlessHost host) => host.Labels.Count(l => l.Text == SaveNotice.Message);
}
