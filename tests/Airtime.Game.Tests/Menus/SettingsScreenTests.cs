/*
 * Checks the settings screen from both places that open it, the main menu and the pause panel of a
 * run. FromMainMenu and FromPause each return with the screen open, and a test then works it by
 * key, pad, button name or direct Next and Previous calls. Results are read where they take
 * effect, such as the recorded display, the audio gains, the car's steering or the saved values,
 * as well as in the text on screen. Bind and SlotText work the key slots for the rebinding tests.
 * After FromPause the run is still paused, so a test that drives must close the screen and resume
 * first.
 */
using Airtime.Game.Builders.Scenes;
using Airtime.Game.Data;
using Airtime.Game.FrontEnd;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Runs;
using Airtime.Game.Tests.Level;
using Airtime.Platform.Audio;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Settings;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Menus;

public sealed class SettingsScreenTests
{
    /// <summary>
    /// The press is asserted so that a menu not yet ready fails here and not later as a missing
    /// settings screen.
    /// </summary>
    private static (HeadlessHost Host, SettingsMenu Menu) FromMainMenu()
    {
        var host = HeadlessGame.Create().Start(SceneNames.MainMenu);

        // The main panel takes presses once it has faded in.
        host.RunForReal(0.5f);
        Assert.True(host.Press("SettingsButton"));
        host.Step();
        return (host, host.FindComponent<SettingsMenu>()!);
    }

    /// <summary>
    /// Hands back the whole run, because its tests also need the car, the clock or the on-screen
    /// controls. Time stands at 0 until ResumeButton is pressed.
    /// </summary>
    private static (GameplayHost Run, SettingsMenu Menu) FromPause()
    {
        var run = new GameplayHost();
        run.StartDriving();
        Assert.True(run.Host.Press("PauseButton"));
        Assert.True(run.Host.Press("SettingsButton"));
        run.Host.Step();
        return (run, run.Host.FindComponent<SettingsMenu>()!);
    }

    [Fact]
    public void Keyboard_steps_the_display_and_sound_settings_and_each_takes_effect_at_once()
    {
        var (host, menu) = FromMainMenu();
        // The headless host's display keeps the last settings handed to it in Applied, so a test
        // can see what would have reached the window.
        var display = (RecordingDisplay)SettingsService.Of(host.Runtime).Display;
        Assert.Equal("RowWindowSize", menu.Focused!.Name);

        host.TapKey(Key.Right);
        // One step to the right must change both the applied size and the text of the row.
        Assert.Equal((1366, 768), (display.Applied!.Width, display.Applied.Height));
        Assert.Equal("1366 x 768", menu.Values[SettingId.WindowSize].Text);

        host.TapKey(Key.Down);
        host.TapKey(Key.Enter);
        Assert.True(display.Applied.Fullscreen);

        // The screen moves its own highlight: the menu's focus ring stays off under it.
        Assert.Null(host.Runtime.Ui.Focus.Focused);
        host.TapKey(Key.Down);
        host.TapKey(Key.Left);
        Assert.False(display.Applied.Vsync);

        host.TapKey(Key.Tab);
        Assert.Equal(SettingsScreen.SoundPage, menu.Page);
        host.TapKey(Key.Left);
        host.TapKey(Key.Left);
        // Each step is a tenth, so two steps left take the master volume from 1 to 0.8. Floats are
        // compared to three decimals because tenths do not add up exactly.
        Assert.Equal(0.8f, host.Runtime.Audio.MasterVolume, 3);
        host.TapKey(Key.Down);
        host.TapKey(Key.Left);
        Assert.Equal(0.9f, host.Runtime.Audio.MusicVolume, 3);
        // The effects volume was not touched, so it must not move along with the other two.
        Assert.Equal(1f, host.Runtime.Audio.EffectsVolume);
    }

