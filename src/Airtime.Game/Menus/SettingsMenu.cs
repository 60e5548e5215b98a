/*
 * Runs a paged settings screen on which one focus, held as a row and a cell, is moved by keys or
 * gamepad. Open and ShowTab choose the page and rebuild the list of lines the focus can reach, and
 * Frame then hands the input to a key capture, the layout editor or the page itself, in that
 * order. Changes go to the settings service, its key bindings or the ghost switch in the save,
 * after which Refresh rewrites the labels from those sources. The highlight is placed separately
 * in LateFrame from whatever Focused reports.
 */
using System.Globalization;
using System.Numerics;
using Airtime.Game.Runs;
using Airtime.Platform.Engine;
using Airtime.Platform.Settings;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Menus;

/// <summary>A value on the settings screen that the player steps through.</summary>
public enum SettingId
{
    /// <summary>
    /// Next and Previous take these values as plain numbers, so reordering the entries changes what
    /// a caller's number means.
    /// </summary>
    WindowSize,
    Fullscreen,
    Vsync,
    FrameCap,
    Shadows,
    FpsReadout,
    /// <summary>
    /// Unlike the other entries, this one is read and written through RunArchive and the store, not
    /// through DeviceSettings.
    /// </summary>
    Ghost,
    MasterVolume,
    MusicVolume,
    EffectsVolume,
}

/// <summary>One line of a settings page that the focus can sit on: a stepped value or a row of buttons.</summary>
public sealed class SettingsRow
{
    /// <summary>The page it is on; -1 for lines on every page (the tabs, the back button).</summary>
    public int Page;

    /// <summary>The buttons along the line; a stepped value has two, previous and next.</summary>
    public List<UiButton> Cells = new();

    /// <summary>Set for a stepped value: left and right step it, the highlight covers the whole line.</summary>
    public SettingId? Setting;

    /// <summary>The whole line, highlighted for a stepped value.</summary>
    public SceneObject? Line;
}

/// <summary>The settings screen: display, sound, controls and the control layout editor. Every change is applied at
/// once and kept in the settings file (the layout in the store). Mouse, keyboard (the menu keys, Tab) and gamepad
/// (the menu buttons, shoulders) all work; back or pause closes it.</summary>
public sealed class SettingsMenu : Component
{
    /// <summary>Keyboard columns, then gamepad columns, of each action's line on the controls page.</summary>
    public const int SlotsPerAction = DrivingKeys.KeySlots + DrivingKeys.ButtonSlots;

    /// <summary>
    /// Compared with a difference of Clock.RealTime. A capture that outlasts it ends as Escape
    /// would, with the old binding kept.
    /// </summary>
    private const double CaptureTimeout = 8.0;

    /// <summary>
    /// The position in this list is the page number: SettingsRow.Page refers to it, and Tabs must
    /// follow the same order for the right tab to light up.
    /// </summary>
    public List<SceneObject> Pages = new();
    public List<UiButton> Tabs = new();
    public List<SettingsRow> Rows = new();
    /// <summary>
    /// Refresh writes each text here from the current settings. A setting with no entry can still
    /// be stepped but shows no value.
    /// </summary>
    public Dictionary<SettingId, UiText> Values = new();

    /// <summary>The labels of the controls page's slots, by action × <see cref="SlotsPerAction"/> + column.</summary>
    public List<UiText> SlotLabels = new();

    /// <summary>The controls page's slot buttons, in the same order as <see cref="SlotLabels"/>.</summary>
    public List<UiButton> SlotButtons = new();
    public UiText? Message;
    public SceneObject? Highlight;
    public SceneObject? LayoutEditor;
    public List<UiButton> EditorButtons = new();

    /// <summary>The editor's copies, which the keys and the gamepad can move too (focus one, then hold the arrows).</summary>
    public List<SceneObject> EditorCopies = new();

    /// <summary>How fast a held arrow or the stick moves a copy, in reference pixels a second.</summary>
    public float NudgeSpeed = 700f;

    /// <summary>What lies under the screen: made non-interactive while it is open so its buttons and keys rest.</summary>
    public List<SceneObject> Cover = new();

    /// <summary>
    /// The rows of the current page plus those marked -1, in the order of Rows. ShowTab rebuilds
    /// it, so a row added to Rows later cannot be reached until the next ShowTab.
    /// </summary>
    [NotCopied]
    private readonly List<SettingsRow> _visible = new();

