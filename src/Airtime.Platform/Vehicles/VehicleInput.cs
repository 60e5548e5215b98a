using Airtime.Platform.Engine;

namespace Airtime.Platform.Vehicles;

/// <summary>Where a player-driven car takes its pedals and steering from in its input step.</summary>
/// <remarks>Replace it (or set it to null) to feed the car from on-screen controls instead.</remarks>
public interface IVehicleInputSource
{
    void Read(VehicleController car, InputState input);
}

/// <summary>Called by a car at the start of each fixed step, before its inputs are used.</summary>
public interface IStepInputTap
{
    void Step(VehicleController car);
}

/// <summary>What the player can bind a key or a gamepad button to: the driving controls, the panel keys and the
/// keys of every menu and panel (the settings file names them, so new ones go at the end).</summary>
public enum ControlAction
{
    Left,
    Right,
    Gas,
    Brake,
    Handbrake,
    Nos,
    Pause,
    Confirm,
    ResetCar,

    /// <summary>Leaves a menu or panel (a rebound pause does too).</summary>
    Back,
    MenuUp,
    MenuDown,
    MenuLeft,
    MenuRight,

    /// <summary>The ghost switch on the pause panel.</summary>
    GhostToggle,

    /// <summary>"Watch replay" on the results.</summary>
    WatchReplay,
    ReplayPause,
    ReplaySpeed,

    /// <summary>Cycles the replay's cameras (chase, stunt, orbit); the settings file keeps its first name.</summary>
    ReplayOrbit,

    /// <summary>One physics step back in a paused replay (a few seconds while it plays).</summary>
    ReplayStepBack,

    /// <summary>One physics step on in a paused replay (a few seconds while it plays).</summary>
    ReplayStepForward,

    /// <summary>Back to the start of the replay.</summary>
    ReplayRewind,
    Count,
}

/// <summary>How a rebind went.</summary>
public enum BindOutcome
{
    /// <summary>The key or button was free (or already in that slot) and is bound.</summary>
    Bound,

    /// <summary>It was bound elsewhere; the two slots traded places.</summary>
    Swapped,

    /// <summary>Nothing changed: the key is kept for the window, or the change would leave an action with no key.</summary>
    Refused,
}

/// <summary>The controls on keyboard and gamepad: one map per launch, read by every scene that lets the player drive
/// (the game and the sandbox), by every menu and panel and their focus ring, and changed by the settings screen.</summary>
/// <remarks>
/// Each action has <see cref="KeySlots"/> keyboard slots and <see cref="ButtonSlots"/> gamepad slots; an empty slot
/// holds <see cref="Key.None"/> or <see cref="NoButton"/>. A keyboard key is bound once among the actions read while
/// driving (the driving controls, pause, confirm, reset) and once among the menu actions (confirm, back, the four
/// directions, the ghost and replay keys), so the arrows steer and also move a menu's focus. A gamepad button is bound
/// once among the driving controls and once among all the others, since panels take the pad only while the car is
/// not driven. Escape belongs to pause and back alone. The sticks and triggers are not rebindable.
/// </remarks>
public sealed class DrivingKeys
{
    /// <summary>Stick travel that steers nothing; the rest of the travel is stretched to the full lock.</summary>
    public const float StickDeadZone = 0.15f;

    /// <summary>A trigger pulled further than this holds its pedal down (full throttle or brake).</summary>
    public const float TriggerHold = 0.2f;

    public const int KeySlots = 3;
    public const int ButtonSlots = 2;

    /// <summary>The empty gamepad slot.</summary>
    public const GamepadButton NoButton = GamepadButton.Count;

    public const GamepadAxis SteerAxis = GamepadAxis.LeftX;
    public const GamepadAxis GasAxis = GamepadAxis.RightTrigger;
    public const GamepadAxis BrakeAxis = GamepadAxis.LeftTrigger;

    private const int Actions = (int)ControlAction.Count;

    private readonly Key[] _keys = new Key[Actions * KeySlots];
    private readonly GamepadButton[] _buttons = new GamepadButton[Actions * ButtonSlots];

    public DrivingKeys()
    {
        ResetToDefaults();
    }

    /// <summary>The map of one launch, made with the defaults on first use.</summary>
    public static DrivingKeys Of(Runtime runtime) => runtime.GetService(static _ => new DrivingKeys());

