using Airtime.Platform.Engine;
using Raylib_cs;
using GameKey = Airtime.Platform.Engine.Key;
using PadAxis = Airtime.Platform.Engine.GamepadAxis;
using PadButton = Airtime.Platform.Engine.GamepadButton;

namespace Airtime.Desktop.Input;

/// <summary>Copies the window's keyboard, mouse and first gamepad into the game's input state each frame.</summary>
/// <remarks>The left button comes from the X server's raw events where they can be had (<see cref="X11ButtonWatch"/>),
/// so a click shorter than a frame still clicks; elsewhere from the window library, which misses such a click.</remarks>
public sealed class InputMapper : IDisposable
{
    private const int Pad = 0;

    /// <summary>
    /// Indexed by the numeric value of GameKey. It must stay declared above ReverseMap: static
    /// initialisers run in textual order, and BuildReverse reads this array.
    /// </summary>
    private static readonly KeyboardKey[] KeyMap = BuildKeyMap();
    private static readonly Dictionary<KeyboardKey, GameKey> ReverseMap = BuildReverse();

    /// <summary>
    /// Face buttons are matched by their place on the pad, so South is the lowest one. Raylib's
    /// LeftTrigger1 and RightTrigger1 feed the shoulder buttons; the analog triggers are read as
    /// axes in Feed.
    /// </summary>
    private static readonly (PadButton Ours, Raylib_cs.GamepadButton Theirs)[] PadMap =
    {
        (PadButton.South, Raylib_cs.GamepadButton.RightFaceDown),
        (PadButton.East, Raylib_cs.GamepadButton.RightFaceRight),
        (PadButton.West, Raylib_cs.GamepadButton.RightFaceLeft),
        (PadButton.North, Raylib_cs.GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
        (PadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (PadButton.Select, Raylib_cs.GamepadButton.MiddleLeft),
        (PadButton.DpadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (PadButton.DpadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (PadButton.DpadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (PadButton.DpadRight, Raylib_cs.GamepadButton.LeftFaceRight),
    };

    private readonly X11ButtonWatch? _buttons;
    private bool _hadFocus = true;
    private readonly OwnPress _ourButton = new();

    public InputMapper()
    {
        _buttons = X11ButtonWatch.TryOpen(out string why);
        ButtonSource = _buttons != null ? "X input raw events" : "window library (" + why + ")";
    }

    /// <summary>Where the left button is read from, for the log.</summary>
    public string ButtonSource { get; }

    public void Dispose() => _buttons?.Dispose();

    /// <summary>The window key for one of our keys (Null for <see cref="GameKey.None"/>).</summary>
    public static KeyboardKey ToWindowKey(GameKey key) =>
        key > GameKey.None && key < GameKey.Count ? KeyMap[(int)key] : KeyboardKey.Null;

    public void Feed(InputState input)
    {
        bool focused = Raylib.IsWindowFocused();

        // Raw events arrive for presses anywhere on the screen: drained every frame, counted only while ours.
        int rawPresses = 0;
        _buttons?.Drain(out rawPresses);
        if (!focused)
        {
            // Keys released while another window has focus never reach us: drop them all once.
            if (_hadFocus)
            {
                input.ReleaseAll();
            }

            _hadFocus = false;
            return;
        }

        _hadFocus = true;
        for (int k = 1; k < (int)GameKey.Count; k++)
        {
            bool down = Raylib.IsKeyDown(KeyMap[k]) || (k == (int)GameKey.Enter && Raylib.IsKeyDown(KeyboardKey.KpEnter));
            input.SetKey((GameKey)k, down);
        }

        // A tap that went down and up between two frames only shows in the key queue.
        for (var pressed = (KeyboardKey)Raylib.GetKeyPressed(); pressed != KeyboardKey.Null; pressed = (KeyboardKey)Raylib.GetKeyPressed())
        {
            if (ReverseMap.TryGetValue(pressed, out var ours))
            {
                input.TapKey(ours);
            }
        }

        // The text the keys typed, for a text field (the player's name).
        for (int c = Raylib.GetCharPressed(); c > 0; c = Raylib.GetCharPressed())
        {
            if (System.Text.Rune.IsValid(c))
            {
                input.Type(new System.Text.Rune(c).ToString());
            }
        }

        input.PointerPosition = Raylib.GetMousePosition();
        if (_buttons != null)
        {
            var (down, tap) = _ourButton.Step(rawPresses, _buttons.Down, rawPresses > 0 && PointerOverWindow(_buttons));
            input.SetPointer(down);
            if (tap)
            {
                input.TapPointer();
            }
        }
        else
        {
            input.SetPointer(Raylib.IsMouseButtonDown(MouseButton.Left));
        }

        input.ScrollDelta += Raylib.GetMouseWheelMove();

        bool pad = Raylib.IsGamepadAvailable(Pad);
        input.GamepadConnected = pad;
        foreach (var (ours, theirs) in PadMap)
        {
            input.SetGamepadButton(ours, pad && Raylib.IsGamepadButtonDown(Pad, theirs));
        }

        input.SetGamepadAxis(PadAxis.LeftX, pad ? Raylib.GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.LeftX) : 0f);
        input.SetGamepadAxis(PadAxis.LeftY, pad ? Raylib.GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.LeftY) : 0f);
        input.SetGamepadAxis(PadAxis.RightX, pad ? Raylib.GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.RightX) : 0f);
        input.SetGamepadAxis(PadAxis.RightY, pad ? Raylib.GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.RightY) : 0f);
        input.SetGamepadAxis(PadAxis.LeftTrigger, pad ? TriggerValue(Raylib.GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.LeftTrigger)) : 0f);
        input.SetGamepadAxis(PadAxis.RightTrigger, pad ? TriggerValue(Raylib.GetGamepadAxisMovement(Pad, Raylib_cs.GamepadAxis.RightTrigger)) : 0f);
    }

