/*
 * Builds the start-up, main-menu, level-selection and gameplay scenes in code. Each builder sets a
 * sky, creates the object whose component runs the scene, then lays out a canvas; buttons call
 * that component's methods by name, some with an index as argument. The component must exist
 * before the buttons that point at it, while panels and button lists are handed to it once they
 * are built. World indices 0 to 3 mean sunny, snow, night and desert, and the arrays, loops and
 * switch depend on that order. PlaceholderRun serves the gameplay buttons: it moves the stored
 * level on where needed and loads a scene.
 */
using System.Numerics;
using Airtime.Game.Menus;
using Airtime.Game.Services;
using Airtime.Game.State;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;

namespace Airtime.Game.Scenes;

/// <summary>Simple builds of the start-up, menu and level-selection scenes: a title and the buttons of the scene flow.</summary>
public static class PlaceholderScenes
{
    /// <summary>
    /// Indexed by world. The text is also the prefix of the level list objects
    /// ("SUNNYLevelsScroll"), so changing a label here renames those objects too.
    /// </summary>
    private static readonly string[] ModeNames = { "SUNNY", "SNOW", "NIGHT", "DESERT" };
    /// <summary>
    /// Same order and length as ModeNames, since the loops read both with one index from 0 to 3. An
    /// entry tints a world's menu button and that world's level buttons.
    /// </summary>
    private static readonly Color[] ModeColors =
    {
        Color.FromHex(0xFFC23D), Color.FromHex(0x9FE3FF), Color.FromHex(0x5C6BFF), Color.FromHex(0xFF8A3D),
    };

    public static void Startup(Scene scene)
    {
        scene.Sky = new SkyMaterial { Top = Color.FromHex(0x1E3C72), Horizon = Color.FromHex(0x6FB1FC) };
        var controller = scene.CreateObject("StartupController").AddComponent<AdsConsentFirstController>();
        var canvas = UiKit.Canvas(scene);
        UiKit.Text(canvas, "Title", "AIRTIME", new Vector2(0, 120), 180f, Color.White);
        UiKit.Text(canvas, "Tagline", "ramps · jumps · slow motion", new Vector2(0, -20), 48f, UiKit.AccentColor);
        var loading = UiKit.Layer(canvas, "Loading");
        var bar = UiKit.Bar(loading, "LoadingBar", new Vector2(0, -260), new Vector2(900, 36), UiKit.ButtonColor);
        var delay = loading.AddComponent<LoadingDelay>();
        delay.Bar = bar;
        // The wait is copied from the controller instead of being typed again, so the bar and the
        // controller work from one number. It is copied once: a later change to MenuDelay would
        // not reach the bar.
        delay.TimeDelay = controller.MenuDelay;
    }

    /// <summary>
    /// Stacks three layers on one canvas with only the main one active, so the player sees one step
    /// at a time. All buttons go to the same VehicleSelection, which needs the three layers to
    /// switch between them.
    /// </summary>
    public static void MainMenu(Scene scene)
    {
        scene.Sky = new SkyMaterial { Top = Color.FromHex(0x2F80ED), Horizon = Color.FromHex(0xB9E4FF) };
        var menu = scene.CreateObject("MenuManager").AddComponent<VehicleSelection>();
        var canvas = UiKit.Canvas(scene);

        var main = UiKit.Layer(canvas, "Mainpanel");
        UiKit.Text(main, "Title", "AIRTIME", new Vector2(0, 260), 160f);
        UiKit.Button(main, "PlayButton", "PLAY", new Vector2(0, 20), menu, nameof(VehicleSelection.Play), size: new Vector2(460, 140), shortcut: Key.Enter);
        UiKit.Button(main, "ExitButton", "QUIT", new Vector2(0, -150), menu, nameof(VehicleSelection.Yes), size: new Vector2(320, 100), color: new Color(0.85f, 0.3f, 0.3f));

        var modes = UiKit.Layer(canvas, "ModePanel", active: false);
        UiKit.Text(modes, "Title", "CHOOSE A WORLD", new Vector2(0, 330), 90f);
        for (int m = 0; m < 4; m++)
        {
            // Centres run -630, -210, 210, 630, symmetric about the middle; at 380 px wide the
            // buttons leave 40 px between them. The world index m goes to SelectMode as its
            // argument.
            UiKit.Button(modes, "Mode" + m, ModeNames[m], new Vector2(-630 + (m * 420), 20), menu, nameof(VehicleSelection.SelectMode), m, new Vector2(380, 300), ModeColors[m]);
        }

        // The anchor (-0.5, -0.5) makes the position an offset from the bottom-left corner, so the
        // button stays there whatever the canvas size. At 220 by 90 px it leaves 30 px to the left
        // and 45 px below.
        UiKit.Button(modes, "ModeBack", "BACK", new Vector2(140, 90), menu, nameof(VehicleSelection.Envback), size: new Vector2(220, 90), anchor: new Vector2(-0.5f, -0.5f), shortcut: Key.Escape);

        var tracks = UiKit.Layer(canvas, "TrackPanel", active: false);
        UiKit.Text(tracks, "Title", "CHOOSE A TRACK", new Vector2(0, 330), 90f);
        for (int t = 0; t < 3; t++)
        {
            // The label counts from 1 but the argument from 0: "TRACK 1" passes 0 to selecttracks.
            UiKit.Button(tracks, "Track" + t, "TRACK " + (t + 1), new Vector2(-450 + (t * 450), 20), menu, nameof(VehicleSelection.selecttracks), t, new Vector2(400, 260));
        }

        UiKit.Button(tracks, "TrackBack", "BACK", new Vector2(140, 90), menu, nameof(VehicleSelection.backtrack), size: new Vector2(220, 90), anchor: new Vector2(-0.5f, -0.5f), shortcut: Key.Escape);

        // Handed over last because the layers are created after the component, whose fields stay
        // unset until here.
        menu.Mainpanel = main;
        menu.ModePanel = modes;
        menu.trackpanel = tracks;
    }

