/*
 * Builds the scenes a player passes through before a run. Start-up and the main menu are handed to
 * their own builders, while level selection is assembled here on one canvas. There a
 * LevelSelection component is created first, because the buttons call into it, and it then
 * receives the card lists, the grid layers and the loading layer as they are finished. Cards,
 * badges and layers are mostly built switched off or locked, so this code sets the layout and the
 * starting state, not the player's progress.
 */
using System.Numerics;
using Airtime.Game.FrontEnd;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Builders.Scenes;

/// <summary>The front end before a level run: the start-up, main-menu and level-selection scenes.</summary>
public static class FrontEndScenes
{
    /// <summary>
    /// The position in this array is the mode number used throughout level selection. ModeColors,
    /// the ops array and the switch that stores the lists follow the same order, so a reorder must
    /// touch all four.
    /// </summary>
    private static readonly string[] ModeNames = { "SUNNY", "SNOW", "NIGHT", "DESERT" };
    private static readonly Color[] ModeColors =
    {
        Color.FromHex(0xFFC23D), Color.FromHex(0x9FE3FF), Color.FromHex(0x5C6BFF), Color.FromHex(0xFF8A3D),
    };

    public static void Startup(Scene scene) => StartupScene.Build(scene);

    public static void MainMenu(Scene scene) => MainMenuScene.Build(scene);