    /// <summary>
    /// Close leaves it alone, so the screen opens again on the page last shown.
    /// </summary>
    [NotCopied]
    private int _page;

    /// <summary>
    /// Index into _visible. It becomes -1 when a page has no lines, so code must check
    /// _visible.Count before using it.
    /// </summary>
    [NotCopied]
    private int _row;

    /// <summary>
    /// Has two meanings: on a page it is the button within the focused row; in the layout editor it
    /// counts through the copies first and then the editor's buttons.
    /// </summary>
    [NotCopied]
    private int _cell;

    [NotCopied]
    private bool _skipInput;

    /// <summary>
    /// The slot waiting for a key or button, or -1 when no capture is running.
    /// </summary>
    [NotCopied]
    private int _captureSlot = -1;

    [NotCopied]
    private double _captureSince;

    /// <summary>
    /// Holds the stick's value from the push that last moved the focus, and 0 once the stick has
    /// come back to the middle.
    /// </summary>
    [NotCopied]
    private float _stickLatch;

    public int Page => _page;

    /// <summary>
    /// The object's own active flag is the open state; there is no second flag to keep in step with
    /// it.
    /// </summary>
    public bool IsOpen => Object.ActiveSelf;

    public bool IsCapturing => _captureSlot >= 0;

    public bool EditingLayout => LayoutEditor != null && LayoutEditor.ActiveSelf;

    /// <summary>The button or line under the highlight.</summary>
    public SceneObject? Focused
    {
        get
        {
            if (EditingLayout)
            {
                // With 3 copies and 2 buttons, cells 0 to 2 are the copies and cell 4 is
                // EditorButtons[1].
                int n = EditorCopies.Count + EditorButtons.Count;
                if (n == 0)
                {
                    return null;
                }

                int i = Math.Clamp(_cell, 0, n - 1);
                return i < EditorCopies.Count ? EditorCopies[i] : EditorButtons[i - EditorCopies.Count].Object;
            }

            if (_visible.Count == 0)
            {
                return null;
            }

            var row = _visible[_row];
            // A stepped value returns its whole line, which may be null, and then no highlight is
            // shown.
            return row.Setting != null ? row.Line : row.Cells[Math.Clamp(_cell, 0, row.Cells.Count - 1)].Object;
        }
    }

    private SettingsService Settings => SettingsService.Of(Runtime);

    public void Open()
    {
        Object.SetActive(true);
        LayoutEditor?.SetActive(false);
        SetCover(false);
        // Makes the next Frame read nothing, so the press that opened the screen cannot also act
        // on it.
        _skipInput = true;
        // Must come before ShowTab, whose Refresh would otherwise draw the waiting mark in a slot
        // left over from an earlier capture.
        _captureSlot = -1;
        ShowTab(_page);
        Say("");
    }

    public void Close()
    {
        // Hiding the object alone is not enough to leave the screen: the capture has to end and
        // SetCover(true) has to give the menus underneath their input back.
        _captureSlot = -1;
        LayoutEditor?.SetActive(false);
        Object.SetActive(false);
        SetCover(true);
    }

    public void ShowTab(int page)
    {
        // The inner Max keeps the upper bound at 0 when there are no pages, since Math.Clamp
        // throws if its maximum is below its minimum.
        _page = Math.Clamp(page, 0, Math.Max(0, Pages.Count - 1));
        for (int i = 0; i < Pages.Count; i++)
        {
            Pages[i].SetActive(i == _page);
        }

        for (int i = 0; i < Tabs.Count; i++)
        {
            var img = Tabs[i].GetComponent<UiImage>();
            if (img != null)
            {
                // Changes the alpha and keeps the image's own colour, so tabs may be tinted
                // differently.
                img.Color = img.Color.WithAlpha(i == _page ? 1f : 0.45f);
            }
        }

        _visible.Clear();
        foreach (var r in Rows)
        {
            if (r.Page == -1 || r.Page == _page)
            {
                _visible.Add(r);
            }
        }

        // The tabs line is first; the focus starts on the page's first line.
        _row = Math.Min(1, _visible.Count - 1);
        _cell = 0;
        Refresh();
    }

