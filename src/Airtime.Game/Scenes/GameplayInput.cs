using Airtime.Game.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.Scenes;

/// <summary>Wires the driving controls and the gamepad's panel buttons of the gameplay scene.</summary>
internal static class GameplayInput
{
    public static void Attach(Levelmanager lm, GameplayHud.Pedals pedals)
    {
        var controls = lm.controls.AddComponent<PlayerControls>();
        controls.Left = pedals.Left;
        controls.Right = pedals.Right;
        controls.Brake = pedals.Brake;
        controls.Gas = pedals.Gas;
        controls.Nos = pedals.Nos;

        var fade = lm.controls.FindChild("Pedals")!.AddComponent<PedalFade>();
        fade.Controls = controls;

        var pad = lm.Object.AddComponent<GamepadPanelKeys>();
        pad.Start = new() { "ResumeButton", "PauseButton" };
        pad.Confirm = new() { "ObjectiveOk", "ReviveButton", "NextButton", "GiftClose", "GiftBox1" };
        pad.Reset = new() { "RespawnButton" };
    }
}

/// <summary>Gamepad buttons for the panels: Start pauses and resumes, A confirms, Y resets the car.</summary>
/// <remarks>Each names the buttons it may press, in order; the first one that is on screen takes it.</remarks>
public sealed class GamepadPanelKeys : Component
{
    public List<string> Start = new();
    public List<string> Confirm = new();
    public List<string> Reset = new();

    [NotCopied]
    private readonly List<UiButton> _buttons = new();

    protected override void Frame()
    {
        var input = Input;
        if (!input.GamepadConnected)
        {
            return;
        }

        if (input.WasGamepadPressed(GamepadButton.Start))
        {
            PressFirst(Start);
        }
        else if (input.WasGamepadPressed(GamepadButton.South))
        {
            PressFirst(Confirm);
        }
        else if (input.WasGamepadPressed(GamepadButton.North))
        {
            PressFirst(Reset);
        }
    }

    private void PressFirst(List<string> names)
    {
        _buttons.Clear();
        foreach (var b in Runtime.FindAll<UiButton>())
        {
            _buttons.Add(b);
        }

        foreach (var name in names)
        {
            foreach (var b in _buttons)
            {
                if (b.Object.Name == name && b.Click())
                {
                    return;
                }
            }
        }
    }
}