    [Fact]
    public void The_player_name_is_typed_on_the_player_page_kept_clean_and_escape_leaves_it_as_it_was()
    {
        var (host, menu) = FromMainMenu();
        var settings = SettingsService.Of(host.Runtime);
        Assert.True(host.Press("TabPLAYER"));
        Assert.Equal(SettingsScreen.PlayerPage, menu.Page);
        Assert.True(host.Press("PlayerName"));
        host.Step();
        Assert.True(menu.NameEntry.Editing);

        // A bell, a tab and a right-to-left mark typed among the letters are not kept; Backspace takes one back.
        host.Input.Type("Sam\u0007 the\tDri\u202Ever");
        host.Step();
        host.TapKey(Key.Backspace);
        // The kept letters make Sam theDriver: the space stays, while the tab is dropped and not
        // turned into a space. Backspace removes the r, and the underscore is the cursor shown
        // while typing.
        Assert.Equal("Sam theDrive_", menu.NameEntry.Label!.Text);
        host.TapKey(Key.Enter);
        Assert.Equal("Sam theDrive", settings.Persisted.PlayerName);
        Assert.Equal("Sam theDrive", menu.NameEntry.Label.Text);

        Assert.True(host.Press("PlayerName"));
        host.Step();
        host.Input.Type("Nobody");
        host.Step();
        // While a name is being typed, Escape ends only the typing: the entry is thrown away, the
        // stored name returns to the label and the screen stays open.
        host.TapKey(Key.Escape);
        Assert.True(menu.IsOpen);
        Assert.False(menu.NameEntry.Editing);
        Assert.Equal("Sam theDrive", settings.Current.PlayerName);
        Assert.Equal("Sam theDrive", menu.NameEntry.Label.Text);
    }

    [Fact]
    public void The_render_scale_steps_by_tenths_between_half_and_full_size_and_takes_effect_at_once()
    {
        var (host, menu) = FromMainMenu();
        var display = (RecordingDisplay)SettingsService.Of(host.Runtime).Display;
        Assert.Equal("100 %", menu.Values[SettingId.RenderScale].Text);

        // Full size is the top, so another step up stays at 100 and does not wrap round to the
        // smallest.
        menu.Next((int)SettingId.RenderScale);
        Assert.Equal("100 %", menu.Values[SettingId.RenderScale].Text);
        menu.Previous((int)SettingId.RenderScale);
        Assert.Equal(90, display.Applied!.RenderScale);
        Assert.Equal("90 %", menu.Values[SettingId.RenderScale].Text);
        // Six steps down from 90 would reach 30. The value stops at 50 after four of them, and the
        // last two must change nothing.
        for (int i = 0; i < 6; i++)
        {
            menu.Previous((int)SettingId.RenderScale);
        }

        Assert.Equal(DeviceSettings.MinRenderScale, display.Applied.RenderScale);
        Assert.Equal(DeviceSettings.MinRenderScale, SettingsService.Of(host.Runtime).Current.RenderScale);
    }

    /// <summary>
    /// A value between tenths goes to the neighbouring tenth and not a full ten further: 75 gives
    /// 80 or 70, never 85 or 65. The ends, 50 and 100, hold.
    /// </summary>
    [Theory]
    [InlineData(75, 1, 80)]
    [InlineData(75, -1, 70)]
    [InlineData(50, -1, 50)]
    [InlineData(100, 1, 100)]
    [InlineData(60, 1, 70)]
    public void A_hand_set_render_scale_steps_to_the_next_tenth(int scale, int step, int expected) =>
        Assert.Equal(expected, SettingsValues.StepRenderScale(scale, step));