    /// <summary>
    /// The number is cast unchecked. One outside the enum matches no case in StepSetting, so
    /// nothing changes and the labels are just refreshed.
    /// </summary>
    public void Next(int setting) => StepSetting((SettingId)setting, +1);

    public void Previous(int setting) => StepSetting((SettingId)setting, -1);

    /// <summary>Waits for the next key (or gamepad button) for one slot of the controls page.</summary>
    public void Capture(int slot)
    {
        // Valid slots run from 0 to the number of actions times SlotsPerAction, minus one. Others
        // are ignored, and a capture already running carries on.
        if (slot < 0 || slot >= (int)ControlAction.Count * SlotsPerAction)
        {
            return;
        }

        _captureSlot = slot;
        // The timeout counts from here, so starting a capture on another slot gives the full time
        // again.
        _captureSince = Clock.RealTime;
        _skipInput = true;
        var (action, column) = (ActionOf(slot), slot % SlotsPerAction);
        Say(column < DrivingKeys.KeySlots
            ? $"Press a key for {ActionName(action)}  (Esc cancels, Backspace clears)"
            : $"Press a gamepad button for {ActionName(action)}  (Esc cancels, Backspace clears)");
        Refresh();
    }

    public void ResetBindings()
    {
        _captureSlot = -1;
        Settings.Keys.ResetToDefaults();
        Say("Controls back to their defaults.");
        Refresh();
    }

    public void OpenLayout()
    {
        // Without an editor object nothing may change here, or the page would lose its focus
        // position for no reason.
        if (LayoutEditor == null)
        {
            return;
        }

        LayoutEditor.SetActive(true);
        _skipInput = true;
        // Puts the focus on the first copy, or on the first button if there are no copies.
        _cell = 0;
        Refresh();
    }

    public void CloseLayout()
    {
        LayoutEditor?.SetActive(false);
        // The next Frame is skipped so that the press that closed the editor is not read again by
        // the page, where back would close the whole screen.
        _skipInput = true;
        Refresh();
    }

    /// <summary>Binds one slot directly, as a captured key would (the screen and the tests share this path).</summary>
    public BindOutcome Bind(int slot, Key key)
    {
        var action = ActionOf(slot);
        int column = slot % SlotsPerAction;
        // Gamepad columns follow the keyboard ones, so a key aimed at one is turned down without
        // touching the binding or the message.
        if (column >= DrivingKeys.KeySlots)
        {
            return BindOutcome.Refused;
        }

        var keys = Settings.Keys;
        // The old key and the present owner are read before BindKey, because it may change both
        // and the message has to describe the exchange.
        var old = keys.KeyAt(action, column);
        var owner = OwnerOf(keys, key, action);
        var outcome = keys.BindKey(action, column, key);
        // The arms are tried in order, so the narrower cases must stay above the general ones.
        // Suppose GAS changes from W to S and BRAKE held S: if BRAKE now holds W, the message is
        // "S moved here from BRAKE, which now has W."; if it does not, the part about W is left
        // out.
        Say(outcome switch
        {
            BindOutcome.Swapped when owner == action => $"{ActionName(action)}: {KeyName(key)} and {KeyName(old)} traded places.",
            BindOutcome.Swapped when !keys.Keys(owner).Contains(old) || old == Key.None => $"{KeyName(key)} moved here from {ActionName(owner)}.",
            BindOutcome.Swapped => $"{KeyName(key)} moved here from {ActionName(owner)}, which now has {KeyName(old)}.",
            BindOutcome.Refused when DrivingKeys.IsReserved(key) => $"{KeyName(key)} is kept for the game window; pick another key.",
            BindOutcome.Refused => $"{KeyName(key)} is the only key of {ActionName(owner)}; give it another key first.",
            _ => $"{ActionName(action)}: {KeyName(key)}",
        });
        Refresh();
        return outcome;
    }

    public BindOutcome BindPad(int slot, GamepadButton button)
    {
        var action = ActionOf(slot);
        // Turns the slot's column into a gamepad column counted from 0. A negative result means
        // the slot belongs to the keyboard, and the button is refused.
        int column = (slot % SlotsPerAction) - DrivingKeys.KeySlots;
        if (column < 0)
        {
            return BindOutcome.Refused;
        }

        var outcome = Settings.Keys.BindButton(action, column, button);
        Say(outcome == BindOutcome.Swapped ? $"{PadName(button)} swapped with another control." : $"{ActionName(action)}: {PadName(button)}");
        Refresh();
        return outcome;
    }

