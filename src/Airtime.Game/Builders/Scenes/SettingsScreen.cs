/*
 * Builds the whole settings screen as a tree of UI objects under one hidden root and registers its
 * parts with a SettingsMenu, which does the work when a button is pressed. Build makes the card
 * and the tabs with an empty page for each, then one helper per kind of page fills it with
 * controls and adds a SettingsRow for each line. The order of the pages, rows and control slots
 * matters, because buttons pass plain indices back to the menu. The layout editor hangs beside the
 * card, not inside it, since the card is hidden while the editor is up. Three small components
 * react when their objects start, show or hide.
 */
using System.Numerics;
using Airtime.Game.FrontEnd;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Builders.Scenes;

/// <summary>Builds the settings screen (display, sound, controls, layout editor) under a given parent, hidden until
/// its <see cref="SettingsMenu.Open"/> is called. The layout fits the 1920×1080 reference frame, so it fits every
/// 16:9 window from 1280×720 up, and leaves room for longer texts.</summary>
public static class SettingsScreen
{
    /// <summary>
    /// These are indices into menu.Pages and the numbers the tabs pass to ShowTab, so they must
    /// match the order of the names array in Build.
    /// </summary>
    public const int DisplayPage = 0;
    public const int SoundPage = 1;
    public const int ControlsPage = 2;
    public const int MenuKeysPage = 3;
    public const int LayoutPage = 4;
    public const int PlayerPage = 5;

    private static readonly Color Muted = new(1, 1, 1, 0.7f);
    private static readonly Color Slot = new(1, 1, 1, 0.14f);
    private static readonly Color Highlight = UiKit.AccentColor.WithAlpha(0.3f);

