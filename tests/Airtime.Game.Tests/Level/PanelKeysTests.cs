using Airtime.Game.Data;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Tests.Level;

/// <summary>The panels of a level run driven with the keys and a gamepad alone, through the real gameplay scene.</summary>
public sealed class PanelKeysTests
{
    private static string? Focused(GameplayHost run) => run.Host.Runtime.Ui.Focus.Focused?.Object.Name;

    private static void TapPad(GameplayHost run, GamepadButton button)
    {
        run.Host.Input.SetGamepadButton(button, true);
        run.Host.Step();
        run.Host.Input.SetGamepadButton(button, false);
        run.Host.Step();
    }

    /// <summary>Fails the run and turns the revive offer down by the keys, leaving the "Out of chances" panel.</summary>
    private static GameplayHost OutOfChances()
    {
        var run = new GameplayHost();
        run.StartDriving();
        run.Manager.Failed();
        run.Host.Step();

        // The offer's default first, then across to NO THANKS.
        run.Host.TapKey(Key.Down);
        Assert.Equal("ReviveButton", Focused(run));
        run.Host.TapKey(Key.Right);
        Assert.Equal("SkipReviveButton", Focused(run));
        run.Host.TapKey(Key.Enter);
        Assert.Equal(0, run.Manager.Revives);
        Assert.True(run.Host.RunUntil(() => run.Host.Get("FailSummary").ActiveInHierarchy, 3f));
        Assert.False(run.Host.Get("ReviveOffer").ActiveSelf);
        return run;
    }

    [Fact]
    public void Out_of_chances_the_arrows_reach_restart_and_enter_restarts_while_escape_opens_no_pause_under_it()
    {
        var run = OutOfChances();
        var lm = run.Manager;
        run.Host.TapKey(Key.Escape);
        run.Host.Step();
        Assert.False(lm.PausePanel.ActiveSelf);
        Assert.True(lm.FailPanel.ActiveSelf);

        run.Host.TapKey(Key.Right);
        Assert.Equal("RestartButton", Focused(run));
        Assert.True(run.Host.Runtime.Ui.Focus.Focused!.Object.IsDescendantOf(lm.FailPanel));
        run.Host.TapKey(Key.Right);
        Assert.Equal("HomeButton", Focused(run));
        run.Host.TapKey(Key.Left);
        run.Host.TapKey(Key.Enter);
        run.Settle();
        Assert.NotSame(lm, run.Manager);
        Assert.Equal(SceneNames.Gameplay, run.Host.Scene.Name);
        Assert.Null(Focused(run));
    }

    [Fact]
    public void On_the_pause_panel_the_arrows_walk_resume_restart_and_menu_and_enter_goes_to_the_menu()
    {
        var run = new GameplayHost();
        run.StartDriving();
        run.Host.TapKey(Key.Escape);
        Assert.True(run.Manager.PausePanel.ActiveSelf);

        var seen = new List<string?>();
        for (int i = 0; i < 3; i++)
        {
            run.Host.TapKey(Key.Down);
            seen.Add(Focused(run));
        }

        Assert.Equal(new[] { "ResumeButton", "RestartButton", "HomeButton" }, seen);

        // Every button of the pause panel, the ghost switch and settings included, lies inside its card.
        var ui = run.Host.Runtime.Ui;
        var card = ui.BoxOf(run.Manager.PausePanel.FindChild("Card")!);
        var buttons = new List<UiButton>();
        run.Manager.PausePanel.GetComponentsInChildren(buttons, includeInactive: false);
        Assert.Contains(buttons, b => b.Object.Name == "GhostButton");
        Assert.All(buttons, b => Assert.True(card.Contains(ui.BoxOf(b.Object)), $"{b.Object.Name} lies outside the pause card"));

        run.Host.TapKey(Key.Enter);
        Assert.True(run.Host.RunUntil(() => run.Host.Scene.Name == SceneNames.MainMenu && !run.Host.Runtime.HasPendingLoad, 2f));
    }