    protected override void Frame()
    {
        if (_skipInput)
        {
            // The key or click that opened a page or a capture is not also the first thing it reads.
            _skipInput = false;
            return;
        }

        var input = Input;
        // Capture is tested before back and pause, so a key that is bound to either can be
        // captured for another slot without closing the screen.
        if (IsCapturing)
        {
            ReadCapture(input);
            return;
        }

        var keys = Settings.Keys;
        bool back = keys.Pressed(input, ControlAction.Back) || keys.Pressed(input, ControlAction.Pause);
        // Inside the editor, back leaves the editor alone and returns to the page; a second press
        // is needed to close the screen.
        if (EditingLayout)
        {
            if (back)
            {
                CloseLayout();
                return;
            }

            EditorStep(input);
            return;
        }

        if (back)
        {
            Close();
            return;
        }

        if (input.WasKeyPressed(Key.Tab) || input.WasGamepadPressed(GamepadButton.RightShoulder))
        {
            // Wraps from the last page to the first. Max(1, ...) avoids a remainder by zero when
            // there are no pages.
            ShowTab((_page + 1) % Math.Max(1, Pages.Count));
            return;
        }

        if (input.WasGamepadPressed(GamepadButton.LeftShoulder))
        {
            // Adding Count - 1 steps back one page without going negative: on page 0 of 4 it gives
            // 3 % 4, the last page.
            ShowTab((_page + Pages.Count - 1) % Math.Max(1, Pages.Count));
            return;
        }

        if (_visible.Count == 0)
        {
            return;
        }

        int dy = Vertical(keys, input);
        if (dy != 0)
        {
            // The focus stops at the first and last line and does not wrap.
            _row = Math.Clamp(_row + dy, 0, _visible.Count - 1);
            // Lines differ in length, so the cell is pulled back to the last button when the new
            // line is shorter: cell 4 on a line of two buttons becomes cell 1.
            _cell = Math.Min(_cell, _visible[_row].Cells.Count - 1);
        }

        var row = _visible[_row];
        int dx = Horizontal(keys, input);
        if (dx != 0)
        {
            if (row.Setting is SettingId id)
            {
                StepSetting(id, dx);
            }
            else
            {
                _cell = Math.Clamp(_cell + dx, 0, row.Cells.Count - 1);
            }
        }

        if (keys.Pressed(input, ControlAction.Confirm))
        {
            if (row.Setting is SettingId id)
            {
                // Confirm counts as a step forward, so an on/off value can be flipped without the
                // arrows.
                StepSetting(id, +1);
            }
            else
            {
                row.Cells[_cell].Click();
            }
        }
        else if (input.WasKeyPressed(Key.Backspace) && SlotOf(row.Cells[_cell]) is int slot)
        {
            // Clears the focused slot without starting a capture. SlotOf gives null for buttons
            // that are not slots, so Backspace does nothing on those.
            ClearSlot(keys, slot);
        }

        Refresh();
    }

    /// <summary>
    /// Kept out of Frame because Frame returns early after a tab change or an editor step, and the
    /// highlight has to follow in those cases too.
    /// </summary>
    protected override void LateFrame() => PlaceHighlight();

