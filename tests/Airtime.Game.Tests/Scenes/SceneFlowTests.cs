/*
 * Runs the built game headlessly from scene to scene: start-up to menu, menu to level selection,
 * into play and back. The tests seed a key-value store or start with an empty one, press buttons
 * by object name, and read the outcome from the current scene, the store and the visible objects.
 * Timed scene changes are awaited with RunFor, while the menu is given time with RunForReal.
 */
using Airtime.Game.Data;
using Airtime.Game.FrontEnd;
using Airtime.Platform.Audio;
using Airtime.Platform.Engine;
using Airtime.Platform.Services;
using Airtime.Platform.Storage;
using Airtime.Platform.Ui;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Scenes;

public class SceneFlowTests
{
    [Fact]
    public void StartupOpensTheMainMenuAfterEightSecondsOfGameTime()
    {
        // A later launch: the consent screen was confirmed before.
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.ConsentAd, 1);
        var host = HeadlessGame.Create(store).Start();
        Assert.Equal(SceneNames.Startup, host.Scene.Name);
        // 7.9 seconds and then 0.2 more bracket the change at 8, so both an early and a late
        // switch fail.
        host.RunFor(7.9f);
        Assert.Equal(SceneNames.Startup, host.Scene.Name);
        host.RunFor(0.2f);
        Assert.Equal(SceneNames.MainMenu, host.Scene.Name);
        Assert.Equal(1, host.Store.GetInt("Bus1"));
    }

    [Fact]
    public void TheWholeSceneGraphCanBeWalkedWithButtons()
    {
        var host = HeadlessGame.Create().Start(SceneNames.MainMenu);
        // These unlocks are for the sunny mode, while the walk picks mode 2, whose own count is
        // unset. That is why Level1 is refused further down.
        host.Store.SetInt(SaveKeys.SunnyLocks, 11);
        host.RunForReal(0.5f);
        Assert.True(host.Press("PlayButton"));
        host.RunForReal(0.5f);
        Assert.True(host.Press("SelectCarButton"));
        host.RunForReal(0.5f);
        Assert.True(host.Press("Mode2"));
        host.Step();
        Assert.Equal(2, host.Store.GetInt(SaveKeys.Mode));
        Assert.True(host.Press("City0"));
        host.Step();
        Assert.True(host.Press("Track1"));
        host.Step();
        Assert.Equal(SceneNames.LevelSelection, host.Scene.Name);
        Assert.Equal(1, host.Store.GetInt(SaveKeys.Track));
        host.Step();

        // Level selection: only level 0 is open on a fresh store.
        Assert.False(host.Press("Level1"));
        Assert.True(host.Press("Level0"));
        // The level opens after a five-second wait: 4.9 seconds is still too early and 5.1 is past
        // it.
        host.RunFor(4.9f);
        Assert.Equal(SceneNames.LevelSelection, host.Scene.Name);
        host.RunFor(0.2f);
        Assert.Equal(SceneNames.Gameplay, host.Scene.Name);
    }

    [Fact]
    public void LevelSelectionCapsUnlockCountsAndResetsCurrentLevels()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("SunnyLocks", 70);
        store.SetInt("SnowLocks", 40);
        store.SetInt("MyCurrentLevelSnow", 3);
        store.SetInt("MyMode", 1);
        var host = HeadlessGame.Create(store).Start(SceneNames.LevelSelection);
        host.Step();
        // 70 is cut to the cap of 64 and written back, while 40 is under the cap and stays. Each
        // current level is then overwritten with its mode's count, so the stored snow value 3
        // becomes 40 and the unset night value reads 0.
        Assert.Equal(64, store.GetInt("SunnyLocks"));
        Assert.Equal(64, store.GetInt("MyCurrentLevel"));
        Assert.Equal(40, store.GetInt("MyCurrentLevelSnow"));
        Assert.Equal(0, store.GetInt("MyCurrentLevelNight"));
        var sel = host.FindComponent<LevelSelection>()!;
        // With 40 snow unlocks, level 40 is the newest open one: child 0 is on and child 1 off.
        // Level 41 is still locked and shows child 1, and level 39, already passed, has child 0
        // off.
        Assert.True(sel.SnowLevels[40].GetChild(0).ActiveSelf);
        Assert.False(sel.SnowLevels[40].GetChild(1).ActiveSelf);
        Assert.True(sel.SnowLevels[41].GetChild(1).ActiveSelf);
        Assert.False(sel.SnowLevels[39].GetChild(0).ActiveSelf);
        // MyMode was stored as 1, which is snow, so its list is the visible one.
        Assert.True(sel.SnowLevelsScroll!.ActiveSelf);
        Assert.False(sel.SunnyLevelsScroll!.ActiveSelf);
    }

    [Fact]
    public void The_level_grid_shows_each_saved_best_in_its_medals_colour_per_mode()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("SnowLocks", 5);
        // A time equal to the gold limit still earns gold. Five seconds over bronze earns no medal
        // but is still a saved best, so its badge takes the None colour.
        var gold = MedalTimes.ForLevel(0).Gold;
        var slow = MedalTimes.ForLevel(2).Bronze + 5f;
        GameState.RecordTime(store, Modes.Snow, 0, gold);
        GameState.RecordTime(store, Modes.Snow, 2, slow);
        var host = HeadlessGame.Create(store).Start(SceneNames.LevelSelection);
        host.Step();
        var sel = host.FindComponent<LevelSelection>()!;
        // The badge is found even while hidden, which the last two checks need.
        SceneObject Badge(List<SceneObject> levels, int level) => levels[level].FindChild(LevelMedals.BadgeName)!;

        var first = Badge(sel.SnowLevels, 0);
        Assert.True(first.ActiveSelf);
        Assert.Equal(RunClock.Format(gold), first.FindChild("Label")!.GetComponent<UiText>()!.Text);
        Assert.Equal(MedalColors.Of(Medal.Gold), first.FindChild("Medal")!.GetComponent<UiImage>()!.Color);
        Assert.Equal(MedalColors.Of(Medal.None), Badge(sel.SnowLevels, 2).FindChild("Medal")!.GetComponent<UiImage>()!.Color);
        // Snow level 1 has no saved time. Sunny level 0 has none either, although snow level 0
        // does, so a best must not leak between modes.
        Assert.False(Badge(sel.SnowLevels, 1).ActiveSelf);
        Assert.False(Badge(sel.SunnyLevels, 0).ActiveSelf);
    }

    [Fact]
    public void ReturningFromLevelSelectionOpensTheMenuOnTheModeChoiceEveryTime()
    {
        var host = HeadlessGame.Create().Start(SceneNames.MainMenu);
        host.RunForReal(0.5f);
        Assert.True(PanelShown(host, "Mainpanel"));

        host.LoadScene(SceneNames.LevelSelection);
        Assert.True(host.Press("BackButton"));
        // The press only asks for the menu; the steps let the load take place.
        host.Step(2);
        host.RunForReal(0.5f);
        Assert.Equal(SceneNames.MainMenu, host.Scene.Name);
        Assert.True(PanelShown(host, "ModePanel"));
        Assert.False(PanelShown(host, "Mainpanel"));

        // The flag is never cleared: a plain load of the menu still opens on the modes.
        host.LoadScene(SceneNames.MainMenu);
        host.RunForReal(0.5f);
        Assert.True(PanelShown(host, "ModePanel"));

        // A new launch starts with the flag at its launch value.
        var fresh = HeadlessGame.Create().Start(SceneNames.MainMenu);
        fresh.RunForReal(0.5f);
        Assert.True(PanelShown(fresh, "Mainpanel"));
    }

    [Fact]
    public void MenuStartsAtFullSpeedAndVolumeEvenAfterAPausedLevel()
    {
        var host = HeadlessGame.Create().Start(SceneNames.Gameplay);
        host.Step();
        // Time scale and volume belong to the runtime and outlast the scene, so the menu has to
        // reset them itself.
        host.Clock.TimeScale = 0f;
        host.Runtime.Audio.Volume = 0.3f;
        Assert.True(host.Press("HomeButton"));
        host.Step(2);
        Assert.Equal(SceneNames.MainMenu, host.Scene.Name);
        Assert.Equal(1f, host.Clock.TimeScale);
        Assert.Equal(1f, host.Runtime.Audio.Volume);
        Assert.Equal(Airtime.Platform.Services.DeviceServices.NeverSleep, host.Runtime.Device.SleepTimeout);
    }

    [Fact]
    public void UnknownSceneIsLoggedOnceAndTheCurrentSceneKeepsRunning()
    {
        var host = HeadlessGame.Create().Start(SceneNames.MainMenu);
        // SceneNames.MainMenu holds a different string, so this literal names no scene in the
        // build.
        host.Runtime.LoadScene("MainMenu");
        host.Step();
        Assert.Equal(SceneNames.MainMenu, host.Scene.Name);
        Assert.Single(host.Capture.Entries, e => e.Level == Airtime.Platform.Engine.LogLevel.Error && e.Message.Contains("MainMenu"));
        host.RunForReal(0.5f);
        Assert.True(host.Press("PlayButton"));
    }

    /// <summary>
    /// ActiveInHierarchy also needs the parents to be active, so Content counts as shown only when
    /// nothing above it is hidden.
    /// </summary>
    private static bool PanelShown(Airtime.Platform.Hosting.HeadlessHost host, string panel) =>
        host.Get(panel).FindChild("Content")!.ActiveInHierarchy;
}
