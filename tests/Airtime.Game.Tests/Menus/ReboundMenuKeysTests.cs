using Airtime.Game.Tests.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Vehicles;
using Airtime.TestSupport;
using Airtime.Game.Data;
using Airtime.Platform.Ui;

namespace Airtime.Game.Tests.Menus;

/// <summary>Pause and confirm rebound on the keyboard and the pad drive the menus and the panels with the new keys
/// alone: the menus read the same map the driving does.</summary>
public sealed class ReboundMenuKeysTests
{
    // Pause to P and the left shoulder, confirm to K and X; Enter, Escape's pause, Start and A are theirs no more.
    private static void Rebind(HeadlessHost host)
    {
        var keys = DrivingKeys.Of(host.Runtime);
        Assert.Equal(BindOutcome.Bound, keys.BindKey(ControlAction.Pause, 0, Key.P));
        Assert.Equal(BindOutcome.Bound, keys.BindKey(ControlAction.Confirm, 0, Key.K));
        Assert.Equal(BindOutcome.Bound, keys.BindButton(ControlAction.Pause, 0, GamepadButton.LeftShoulder));
        Assert.Equal(BindOutcome.Bound, keys.BindButton(ControlAction.Confirm, 0, GamepadButton.West));
    }

    private static void Pad(HeadlessHost host, GamepadButton b)
    {
        host.Input.SetGamepadButton(b, true);
        host.Step();
        host.Input.SetGamepadButton(b, false);
        host.Step();
    }

    private static bool InGarage(HeadlessHost host) => host.Get("SelectCarButton").ActiveInHierarchy;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void On_the_main_menu_the_rebound_confirm_opens_the_garage_and_the_rebound_pause_leaves_it(bool pad)
    {
        var host = HeadlessGame.Create().Start(SceneNames.MainMenu);
        host.Input.GamepadConnected = pad;
        Rebind(host);
        host.RunForReal(0.5f);

        // The old keys do nothing now.
        host.TapKey(Key.Enter);
        Pad(host, GamepadButton.South);
        host.RunForReal(0.5f);
        Assert.False(InGarage(host));

        if (pad)
        {
            Pad(host, GamepadButton.West);
        }
        else
        {
            host.TapKey(Key.K);
        }

        host.RunForReal(0.5f);
        Assert.True(InGarage(host));

        if (pad)
        {
            Pad(host, GamepadButton.LeftShoulder);
        }
        else
        {
            host.TapKey(Key.P);
        }

        host.RunForReal(0.5f);
        Assert.False(InGarage(host));
        Assert.Equal(SceneNames.MainMenu, host.Scene.Name);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void In_a_run_the_rebound_pause_pauses_and_resumes_and_the_rebound_confirm_works_the_pause_panel(bool pad)
    {
        var run = new GameplayHost();
        var host = run.Host;
        host.Input.GamepadConnected = pad;
        Rebind(host);
        run.StartDriving();
        void Press(Key key, GamepadButton button)
        {
            if (pad)
            {
                Pad(host, button);
            }
            else
            {
                host.TapKey(key);
            }
        }

        // The default pause no longer pauses.
        host.TapKey(Key.Escape);
        Pad(host, GamepadButton.Start);
        Assert.False(run.Manager.PausePanel.ActiveSelf);

        Press(Key.P, GamepadButton.LeftShoulder);
        Assert.True(run.Manager.PausePanel.ActiveSelf);
        Assert.Equal(0f, run.Clock.TimeScale);
        Press(Key.P, GamepadButton.LeftShoulder);
        host.Step();
        Assert.False(run.Manager.PausePanel.ActiveSelf);
        Assert.Equal(1f, run.Clock.TimeScale);

        // On the pause panel, which has no default button: the first confirm shows the ring on RESUME, the next one
        // presses it; the old confirm does neither.
        Press(Key.P, GamepadButton.LeftShoulder);
        host.TapKey(Key.Enter);
        Pad(host, GamepadButton.South);
        Assert.Null(host.Runtime.Ui.Focus.Focused);
        Press(Key.K, GamepadButton.West);
        Assert.Equal("ResumeButton", host.Runtime.Ui.Focus.Focused?.Object.Name);
        Press(Key.K, GamepadButton.West);
        host.Step();
        Assert.False(run.Manager.PausePanel.ActiveSelf);
        Assert.Equal(1f, run.Clock.TimeScale);
    }

    [Fact]
    public void Over_the_pause_panel_the_settings_close_on_the_rebound_pause_and_the_run_stays_paused()
    {
        var run = new GameplayHost();
        var host = run.Host;
        Rebind(host);
        run.StartDriving();
        host.TapKey(Key.P);
        Assert.True(host.Press("SettingsButton"));
        host.Step();
        var menu = host.FindComponent<FrontEnd.SettingsMenu>()!;
        Assert.True(menu.IsOpen);

        host.TapKey(Key.P);
        host.Step();
        Assert.False(menu.IsOpen);
        Assert.True(run.Manager.PausePanel.ActiveSelf);
        Assert.Equal(0f, run.Clock.TimeScale);
    }
}
