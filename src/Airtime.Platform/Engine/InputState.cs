using System.Numerics;

namespace Airtime.Platform.Engine;

/// <summary>Keys the game listens to; the desktop host maps its keyboard onto these.</summary>
public enum Key
{
    None,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    Up, Down, Left, Right,
    Space, Enter, Escape, Backspace, Tab,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
    Count,
}

public enum GamepadButton
{
    South, East, West, North,
    LeftShoulder, RightShoulder,
    Start, Select,
    DpadUp, DpadDown, DpadLeft, DpadRight,
    Count,
}

public enum GamepadAxis
{
    LeftX, LeftY, RightX, RightY, LeftTrigger, RightTrigger,
    Count,
}

/// <summary>Input of the current frame: keys, the pointer (mouse) and one gamepad, with edges per frame.</summary>
/// <remarks>A host writes the raw state before a frame; edges are computed against the previous frame.</remarks>
public sealed class InputState
{
    private readonly bool[] _keys = new bool[(int)Key.Count];
    private readonly bool[] _prevKeys = new bool[(int)Key.Count];
    private readonly bool[] _pressedLatch = new bool[(int)Key.Count];
    private readonly bool[] _pad = new bool[(int)GamepadButton.Count];
    private readonly bool[] _prevPad = new bool[(int)GamepadButton.Count];
    private readonly float[] _axes = new float[(int)GamepadAxis.Count];
    private bool _pointer;
    private bool _prevPointer;
    private bool _pointerPressLatch;
    private bool _pointerReleaseLatch;

    /// <summary>Pointer position in window pixels, origin top-left.</summary>
    public Vector2 PointerPosition { get; set; }

    public float ScrollDelta { get; set; }

    public bool GamepadConnected { get; set; }

    private readonly System.Text.StringBuilder _typing = new();

    /// <summary>The characters typed since the last frame, in order (what a text field takes); empty most frames.</summary>
    public string TypedText { get; private set; } = "";

    /// <summary>Records characters the keyboard typed (a host passes on its text input; tests type with it).</summary>
    public void Type(string text) => _typing.Append(text);

    public void SetKey(Key key, bool down)
    {
        // Only the change from up to down is a press: hosts report held keys every frame.
        if (down && !_keys[(int)key])
        {
            _pressedLatch[(int)key] = true;
        }

        _keys[(int)key] = down;
    }

    /// <summary>Records a press and release that both happened within one frame, so it is not lost.</summary>
    public void TapKey(Key key) => _pressedLatch[(int)key] = true;

    public void SetPointer(bool down)
    {
        if (down && !_pointer)
        {
            _pointerPressLatch = true;
        }

        if (!down && _pointer)
        {
            _pointerReleaseLatch = true;
        }

        _pointer = down;
    }

    /// <summary>Records a pointer press and release that both happened within one frame, so the click is not lost.</summary>
    public void TapPointer()
    {
        if (!_pointer)
        {
            _pointerPressLatch = true;
            _pointerReleaseLatch = true;
        }
    }

    public void SetGamepadButton(GamepadButton b, bool down) => _pad[(int)b] = down;

    public void SetGamepadAxis(GamepadAxis a, float value) => _axes[(int)a] = value;

    public bool IsKeyDown(Key key) => _keys[(int)key];

    public bool WasKeyPressed(Key key) => _pressed[(int)key];

    public bool IsPointerDown => _pointer;

    public bool PointerPressed { get; private set; }

    public bool PointerReleased { get; private set; }

    public bool IsGamepadDown(GamepadButton b) => _pad[(int)b];

    public bool WasGamepadPressed(GamepadButton b) => _pad[(int)b] && !_prevPad[(int)b];

    public float Axis(GamepadAxis a) => _axes[(int)a];

    private readonly bool[] _pressed = new bool[(int)Key.Count];

    /// <summary>Fixes this frame's edges; called by the runtime at the start of each frame.</summary>
    internal void BeginFrame()
    {
        for (int i = 0; i < _keys.Length; i++)
        {
            _pressed[i] = _pressedLatch[i] || (_keys[i] && !_prevKeys[i]);
            _pressedLatch[i] = false;
        }

        TypedText = _typing.Length == 0 ? "" : _typing.ToString();
        _typing.Clear();
        PointerPressed = _pointerPressLatch || (_pointer && !_prevPointer);
        PointerReleased = _pointerReleaseLatch || (!_pointer && _prevPointer);
        _pointerPressLatch = false;
        _pointerReleaseLatch = false;
    }

    /// <summary>Remembers this frame's state for the next frame's edges.</summary>
    internal void EndFrame()
    {
        Array.Copy(_keys, _prevKeys, _keys.Length);
        Array.Copy(_pad, _prevPad, _pad.Length);
        _prevPointer = _pointer;
        ScrollDelta = 0f;
    }

    /// <summary>Releases everything (a host lost focus, or a test wants a clean slate).</summary>
    public void ReleaseAll()
    {
        Array.Clear(_keys);
        Array.Clear(_pad);
        Array.Clear(_axes);
        _pointer = false;
    }
}
