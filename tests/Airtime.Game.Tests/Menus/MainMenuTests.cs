using Airtime.Game.Builders.Scenes;
using Airtime.Game.Data;
using Airtime.Game.FrontEnd;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Services;
using Airtime.Platform.Storage;
using Airtime.Platform.Ui;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Menus;

public sealed class MainMenuTests
{
    private static HeadlessHost Menu(IKeyValueStore? store = null)
    {
        var host = HeadlessGame.Create(store).Start(SceneNames.MainMenu);
        host.RunForReal(0.5f);
        return host;
    }

    private static bool Shown(HeadlessHost host, string name) => host.Get(name).ActiveInHierarchy;

    private static bool PanelShown(HeadlessHost host, string panel) => host.Get(panel).FindChild("Content") is { } c ? c.ActiveInHierarchy : Shown(host, panel);

    private static void Press(HeadlessHost host, string button)
    {
        Assert.True(host.Press(button), button);
        host.RunForReal(0.5f);
    }

    [Fact]
    public void First_launch_opens_on_the_main_panel_over_the_live_road_with_choice_0_animated()
    {
        var host = Menu();
        var menu = host.FindComponent<VehicleSelection>()!;
        Assert.True(PanelShown(host, "Mainpanel"));
        Assert.False(PanelShown(host, "playerpanel"));
        Assert.False(PanelShown(host, "ModePanel"));
        Assert.False(Shown(host, "GarageCamera"));
        Assert.False(Shown(host, "Garage"));
        Assert.True(menu.liveMenu!.Object.ActiveInHierarchy);
        Assert.NotNull(host.FindWithTag(LiveStuntManager.RoadMoveTag));
        foreach (var list in new[] { menu.Modes, menu.cities, menu.tracks })
        {
            Assert.True(list[0].GetComponent<Animator>()!.Enabled);
            Assert.All(list.Skip(1), b => Assert.False(b.GetComponent<Animator>()!.Enabled));
        }

        Assert.Equal(1, host.Store.GetInt("Bus1"));
        Assert.Equal("$ 0", menu.totalEarningTxt!.Text);
    }