    // The editor without a mouse: Tab or the shoulders pick a copy or a button; a picked copy moves while an arrow,
    // the D-pad or the stick is held; Enter or A on a copy goes on to SAVE, on a button clicks it.
    private void EditorStep(InputState input)
    {
        int copies = EditorCopies.Count, n = copies + EditorButtons.Count;
        if (n == 0)
        {
            return;
        }

        if (input.WasKeyPressed(Key.Tab) || input.WasGamepadPressed(GamepadButton.RightShoulder))
        {
            _cell = (_cell + 1) % n;
        }
        else if (input.WasGamepadPressed(GamepadButton.LeftShoulder))
        {
            _cell = (_cell + n - 1) % n;
        }

        // Brings the index back into range if it points past the end, as it does after Confirm on
        // a copy when the editor has no buttons.
        _cell = Math.Clamp(_cell, 0, n - 1);
        var keys = Settings.Keys;
        if (_cell < copies)
        {
            // Opposite arrows held together cancel out and leave the copy where it is.
            var copy = EditorCopies[_cell];
            var dir = new Vector2(
                (keys.Held(input, ControlAction.MenuRight) ? 1f : 0f) - (keys.Held(input, ControlAction.MenuLeft) ? 1f : 0f),
                (keys.Held(input, ControlAction.MenuUp) ? 1f : 0f) - (keys.Held(input, ControlAction.MenuDown) ? 1f : 0f));
            // LeftY is negative when the stick is pushed up, as Vertical also assumes, while a
            // copy moves up with positive Y, hence the minus sign.
            var stick = new Vector2(input.Axis(GamepadAxis.LeftX), -input.Axis(GamepadAxis.LeftY));
            // The dead zone is tested on the length of both axes together, so a stick resting
            // slightly off centre does not make the copy creep.
            if (stick.Length() > DrivingKeys.StickDeadZone)
            {
                dir += stick;
            }

            if (dir != Vector2.Zero)
            {
                // Real time per frame makes the speed independent of the frame rate: 700 pixels a
                // second at 60 frames is about 11.7 pixels a frame.
                copy.LocalPosition += new Vector3(dir * NudgeSpeed * Clock.RealDeltaTime, 0f);
                // Has to follow the move, as it works on the position the copy has now.
                KeepOnScreen.Clamp(Runtime.Ui, copy);
            }

            if (keys.Pressed(input, ControlAction.Confirm))
            {
                // The index equal to the number of copies is the first button.
                _cell = copies;
            }

            return;
        }

        // Getting here means _cell is at least copies, so there is a button and the clamp's range
        // is valid. With 3 copies and 2 buttons, right on cell 4 gives button 2, clamped to 1.
        // Left never leads back to the copies; Tab or the shoulders do.
        int button = _cell - copies + Horizontal(keys, input);
        _cell = copies + Math.Clamp(button, 0, EditorButtons.Count - 1);
        if (keys.Pressed(input, ControlAction.Confirm))
        {
            EditorButtons[_cell - copies].Click();
        }
    }

    private void ReadCapture(InputState input)
    {
        int slot = _captureSlot;
        int column = slot % SlotsPerAction;
        // Escape is tested before the key scan, so it cancels and is never captured for a slot.
        if (input.WasKeyPressed(Key.Escape) || Clock.RealTime - _captureSince > CaptureTimeout)
        {
            _captureSlot = -1;
            Say("");
            Refresh();
            return;
        }

        // Also tested before the scan, so Backspace empties the slot and cannot be captured as a
        // key.
        if (input.WasKeyPressed(Key.Backspace))
        {
            _captureSlot = -1;
            ClearSlot(Settings.Keys, slot);
            return;
        }

        if (column < DrivingKeys.KeySlots)
        {
            // Scans upward from Key.A, so values below it are not picked up, and if two keys go
            // down in one frame the lower value wins.
            for (var k = Key.A; k < Key.Count; k++)
            {
                if (input.WasKeyPressed(k))
                {
                    // The capture ends before Bind, whose Refresh would otherwise still show the
                    // waiting mark in the slot. It stays ended even when Bind refuses the key.
                    _captureSlot = -1;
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
                    _captureSlot = -1;
                    BindPad(slot, b);
                    return;
                }
            }
        }
    }

    private void ClearSlot(DrivingKeys keys, int slot)
    {
        var action = ActionOf(slot);
        int column = slot % SlotsPerAction;
        if (column < DrivingKeys.KeySlots)
        {
            // Clearing a key can be refused, and the message then says the action needs one; a
            // gamepad button is cleared without such a check.
            Say(keys.ClearKey(action, column) == BindOutcome.Refused
                ? $"{ActionName(action)} needs at least one key."
                : $"{ActionName(action)}: key removed");
        }
        else
        {
            keys.ClearButton(action, column - DrivingKeys.KeySlots);
            Say($"{ActionName(action)}: gamepad button removed");
        }

        Refresh();
    }