    [Fact]
    public void Music_and_effects_follow_their_own_volumes_under_the_master_volume()
    {
        var (run, menu) = FromPause();
        var audio = run.Host.Runtime.Audio;
        var music = run.Host.Get("Music").GetComponent<AudioSource>()!;
        var effects = run.Host.Get("ShortSounds").GetComponent<AudioSource>()!;
        for (int i = 0; i < 5; i++)
        {
            menu.Previous((int)SettingId.MusicVolume);
        }

        menu.Previous((int)SettingId.MasterVolume);
        // A player's gain is the master volume times the volume of its own kind. Five steps down
        // leave music at 0.5 and one leaves the master at 0.9, so music plays at 0.45 and effects
        // at 0.9 times 1.
        Assert.Equal(0.9f * 0.5f, audio.PlayerGain(music), 3);
        Assert.Equal(0.9f, audio.PlayerGain(effects), 3);
    }

    [Fact]
    public void The_gamepad_moves_along_the_tabs_and_steps_values()
    {
        var (host, menu) = FromMainMenu();
        host.Input.GamepadConnected = true;
        // The button is down for one frame and up for the next, so that two presses in a row count
        // as two.
        void Pad(GamepadButton b)
        {
            host.Input.SetGamepadButton(b, true);
            host.Step();
            host.Input.SetGamepadButton(b, false);
            host.Step();
        }

        Pad(GamepadButton.RightShoulder);
        Assert.Equal(SettingsScreen.SoundPage, menu.Page);
        Pad(GamepadButton.DpadLeft);
        Assert.Equal(0.9f, host.Runtime.Audio.MasterVolume, 3);
        Pad(GamepadButton.Select);
        Assert.False(menu.IsOpen);
    }

    [Fact]
    public void The_menu_under_the_screen_rests_until_it_closes()
    {
        var (host, menu) = FromMainMenu();
        // The button is still there under the open screen but must refuse the press; the same
        // press succeeds once Escape has closed the screen.
        Assert.False(host.Press("PlayButton"));
        host.TapKey(Key.Escape);
        Assert.False(menu.IsOpen);
        Assert.True(host.Press("PlayButton"));
    }

    [Fact]
    public void Over_the_pause_panel_the_settings_keep_the_arrows_to_themselves_and_escape_closes_them_still_paused()
    {
        var (run, menu) = FromPause();
        Assert.True(menu.IsOpen);
        run.Host.TapKey(Key.Down);
        // The arrow moves the highlight of the settings rows, while the focus ring of the pause
        // panel beneath stays off.
        Assert.Equal("RowFullscreen", menu.Focused!.Name);
        Assert.Null(run.Host.Runtime.Ui.Focus.Focused);
        run.Host.TapKey(Key.Escape);
        run.Host.Step();
        Assert.False(menu.IsOpen);
        Assert.True(run.Manager.PausePanel.ActiveSelf);
        // Escape is also the default pause key, so the zero time scale shows that one tap closed
        // the settings without resuming the run as well.
        Assert.Equal(0f, run.Clock.TimeScale);
    }

    [Fact]
    public void Steering_rebound_in_the_pause_settings_drives_the_car_with_the_new_keys()
    {
        var (run, menu) = FromPause();
        var host = run.Host;
        Assert.True(host.Press("TabCONTROLS"));
        host.Step();

        Bind(host, "BindLeft", 0, Key.J);
        Bind(host, "BindRight", 0, Key.L);
        Assert.Equal("J", SlotText(host, "BindLeft", 0));

        // A key of another control is swapped, and the screen says so.
        Bind(host, "BindLeft", 1, Key.D);
        // D was the second key for steering right and A the second for steering left. Giving D to
        // the left hands A over to the right, so neither slot is left empty.
        Assert.Equal(Key.A, DrivingKeys.Of(host.Runtime).KeyAt(ControlAction.Right, 1));
        Assert.Contains("STEER RIGHT", menu.Message!.Text);

        // A key the window keeps is refused with a message, and nothing changes.
        Bind(host, "BindLeft", 0, Key.F11);
        Assert.Contains("kept", menu.Message.Text);
        Assert.Equal("J", SlotText(host, "BindLeft", 0));

        // Escape closes only the settings; the run has to be resumed as well before the car
        // answers to keys.
        host.TapKey(Key.Escape);
        Assert.True(host.Press("ResumeButton"));
        var car = run.Car.GetComponent<VehicleController>()!;
        host.Hold(Key.Left);
        host.Step(2);
        // The old arrow must have lost its effect, not merely gained J as a companion. Steering
        // runs from -1 for left to 1 for right.
        Assert.Equal(0f, car.steering);
        host.Release(Key.Left);
        host.Hold(Key.J);
        host.Step(2);
        Assert.Equal(-1f, car.steering);
        host.Release(Key.J);
        host.Hold(Key.L);
        host.Step(2);
        Assert.Equal(1f, car.steering);
        // Checked while L is still held: a rebound key also shows the matching on-screen pedal as
        // pressed.
        Assert.True(run.Manager.controls.FindChild("Pedals/RightButton")!.GetComponent<PedalButton>()!.IsDown);
        Assert.StartsWith("J/L steer", run.Manager.controls.FindChild("KeysHintPill/KeysHint")!.GetComponent<UiText>()!.Text);
    }