    /// <param name="parent">A full-screen layer or canvas; the screen is built as its last child, so it draws on top.</param>
    /// <param name="realButtons">The real on-screen driving buttons the layout editor moves on save (none in a menu).</param>
    /// <param name="cover">What lies under the screen and must not react while it is open.</param>
    public static SettingsMenu Build(SceneObject parent, IReadOnlyList<SceneObject> realButtons, params SceneObject[] cover)
    {
        // The parent must already belong to a scene; the hooks object is created there.
        var scene = parent.Scene!;
        // On an object of its own, outside the root, because the root starts inactive and the
        // readout shouldn't wait for the settings to be opened.
        scene.CreateObject("SettingsHooks").AddComponent<ReadoutSync>();

        var root = UiKit.Layer(parent, "SettingsScreen", active: false);
        var menu = root.AddComponent<SettingsMenu>();
        root.AddComponent<UiOwnFocus>();
        menu.Cover.AddRange(cover);
        var dim = UiKit.Backdrop(root, "Dim", 0.6f);
        var card = UiKit.Panel(root, "SettingsCard", Vector2.Zero, new Vector2(1760, 960));
        UiKit.Text(card, "Title", "SETTINGS", new Vector2(0, 410), 70f, UiKit.TitleColor, new Vector2(1000, 90));

        // Page -1 marks a row that belongs to no single page. The tabs and BACK use it, and both
        // hang on the card itself.
        var tabs = new SettingsRow { Page = -1 };
        string[] names = { "DISPLAY", "SOUND", "CONTROLS", "MENU KEYS", "LAYOUT", "PLAYER" };
        for (int i = 0; i < names.Length; i++)
        {
            // Six tabs of 264 at steps of 280 leave gaps of 16 and reach from -832 to 832, inside
            // the card's ±880. Spaces are taken out of the object's name, so MENU KEYS becomes
            // TabMENUKEYS. The index goes in as an argument because the static lambda can't
            // capture i.
            var tab = UiKit.Button(card, "Tab" + names[i].Replace(" ", "", StringComparison.Ordinal), names[i], new Vector2(-700 + (i * 280), 320), menu, static (s, n) => s.ShowTab(n), i, new Vector2(264, 80), UiKit.AccentColor);
            menu.Tabs.Add(tab);
            tabs.Cells.Add(tab);
            // Each page is added in the same pass as its tab, so tab i and page i belong together.
            // Pages start hidden until one is chosen.
            menu.Pages.Add(UiKit.Layer(card, "Page" + names[i].Replace(" ", "", StringComparison.Ordinal), active: false));
        }

        // Rows is filled from the top of the screen down: the tabs first, then each page's lines
        // in order, and BACK last.
        menu.Rows.Add(tabs);
        BuildDisplay(menu, menu.Pages[DisplayPage]);
        BuildSound(menu, menu.Pages[SoundPage]);
        // The slots are numbered by action, so the driving page's actions come first.
        BuildControls(menu, menu.Pages[ControlsPage], ControlsPage, ControlAction.Left, ControlAction.Back, 54f, "ResetControls");
        BuildControls(menu, menu.Pages[MenuKeysPage], MenuKeysPage, ControlAction.Back, ControlAction.Count, 48f, "ResetMenuKeys");
        // While the editor is up, only the game (or the menu's backdrop) shows behind the copies.
        var hide = new List<SceneObject> { card, dim };
        // A cover object that is itself a canvas is left showing; the others are hidden along with
        // the card and the dimmer.
        hide.AddRange(cover.Where(o => o.GetComponent<UiCanvas>() == null));
        // Takes the first button's parent as the layer of them all, so the real buttons are
        // expected to share one parent. In a menu the list is empty, and the count check keeps the
        // index from failing.
        if (realButtons.Count > 0 && realButtons[0].Parent is SceneObject realLayer)
        {
            hide.Add(realLayer);
        }

        // Needs the finished hide list, and gets the root as well as the page: the page holds only
        // the button that opens the editor, while the editor goes under the root.
        BuildLayout(menu, menu.Pages[LayoutPage], root, realButtons, hide);
        BuildPlayer(menu, menu.Pages[PlayerPage]);

        menu.Message = UiKit.Text(card, "Message", "", new Vector2(0, -372), 34f, UiKit.ButtonColor, new Vector2(1600, 50));
        var back = UiKit.Button(card, "SettingsBack", "BACK", new Vector2(0, -428), menu, static s => s.Close(), size: new Vector2(300, 80), color: new Color(1, 1, 1, 0.85f));
        menu.Rows.Add(new SettingsRow { Page = -1, Cells = { back } });

        // Last, so it tints whatever it lies on; it never takes the pointer.
        var highlight = UiKit.Panel(root, "Highlight", Vector2.Zero, new Vector2(100, 100), Highlight);
        highlight.GetComponent<UiImage>()!.RaycastTarget = false;
        highlight.GetComponent<UiImage>()!.CornerRadius = 20f;
        menu.Highlight = highlight;
        return menu;
    }

    private static void BuildDisplay(SettingsMenu menu, SceneObject page)
    {
        (SettingId Id, string Label)[] rows =
        {
            (SettingId.WindowSize, "WINDOW SIZE"), (SettingId.Fullscreen, "FULLSCREEN"), (SettingId.Vsync, "VSYNC"),
            (SettingId.FrameCap, "FRAME-RATE CAP"), (SettingId.Shadows, "SHADOWS"), (SettingId.RenderScale, "RENDER SCALE"),
            (SettingId.FpsReadout, "FRAME READOUT"), (SettingId.Ghost, "GHOST CAR"),
        };
        for (int i = 0; i < rows.Length; i++)
        {
            // Lines are 70 high and 72 apart, so eight of them run from 220 down to -284.
            Stepper(menu, page, DisplayPage, rows[i].Id, rows[i].Label, 220 - (i * 72));
        }
    }