    /// <summary>
    /// Applies one step, normally +1 or -1. The on/off settings ignore the direction and simply
    /// flip.
    /// </summary>
    private void StepSetting(SettingId id, int step)
    {
        var settings = Settings;
        var now = settings.Current;
        switch (id)
        {
            case SettingId.WindowSize:
                var modes = SizeChoices(settings);
                // SizeChoices puts the present size in the list, so the search finds it and the
                // list is never empty.
                int at = modes.IndexOf(new DisplayMode(now.Width, now.Height));
                var next = modes[Wrap(at + step, modes.Count)];
                // Width and height are set in one Change, so no half-changed size is ever applied.
                settings.Change(s => (s.Width, s.Height) = (next.Width, next.Height));
                break;
            case SettingId.Fullscreen:
                settings.Change(s => s.Fullscreen = !s.Fullscreen);
                break;
            case SettingId.Vsync:
                settings.Change(s => s.Vsync = !s.Vsync);
                break;
            case SettingId.FrameCap:
                var caps = DeviceSettings.FrameCaps;
                // A cap that is not in the list gives -1, so a step forward lands on the first
                // entry, and Wrap keeps a step back in range.
                int cap = Array.IndexOf(caps, now.FrameCap);
                int chosen = caps[Wrap(cap + step, caps.Length)];
                settings.Change(s => s.FrameCap = chosen);
                break;
            case SettingId.Shadows:
                // Cycles through the values 0 to 2. The 3 has to grow with ShadowSetting, or a new
                // value could not be reached.
                var shadow = (ShadowSetting)Wrap((int)now.Shadows + step, 3);
                settings.Change(s => s.Shadows = shadow);
                break;
            case SettingId.FpsReadout:
                settings.Change(s => s.FpsDisplay = !s.FpsDisplay);
                // Runs after the setting has changed, and needs the screen to be in a scene.
                fpsDisplay.Sync(Runtime, Object.Scene!);
                break;
            case SettingId.Ghost:
                // Racing the ghost is the player's choice, kept with the save like the pause panel's switch.
                RunArchive.SetGhostOn(Store, !RunArchive.Of(Runtime).GhostOn(Store));
                break;
            case SettingId.MasterVolume:
                settings.Change(s => s.MasterVolume = StepVolume(s.MasterVolume, step));
                break;
            case SettingId.MusicVolume:
                settings.Change(s => s.MusicVolume = StepVolume(s.MusicVolume, step));
                break;
            case SettingId.EffectsVolume:
                settings.Change(s => s.EffectsVolume = StepVolume(s.EffectsVolume, step));
                break;
        }

        Refresh();
    }

    /// <summary>The monitor's sizes, with the window's present size among them.</summary>
    public static List<DisplayMode> SizeChoices(SettingsService settings)
    {
        // ToList makes a copy, so adding and sorting below leave the display's own list untouched.
        var list = settings.Display.Modes.ToList();
        var now = new DisplayMode(settings.Current.Width, settings.Current.Height);
        if (!list.Contains(now))
        {
            list.Add(now);
            // Sorted by area so that stepping goes from small to large: 1600 x 900 (1,440,000)
            // lands between 1280 x 720 (921,600) and 1920 x 1080 (2,073,600). The product is taken
            // as long because an int overflows above about 2.1 billion.
            list.Sort(static (a, b) => ((long)a.Width * a.Height).CompareTo((long)b.Width * b.Height));
        }

        return list;
    }

    /// <summary>
    /// The ghost switch is passed in separately because DeviceSettings does not supply it. A frame
    /// cap of 0 means no limit.
    /// </summary>
    public static string ValueText(SettingId id, DeviceSettings s, bool ghostOn) => id switch
    {
        SettingId.WindowSize => $"{s.Width} x {s.Height}",
        SettingId.Fullscreen => OnOff(s.Fullscreen),
        SettingId.Vsync => OnOff(s.Vsync),
        SettingId.FrameCap => s.FrameCap == 0 ? "NO CAP" : s.FrameCap.ToString(CultureInfo.InvariantCulture) + " FPS",
        SettingId.Shadows => s.Shadows.ToString().ToUpperInvariant(),
        SettingId.FpsReadout => OnOff(s.FpsDisplay),
        SettingId.Ghost => OnOff(ghostOn),
        SettingId.MasterVolume => Percent(s.MasterVolume),
        SettingId.MusicVolume => Percent(s.MusicVolume),
        SettingId.EffectsVolume => Percent(s.EffectsVolume),
        _ => "",
    };