    /// <summary>
    /// Builds one scrolling row of level buttons per world, all hidden and locked, and gives the
    /// rows to LevelSelection, which sits on the same object as LevelMedals.
    /// </summary>
    public static void LevelSelection(Scene scene)
    {
        scene.Sky = new SkyMaterial { Top = Color.FromHex(0x243B55), Horizon = Color.FromHex(0x7AA7D8) };
        var select = scene.CreateObject("LevelSelection").AddComponent<LevelSelection>();
        select.Object.AddComponent<Menus.LevelMedals>();
        var canvas = UiKit.Canvas(scene);
        UiKit.Text(canvas, "Title", "SELECT LEVEL", new Vector2(0, 400), 90f);

        // Indexed by world like ModeNames, so swapping two entries would send clicks to the wrong
        // world. The Menus prefix is needed in expressions such as these: a bare LevelSelection
        // would mean this method, not the component class.
        string[] ops =
        {
            nameof(Menus.LevelSelection.SelectSunnyLevel), nameof(Menus.LevelSelection.SelectSnowLevel),
            nameof(Menus.LevelSelection.SelectNightLevel), nameof(Menus.LevelSelection.SelectDesertLevel),
        };
        for (int m = 0; m < 4; m++)
        {
            var root = UiKit.Layer(canvas, ModeNames[m] + "LevelsScroll", active: false);
            var view = UiKit.Rect(root, "Scroller", new Vector2(0, 0), new Vector2(1800, 420));
            var scroll = view.AddComponent<UiScrollView>();
            // Room for 65 slots of 282 px, 18,330 px in all. The 65 does not follow MaxLevel, so a
            // longer level range needs this width raised too.
            var content = UiKit.Rect(view, "Content", Vector2.Zero, new Vector2(282 * 65, 400));
            scroll.Content = content;
            var buttons = new List<SceneObject>();
            // MaxLevel is the last index, not a count, hence the <=. With a MaxLevel of 9, for
            // example, the row would hold ten buttons labelled 1 to 10 and passing 0 to 9.
            for (int level = 0; level <= Menus.LevelSelection.MaxLevel; level++)
            {
                // Laid out left to right from the view's left edge, 282 px per level.
                var b = UiKit.Button(content, "Level" + level, (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    new Vector2(-760 + (level * 282), 0), select, ops[m], level, new Vector2(240, 240), ModeColors[m]);
                // Every button starts in its locked look: not clickable, cover showing, marker and
                // badge hidden.
                b.Interactable = false;
                // The marker is the first child and the lock cover the second; the number stays on top of both.
                var marker = UiKit.Panel(b.Object, "Marker", new Vector2(0, -150), new Vector2(160, 18), Color.White);
                marker.SetActive(false);
                // The button's own number is its first child to begin with. Putting the marker at
                // 0 moves the number to 1, and putting the cover at 1 moves it to 2.
                marker.SetSiblingIndex(0);
                var cover = UiKit.Panel(b.Object, "Lock", Vector2.Zero, new Vector2(240, 240), new Color(0.16f, 0.17f, 0.22f, 0.96f));
                cover.SetSiblingIndex(1);
                UiKit.Text(cover, "LockLabel", "LOCKED", new Vector2(0, -80), 30f, new Color(1, 1, 1, 0.6f));
                // Relies on the two moves above: child 2 is the number only after both. Done
                // earlier, or with another child inserted, this would resize something else or
                // fail on a missing UiText.
                b.Object.GetChild(2).GetComponent<UiText>()!.FontSize = 90f;
                // Added after the number, so it becomes the fourth child and leaves indices 0 to 2
                // alone. Its name comes from the LevelMedals constant, which keeps both places in
                // step.
                var badge = UiKit.Panel(b.Object, Menus.LevelMedals.BadgeName, new Vector2(0, 84), new Vector2(220, 48), new Color(0.07f, 0.09f, 0.15f, 0.92f));
                badge.GetComponent<UiImage>()!.CornerRadius = 24f;
                UiKit.Panel(badge, "Medal", new Vector2(-70, 0), new Vector2(32, 32), Color.White).GetComponent<UiImage>()!.CornerRadius = 15f;
                UiKit.Text(badge, "Label", "", new Vector2(20, 0), 30f, Color.White, new Vector2(150, 40));
                badge.SetActive(false);
                var anim = b.Object.AddComponent<Animator>();
                // A one-second pulse: the button grows by 12% in the first half second, then the
                // second tween, delayed by exactly that half second, shrinks it back. It ends at
                // the scale where it began, so the loop has no jump.
                anim.AddState("Attract",
                    new Tween { Target = TweenTarget.LocalScale, From = new Vector3(1f), To = new Vector3(1.12f), Duration = 0.5f, EaseOut = true },
                    new Tween { Target = TweenTarget.LocalScale, From = new Vector3(1.12f), To = new Vector3(1f), Delay = 0.5f, Duration = 0.5f, EaseOut = false }).Loop = true;
                anim.DefaultState = "Attract";
                buttons.Add(b.Object);
            }

            // Each world has its own three fields for buttons, layer and scroll view. The default
            // case is world 3, desert, as m goes no higher; a fifth world would overwrite desert's
            // fields here unless it had its own case.
            switch (m)
            {
                case 0:
                    select.SunnyLevels = buttons;
                    select.SunnyLevelsScroll = root;
                    select.ScrollerSunny = scroll;
                    break;
                case 1:
                    select.SnowLevels = buttons;
                    select.SnowLevelsScroll = root;
                    select.ScrollerSnow = scroll;
                    break;
                case 2:
                    select.NightLevels = buttons;
                    select.NightLevelsScroll = root;
                    select.ScrollerNight = scroll;
                    break;
                default:
                    select.DesertLevels = buttons;
                    select.DesertLevelsScroll = root;
                    select.ScrollerDesert = scroll;
                    break;
            }
        }

        UiKit.Button(canvas, "BackButton", "BACK", new Vector2(140, 90), select, nameof(Menus.LevelSelection.BackLevelselect), size: new Vector2(220, 90), anchor: new Vector2(-0.5f, -0.5f), shortcut: Key.Escape);
        UiKit.Button(canvas, "PlayButton", "PLAY", new Vector2(-200, 100), select, nameof(Menus.LevelSelection.nextbtn), size: new Vector2(320, 110), anchor: new Vector2(0.5f, -0.5f), shortcut: Key.Enter);

        var loading = UiKit.Backdrop(canvas, "Loading", 0.97f);
        // Built last, so it is the canvas's last child, and hidden until a level is being loaded;
        // LevelSelection gets the reference to show it.
        loading.SetActive(false);
        UiKit.Text(loading, "LoadingText", "LOADING…", new Vector2(0, 60), 80f);
        var bar = UiKit.Bar(loading, "LoadingBar", new Vector2(0, -80), new Vector2(900, 36), UiKit.ButtonColor);
        var delay = loading.AddComponent<LoadingDelay>();
        delay.Bar = bar;
        delay.TimeDelay = 5f;
        select.loading = loading;
    }

    /// <summary>Until the level run lands: a panel with the ways out of a level.</summary>
    public static void Gameplay(Scene scene)
    {
        scene.Sky = new SkyMaterial();
        var run = scene.CreateObject("PlaceholderRun").AddComponent<PlaceholderRun>();
        var canvas = UiKit.Canvas(scene);
        UiKit.Text(canvas, "Title", "LEVEL", new Vector2(0, 300), 100f);
        UiKit.Button(canvas, "HomeButton", "HOME", new Vector2(-420, 0), run, nameof(PlaceholderRun.Home));
        UiKit.Button(canvas, "RestartButton", "RESTART", new Vector2(0, 0), run, nameof(PlaceholderRun.Restart));
        UiKit.Button(canvas, "NextButton", "NEXT", new Vector2(420, 0), run, nameof(PlaceholderRun.Next));
    }

    /// <summary>The ways out of a level, before the level run exists.</summary>
    public sealed class PlaceholderRun : Component
    {
        /// <summary>
        /// The time scale goes back to 1 after each load request in this class, so slow motion or a
        /// pause from the level does not carry over into the next scene.
        /// </summary>
        public void Home()
        {
            Runtime.LoadScene(GameBuild.MainMenuScene);
            Clock.TimeScale = 1f;
        }

        public void Restart()
        {
            Runtime.LoadScene(GameBuild.GameplayScene);
            Clock.TimeScale = 1f;
        }

        /// <summary>
        /// Raises the stored level of the current world by one, say from 4 to 5, before loading, so
        /// the gameplay scene starts with the new number. If the stored mode is not valid, no level
        /// is written and the scene simply loads again.
        /// </summary>
        public void Next()
        {
            int mode = GameState.Mode(Store);
            if (Modes.IsValid(mode))
            {
                GameState.SetCurrentLevel(Store, mode, GameState.CurrentLevel(Store, mode) + 1);
            }

            Runtime.LoadScene(GameBuild.GameplayScene);
            Clock.TimeScale = 1f;
        }
    }
}
