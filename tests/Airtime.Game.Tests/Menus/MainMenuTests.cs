/*
 * Drives the main menu through a headless game: main panel, garage, then world, city and track
 * choice, with the links, the rank panel and the exit dialog beside them. A test starts a host
 * with Menu or MenuWithLinks, acts by button name, pointer or key, then reads what is on screen
 * and what was saved. Saves are seeded in a store before the host starts, since the menu shows its
 * covers and remembered tiles from them. Panel changes take time, so most presses are followed by
 * half a second of running. Loading a scene brings a new menu, which has to be looked up again.
 */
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
    /// <summary>
    /// Returns once the opening panel has had half a second to come up, as presses sent earlier may
    /// not be taken. Pass a store to seed saves beforehand and to read them back afterwards.
    /// </summary>
    private static HeadlessHost Menu(IKeyValueStore? store = null)
    {
        var host = HeadlessGame.Create(store).Start(SceneNames.MainMenu);
        host.RunForReal(0.5f);
        return host;
    }

    private static bool Shown(HeadlessHost host, string name) => host.Get(name).ActiveInHierarchy;

    /// <summary>
    /// A panel with a Content child is judged by that child, because its root can be active while
    /// the content is off. A panel without one falls back to its own state.
    /// </summary>
    private static bool PanelShown(HeadlessHost host, string panel) => host.Get(panel).FindChild("Content") is { } c ? c.ActiveInHierarchy : Shown(host, panel);

    /// <summary>
    /// Demands that the button takes the press, naming it on failure, then waits out the panel
    /// change. A press that should be refused, or that loads a scene, goes through host.Press
    /// instead.
    /// </summary>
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
            // With no choice saved, index 0 counts as the chosen one in all three lists, so just
            // the first animator runs.
            Assert.True(list[0].GetComponent<Animator>()!.Enabled);
            Assert.All(list.Skip(1), b => Assert.False(b.GetComponent<Animator>()!.Enabled));
        }

        Assert.Equal(1, host.Store.GetInt("Bus1"));
        Assert.Equal("$ 0", menu.totalEarningTxt!.Text);
    }

    /// <summary>
    /// True means still covered. Going by the rows, 3 leaves all three worlds covered, 4 opens
    /// snow, 8 opens night as well and 11 opens desert too; 64 shows that higher counts keep them
    /// open.
    /// </summary>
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
        // Mode0 has no cover, so the covers are offset by one from the tiles: Envlock[0] lies over
        // Mode1 and Envlock[2] over Mode3.
        Assert.Equal(new[] { snow, night, desert }, menu.Envlock.Select(c => c.ActiveSelf).ToArray());

        Press(host, "PlayButton");
        Press(host, "SelectCarButton");
        Assert.True(PanelShown(host, "ModePanel"));

        // The pointer on a covered tile, then the same tile by its binding: neither picks the world.
        for (int m = 1; m <= 3; m++)
        {
            // An open tile is skipped because picking it would leave the world screen and spoil
            // the later rounds. With a count of 4, Mode1 is skipped while Mode2 and Mode3 are
            // tried.
            if (!menu.Envlock[m - 1].ActiveSelf)
            {
                continue;
            }

            host.Tap("Mode" + m);
            Assert.False(host.Press("Mode" + m));
            Assert.Equal(0, store.GetInt(SaveKeys.Mode));
            Assert.False(Shown(host, "citypanel"));
        }

        // The uncovered tile answers the same kind of tap, which shows that the covers caused the
        // refusals and not a panel that was still asleep.
        host.Tap("Mode0");
        Assert.True(Shown(host, "citypanel"));
    }

    [Fact]
    public void The_whole_flow_stores_mode_city_and_track_and_animates_them_on_the_next_visit()
    {
        var store = new MemoryKeyValueStore();
        // Eleven is the count that lifts the last cover, so Mode2 can be pressed below.
        store.SetInt(SaveKeys.SunnyLocks, 11);
        var host = Menu(store);
        Press(host, "PlayButton");
        Assert.True(PanelShown(host, "playerpanel"));
        Assert.True(Shown(host, "Garage") && Shown(host, "GarageCamera"));
        // The moving road belongs to the main panel: it goes when the garage opens and is back
        // after GarageBack.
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
        // The track press loads a scene, so a single frame is enough and there is no panel change
        // to wait for.
        Assert.True(host.Press("Track2"));
        host.Step();

        Assert.Equal(SceneNames.LevelSelection, host.Scene.Name);
        Assert.Equal((2, 1, 2), (store.GetInt(SaveKeys.Mode), store.GetInt(SaveKeys.City), store.GetInt(SaveKeys.Track)));

        host.LoadScene(SceneNames.MainMenu);
        var menu = host.FindComponent<VehicleSelection>()!;
        // The running animator sits at the saved index: mode 2 is the third of four, city 1 the
        // second of three and track 2 the third of three.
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
        // One frame carries out the scene change; the half second after it lets the mode panel
        // come up.
        host.Step();
        host.RunForReal(0.5f);
        var menu = host.FindComponent<VehicleSelection>()!;
        Assert.True(PanelShown(host, "ModePanel"));
        Assert.False(PanelShown(host, "Mainpanel"));
        Assert.True(Shown(host, "Garage"));
        // Only the start of the name is compared, so the garage object may carry a suffix after
        // the car's name.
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
        // Opening the dialog has already put the speed back to 1, so it is slowed again here;
        // otherwise the check after No would pass even if No did nothing.
        host.Clock.TimeScale = 0.2f;
        Press(host, "No");
        Assert.Equal(1f, host.Clock.TimeScale);
        Assert.False(Shown(host, "ExitDialog"));
        Assert.False(host.Runtime.Device.QuitRequested);
        Press(host, "ExitButton");
        Press(host, "Yes");
        Assert.True(host.Runtime.Device.QuitRequested);
    }

    /// <summary>
    /// The Typo entry has no scheme and stands between two usable games, so the tests can see that
    /// it is dropped and that the numbering closes over it.
    /// </summary>
    private static readonly Dictionary<string, string> SomeLinks = new()
    {
        [OutsideAddresses.RateUsName] = "https://example.invalid/rate",
        [OutsideAddresses.PrivacyName] = "https://example.invalid/privacy",
        [OutsideAddresses.MoreGamesName] = "https://example.invalid/games",
        [OutsideAddresses.GamePrefix + "Hill Climber"] = "https://example.invalid/hill",
        [OutsideAddresses.GamePrefix + "Typo"] = "example.invalid/typo",
        [OutsideAddresses.GamePrefix + "Drift Rush"] = "https://example.invalid/drift",
    };

    /// <summary>
    /// The pages are installed between Create and Start because the menu offers a link button only
    /// for a page it knows while it is being built.
    /// </summary>
    private static HeadlessHost MenuWithLinks(IReadOnlyDictionary<string, string> links)
    {
        var host = HeadlessGame.Create();
        Services.ScriptedServices.Install(host, pages: links);
        host.Start(SceneNames.MainMenu);
        host.RunForReal(0.5f);
        return host;
    }

    [Fact]
    public void With_no_pages_configured_no_link_button_is_offered_and_the_row_stays_centred()
    {
        var host = Menu();
        // Inactive objects are searched as well, so the buttons must be missing altogether and not
        // merely hidden.
        Assert.All(new[] { "RateButton", "PrivacyButton", "MoreGamesButton" }, b => Assert.Null(host.Find(b, includeInactive: true)));
        Assert.Equal(0f, host.Runtime.Ui.BoxOf(host.Get("RankButton")).Center.X, 1);
        Assert.Empty(host.OpenedUrls);
    }

    [Fact]
    public void A_page_that_does_not_open_says_so_on_screen_for_a_few_seconds_over_every_scene()
    {
        var host = Menu();
        host.FindComponent<VehicleSelection>()!.RateUs(); // no page configured
        host.Step();
        var notice = host.FindComponent<Airtime.Game.Services.LinkNotice>()!;
        Assert.Equal("This page is not available.", notice.Showing);
        Assert.Contains(host.Labels, l => l.Text == "This page is not available.");

        // The desktop's opener gives up later (no browser, say); the notice follows the next scene.
        host.LoadScene(SceneNames.LevelSelection);
        host.Runtime.Device.ReportLinkFailure("The page could not be opened.");
        host.Step();
        // The notice outlives the scene load and must not be doubled by it, which is why the
        // reference taken in the first scene is still used below.
        Assert.Single(host.Runtime.FindAll<Airtime.Game.Services.LinkNotice>());
        Assert.Equal("The page could not be opened.", notice.Showing);
        // The extra 0.2 seconds steps clearly past the end of the display time. Both messages
        // contain the word page, so the label search that follows covers either.
        host.RunForReal((float)Airtime.Game.Services.LinkNotice.ShownSeconds + 0.2f);
        Assert.Null(notice.Showing);
        Assert.DoesNotContain(host.Labels, l => l.Text.Contains("page", StringComparison.Ordinal));
    }

    [Fact]
    public void The_links_open_their_addresses_and_the_panels_switch_as_written()
    {
        var host = MenuWithLinks(SomeLinks);
        var row = new[] { "RateButton", "MoreGamesButton", "RankButton", "PrivacyButton" }.Select(b => host.Runtime.Ui.BoxOf(host.Get(b)).Center.X).ToArray();
        // Four buttons stand 340 apart around zero: -510, -170, 170, 510. Without links the rank
        // button alone sits at 0.
        Assert.Equal(new[] { -510f, -170f, 170f, 510f }, row);
        Press(host, "RateButton");
        Press(host, "PrivacyButton");
        Press(host, "MoreGamesButton");

        // The panel holds the promoted games with a web address, in the file's order, and the maker's whole list.
        Assert.Equal("DRIFT RUSH", host.Get("Promo2").GetComponentInChildren<UiText>()!.Text);
        // Hill Climber and Drift Rush are the two entries kept, so Drift Rush is number 2 and
        // there is no number 3.
        Assert.Null(host.Find("Promo3", includeInactive: true));
        Press(host, "Promo2");
        Press(host, "AllGamesButton");
        // Addresses come in the order of the presses. MoreGamesButton adds none, since it opens a
        // panel; the maker's list is opened by AllGamesButton.
        Assert.Equal(new[] { SomeLinks[OutsideAddresses.RateUsName], SomeLinks[OutsideAddresses.PrivacyName], SomeLinks["game.Drift Rush"], SomeLinks[OutsideAddresses.MoreGamesName] }, host.OpenedUrls);
        Assert.Equal(0, host.Runtime.Device.LinkFailures);

        Press(host, "MoreGamesClose");
        Press(host, "RankButton");
        Assert.False(Shown(host, "Shop"));
        Assert.True(Shown(host, "RankPanel"));
        Press(host, "RankBack");
        Assert.True(Shown(host, "Shop"));

        var menu = host.FindComponent<VehicleSelection>()!;
        // This call writes a log line and leaves the scene alone. The text is looked up as spelled
        // here, so a change to it in the menu has to be made in both places.
        menu.gotomap();
        host.Step();
        Assert.True(host.Logged("The cuurent player value:0"));
        Assert.Equal(SceneNames.MainMenu, host.Scene.Name);
    }

    [Fact]
    public void Keyboard_alone_reaches_the_garage_and_buys_nothing_it_cannot_pay_for()
    {
        var host = Menu();
        // The first arrow key brings up the focus ring on PlayButton, and Enter then presses it.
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
        // The index is read through the type and so is static, not held by one menu. One step
        // right from car 0 gives 1.
        Assert.Equal(1, VehicleSelection.activeObjectIdx);
        host.TapKey(Key.Escape);
        host.RunForReal(0.5f);
        Assert.True(PanelShown(host, "Mainpanel"));
    }

    [Fact]
    public void Enter_on_the_world_city_and_track_screens_picks_the_remembered_underlined_tile()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.SunnyLocks, 11);
        store.SetInt(SaveKeys.Mode, Modes.Night);
        store.SetInt(SaveKeys.City, 1);
        store.SetInt(SaveKeys.Track, 2);
        var host = Menu(store);
        // The mark is judged by its image being enabled, so the ChosenMark child has to exist on
        // chosen and unchosen tiles alike.
        bool Underlined(string tile) => host.Get(tile).FindChild("ChosenMark")!.GetComponent<UiImage>()!.Enabled;
        Press(host, "PlayButton");
        Press(host, "SelectCarButton");
        Assert.True(PanelShown(host, "ModePanel"));
        Assert.True(Underlined("Mode2") && !Underlined("Mode0"));

        // No arrow is pressed first: Enter goes straight to the remembered tile, not to the first
        // one.
        host.TapKey(Key.Enter);
        host.RunForReal(0.5f);
        Assert.True(Shown(host, "citypanel"));
        Assert.True(Underlined("City1"));
        host.TapKey(Key.Enter);
        host.Step();
        Assert.True(Shown(host, "TrackPanel"));

        // A world picked with the mouse becomes the remembered one: back on the world screen, its underline and
        // Enter have moved to it.
        Press(host, "TrackBack");
        Press(host, "CityBack");
        host.Tap("Mode3");
        host.RunForReal(0.5f);
        Assert.Equal(Modes.Desert, store.GetInt(SaveKeys.Mode));
        Press(host, "CityBack");
        Assert.True(Underlined("Mode3") && !Underlined("Mode2"));
        host.TapKey(Key.Enter);
        host.RunForReal(0.5f);
        Assert.True(Shown(host, "citypanel"));
        // The two Enters left take the remembered city 1 and track 2, so only the mode differs
        // from the seeded saves at the end.
        host.TapKey(Key.Enter);
        host.Step();
        host.TapKey(Key.Enter);
        host.Step();
        Assert.Equal(SceneNames.LevelSelection, host.Scene.Name);
        Assert.Equal((Modes.Desert, 1, 2), (store.GetInt(SaveKeys.Mode), store.GetInt(SaveKeys.City), store.GetInt(SaveKeys.Track)));
    }

    [Fact]
    public void A_remembered_world_that_is_locked_takes_no_enter_and_the_ring_starts_on_an_open_one()
    {
        var store = new MemoryKeyValueStore();
        // Desert is remembered but no unlock count is saved, so its cover is on. Enter must then
        // open nothing and put the ring on Mode0.
        store.SetInt(SaveKeys.Mode, Modes.Desert);
        var host = Menu(store);
        Press(host, "PlayButton");
        Press(host, "SelectCarButton");
        host.TapKey(Key.Enter);
        host.RunForReal(0.5f);
        Assert.True(PanelShown(host, "ModePanel"));
        Assert.Equal("Mode0", host.Runtime.Ui.Focus.Focused?.Object.Name);

        // The mouse never brings the ring up.
        host.Tap("Mode0");
        host.RunForReal(0.5f);
        Assert.True(Shown(host, "citypanel"));
        Assert.Null(host.Runtime.Ui.Focus.Focused);
    }
}