    private static void BuildSound(SettingsMenu menu, SceneObject page)
    {
        Stepper(menu, page, SoundPage, SettingId.MasterVolume, "MASTER VOLUME", 200);
        Stepper(menu, page, SoundPage, SettingId.MusicVolume, "MUSIC", 110);
        Stepper(menu, page, SoundPage, SettingId.EffectsVolume, "EFFECTS", 20);
    }

    /// <summary>
    /// Builds one line with a label, a value and the two buttons that step it. The buttons hand the
    /// setting's number to the menu, so a new setting needs no handler of its own here.
    /// </summary>
    private static void Stepper(SettingsMenu menu, SceneObject page, int pageIndex, SettingId id, string label, float y)
    {
        var line = UiKit.Rect(page, "Row" + id, new Vector2(0, y), new Vector2(1300, 70));
        UiKit.Text(line, "Label", label, new Vector2(-330, 0), 42f, UiKit.TitleColor, new Vector2(600, 60), TextAlign.Left);
        var prev = UiKit.Button(line, "Previous", "<", new Vector2(170, 0), menu, static (s, n) => s.Previous(n), (int)id, new Vector2(80, 64));
        // Starts empty and is registered under its setting, for the menu to write to. Values holds
        // one text per setting, so a second line for the same one would take the first one's
        // place.
        menu.Values[id] = UiKit.Text(line, "Value", "", new Vector2(370, 0), 42f, UiKit.ButtonColor, new Vector2(300, 60));
        var next = UiKit.Button(line, "Next", ">", new Vector2(570, 0), menu, static (s, n) => s.Next(n), (int)id, new Vector2(80, 64));
        menu.Rows.Add(new SettingsRow { Page = pageIndex, Setting = id, Line = line, Cells = { prev, next } });
    }

    /// <summary>One line per action from <paramref name="first"/> up to (not with) <paramref name="end"/>: its name,
    /// its keyboard slots and its gamepad slots, then a button that puts every control back to its default.</summary>
    private static void BuildControls(SettingsMenu menu, SceneObject page, int pageIndex, ControlAction first, ControlAction end, float spacing, string resetName)
    {
        // One x for each slot, three for the keyboard and two for the gamepad. SlotsPerAction
        // can't exceed this array's length without an index error, and the headers are centred
        // over their groups at -90 and 485.
        float[] columns = { -300, -90, 120, 380, 590 };
        UiKit.Text(page, "KeyboardHeader", "KEYBOARD", new Vector2(-90, 250), 32f, Muted, new Vector2(600, 44));
        UiKit.Text(page, "GamepadHeader", "GAMEPAD", new Vector2(485, 250), 32f, Muted, new Vector2(400, 44));
        for (int a = (int)first; a < (int)end; a++)
        {
            var action = (ControlAction)a;
            // The spacing sets how many lines fit above the reset button, whose top is at -274. At
            // 54 the ninth line ends at -261 and a tenth would overlap; at 48 ten lines fit.
            float y = 196 - ((a - (int)first) * spacing);
            var line = UiKit.Rect(page, "Bind" + action, new Vector2(0, y), new Vector2(1500, 50));
            UiKit.Text(line, "Label", SettingsMenu.ActionName(action), new Vector2(-600, 0), 34f, UiKit.TitleColor, new Vector2(380, 48), TextAlign.Left);
            var row = new SettingsRow { Page = pageIndex, Line = line };
            for (int c = 0; c < SettingsMenu.SlotsPerAction; c++)
            {
                // Numbered over all actions, not per page: with five slots per action, action 2
                // and column 3 give slot 13.
                int slot = (a * SettingsMenu.SlotsPerAction) + c;
                var b = UiKit.Button(line, "Slot" + c, "", new Vector2(columns[c], 0), menu, static (s, n) => s.Capture(n), slot, new Vector2(c < 3 ? 200 : 190, 48), Slot);
                var t = UiKit.Text(b.Object, "Label", "", Vector2.Zero, 30f, UiKit.TitleColor, new Vector2(190, 44));
                // Labels and buttons are appended in slot order, across both calls. To find a slot
                // by its number, the first call has to start at action 0 and the second where the
                // first ended.
                menu.SlotLabels.Add(t);
                menu.SlotButtons.Add(b);
                row.Cells.Add(b);
            }

            menu.Rows.Add(row);
        }

        // Both control pages have this button and both call the same reset for all bindings. The
        // separate object names let a lookup by name, as ScriptedPresses does, tell them apart.
        var reset = UiKit.Button(page, resetName, "RESET TO DEFAULTS", new Vector2(0, -306), menu, static s => s.ResetBindings(), size: new Vector2(460, 64), color: new Color(1, 1, 1, 0.85f));
        menu.Rows.Add(new SettingsRow { Page = pageIndex, Cells = { reset } });
    }