    /// <summary>Keys that the window keeps for itself (debug overlay, fullscreen) and Escape, which cancels a rebind.</summary>
    public static bool IsReserved(Key key) => key is Key.None or Key.F3 or Key.F11 or Key.Escape or Key.Count;

    /// <summary>Whether an action belongs to the panels and menus (pause, confirm, reset, back, ...) rather than to
    /// driving: the gamepad's buttons are bound once on each side.</summary>
    public static bool IsPanelAction(ControlAction action) => action >= ControlAction.Pause;

    /// <summary>Whether an action's keys are read while the car is driven (they may not share a key).</summary>
    public static bool IsDrivingTime(ControlAction action) => action <= ControlAction.ResetCar;

    /// <summary>Whether an action's keys are read by the menus and panels (they may not share a key).</summary>
    public static bool IsMenuAction(ControlAction action) => action == ControlAction.Confirm || action >= ControlAction.Back;

    /// <summary>Whether two actions may not hold the same key: both are read at the same time.</summary>
    public static bool ShareKeys(ControlAction a, ControlAction b) =>
        (IsDrivingTime(a) && IsDrivingTime(b)) || (IsMenuAction(a) && IsMenuAction(b));

    /// <summary>Pause and back may hold Escape, which otherwise is kept for cancelling a rebind.</summary>
    public static bool TakesEscape(ControlAction action) => action is ControlAction.Pause or ControlAction.Back;

    /// <summary>The defaults: arrows or WASD, Space, Shift (or N) for NOS; Escape, Enter and R for the panels; the
    /// arrows, Enter and Escape in the menus with G, V, P, F and O for the ghost and the replay.</summary>
    /// <remarks>The pad's back is its Back (view) button: B brakes by default, and so does the left trigger.</remarks>
    public static (Key[] Keys, GamepadButton[] Buttons) Defaults(ControlAction action) => action switch
    {
        ControlAction.Left => ([Key.Left, Key.A], [GamepadButton.DpadLeft]),
        ControlAction.Right => ([Key.Right, Key.D], [GamepadButton.DpadRight]),
        ControlAction.Gas => ([Key.Up, Key.W], []),
        ControlAction.Brake => ([Key.Down, Key.S], [GamepadButton.East]),
        ControlAction.Handbrake => ([Key.Space], [GamepadButton.West]),
        ControlAction.Nos => ([Key.LeftShift, Key.RightShift, Key.N], [GamepadButton.South, GamepadButton.RightShoulder]),
        ControlAction.Pause => ([Key.Escape], [GamepadButton.Start]),
        ControlAction.Confirm => ([Key.Enter], [GamepadButton.South]),
        ControlAction.ResetCar => ([Key.R], [GamepadButton.North]),
        ControlAction.Back => ([Key.Escape], [GamepadButton.Select]),
        ControlAction.MenuUp => ([Key.Up], [GamepadButton.DpadUp]),
        ControlAction.MenuDown => ([Key.Down], [GamepadButton.DpadDown]),
        ControlAction.MenuLeft => ([Key.Left], [GamepadButton.DpadLeft]),
        ControlAction.MenuRight => ([Key.Right], [GamepadButton.DpadRight]),
        ControlAction.GhostToggle => ([Key.G], []),
        ControlAction.WatchReplay => ([Key.V], []),
        ControlAction.ReplayPause => ([Key.P], []),
        ControlAction.ReplaySpeed => ([Key.F], []),
        ControlAction.ReplayOrbit => ([Key.O], []),
        ControlAction.ReplayStepBack => ([Key.J], [GamepadButton.East]),
        ControlAction.ReplayStepForward => ([Key.L], [GamepadButton.RightShoulder]),
        ControlAction.ReplayRewind => ([Key.H], []),
        _ => throw new ArgumentOutOfRangeException(nameof(action)),
    };

    /// <summary>Raised after any change to the map.</summary>
    public event Action? Changed;

    /// <summary>Counts the changes, so a reader can tell cheaply whether the map changed since it last looked.</summary>
    public int Version { get; private set; }

    public ReadOnlySpan<Key> Keys(ControlAction action) => _keys.AsSpan((int)action * KeySlots, KeySlots);

