using System.Numerics;
using Airtime.Game.Play.Runs;
using Airtime.Platform.Engine;
using Airtime.Platform.Settings;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.FrontEnd;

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

    public List<SceneObject> Pages = new();
    public List<UiButton> Tabs = new();
    public List<SettingsRow> Rows = new();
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

    [NotCopied]
    private readonly List<SettingsRow> _visible = new();

    [NotCopied]
    private int _page;

    [NotCopied]
    private int _row;

    [NotCopied]
    private int _cell;

    [NotCopied]
    private bool _skipInput;

    [NotCopied]
    private KeyRebinding? _rebinding;

    [NotCopied]
    private float _stickLatch;

    [NotCopied]
    private PlayerNameEntry? _nameEntry;

    /// <summary>The player page's name field.</summary>
    public PlayerNameEntry NameEntry => _nameEntry ??= new PlayerNameEntry(this);

    /// <summary>Starts typing the player's name (the name field's button).</summary>
    public void EditName()
    {
        NameEntry.Begin();
        _skipInput = true;
    }

    public int Page => _page;

    public bool IsOpen => Object.ActiveSelf;

    public bool IsCapturing => Rebinding.Capturing;

    public bool EditingLayout => LayoutEditor != null && LayoutEditor.ActiveSelf;

    /// <summary>The button or line under the highlight.</summary>
    public SceneObject? Focused
    {
        get
        {
            if (EditingLayout)
            {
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
            return row.Setting != null ? row.Line : row.Cells[Math.Clamp(_cell, 0, row.Cells.Count - 1)].Object;
        }
    }

    private SettingsService Settings => SettingsService.Of(Runtime);

    private KeyRebinding Rebinding => _rebinding ??= new KeyRebinding(this);

    public void Open()
    {
        Object.SetActive(true);
        LayoutEditor?.SetActive(false);
        SetCover(false);
        _skipInput = true;
        Rebinding.Cancel();
        ShowTab(_page);
        Say("");
        NameEntry.Show();
    }

    public void Close()
    {
        Rebinding.Cancel();
        NameEntry.Cancel();
        LayoutEditor?.SetActive(false);
        Object.SetActive(false);
        SetCover(true);
    }

    public void ShowTab(int page)
    {
        page = Math.Clamp(page, 0, Math.Max(0, Pages.Count - 1));
        if (page != _page)
        {
            // A rebind waiting for its key and the message of the last one belong to the page they were made on.
            Rebinding.Cancel();
            NameEntry.Cancel();
            Say("");
        }

        _page = page;
        for (int i = 0; i < Pages.Count; i++)
        {
            Pages[i].SetActive(i == _page);
        }

        for (int i = 0; i < Tabs.Count; i++)
        {
            var img = Tabs[i].GetComponent<UiImage>();
            if (img != null)
            {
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

    public void Next(int setting) => StepSetting((SettingId)setting, +1);

    public void Previous(int setting) => StepSetting((SettingId)setting, -1);

    /// <summary>Waits for the next key (or gamepad button) for one slot of the controls pages.</summary>
    public void Capture(int slot)
    {
        if (Rebinding.Start(slot))
        {
            _skipInput = true;
            Refresh();
        }
    }

    public void ResetBindings()
    {
        Rebinding.Cancel();
        Settings.Keys.ResetToDefaults();
        Say("Controls back to their defaults.");
        Refresh();
    }

    public void OpenLayout()
    {
        if (LayoutEditor == null)
        {
            return;
        }

        LayoutEditor.SetActive(true);
        _skipInput = true;
        _cell = 0;
        Refresh();
    }

    public void CloseLayout()
    {
        LayoutEditor?.SetActive(false);
        _skipInput = true;
        Refresh();
    }

    /// <summary>Binds one slot directly, as a captured key would (the screen and the tests share this path).</summary>
    public BindOutcome Bind(int slot, Key key) => Rebinding.Bind(slot, key);

    public BindOutcome BindPad(int slot, GamepadButton button) => Rebinding.BindPad(slot, button);

    protected override void Frame()
    {
        if (_skipInput)
        {
            // The key or click that opened a page or a capture is not also the first thing it reads.
            _skipInput = false;
            return;
        }

        var input = Input;
        if (NameEntry.Editing)
        {
            NameEntry.Read(input);
            return;
        }

        if (IsCapturing)
        {
            Rebinding.Read(input);
            return;
        }

        var keys = Settings.Keys;
        bool back = keys.Pressed(input, ControlAction.Back) || keys.Pressed(input, ControlAction.Pause);
        if (EditingLayout)
        {
            if (back)
            {
                CloseLayout();
                return;
            }

            _cell = LayoutEditorKeys.Step(this, keys, input, _cell);
            return;
        }

        if (back)
        {
            Close();
            return;
        }

        if (input.WasKeyPressed(Key.Tab) || input.WasGamepadPressed(GamepadButton.RightShoulder))
        {
            ShowTab((_page + 1) % Math.Max(1, Pages.Count));
            return;
        }

        if (input.WasGamepadPressed(GamepadButton.LeftShoulder))
        {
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
            _row = Math.Clamp(_row + dy, 0, _visible.Count - 1);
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
                StepSetting(id, +1);
            }
            else
            {
                row.Cells[_cell].Click();
            }
        }
        else if (input.WasKeyPressed(Key.Backspace) && SlotOf(row.Cells[_cell]) is int slot)
        {
            Rebinding.Clear(slot);
        }

        Refresh();
    }

    protected override void LateFrame() => PlaceHighlight();

    private void StepSetting(SettingId id, int step)
    {
        SettingsValues.Step(Runtime, Object.Scene!, id, step);
        Refresh();
    }

    /// <summary>The monitor's sizes, with the window's present size among them.</summary>
    public static List<DisplayMode> SizeChoices(SettingsService settings) => SettingsValues.SizeChoices(settings);

    public static string ValueText(SettingId id, DeviceSettings s, GhostChoice ghost) => SettingsValues.ValueText(id, s, ghost);

    public static string ActionName(ControlAction a) => ControlNames.ActionName(a);

    public static string KeyName(Key k) => ControlNames.KeyName(k);

    public static string PadName(GamepadButton b) => ControlNames.PadName(b);

    /// <summary>Shows every value and slot as it is now.</summary>
    internal void Refresh()
    {
        if (Object.Scene == null)
        {
            return;
        }

        var s = Settings.Current;
        foreach (var (id, text) in Values)
        {
            text.Text = ValueText(id, s, RunArchive.Of(Runtime).Ghost(Store));
        }

        for (int i = 0; i < SlotLabels.Count; i++)
        {
            SlotLabels[i].Text = Rebinding.SlotText(i);
        }
    }

    private void PlaceHighlight()
    {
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
        Highlight.LocalPosition = new Vector3(box.Center - parent.Center, 0f);
        var rect = Highlight.GetComponent<UiRect>();
        if (rect != null)
        {
            rect.Size = box.Size + new Vector2(18f, 18f);
        }
    }

    /// <summary>Puts a line in the screen's message (what a rebind did, what to press).</summary>
    internal void Say(string text)
    {
        if (Message != null)
        {
            Message.Text = text;
        }
    }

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
        int stick = Stick(input, GamepadAxis.LeftY);
        if (keys.Pressed(input, ControlAction.MenuUp) || stick < 0)
        {
            return -1;
        }

        return keys.Pressed(input, ControlAction.MenuDown) || stick > 0 ? 1 : 0;
    }

    internal static int Horizontal(DrivingKeys keys, InputState input)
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

        if (_stickLatch != 0f || MathF.Abs(v) < 0.6f)
        {
            return 0;
        }

        _stickLatch = v;
        return MathF.Sign(v);
    }
}
