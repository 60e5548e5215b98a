using Airtime.Platform.Engine;
using Airtime.Platform.Settings;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.FrontEnd;

/// <summary>The controls pages' rebinding: waits for the key or gamepad button of one slot, binds or clears it in the
/// launch's map and says on the screen what changed (a swap, a refusal).</summary>
/// <remarks>A slot is action × <see cref="SettingsMenu.SlotsPerAction"/> + column: the keyboard columns, then the gamepad's.</remarks>
internal sealed class KeyRebinding
{
    private const double CaptureTimeout = 8.0;

    private readonly SettingsMenu _menu;
    private int _slot = -1;
    private double _since;

    public KeyRebinding(SettingsMenu menu)
    {
        _menu = menu;
    }

    /// <summary>The slot waiting for its key, or -1.</summary>
    public int Slot => _slot;

    public bool Capturing => _slot >= 0;

    private DrivingKeys Keys => SettingsService.Of(_menu.Runtime).Keys;

    public static ControlAction ActionOf(int slot) => (ControlAction)(slot / SettingsMenu.SlotsPerAction);

    /// <summary>Starts waiting for one slot's key; false for a slot that is not on the pages.</summary>
    public bool Start(int slot)
    {
        if (slot < 0 || slot >= (int)ControlAction.Count * SettingsMenu.SlotsPerAction)
        {
            return false;
        }

        _slot = slot;
        _since = _menu.Clock.RealTime;
        var (action, column) = (ActionOf(slot), slot % SettingsMenu.SlotsPerAction);
        _menu.Say(column < DrivingKeys.KeySlots
            ? $"Press a key for {ControlNames.ActionName(action)}  (Esc cancels, Backspace clears)"
            : $"Press a gamepad button for {ControlNames.ActionName(action)}  (Esc cancels, Backspace clears)");
        return true;
    }

    public void Cancel() => _slot = -1;

    /// <summary>Reads this frame's keys for the waiting slot: Escape (or waiting too long) cancels, Backspace clears
    /// the slot, any other key (or, for a gamepad slot, button) is bound.</summary>
    public void Read(InputState input)
    {
        int slot = _slot;
        int column = slot % SettingsMenu.SlotsPerAction;
        if (input.WasKeyPressed(Key.Escape) || _menu.Clock.RealTime - _since > CaptureTimeout)
        {
            _slot = -1;
            _menu.Say("");
            _menu.Refresh();
            return;
        }

        if (input.WasKeyPressed(Key.Backspace))
        {
            _slot = -1;
            Clear(slot);
            return;
        }

        if (column < DrivingKeys.KeySlots)
        {
            for (var k = Key.A; k < Key.Count; k++)
            {
                if (input.WasKeyPressed(k))
                {
                    _slot = -1;
                    Bind(slot, k);
                    return;
                }
            }
        }
        else
        {
            for (var b = (GamepadButton)0; b < GamepadButton.Count; b++)
            {
                if (input.WasGamepadPressed(b))
                {
                    _slot = -1;
                    BindPad(slot, b);
                    return;
                }
            }
        }
    }

    public BindOutcome Bind(int slot, Key key)
    {
        var action = ActionOf(slot);
        int column = slot % SettingsMenu.SlotsPerAction;
        if (column >= DrivingKeys.KeySlots)
        {
            return BindOutcome.Refused;
        }

        var keys = Keys;
        var old = keys.KeyAt(action, column);
        var owner = OwnerOf(keys, key, action);
        var outcome = keys.BindKey(action, column, key);
        _menu.Say(outcome switch
        {
            BindOutcome.Swapped when owner == action => $"{ControlNames.ActionName(action)}: {ControlNames.KeyName(key)} and {ControlNames.KeyName(old)} traded places.",
            BindOutcome.Swapped when !keys.Keys(owner).Contains(old) || old == Key.None => $"{ControlNames.KeyName(key)} moved here from {ControlNames.ActionName(owner)}.",
            BindOutcome.Swapped => $"{ControlNames.KeyName(key)} moved here from {ControlNames.ActionName(owner)}, which now has {ControlNames.KeyName(old)}.",
            BindOutcome.Refused when DrivingKeys.IsReserved(key) => $"{ControlNames.KeyName(key)} is kept for the game window; pick another key.",
            BindOutcome.Refused => $"{ControlNames.KeyName(key)} is the only key of {ControlNames.ActionName(owner)}; give it another key first.",
            _ => $"{ControlNames.ActionName(action)}: {ControlNames.KeyName(key)}",
        });
        _menu.Refresh();
        return outcome;
    }

    public BindOutcome BindPad(int slot, GamepadButton button)
    {
        var action = ActionOf(slot);
        int column = (slot % SettingsMenu.SlotsPerAction) - DrivingKeys.KeySlots;
        if (column < 0)
        {
            return BindOutcome.Refused;
        }

        var outcome = Keys.BindButton(action, column, button);
        _menu.Say(outcome == BindOutcome.Swapped
            ? $"{ControlNames.PadName(button)} swapped with another control."
            : $"{ControlNames.ActionName(action)}: {ControlNames.PadName(button)}");
        _menu.Refresh();
        return outcome;
    }

    /// <summary>Empties a slot; an action's last key stays, with a word why.</summary>
    public void Clear(int slot)
    {
        var keys = Keys;
        var action = ActionOf(slot);
        int column = slot % SettingsMenu.SlotsPerAction;
        if (column < DrivingKeys.KeySlots)
        {
            _menu.Say(keys.ClearKey(action, column) == BindOutcome.Refused
                ? $"{ControlNames.ActionName(action)} needs at least one key."
                : $"{ControlNames.ActionName(action)}: key removed");
        }
        else
        {
            keys.ClearButton(action, column - DrivingKeys.KeySlots);
            _menu.Say($"{ControlNames.ActionName(action)}: gamepad button removed");
        }

        _menu.Refresh();
    }

    /// <summary>What a slot's label shows: its key or button, or an ellipsis while it waits.</summary>
    public string SlotText(int slot)
    {
        if (slot == _slot)
        {
            return "…";
        }

        var keys = Keys;
        var action = ActionOf(slot);
        int column = slot % SettingsMenu.SlotsPerAction;
        return column < DrivingKeys.KeySlots
            ? ControlNames.KeyName(keys.KeyAt(action, column))
            : ControlNames.PadName(keys.ButtonAt(action, column - DrivingKeys.KeySlots));
    }

    // The action read alongside this one that holds the key (the one a rebind would trade with).
    private static ControlAction OwnerOf(DrivingKeys keys, Key key, ControlAction action)
    {
        for (var a = (ControlAction)0; a < ControlAction.Count; a++)
        {
            if (DrivingKeys.ShareKeys(a, action) && keys.Keys(a).Contains(key))
            {
                return a;
            }
        }

        return ControlAction.Count;
    }
}