    public ReadOnlySpan<GamepadButton> Buttons(ControlAction action) => _buttons.AsSpan((int)action * ButtonSlots, ButtonSlots);

    public Key KeyAt(ControlAction action, int slot) => _keys[KeyIndex(action, slot)];

    public GamepadButton ButtonAt(ControlAction action, int slot) => _buttons[ButtonIndex(action, slot)];

    /// <summary>The first key of an action (what a panel button answers to), or None.</summary>
    public Key FirstKey(ControlAction action)
    {
        foreach (var k in Keys(action))
        {
            if (k != Key.None)
            {
                return k;
            }
        }

        return Key.None;
    }

    public void ResetToDefaults()
    {
        Array.Fill(_keys, Key.None);
        Array.Fill(_buttons, NoButton);
        for (int a = 0; a < Actions; a++)
        {
            var (keys, buttons) = Defaults((ControlAction)a);
            keys.CopyTo(_keys, a * KeySlots);
            buttons.CopyTo(_buttons, a * ButtonSlots);
        }

        Touch();
    }

    /// <summary>Binds a key to one slot. A key bound to another slot read at the same time trades places with this
    /// slot's key; a reserved key is refused. Escape stays with pause or back when it is there already.</summary>
    public BindOutcome BindKey(ControlAction action, int slot, Key key)
    {
        int at = KeyIndex(action, slot);
        if (IsReserved(key))
        {
            return BindOutcome.Refused;
        }

        int other = -1;
        for (int i = 0; i < _keys.Length; i++)
        {
            if (_keys[i] == key && (i == at || ShareKeys(action, (ControlAction)(i / KeySlots))))
            {
                other = i;
                break;
            }
        }

        if (other == at)
        {
            return BindOutcome.Bound;
        }

        var outcome = BindOutcome.Bound;
        if (other >= 0)
        {
            // Escape never moves away from pause or back by a swap.
            var old = _keys[at] == Key.Escape && !TakesEscape((ControlAction)(other / KeySlots)) ? Key.None : _keys[at];
            var otherAction = other / KeySlots;
            // A swap that empties the other action's last key would leave it unplayable.
            if (old == Key.None && CountKeys(otherAction) == 1)
            {
                return BindOutcome.Refused;
            }

            _keys[other] = old;
            outcome = BindOutcome.Swapped;
        }

        _keys[at] = key;
        Touch();
        return outcome;
    }

    /// <summary>Binds a gamepad button to one slot, trading places with the same button bound in the same group.</summary>
    public BindOutcome BindButton(ControlAction action, int slot, GamepadButton button)
    {
        int at = ButtonIndex(action, slot);
        if (button >= NoButton || button < 0)
        {
            return BindOutcome.Refused;
        }

        bool panel = IsPanelAction(action);
        int other = -1;
        for (int i = 0; i < _buttons.Length; i++)
        {
            if (_buttons[i] == button && IsPanelAction((ControlAction)(i / ButtonSlots)) == panel)
            {
                other = i;
                break;
            }
        }

        if (other == at)
        {
            return BindOutcome.Bound;
        }

        var outcome = BindOutcome.Bound;
        if (other >= 0)
        {
            _buttons[other] = _buttons[at];
            outcome = BindOutcome.Swapped;
        }

        _buttons[at] = button;
        Touch();
        return outcome;
    }

    /// <summary>Empties a keyboard slot; refused when it holds the action's last key.</summary>
    public BindOutcome ClearKey(ControlAction action, int slot)
    {
        int at = KeyIndex(action, slot);
        if (_keys[at] == Key.None)
        {
            return BindOutcome.Bound;
        }

        if (CountKeys((int)action) == 1)
        {
            return BindOutcome.Refused;
        }

        _keys[at] = Key.None;
        Touch();
        return BindOutcome.Bound;
    }

    /// <summary>Empties a gamepad slot (the sticks and triggers still drive).</summary>
    public void ClearButton(ControlAction action, int slot)
    {
        _buttons[ButtonIndex(action, slot)] = NoButton;
        Touch();
    }