    private static void BuildLayout(SettingsMenu menu, SceneObject page, SceneObject root, IReadOnlyList<SceneObject> realButtons, List<SceneObject> hide)
    {
        UiKit.Text(page, "LayoutText", "Move the on-screen driving buttons with the mouse.", new Vector2(0, 150), 40f, Muted, new Vector2(1400, 60));
        var edit = UiKit.Button(page, "EditLayout", "EDIT LAYOUT", new Vector2(0, 0), menu, static s => s.OpenLayout(), size: new Vector2(460, 110), color: GameplayHud.Go);
        menu.Rows.Add(new SettingsRow { Page = LayoutPage, Cells = { edit } });

        // Created inactive, so the lists and references below are in place before its components
        // are first shown.
        var editor = UiKit.Layer(root, "LayoutEditor", active: false);
        var shade = editor.AddComponent<UiImage>();
        shade.Color = new Color(0.02f, 0.03f, 0.06f, 0.3f);
        shade.CornerRadius = 0f;
        var copies = DrivingButtons.BuildCopies(editor);
        var manager = editor.AddComponent<MENU_MANAGER_PG>();
        // The manager gets the copies in one list and the real buttons in the other. The second is
        // empty when the screen is built in a menu, where there are no driving buttons.
        manager.controls.AddRange(copies);
        manager.controls2.AddRange(realButtons);
        editor.AddComponent<LayoutEditorHooks>().Manager = manager;
        // The same copies go to three places: the manager, this component and menu.EditorCopies. A
        // button added to the editor later would have to join each of them.
        editor.AddComponent<KeepOnScreen>().items.AddRange(copies);
        editor.AddComponent<EditorLayers>().Hide = hide;

        // The middle of the top edge. The positions below are offsets from it, so negative y goes
        // down into the screen.
        var top = new Vector2(0, 0.5f);
        UiKit.Text(editor, "EditorHint", "Drag the buttons, then SAVE", new Vector2(0, -60), 40f, UiKit.TitleColor, new Vector2(900, 56), anchor: top);
        var save = UiKit.Button(editor, "SaveLayout", "SAVE", new Vector2(-300, -150), manager, static m => m.ButtonSaveState(), size: new Vector2(260, 90), color: GameplayHud.Go, anchor: top);
        var reset = UiKit.Button(editor, "ResetLayout", "RESET", new Vector2(0, -150), manager, static m => m.ResetUI(), size: new Vector2(260, 90), anchor: top);
        // SAVE and RESET go to the layout manager, but DONE goes to the menu, which closes the
        // editor; this handler makes no save call itself.
        var done = UiKit.Button(editor, "DoneLayout", "DONE", new Vector2(300, -150), menu, static s => s.CloseLayout(), size: new Vector2(260, 90), color: new Color(1, 1, 1, 0.85f), anchor: top);
        menu.LayoutEditor = editor;
        menu.EditorButtons.AddRange(new[] { save, reset, done });
        menu.EditorCopies.AddRange(copies);
    }