    // The window library only learns where the pointer is from its own motion and enter events, so a pointer that
    // sat still over the window since the start reads as elsewhere; the X server knows.
    private static bool PointerOverWindow(X11ButtonWatch buttons)
    {
        if (!buttons.PointerOnScreen(out int x, out int y))
        {
            return false;
        }

        var at = Raylib.GetWindowPosition();
        return x >= at.X && y >= at.Y && x < at.X + Raylib.GetScreenWidth() && y < at.Y + Raylib.GetScreenHeight();
    }

    /// <summary>Triggers report -1 at rest and 1 fully pulled; the game wants 0 to 1.</summary>
    public static float TriggerValue(float raw) => Math.Clamp((raw + 1f) * 0.5f, 0f, 1f);

    private static KeyboardKey[] BuildKeyMap()
    {
        // Entries not filled in below keep the default value, KeyboardKey.Null.
        var map = new KeyboardKey[(int)GameKey.Count];
        for (int i = 0; i < 26; i++)
        {
            // Works only while the letters are consecutive in both enums; the digit and
            // function-key loops need the same of their ranges.
            map[(int)GameKey.A + i] = KeyboardKey.A + i;
        }

        for (int i = 0; i < 10; i++)
        {
            map[(int)GameKey.D0 + i] = KeyboardKey.Zero + i;
        }

        for (int i = 0; i < 12; i++)
        {
            map[(int)GameKey.F1 + i] = KeyboardKey.F1 + i;
        }

        map[(int)GameKey.Up] = KeyboardKey.Up;
        map[(int)GameKey.Down] = KeyboardKey.Down;
        map[(int)GameKey.Left] = KeyboardKey.Left;
        map[(int)GameKey.Right] = KeyboardKey.Right;
        map[(int)GameKey.Space] = KeyboardKey.Space;
        map[(int)GameKey.Enter] = KeyboardKey.Enter;
        map[(int)GameKey.Escape] = KeyboardKey.Escape;
        map[(int)GameKey.Backspace] = KeyboardKey.Backspace;
        map[(int)GameKey.Tab] = KeyboardKey.Tab;
        map[(int)GameKey.LeftShift] = KeyboardKey.LeftShift;
        map[(int)GameKey.RightShift] = KeyboardKey.RightShift;
        map[(int)GameKey.LeftControl] = KeyboardKey.LeftControl;
        map[(int)GameKey.RightControl] = KeyboardKey.RightControl;
        map[(int)GameKey.LeftAlt] = KeyboardKey.LeftAlt;
        map[(int)GameKey.RightAlt] = KeyboardKey.RightAlt;
        return map;
    }

    private static Dictionary<KeyboardKey, GameKey> BuildReverse()
    {
        var reverse = new Dictionary<KeyboardKey, GameKey>();
        for (int k = 1; k < (int)GameKey.Count; k++)
        {
            // The indexer overwrites, where Add would throw on a repeat: if two game keys shared a
            // window key, the later one would win.
            reverse[KeyMap[k]] = (GameKey)k;
        }

        // The keypad's Enter confirms too.
        reverse[KeyboardKey.KpEnter] = GameKey.Enter;
        return reverse;
    }
}

/// <summary>Which raw presses of the left button belong to the game: a press is ours when it came while the pointer was
/// over our window (and the window had the focus, or nothing is fed at all); its release ends it wherever the
/// pointer is by then. A press and release since the last frame is a click of its own.</summary>
internal sealed class OwnPress
{
    private bool _ours;

    /// <summary>This frame's button for the game and whether a whole click happened since the last frame.</summary>
    /// <param name="presses">Presses of the button since the last frame.</param>
    /// <param name="down">Whether the button is down now.</param>
    /// <param name="pointerInside">Whether the pointer was over the window at those presses.</param>
    public (bool Down, bool Tap) Step(int presses, bool down, bool pointerInside)
    {
        bool fresh = presses > 0 && pointerInside;
        _ours |= fresh;
        if (!_ours)
        {
            return (false, false);
        }

        if (down)
        {
            return (true, false);
        }

        _ours = false;
        return (false, fresh);
    }
}