    [Fact]
    public void Reset_to_defaults_brings_back_every_key_and_a_rebound_pause_key_pauses()
    {
        var (run, menu) = FromPause();
        var host = run.Host;
        Assert.True(host.Press("TabCONTROLS"));
        host.Step();
        Bind(host, "BindPause", 0, Key.P);
        // Escape still closes the settings after pause has moved to P, because going back is an
        // action with a key of its own.
        host.TapKey(Key.Escape);
        Assert.True(host.Press("ResumeButton"));
        host.Step();

        // In the run itself Escape has lost its pause, so time goes on at full speed until P is
        // pressed.
        host.TapKey(Key.Escape);
        Assert.Equal(1f, run.Clock.TimeScale);
        host.TapKey(Key.P);
        host.Step();
        Assert.Equal(0f, run.Clock.TimeScale);

        Assert.True(host.Press("SettingsButton"));
        host.Step();
        Assert.True(host.Press("ResetControls"));
        Assert.Equal("ESC", SlotText(host, "BindPause", 0));
        Assert.Equal(Key.Left, DrivingKeys.Of(host.Runtime).KeyAt(ControlAction.Left, 0));
    }

    [Fact]
    public void The_menu_keys_page_lists_the_menu_actions_and_rebinds_them_next_to_the_driving_keys()
    {
        var (host, menu) = FromMainMenu();
        Assert.True(host.Press("TabMENUKEYS"));
        host.Step();
        Assert.Equal(SettingsScreen.MenuKeysPage, menu.Page);
        Assert.Equal(("ESC", "BACK"), (SlotText(host, "BindBack", 0), SlotText(host, "BindBack", 3)));
        Assert.Equal("P", SlotText(host, "BindReplayPause", 0));

        // The menus share keys with the driving, not among themselves: the up arrow trades places with menu down's
        // arrow, and stays the gas.
        Bind(host, "BindMenuDown", 0, Key.Up);
        var keys = DrivingKeys.Of(host.Runtime);
        // Menu down takes the up arrow and menu up gets the down arrow in return. Gas keeps the up
        // arrow, since a clash counts only within the same group of actions.
        Assert.Equal((Key.Up, Key.Down, Key.Up), (keys.KeyAt(ControlAction.MenuDown, 0), keys.KeyAt(ControlAction.MenuUp, 0), keys.KeyAt(ControlAction.Gas, 0)));
        Assert.Contains("MENU UP", menu.Message!.Text);

        Bind(host, "BindReplayPause", 0, Key.J);
        Assert.Equal(Key.J, keys.KeyAt(ControlAction.ReplayPause, 0));
        Assert.Equal("J", SlotText(host, "BindReplayPause", 0));
    }