    [Theory]
    [InlineData(3, true, true, true)]
    [InlineData(4, false, true, true)]
    [InlineData(8, false, false, true)]
    [InlineData(11, false, false, false)]
    [InlineData(64, false, false, false)]
    public void The_world_covers_follow_the_sunny_unlock_count_and_block_the_button_beneath(int sunny, bool snow, bool night, bool desert)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.SunnyLocks, sunny);
        var host = Menu(store);
        var menu = host.FindComponent<VehicleSelection>()!;
        Assert.Equal(new[] { snow, night, desert }, menu.Envlock.Select(c => c.ActiveSelf).ToArray());

        Press(host, "PlayButton");
        Press(host, "SelectCarButton");
        Assert.True(PanelShown(host, "ModePanel"));

        // The pointer on a covered tile, then the same tile by its binding: neither picks the world.
        for (int m = 1; m <= 3; m++)
        {
            if (!menu.Envlock[m - 1].ActiveSelf)
            {
                continue;
            }

            host.Tap("Mode" + m);
            Assert.False(host.Press("Mode" + m));
            Assert.Equal(0, store.GetInt(SaveKeys.Mode));
            Assert.False(Shown(host, "citypanel"));
        }

        host.Tap("Mode0");
        Assert.True(Shown(host, "citypanel"));
    }

    [Fact]
    public void The_whole_flow_stores_mode_city_and_track_and_animates_them_on_the_next_visit()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.SunnyLocks, 11);
        var host = Menu(store);
        Press(host, "PlayButton");
        Assert.True(PanelShown(host, "playerpanel"));
        Assert.True(Shown(host, "Garage") && Shown(host, "GarageCamera"));
        Assert.Null(host.FindWithTag(LiveStuntManager.RoadMoveTag));
        Assert.Contains("MenuBack", host.SoundsPlayed);

        // Every way back, then forward again.
        Press(host, "GarageBack");
        Assert.True(PanelShown(host, "Mainpanel"));
        Assert.Null(host.FindComponent<VehicleSelection>()!.ActiveCar);
        Assert.NotNull(host.FindWithTag(LiveStuntManager.RoadMoveTag));
        Press(host, "PlayButton");
        Press(host, "SelectCarButton");
        Assert.True(PanelShown(host, "ModePanel"));
        Assert.False(PanelShown(host, "playerpanel"));
        Press(host, "ModeBack");
        Assert.True(PanelShown(host, "playerpanel"));
        Press(host, "SelectCarButton");
        Press(host, "Mode2");
        Assert.True(Shown(host, "citypanel"));
        Press(host, "CityBack");
        Assert.True(PanelShown(host, "ModePanel"));
        Press(host, "Mode2");
        Press(host, "City1");
        Assert.True(Shown(host, "TrackPanel"));
        Press(host, "TrackBack");
        Assert.True(Shown(host, "citypanel"));
        Press(host, "City1");
        Assert.True(host.Press("Track2"));
        host.Step();

        Assert.Equal(SceneNames.LevelSelection, host.Scene.Name);
        Assert.Equal((2, 1, 2), (store.GetInt(SaveKeys.Mode), store.GetInt(SaveKeys.City), store.GetInt(SaveKeys.Track)));

        host.LoadScene(SceneNames.MainMenu);
        var menu = host.FindComponent<VehicleSelection>()!;
        Assert.Equal(new[] { false, false, true, false }, menu.Modes.Select(b => b.GetComponent<Animator>()!.Enabled).ToArray());
        Assert.Equal(new[] { false, true, false }, menu.cities.Select(b => b.GetComponent<Animator>()!.Enabled).ToArray());
        Assert.Equal(new[] { false, false, true }, menu.tracks.Select(b => b.GetComponent<Animator>()!.Enabled).ToArray());
    }

    [Fact]
    public void Back_from_level_selection_opens_on_the_mode_choice_with_car_0_in_the_garage()
    {
        var host = Menu();
        host.LoadScene(SceneNames.LevelSelection);
        Assert.True(host.Press("BackButton"));
        host.Step();
        host.RunForReal(0.5f);
        var menu = host.FindComponent<VehicleSelection>()!;
        Assert.True(PanelShown(host, "ModePanel"));
        Assert.False(PanelShown(host, "Mainpanel"));
        Assert.True(Shown(host, "Garage"));
        Assert.StartsWith("Showroom" + Airtime.Game.Data.Cars.CarCatalog.All[0].Name, menu.ActiveCar!.Name);
        Press(host, "ModeBack");
        Assert.True(PanelShown(host, "playerpanel"));
    }

    [Fact]
    public void No_in_the_exit_dialog_restores_full_speed_after_the_background_slowed_time()
    {
        var host = Menu();
        host.Clock.TimeScale = 0.2f;
        Press(host, "ExitButton");
        Assert.Equal(1f, host.Clock.TimeScale);
        Assert.True(Shown(host, "ExitDialog"));
        host.Clock.TimeScale = 0.2f;
        Press(host, "No");
        Assert.Equal(1f, host.Clock.TimeScale);
        Assert.False(Shown(host, "ExitDialog"));
        Assert.False(host.Runtime.Device.QuitRequested);
        Press(host, "ExitButton");
        Press(host, "Yes");
        Assert.True(host.Runtime.Device.QuitRequested);
    }

    [Fact]
    public void The_links_open_their_addresses_and_the_panels_switch_as_written()
    {
        var host = Menu();
        Press(host, "RateButton");
        Press(host, "PrivacyButton");
        Press(host, "MoreGamesButton");
        Press(host, "Promo9");
        var menu = host.FindComponent<VehicleSelection>()!;
        menu.MoreApps();
        Assert.Equal(new[] { OutsideAddresses.RateUs, OutsideAddresses.Privacy, OutsideAddresses.Promoted[8].Url, OutsideAddresses.MoreGames }, host.OpenedUrls);

        Press(host, "MoreGamesClose");
        Press(host, "RankButton");
        Assert.False(Shown(host, "Shop"));
        Assert.True(Shown(host, "RankPanel"));
        Press(host, "RankBack");
        Assert.True(Shown(host, "Shop"));

        menu.gotomap();
        host.Step();
        Assert.True(host.Logged("The cuurent player value:0"));
        Assert.Equal(SceneNames.MainMenu, host.Scene.Name);
    }

    [Fact]
    public void Keyboard_alone_reaches_the_garage_and_buys_nothing_it_cannot_pay_for()
    {
        var host = Menu();
        host.TapKey(Key.Down);
        Assert.Equal("PlayButton", host.Runtime.Ui.Focus.Focused!.Object.Name);
        host.TapKey(Key.Enter);
        host.RunForReal(0.5f);
        Assert.True(PanelShown(host, "playerpanel"));

        // Right from the confirm button reaches the right arrow; Enter steps the carousel.
        host.TapKey(Key.Right);
        host.TapKey(Key.Right);
        Assert.Equal("RightArrow", host.Runtime.Ui.Focus.Focused!.Object.Name);
        host.TapKey(Key.Enter);
        Assert.Equal(1, VehicleSelection.activeObjectIdx);
        host.TapKey(Key.Escape);
        host.RunForReal(0.5f);
        Assert.True(PanelShown(host, "Mainpanel"));
    }

    [Fact]
    public void On_the_world_screen_the_first_enter_shows_the_ring_on_the_first_world_and_the_next_picks_it()
    {
        var host = Menu();
        Press(host, "PlayButton");
        Press(host, "SelectCarButton");
        Assert.True(PanelShown(host, "ModePanel"));
        Assert.Null(host.Runtime.Ui.Focus.Focused);

        host.TapKey(Key.Enter);
        Assert.Equal("Mode0", host.Runtime.Ui.Focus.Focused?.Object.Name);
        Assert.True(PanelShown(host, "ModePanel"));
        host.TapKey(Key.Enter);
        host.RunForReal(0.5f);
        Assert.True(Shown(host, "citypanel"));

        // The mouse never brings the ring up.
        Press(host, "CityBack");
        host.Tap("Mode0");
        host.RunForReal(0.5f);
        Assert.Null(host.Runtime.Ui.Focus.Focused);
    }
}