    /// <summary>Replaces the whole map, e.g. from the settings file. An action whose entry breaks the rules (a reserved
    /// key, no key at all, too many) keeps its default; a key claimed by two actions puts every key back to its default.
    /// An action the map does not name (a file from before it existed) takes its defaults, less any key or button that
    /// the map gave to an action read at the same time. Returns false when anything was dropped.</summary>
    public bool Load(IReadOnlyDictionary<ControlAction, (Key[] Keys, GamepadButton[] Buttons)> map)
    {
        var handlers = Changed;
        Changed = null;
        ResetToDefaults();
        Changed = handlers;

        bool clean = true;
        for (int a = 0; a < Actions; a++)
        {
            var action = (ControlAction)a;
            if (!map.TryGetValue(action, out var entry))
            {
                continue;
            }

            var keys = entry.Keys.Where(k => k != Key.None).ToArray();
            var buttons = entry.Buttons.Where(b => b != NoButton).ToArray();
            // A menu action may come with no key at all: it gave its default up to a key an older file claimed.
            bool ok = (keys.Length > 0 || !IsDrivingTime(action)) && keys.Length <= KeySlots
                && keys.All(k => k is > Key.None and < Key.Count && (!IsReserved(k) || (k == Key.Escape && TakesEscape(action))))
                && keys.Distinct().Count() == keys.Length
                && buttons.Length <= ButtonSlots
                && buttons.All(b => b >= 0 && b < NoButton)
                && buttons.Distinct().Count() == buttons.Length;
            if (!ok)
            {
                clean = false;
                continue;
            }

            Array.Fill(_keys, Key.None, a * KeySlots, KeySlots);
            keys.CopyTo(_keys, a * KeySlots);
            Array.Fill(_buttons, NoButton, a * ButtonSlots, ButtonSlots);
            buttons.CopyTo(_buttons, a * ButtonSlots);
        }

        for (int a = 0; a < Actions; a++)
        {
            if (!map.ContainsKey((ControlAction)a))
            {
                GiveWayToLoaded((ControlAction)a, map);
            }
        }

        if (KeyClaimedTwice())
        {
            clean = false;
            var buttonsKept = (GamepadButton[])_buttons.Clone();
            Changed = null;
            ResetToDefaults();
            Changed = handlers;
            buttonsKept.CopyTo(_buttons, 0);
        }

        Touch();
        return clean;
    }

    /// <summary>The whole map, for the settings file.</summary>
    public Dictionary<ControlAction, (Key[] Keys, GamepadButton[] Buttons)> Snapshot()
    {
        var map = new Dictionary<ControlAction, (Key[], GamepadButton[])>();
        for (int a = 0; a < Actions; a++)
        {
            map[(ControlAction)a] = (Keys((ControlAction)a).ToArray().Where(k => k != Key.None).ToArray(),
                Buttons((ControlAction)a).ToArray().Where(b => b != NoButton).ToArray());
        }

        return map;
    }

    /// <summary>What the keys, buttons and sticks held this frame ask of the car.</summary>
    public DriveRequest Read(InputState input)
    {
        float stick = input.Axis(SteerAxis);
        float gas = MathF.Max(0f, input.Axis(GasAxis));
        float brake = MathF.Max(0f, input.Axis(BrakeAxis));
        return new DriveRequest
        {
            Left = Held(input, ControlAction.Left),
            Right = Held(input, ControlAction.Right),
            Gas = Held(input, ControlAction.Gas) || gas > TriggerHold,
            Brake = Held(input, ControlAction.Brake) || brake > TriggerHold,
            Handbrake = Held(input, ControlAction.Handbrake),
            Nos = Held(input, ControlAction.Nos),
            Stick = MathF.Abs(stick) > StickDeadZone ? (stick - (MathF.Sign(stick) * StickDeadZone)) / (1f - StickDeadZone) : 0f,
            GasTrigger = gas,
            BrakeTrigger = brake,
        };
    }