    public static string ActionName(ControlAction a) => a switch
    {
        ControlAction.Left => "STEER LEFT",
        ControlAction.Right => "STEER RIGHT",
        ControlAction.Gas => "GAS",
        ControlAction.Brake => "BRAKE",
        ControlAction.Handbrake => "HANDBRAKE",
        ControlAction.Nos => "NOS",
        ControlAction.Pause => "PAUSE",
        ControlAction.Confirm => "CONFIRM",
        ControlAction.ResetCar => "RESET CAR",
        ControlAction.Back => "BACK",
        ControlAction.MenuUp => "MENU UP",
        ControlAction.MenuDown => "MENU DOWN",
        ControlAction.MenuLeft => "MENU LEFT",
        ControlAction.MenuRight => "MENU RIGHT",
        ControlAction.GhostToggle => "GHOST ON/OFF",
        ControlAction.WatchReplay => "WATCH REPLAY",
        ControlAction.ReplayPause => "REPLAY PAUSE",
        ControlAction.ReplaySpeed => "REPLAY SPEED",
        ControlAction.ReplayOrbit => "REPLAY ORBIT",
        _ => "",
    };

    /// <summary>
    /// Digit keys are named by their distance from Key.D0, which needs D0 to D9 to stay consecutive
    /// in the enum; D7 gives "7". Keys without a case show their enum name in capitals.
    /// </summary>
    public static string KeyName(Key k) => k switch
    {
        Key.None => "—",
        >= Key.D0 and <= Key.D9 => ((int)(k - Key.D0)).ToString(CultureInfo.InvariantCulture),
        Key.LeftShift => "L-SHIFT",
        Key.RightShift => "R-SHIFT",
        Key.LeftControl => "L-CTRL",
        Key.RightControl => "R-CTRL",
        Key.LeftAlt => "L-ALT",
        Key.RightAlt => "R-ALT",
        Key.Escape => "ESC",
        Key.Backspace => "BKSP",
        _ => k.ToString().ToUpperInvariant(),
    };

    /// <summary>
    /// "BACK" here is the pad's Select button, not the back action. A value without a case, as for
    /// an empty slot, shows a dash.
    /// </summary>
    public static string PadName(GamepadButton b) => b switch
    {
        GamepadButton.South => "A",
        GamepadButton.East => "B",
        GamepadButton.West => "X",
        GamepadButton.North => "Y",
        GamepadButton.LeftShoulder => "LB",
        GamepadButton.RightShoulder => "RB",
        GamepadButton.Start => "START",
        GamepadButton.Select => "BACK",
        GamepadButton.DpadUp => "D-UP",
        GamepadButton.DpadDown => "D-DOWN",
        GamepadButton.DpadLeft => "D-LEFT",
        GamepadButton.DpadRight => "D-RIGHT",
        _ => "—",
    };

    private void Refresh()
    {
        // Outside a scene the labels are left as they are, so the methods that end in a refresh
        // can still be called then.
        if (Object.Scene == null)
        {
            return;
        }

        var s = Settings.Current;
        foreach (var (id, text) in Values)
        {
            text.Text = ValueText(id, s, RunArchive.Of(Runtime).GhostOn(Store));
        }

        var keys = Settings.Keys;
        for (int i = 0; i < SlotLabels.Count; i++)
        {
            var action = ActionOf(i);
            int column = i % SlotsPerAction;
            // The waiting mark comes first, so a slot being captured hides its old binding until
            // the capture ends.
            SlotLabels[i].Text = i == _captureSlot ? "…"
                : column < DrivingKeys.KeySlots ? KeyName(keys.KeyAt(action, column))
                : PadName(keys.ButtonAt(action, column - DrivingKeys.KeySlots));
        }
    }

    private void PlaceHighlight()
    {
        // The position set below is relative to the parent, so without one there is nothing to
        // measure from.
        if (Highlight == null || Highlight.Parent == null)
        {
            return;
        }

        var target = Focused;
        Highlight.SetActive(target != null && target.ActiveInHierarchy);
        if (target == null || !target.ActiveInHierarchy)
        {
            return;
        }

        // The highlight sits under the focused line or button, a little larger.
        var ui = Runtime.Ui;
        var box = ui.BoxOf(target);
        var parent = ui.BoxOf(Highlight.Parent);
        // The offset between the two centres: a target centred at (500, 300) in a parent centred
        // at (400, 300) puts the highlight at (100, 0).
        Highlight.LocalPosition = new Vector3(box.Center - parent.Center, 0f);
        var rect = Highlight.GetComponent<UiRect>();
        if (rect != null)
        {
            rect.Size = box.Size + new Vector2(18f, 18f);
        }
    }

