using Airtime.Game.Play.Level;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Builders.Scenes;

/// <summary>Wires the driving controls of the gameplay scene (the panels' keys and pad buttons are their buttons'
/// shortcuts, read from the same map).</summary>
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
        $"{FrontEnd.SettingsMenu.KeyName(keys.FirstKey(ControlAction.Left))}/{FrontEnd.SettingsMenu.KeyName(keys.FirstKey(ControlAction.Right))} steer  ·  "
        + $"{FrontEnd.SettingsMenu.KeyName(keys.FirstKey(ControlAction.Gas))} gas  ·  {FrontEnd.SettingsMenu.KeyName(keys.FirstKey(ControlAction.Brake))} brake  ·  "
        + $"{FrontEnd.SettingsMenu.KeyName(keys.FirstKey(ControlAction.Nos))} NOS  ·  {FrontEnd.SettingsMenu.KeyName(keys.FirstKey(ControlAction.Handbrake))} handbrake  ·  "
        + $"{FrontEnd.SettingsMenu.KeyName(keys.FirstKey(ControlAction.ResetCar))} reset  ·  {FrontEnd.SettingsMenu.KeyName(keys.FirstKey(ControlAction.Pause))} pause";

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