    /// <summary>Whether a key or button of the action is held this frame.</summary>
    public bool Held(InputState input, ControlAction action)
    {
        int k0 = (int)action * KeySlots;
        for (int i = k0; i < k0 + KeySlots; i++)
        {
            if (_keys[i] != Key.None && input.IsKeyDown(_keys[i]))
            {
                return true;
            }
        }

        int b0 = (int)action * ButtonSlots;
        for (int i = b0; i < b0 + ButtonSlots; i++)
        {
            if (_buttons[i] != NoButton && input.IsGamepadDown(_buttons[i]))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Whether a key or a gamepad button of the action went down this frame.</summary>
    public bool Pressed(InputState input, ControlAction action)
    {
        int k0 = (int)action * KeySlots;
        for (int i = k0; i < k0 + KeySlots; i++)
        {
            if (_keys[i] != Key.None && input.WasKeyPressed(_keys[i]))
            {
                return true;
            }
        }

        return ButtonPressed(input, action);
    }

    /// <summary>Whether the key is one of the action's.</summary>
    public bool HasKey(ControlAction action, Key key) => key != Key.None && Keys(action).Contains(key);

    /// <summary>Whether the gamepad button is one of the action's.</summary>
    public bool HasButton(ControlAction action, GamepadButton button) => button != NoButton && Buttons(action).Contains(button);

    /// <summary>Whether a gamepad button of the action went down this frame.</summary>
    public bool ButtonPressed(InputState input, ControlAction action)
    {
        int b0 = (int)action * ButtonSlots;
        for (int i = b0; i < b0 + ButtonSlots; i++)
        {
            if (_buttons[i] != NoButton && input.WasGamepadPressed(_buttons[i]))
            {
                return true;
            }
        }

        return false;
    }

    private void Touch()
    {
        Version++;
        Changed?.Invoke();
    }

    // Empties the default slots of an action the loaded map left out where a loaded action has the same key or button.
    private void GiveWayToLoaded(ControlAction action, IReadOnlyDictionary<ControlAction, (Key[] Keys, GamepadButton[] Buttons)> map)
    {
        for (int i = (int)action * KeySlots; i < ((int)action + 1) * KeySlots; i++)
        {
            if (_keys[i] != Key.None && map.Keys.Any(o => ShareKeys(action, o) && HasKey(o, _keys[i])))
            {
                _keys[i] = Key.None;
            }
        }

        for (int i = (int)action * ButtonSlots; i < ((int)action + 1) * ButtonSlots; i++)
        {
            if (_buttons[i] != NoButton && map.Keys.Any(o => IsPanelAction(o) == IsPanelAction(action) && HasButton(o, _buttons[i])))
            {
                _buttons[i] = NoButton;
            }
        }
    }

    // Two actions read at the same time holding one key (a file written by hand, or from before a group was added).
    private bool KeyClaimedTwice()
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            for (int j = i + 1; j < _keys.Length; j++)
            {
                if (_keys[i] != Key.None && _keys[i] == _keys[j] && ShareKeys((ControlAction)(i / KeySlots), (ControlAction)(j / KeySlots)))
                {
                    return true;
                }
            }
        }

        return false;
    }

    private int CountKeys(int action)
    {
        int n = 0;
        for (int i = action * KeySlots; i < (action + 1) * KeySlots; i++)
        {
            if (_keys[i] != Key.None)
            {
                n++;
            }
        }

        return n;
    }

    private static int KeyIndex(ControlAction action, int slot)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, KeySlots);
        return ((int)action * KeySlots) + slot;
    }

    private static int ButtonIndex(ControlAction action, int slot)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(slot);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(slot, ButtonSlots);
        return ((int)action * ButtonSlots) + slot;
    }
}

/// <summary>One frame of the player's driving controls: what is held, the stick past its dead zone and the triggers.</summary>
public struct DriveRequest
{
    public bool Left;
    public bool Right;
    public bool Gas;
    public bool Brake;
    public bool Handbrake;
    public bool Nos;

    /// <summary>Steering from the stick, -1 to 1, already out of the dead zone.</summary>
    public float Stick;

    /// <summary>How far the triggers are pulled, 0 to 1; below the hold point they work the pedals gently.</summary>
    public float GasTrigger;
    public float BrakeTrigger;

    /// <summary>Writes the request into the car's driver inputs.</summary>
    public readonly void ApplyTo(VehicleController car)
    {
        car.throttle = Gas ? 1f : GasTrigger;
        car.brake = Brake ? 1f : BrakeTrigger;
        car.steering = Math.Clamp((Right ? 1f : 0f) - (Left ? 1f : 0f) + Stick, -1f, 1f);
        if (Left || Right || Stick != 0f)
        {
            // Keys (and the D-pad) steer through the car's own key response, the stick directly.
            car.DigitalSteering = Stick == 0f;
        }

        car.handbrake = Handbrake ? 1f : 0f;
        car.boost = Nos ? 1f : 0f;
    }
}