    private static void BuildPlayer(SettingsMenu menu, SceneObject page)
    {
        var line = UiKit.Rect(page, "RowPlayerName", new Vector2(0, 200), new Vector2(1300, 80));
        UiKit.Text(line, "Label", "PLAYER NAME", new Vector2(-330, 0), 42f, UiKit.TitleColor, new Vector2(600, 60), TextAlign.Left);
        // The button doubles as the text field: a press starts the editing, and the label on it is
        // handed to NameEntry to show the name.
        var field = UiKit.Button(line, "PlayerName", "", new Vector2(370, 0), menu, static s => s.EditName(), size: new Vector2(560, 72), color: Slot);
        var label = UiKit.Text(field.Object, "Label", "", Vector2.Zero, 42f, UiKit.ButtonColor, new Vector2(540, 64));
        menu.NameEntry.Label = label;
        menu.Rows.Add(new SettingsRow { Page = PlayerPage, Cells = { field } });
        // The limit of 20 is plain text here, so it must be changed by hand together with the rule
        // for names.
        UiKit.Text(page, "PlayerNameNote", "Your ghosts carry this name when you share them (letters, digits and signs; up to 20).",
            new Vector2(0, 120), 32f, Muted, new Vector2(1500, 44));
        var folders = UiKit.Text(page, "GhostFolders", "", new Vector2(0, -60), 32f, Muted, new Vector2(1500, 200));
        // Sits on the text's own object, so it runs when the player page is shown, not when the
        // screen is built.
        folders.Object.AddComponent<SharedFoldersText>().Text = folders;
    }

    /// <summary>Says where exported ghosts go and where shared ones are taken from, as the launch has them.</summary>
    public sealed class SharedFoldersText : Component
    {
        public UiText? Text;

        /// <summary>
        /// Writes the folders anew at each showing. The label is assigned only after the component
        /// is added, so a showing without one does nothing.
        /// </summary>
        protected override void Shown()
        {
            if (Text == null)
            {
                return;
            }

            // Null means this launch has no import folder, and the text then says so instead of
            // naming one.
            string? import = Play.Runs.RunArchive.Of(Runtime).Shared.ImportFolder;
            Text.Text = "EXPORTED GHOSTS GO TO  " + SharedRuns.ExportFolder(Runtime) + "\n(player.ghostFolder in the settings file names another folder)\n\n"
                + (import == null ? "This launch takes no shared ghosts." : "DROP SHARED .ghost FILES IN  " + import);
        }
    }

    /// <summary>Shows the frame readout when the settings ask for it, from the first scene that has a settings screen.</summary>
    public sealed class ReadoutSync : Component
    {
        protected override void Started() => fpsDisplay.Sync(Runtime, Object.Scene!);
    }

    /// <summary>Hides what would clutter the layout editor while it is up (the settings card, the panel under it,
    /// the real buttons) and shows again, when it closes, only what it hid.</summary>
    public sealed class EditorLayers : Component
    {
        /// <summary>
        /// Must not contain the editor or anything above it, or showing the editor would hide it
        /// again at once.
        /// </summary>
        public List<SceneObject> Hide = new();

        /// <summary>
        /// What this component itself switched off at the last showing; empty while the editor is
        /// closed.
        /// </summary>
        [NotCopied]
        private readonly List<SceneObject> _hidden = new();

        protected override void Shown()
        {
            _hidden.Clear();
            foreach (var o in Hide)
            {
                // Only objects that are on get noted. If the card and the dimmer are on but a
                // cover panel is already off, closing brings back the first two and leaves the
                // panel off.
                if (o.ActiveSelf)
                {
                    o.SetActive(false);
                    _hidden.Add(o);
                }
            }
        }

        protected override void Hidden()
        {
            foreach (var o in _hidden)
            {
                o.SetActive(true);
            }

            // Forgets the objects once they are back, so another Hidden can't switch on something
            // that was turned off in the meantime.
            _hidden.Clear();
        }
    }
}