    [Fact]
    public void A_rebind_message_and_a_waiting_capture_stay_on_their_page()
    {
        var (host, menu) = FromMainMenu();
        Assert.True(host.Press("TabCONTROLS"));
        host.Step();
        Bind(host, "BindGas", 0, Key.I);
        Assert.Contains("GAS", menu.Message!.Text);

        // Clicking the page's own tab again keeps the message; another tab clears it.
        Assert.True(host.Press("TabCONTROLS"));
        Assert.Contains("GAS", menu.Message.Text);
        Assert.True(host.Press("TabLAYOUT"));
        Assert.Equal("", menu.Message.Text);

        // A slot waiting for its key lets go when the page changes, so the next key is not bound on a page out of sight.
        Assert.True(host.Press("TabCONTROLS"));
        host.Step();
        // Clicked directly and not through Bind, which would also tap a key and so end the capture
        // this test needs to leave waiting.
        Assert.True(host.Get("BindBrake").FindChild("Slot0")!.GetComponent<UiButton>()!.Click());
        Assert.True(menu.IsCapturing);
        Assert.True(host.Press("TabSOUND"));
        Assert.False(menu.IsCapturing);
        Assert.Equal("", menu.Message.Text);
        // The key comes after the page change, so it would land on the brake if the capture had
        // survived.
        host.Step();
        host.TapKey(Key.K);
        Assert.NotEqual(Key.K, DrivingKeys.Of(host.Runtime).KeyAt(ControlAction.Brake, 0));
    }

    [Fact]
    public void The_settings_card_covers_the_coin_bar_where_they_meet()
    {
        var (host, _) = FromMainMenu();
        var ui = host.Runtime.Ui;
        var card = ui.BoxOf(host.Get("SettingsCard"));
        var coins = ui.BoxOf(host.Get("CoinBar"));
        // The drawing order matters only where the two boxes overlap. If a new layout moves them
        // apart, the test stops here and does not pass for nothing.
        Assert.True(Overlap(card, coins), "the fault this guards against needs the two to meet");

        var drawn = new List<SceneObject>();
        // Lists a parent before its children and siblings in their order, so an object later in
        // the list is drawn over an earlier one. Inactive children are left out with all that is
        // under them.
        void Walk(SceneObject o)
        {
            drawn.Add(o);
            foreach (var c in o.Children.Where(c => c.ActiveSelf))
            {
                Walk(c);
            }
        }

        Walk(host.Get("MenuCanvas"));
        Assert.True(drawn.IndexOf(host.Get("SettingsCard")) > drawn.IndexOf(host.Get("CoinBar")), "the coin bar is drawn over the settings card");
    }

    /// <summary>
    /// Two boxes meet when their centres are closer than half their summed sizes on both axes.
    /// Widths of 100 and 60 overlap below a distance of 80; boxes that only touch do not count.
    /// </summary>
    private static bool Overlap(UiBox a, UiBox b) =>
        MathF.Abs(a.Center.X - b.Center.X) < (a.Size.X + b.Size.X) / 2f && MathF.Abs(a.Center.Y - b.Center.Y) < (a.Size.Y + b.Size.Y) / 2f;

    [Fact]
    public void The_ghost_switch_of_the_settings_is_the_one_the_pause_panel_and_the_run_read()
    {
        var (host, menu) = FromMainMenu();
        var archive = RunArchive.Of(host.Runtime);
        Assert.Same(GhostChoice.YourBest, archive.Ghost(host.Store));
        // The saved number starts at 1 and the switch wraps, unlike the render scale: 2, 3, 0,
        // then 1 again. The rows must stay in this order because each Next builds on the one
        // before.
        foreach (var (saved, choice) in new[] { (2, GhostChoice.Author), (3, GhostChoice.Both), (0, GhostChoice.Off), (1, GhostChoice.YourBest) })
        {
            menu.Next((int)SettingId.Ghost);
            Assert.Equal(saved, host.Store.GetInt(SaveKeys.Ghost, 1));
            Assert.Same(choice, archive.Ghost(host.Store));
        }

        menu.Previous((int)SettingId.Ghost);
        Assert.Same(GhostChoice.Off, archive.Ghost(host.Store));
    }