    private void Say(string text)
    {
        if (Message != null)
        {
            Message.Text = text;
        }
    }

    /// <summary>
    /// Adds a UiGroup to a covered object that has none. The earlier state is not remembered, so
    /// Close switches every object in Cover to interactable.
    /// </summary>
    private void SetCover(bool interactable)
    {
        foreach (var o in Cover)
        {
            var group = o.GetComponent<UiGroup>() ?? o.AddComponent<UiGroup>();
            group.Interactable = interactable;
        }
    }

    private int? SlotOf(UiButton button)
    {
        int slot = SlotButtons.IndexOf(button);
        return slot >= 0 ? slot : null;
    }

    private int Vertical(DrivingKeys keys, InputState input)
    {
        // The stick is read before the keys are looked at, so its latch is kept up to date even in
        // a frame where a key decides the result.
        int stick = Stick(input, GamepadAxis.LeftY);
        if (keys.Pressed(input, ControlAction.MenuUp) || stick < 0)
        {
            return -1;
        }

        return keys.Pressed(input, ControlAction.MenuDown) || stick > 0 ? 1 : 0;
    }

    /// <summary>
    /// Takes no stick input, so on a page the stick moves between lines and does not change values.
    /// Left wins if both are pressed.
    /// </summary>
    private static int Horizontal(DrivingKeys keys, InputState input)
    {
        if (keys.Pressed(input, ControlAction.MenuLeft))
        {
            return -1;
        }

        return keys.Pressed(input, ControlAction.MenuRight) ? 1 : 0;
    }

    // The stick moves the focus one line per push: it must come back to the middle before it moves it again.
    private int Stick(InputState input, GamepadAxis axis)
    {
        float v = input.Axis(axis);
        if (MathF.Abs(v) < 0.3f)
        {
            _stickLatch = 0f;
            return 0;
        }

        // Two thresholds stop a wavering stick from repeating. Readings of 0.5, 0.7, 0.5, 0.8,
        // 0.2, 0.7 give 0, 1, 0, 0, 0, 1: the second move waits for the drop below 0.3.
        if (_stickLatch != 0f || MathF.Abs(v) < 0.6f)
        {
            return 0;
        }

        _stickLatch = v;
        return MathF.Sign(v);
    }

    /// <summary>
    /// Whole division gives the action and the remainder gives the column: with 3 slots per action,
    /// slot 7 would be action 2, column 1.
    /// </summary>
    private static ControlAction ActionOf(int slot) => (ControlAction)(slot / SlotsPerAction);

    // The action read alongside this one that holds the key (the one a rebind would trade with).
    private static ControlAction OwnerOf(DrivingKeys keys, Key key, ControlAction action)
    {
        for (var a = (ControlAction)0; a < ControlAction.Count; a++)
        {
            // ShareKeys limits the search to actions that compete for the same keys; the first
            // match in enum order is returned.
            if (DrivingKeys.ShareKeys(a, action) && keys.Keys(a).Contains(key))
            {
                return a;
            }
        }

        // Count stands for "no owner" and is not a real action; ActionName gives an empty text for
        // it.
        return ControlAction.Count;
    }

    /// <summary>
    /// Rounding to tenths stops float errors from adding up and brings odd values onto the grid:
    /// 0.33 stepped up is 0.43, stored as 0.4. The ends hold and do not wrap.
    /// </summary>
    private static float StepVolume(float v, int step) => MathF.Round(Math.Clamp(v + (step * 0.1f), 0f, 1f) * 10f) / 10f;

    /// <summary>
    /// The remainder in C# keeps the sign of i, so n is added and the remainder taken again: -1 of
    /// 5 gives -1, then 4. n must be above zero.
    /// </summary>
    private static int Wrap(int i, int n) => ((i % n) + n) % n;

    private static string OnOff(bool on) => on ? "ON" : "OFF";

    /// <summary>
    /// Rounds before the cast, which would otherwise cut a product just under 70 down to 69.
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";
}