    /// <summary>
    /// As built, all four mode grids are inactive, so no level card shows until one of the layers
    /// handed to the LevelSelection component is switched on.
    /// </summary>
    public static void LevelSelection(Scene scene)
    {
        scene.Sky = new SkyMaterial { Top = Color.FromHex(0x243B55), Horizon = Color.FromHex(0x7AA7D8) };
        var select = scene.CreateObject("LevelSelection").AddComponent<LevelSelection>();
        select.Object.AddComponent<FrontEnd.LevelMedals>();
        var canvas = UiKit.Canvas(scene);
        canvas.GetComponent<UiCanvas>()!.KeyboardNavigation = true;
        UiKit.Text(canvas, "Title", "SELECT LEVEL", new Vector2(0, 440), 80f);

        // Each entry takes the component and the level as arguments and captures nothing, so a
        // card cannot pick up a loop variable that has since moved on.
        Action<FrontEnd.LevelSelection, int>[] ops =
        {
            static (l, n) => l.SelectSunnyLevel(n), static (l, n) => l.SelectSnowLevel(n),
            static (l, n) => l.SelectNightLevel(n), static (l, n) => l.SelectDesertLevel(n),
        };
        var card = new Vector2(FrontEnd.LevelSelection.CardSide, FrontEnd.LevelSelection.CardSide);
        for (int m = 0; m < 4; m++)
        {
            // Every level of the mode on one screen, in rows from the top left, the whole grid centred.
            var root = UiKit.Layer(canvas, ModeNames[m] + "LevelsScroll", active: false);
            var buttons = new List<SceneObject>();
            // MaxLevel is the highest index, not a count, so the bound is inclusive and each mode
            // gets MaxLevel + 1 cards.
            for (int level = 0; level <= FrontEnd.LevelSelection.MaxLevel; level++)
            {
                // The card shows level + 1 but passes on the zero-based level: the card reading 1
                // is named Level0 and selects 0.
                var b = UiKit.Button(root, "Level" + level, (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture),
                    FrontEnd.LevelSelection.CardPosition(level), select, ops[m], level, card, ModeColors[m]);
                // With the Lock cover left active below, a card nobody has updated both looks
                // locked and refuses presses.
                b.Interactable = false;
                // The marker is the first child and the lock cover the second; the number stays on top of both.
                var marker = UiKit.Panel(b.Object, "Marker", new Vector2(0, -56), new Vector2(76, 8), Color.White);
                marker.SetActive(false);
                marker.SetSiblingIndex(0);
                var cover = UiKit.Panel(b.Object, "Lock", Vector2.Zero, card, new Color(0.16f, 0.17f, 0.22f, 0.96f));
                cover.SetSiblingIndex(1);
                UiKit.Text(cover, "LockLabel", "LOCKED", new Vector2(0, -40), 20f, new Color(1, 1, 1, 0.6f), new Vector2(card.X, 30));
                // Index 2 is the button's own label: it began at 0, and moving Marker to 0 and
                // then Lock to 1 pushed it back one place each time. Fetch it only after both
                // moves.
                var number = b.Object.GetChild(2);
                number.GetComponent<UiText>()!.FontSize = 56f;
                number.LocalPosition = new Vector3(0, 6, 0);
                var badge = UiKit.Panel(b.Object, FrontEnd.LevelMedals.BadgeName, new Vector2(0, -38), new Vector2(122, 32), new Color(0.07f, 0.09f, 0.15f, 0.92f));
                // Half the pill's height of 32, which rounds its ends fully; the 18 by 18 dot
                // becomes a circle with 9 in the same way.
                badge.GetComponent<UiImage>()!.CornerRadius = 16f;
                var parts = badge.AddComponent<FrontEnd.MedalBadge>();
                parts.Dot = UiKit.Panel(badge, "Medal", new Vector2(-44, 0), new Vector2(18, 18), Color.White).GetComponent<UiImage>()!;
                parts.Dot.CornerRadius = 9f;
                parts.Text = UiKit.Text(badge, "Label", "", new Vector2(12, 0), 24f, Color.White, new Vector2(92, 30));
                badge.SetActive(false);
                // The author time over the number on a pill like the medal's: a hollow star to chase, a filled one
                // once the best beats it.
                var author = UiKit.Panel(b.Object, FrontEnd.LevelMedals.AuthorName, new Vector2(0, 47), new Vector2(122, 30), FrontEnd.LevelMedals.PillColor);
                author.GetComponent<UiImage>()!.CornerRadius = 15f;
                UiKit.Text(author, "Label", "", Vector2.Zero, 23f, Data.MedalColors.Author, new Vector2(118, 30));
                author.SetActive(false);
                var anim = b.Object.AddComponent<Animator>();
                // The second tween's delay equals the first one's duration, so the card grows to
                // 1.08 and then shrinks back to 1. It ends at the scale it started from, so the
                // loop has no jump; change the duration and the delay together.
                anim.AddState("Attract",
                    new Tween { Target = TweenTarget.LocalScale, From = new Vector3(1f), To = new Vector3(1.08f), Duration = 0.5f, EaseOut = true },
                    new Tween { Target = TweenTarget.LocalScale, From = new Vector3(1.08f), To = new Vector3(1f), Delay = 0.5f, Duration = 0.5f, EaseOut = false }).Loop = true;
                anim.DefaultState = "Attract";
                buttons.Add(b.Object);
            }

            // Each list is in level order, so a card's index is its level. The default case is
            // mode 3, and a further mode would need its own case or it would overwrite the desert
            // lists.
            switch (m)
            {
                case 0:
                    select.SunnyLevels = buttons;
                    select.SunnyLevelsScroll = root;
                    break;
                case 1:
                    select.SnowLevels = buttons;
                    select.SnowLevelsScroll = root;
                    break;
                case 2:
                    select.NightLevels = buttons;
                    select.NightLevelsScroll = root;
                    break;
                default:
                    select.DesertLevels = buttons;
                    select.DesertLevelsScroll = root;
                    break;
            }
        }

        // Offsets count from the anchored corner, so PLAY needs a negative x to come in from the
        // right edge.
        UiKit.Button(canvas, "BackButton", "BACK", new Vector2(140, 90), select, static l => l.BackLevelselect(), size: new Vector2(220, 90), anchor: new Vector2(-0.5f, -0.5f), shortcut: ControlAction.Back);
        UiKit.Button(canvas, "PlayButton", "PLAY", new Vector2(-200, 100), select, static l => l.nextbtn(), size: new Vector2(320, 110), anchor: new Vector2(0.5f, -0.5f), shortcut: ControlAction.Confirm);

        ShareHud.BuildLevelGrid(canvas, select);

        // Added to the canvas after the grids and buttons, so that it draws over them once it is
        // switched on.
        var loading = UiKit.Backdrop(canvas, "Loading", 0.97f);
        loading.SetActive(false);
        UiKit.Text(loading, "LoadingText", "LOADING…", new Vector2(0, 60), 80f);
        var bar = UiKit.Bar(loading, "LoadingBar", new Vector2(0, -80), new Vector2(900, 36), UiKit.ButtonColor);
        var delay = loading.AddComponent<LoadingDelay>();
        delay.Bar = bar;
        delay.TimeDelay = 5f;
        select.loading = loading;
    }
}
