using Airtime.Game.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;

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

        var fade = pedals.Layer.AddComponent<PedalFade>();
        fade.Controls = controls;

        var pad = lm.Object.AddComponent<GamepadPanelKeys>();
        pad.Start = new() { "ResumeButton", "PauseButton" };
        pad.Confirm = new() { "ObjectiveOk", "ReviveButton", "NextButton", "GiftClose", "GiftBox1" };
        pad.Reset = new() { "RespawnButton" };
        BoundShortcut.AttachAll(lm.Object.Scene!);
    }
}

/// <summary>Gamepad buttons for the panels, as bound (by default Start pauses and resumes, A confirms, Y resets the car).</summary>
/// <remarks>Each names the buttons it may press, in order; the first one on screen and not under another panel takes
/// it. Confirm presses the focused button when the D-pad has put the focus on one. A press the panel canvas's own
/// focus or pad buttons already used (south, east) is left alone, so nothing is pressed twice.</remarks>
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

        var ui = Runtime.Ui;
        if (ui.PadClicked)
        {
            return;
        }

        var keys = DrivingKeys.Of(Runtime);
        if (keys.ButtonPressed(input, ControlAction.Pause))
        {
            PressFirst(Start);
        }
        else if (keys.ButtonPressed(input, ControlAction.Confirm))
        {
            if (ui.Focus.Focused is not { } focused || !focused.Click())
            {
                PressFirst(Confirm);
            }
        }
        else if (keys.ButtonPressed(input, ControlAction.ResetCar))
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
                if (b.Object.Name == name && b.IsActiveAndEnabled && Runtime.Ui.CanReach(b) && b.Click())
                {
                    return;
                }
            }
        }
    }
}

/// <summary>Keeps a panel button's shortcut key on the key bound to its action, so a rebind takes effect at once.</summary>
public sealed class BoundShortcut : Component
{
    public ControlAction Action;

    [NotCopied]
    private UiButton? _button;

    [NotCopied]
    private int _seen = -1;

    /// <summary>Gives every button of the scene built with a panel key (Escape, Enter, R) the matching bound action.</summary>
    public static void AttachAll(Scene scene)
    {
        foreach (var root in scene.Roots)
        {
            Walk(root);
        }
    }

    protected override void Frame()
    {
        _button ??= GetComponent<UiButton>();
        var keys = DrivingKeys.Of(Runtime);
        if (_button != null && keys.Version != _seen)
        {
            _seen = keys.Version;
            _button.Shortcut = keys.FirstKey(Action);
        }
    }

    private static void Walk(SceneObject o)
    {
        var b = o.GetComponent<UiButton>();
        ControlAction? action = b?.Shortcut switch
        {
            Key.Escape => ControlAction.Pause,
            Key.Enter => ControlAction.Confirm,
            Key.R => ControlAction.ResetCar,
            _ => null,
        };
        if (action is ControlAction a && o.GetComponent<BoundShortcut>() == null)
        {
            o.AddComponent<BoundShortcut>().Action = a;
        }

        foreach (var child in o.Children)
        {
            Walk(child);
        }
    }
}

/// <summary>Keeps the driving hint under the pedals true to the keys: once the player rebinds anything, the hint names
/// the keys now bound (the built text stands for the default keys).</summary>
public sealed class KeysHintText : Component
{
    [NotCopied]
    private UiText? _text;

    [NotCopied]
    private string? _built;

    [NotCopied]
    private int _seen = -1;

    protected override void Frame()
    {
        _text ??= GetComponent<UiText>();
        var keys = DrivingKeys.Of(Runtime);
        if (_text == null || keys.Version == _seen)
        {
            return;
        }

        _seen = keys.Version;
        _built ??= _text.Text;
        _text.Text = IsDefault(keys) ? _built : Describe(keys);
    }

    public static string Describe(DrivingKeys keys) =>
        $"{Menus.SettingsMenu.KeyName(keys.FirstKey(ControlAction.Left))}/{Menus.SettingsMenu.KeyName(keys.FirstKey(ControlAction.Right))} steer  ·  "
        + $"{Menus.SettingsMenu.KeyName(keys.FirstKey(ControlAction.Gas))} gas  ·  {Menus.SettingsMenu.KeyName(keys.FirstKey(ControlAction.Brake))} brake  ·  "
        + $"{Menus.SettingsMenu.KeyName(keys.FirstKey(ControlAction.Nos))} NOS  ·  {Menus.SettingsMenu.KeyName(keys.FirstKey(ControlAction.Handbrake))} handbrake  ·  "
        + $"{Menus.SettingsMenu.KeyName(keys.FirstKey(ControlAction.ResetCar))} reset  ·  {Menus.SettingsMenu.KeyName(keys.FirstKey(ControlAction.Pause))} pause";

    private static bool IsDefault(DrivingKeys keys)
    {
        for (var a = (ControlAction)0; a < ControlAction.Count; a++)
        {
            var (k, _) = DrivingKeys.Defaults(a);
            var now = keys.Keys(a);
            for (int i = 0; i < DrivingKeys.KeySlots; i++)
            {
                if (now[i] != (i < k.Length ? k[i] : Key.None))
                {
                    return false;
                }
            }
        }

        return true;
    }
}