    [Fact]
    public void The_frame_readout_comes_on_from_the_settings_and_stays_across_scene_loads()
    {
        var (host, menu) = FromMainMenu();
        Assert.Null(UiHelperTests.Readout(host));
        menu.Next((int)SettingId.FpsReadout);
        host.FrameTime = 0.02f;
        host.Step(200);
        // Frames of 0.02 seconds are 20 milliseconds each, or 50 a second; 200 of them run for
        // four seconds before the text is read.
        Assert.Equal("20.0 ms (50 fps)", UiHelperTests.Readout(host)!.Text);

        host.LoadScene(SceneNames.LevelSelection);
        host.Step();
        Assert.NotNull(UiHelperTests.Readout(host));
        host.LoadScene(SceneNames.MainMenu);
        host.RunForReal(0.5f);
        Assert.NotNull(UiHelperTests.Readout(host));

        Assert.True(host.Press("SettingsButton"));
        // The menu is looked up again because the one from the start belongs to the earlier visit
        // to this scene.
        host.FindComponent<SettingsMenu>()!.Next((int)SettingId.FpsReadout);
        host.Step();
        Assert.Null(UiHelperTests.Readout(host));
    }

    [Fact]
    public void The_layout_editor_moves_a_button_and_saves_with_the_keyboard_alone()
    {
        var (run, menu) = FromPause();
        var host = run.Host;
        // Each Tab moves on by one page from the first, so the page's own index is the number of
        // taps needed.
        for (int i = 0; i < SettingsScreen.LayoutPage; i++)
        {
            host.TapKey(Key.Tab);
        }

        Assert.Equal(SettingsScreen.LayoutPage, menu.Page);
        host.TapKey(Key.Enter);
        host.Step();
        Assert.True(menu.EditingLayout);

        // The editor moves copies; the real buttons keep their places until SAVE is pressed.
        var copy = menu.EditorCopies[0];
        Assert.Same(copy, menu.Focused);
        var before = copy.LocalPosition;
        host.Hold(Key.Right);
        host.Hold(Key.Up);
        host.Step(30);
        host.Release(Key.Right);
        host.Release(Key.Up);
        var moved = copy.LocalPosition - before;
        // The way moved is speed times frame time times 30 frames, in full on each axis even with
        // two arrows held. It goes by the frame time because the paused run's clock stands still.
        Assert.Equal(menu.NudgeSpeed * host.FrameTime * 30, moved.X, 1);
        Assert.Equal(moved.X, moved.Y, 1);

        // Enter on a copy goes on to SAVE; Enter again saves, and the real button is where the copy is.
        host.TapKey(Key.Enter);
        Assert.Equal("SaveLayout", menu.Focused!.Name);
        host.TapKey(Key.Enter);
        // A copy carries the name of its button under Pedals, which is how the real one is found
        // and compared.
        Assert.Equal(copy.LocalPosition, run.Manager.controls.FindChild("Pedals/" + copy.Name)!.LocalPosition);

        // The first Escape leaves only the editor; the settings screen stays open behind it.
        host.TapKey(Key.Escape);
        Assert.False(menu.EditingLayout);
        Assert.True(menu.IsOpen);
    }

    /// <summary>
    /// Clicks the slot, gives the capture a frame to start waiting, then taps the key. The outcome
    /// is not checked here, so keys that are swapped or refused can be sent the same way.
    /// </summary>
    private static void Bind(HeadlessHost host, string line, int column, Key key)
    {
        Assert.True(host.Get(line).FindChild("Slot" + column)!.GetComponent<UiButton>()!.Click());
        host.Step();
        host.TapKey(key);
    }

    /// <summary>
    /// Reads the label the player sees in the slot, not the stored binding, so it also catches a
    /// screen that was not refreshed.
    /// </summary>
    private static string SlotText(HeadlessHost host, string line, int column) =>
        host.Get(line).FindChild("Slot" + column)!.FindChild("Label")!.GetComponent<UiText>()!.Text;
}