    [Fact]
    public void Results_card_takes_the_arrows_and_escape_there_or_on_the_fail_panel_leaves_the_pause_panel_hidden()
    {
        var run = new GameplayHost();
        run.StartDriving();
        var lm = run.Manager;
        lm.Success();
        run.Host.Step();
        run.Host.TapKey(Key.Escape);
        Assert.False(lm.PausePanel.ActiveSelf);
        Assert.Equal(1f, run.Clock.TimeScale);

        run.Host.TapKey(Key.Up);
        Assert.Equal("NextButton", Focused(run));
        run.Host.TapKey(Key.Down);
        Assert.Equal("ReplayButton", Focused(run));
        run.Host.TapKey(Key.Right);
        Assert.Equal("HomeButton", Focused(run));
        run.Host.TapKey(Key.Left);
        run.Host.TapKey(Key.Left);
        Assert.Equal("RestartButton", Focused(run));

        // The revive offer of a fail: Escape does not pause under it either, and the car cannot be reset from it.
        var fail = new GameplayHost();
        fail.StartDriving();
        fail.Manager.Failed();
        fail.Host.Step();
        fail.Host.TapKey(Key.Escape);
        fail.Host.TapKey(Key.R);
        fail.Host.Step();
        Assert.False(fail.Manager.PausePanel.ActiveSelf);
        Assert.Equal(0, fail.Manager.Resets);
    }

    [Fact]
    public void While_driving_with_no_panel_the_arrows_steer_and_no_focus_ring_shows()
    {
        var run = new GameplayHost();
        run.StartDriving();
        var car = run.Car.GetComponent<VehicleController>()!;
        run.Host.TapKey(Key.Down);
        run.Host.TapKey(Key.Enter);
        Assert.Null(Focused(run));

        run.Host.Hold(Key.Left);
        run.Host.Step(3);
        Assert.Equal(-1f, car.steering);
        Assert.Null(Focused(run));
        run.Host.Release(Key.Left);
        run.Host.Hold(Key.Right);
        run.Host.Step(3);
        Assert.Equal(1f, car.steering);
        Assert.Null(Focused(run));
        Assert.False(run.Manager.PausePanel.ActiveSelf);
    }

    [Fact]
    public void A_gamepad_moves_the_focus_with_the_dpad_presses_once_with_south_and_backs_out_of_pause_with_its_back_button()
    {
        var run = new GameplayHost();
        run.Host.Input.GamepadConnected = true;
        run.StartDriving();
        var lm = run.Manager;

        TapPad(run, GamepadButton.Start);
        Assert.True(lm.PausePanel.ActiveSelf);
        TapPad(run, GamepadButton.DpadDown);
        Assert.Equal("ResumeButton", Focused(run));

        // Down to the ghost switch; south flips it once (the bound confirm does not press it a second time).
        var label = run.Host.Get("GhostButton").FindChild("Label")!.GetComponent<UiText>()!;
        string before = label.Text;
        for (int i = 0; i < 3; i++)
        {
            TapPad(run, GamepadButton.DpadDown);
        }

        Assert.Equal("GhostButton", Focused(run));
        TapPad(run, GamepadButton.South);
        Assert.NotEqual(before, label.Text);
        // B brakes; the pad's own Back button backs out.
        TapPad(run, GamepadButton.East);
        Assert.True(lm.PausePanel.ActiveSelf);
        TapPad(run, GamepadButton.Select);
        Assert.False(lm.PausePanel.ActiveSelf);
        Assert.Equal(1f, run.Clock.TimeScale);

        // On the revive offer, south on NO THANKS turns the offer down and does not also press REVIVE.
        lm.Failed();
        run.Host.Step();
        TapPad(run, GamepadButton.DpadRight);
        TapPad(run, GamepadButton.DpadRight);
        Assert.Equal("SkipReviveButton", Focused(run));
        TapPad(run, GamepadButton.South);
        Assert.Equal(0, lm.Revives);
        Assert.False(lm.Counerview.ActiveSelf);
        Assert.True(run.Host.RunUntil(() => run.Host.Get("FailSummary").ActiveInHierarchy, 3f));

        // Out of chances, Start does not pause under the panel; the D-pad reaches RESTART and south restarts.
        TapPad(run, GamepadButton.Start);
        Assert.False(lm.PausePanel.ActiveSelf);
        TapPad(run, GamepadButton.DpadLeft);
        Assert.Equal("RestartButton", Focused(run));
        TapPad(run, GamepadButton.South);
        run.Settle();
        Assert.NotSame(lm, run.Manager);
    }
}
