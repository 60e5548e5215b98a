/*
 * Checks the level selection screen by running its scene in a headless host: how saved unlock
 * counts turn into usable levels, where the cards lie in the window and how focus moves between
 * them. A test fills a key-value store first, then calls Open, which starts the scene on that
 * store and runs one frame. After that it reads the level lists of LevelSelection, or sends keys,
 * pad buttons and wheel notches and looks at which object has the focus. Counts are the zero-based
 * index of the newest open level, so a saved 5 means six open levels.
 */
using Airtime.Game.Data;
using Airtime.Game.FrontEnd;
using Airtime.Platform.Engine;
using Airtime.Platform.Services;
using Airtime.Platform.Storage;
using Airtime.Platform.Ui;
using Airtime.TestSupport;
using Microsoft.Data.Sqlite;

namespace Airtime.Game.Tests.Menus;

/// <summary>Whatever unlock count a save holds, the level screen opens with a sound set of levels in every mode.</summary>
public sealed class LevelSelectionTests
{
    /// <summary>
    /// Each row holds the mode, the saved count, the level index the screen should open on, and the
    /// value the store should hold afterwards.
    /// </summary>
    public static TheoryData<int, int, int, int> UnlockCounts()
    {
        var data = new TheoryData<int, int, int, int>();
        // Counts through the mode constants, so it relies on them being consecutive from Sunny up
        // to Desert.
        for (int mode = Modes.Sunny; mode <= Modes.Desert; mode++)
        {
            data.Add(mode, 70, 64, 64); // above the last level: capped and written back
            data.Add(mode, -3, 0, -3); // negative: read as none unlocked, nothing written
            // Negating this value or subtracting from it overflows an int, so it catches
            // arithmetic that copes with -3 only.
            data.Add(mode, int.MinValue, 0, int.MinValue);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(UnlockCounts))]
    public void A_saved_unlock_count_out_of_range_opens_the_nearest_sound_count(int mode, int saved, int opens, int stays)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.UnlockCountKey(mode)!, saved);
        store.SetInt(SaveKeys.Mode, mode);

        var (host, selection) = Open(store);

        // Read after the screen has opened, because opening is what writes the cap back: 70 has
        // become 64, while a negative count stays as saved.
        Assert.Equal(stays, store.GetInt(SaveKeys.UnlockCountKey(mode)!));
        Assert.Equal(opens, GameState.CurrentLevel(store, mode));
        // The index is zero-based, so 64 means 65 usable buttons and 0 means one.
        Assert.Equal(opens + 1, Usable(Levels(selection, mode)));
        Assert.True(Levels(selection, mode)[opens].GetChild(0).ActiveSelf); // the newest level is marked
        Assert.DoesNotContain(host.Capture.Entries, e => e.Level == LogLevel.Error);

        // The other modes are untouched: one level open each.
        for (int other = Modes.Sunny; other <= Modes.Desert; other++)
        {
            if (other != mode)
            {
                Assert.Equal(1, Usable(Levels(selection, other)));
            }
        }
    }

    /// <summary>
    /// A plain cast to int would keep only the low 32 bits and turn the huge count into -3 and the
    /// hugely negative one into 5. The store must clamp to the int range instead, and the screen
    /// then caps the clamped value.
    /// </summary>
    [Fact]
    public void Saved_64_bit_counts_that_would_wrap_read_as_the_nearest_int_not_a_negative_one()
    {
        // A fresh folder for each run keeps parallel or aborted runs from meeting the same save
        // file.
        string dir = Path.Combine(Path.GetTempPath(), "airtime-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "save.db");
        try
        {
            // Opening the store once creates the file and the table that the raw insert below
            // needs. It is disposed before the second connection opens.
            using (var first = SqliteKeyValueStore.Open(path, new Log()))
            {
                first.SetInt(SaveKeys.Mode, Modes.Snow);
            }

            // 2^32 - 3 keeps -3 in its low 32 bits; -2^32 + 5 keeps 5.
            using (var raw = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString()))
            {
                raw.Open();
                using var cmd = raw.CreateCommand();
                cmd.CommandText = "INSERT INTO kv (key, type, value) VALUES ('SnowLocks', 0, 4294967293), ('SunnyLocks', 0, -4294967291);";
                cmd.ExecuteNonQuery();
            }

            using var store = SqliteKeyValueStore.Open(path, new Log());
            Assert.Equal(int.MaxValue, store.GetInt(SaveKeys.SnowLocks));
            Assert.Equal(int.MinValue, store.GetInt(SaveKeys.SunnyLocks));

            var (_, selection) = Open(store);
            // int.MaxValue is capped to index 64, giving 65 levels, and int.MinValue reads as 0,
            // giving one.
            Assert.Equal(65, Usable(selection.SnowLevels));
            Assert.Equal(1, Usable(selection.SunnyLevels));
        }
        finally
        {
            // A pooled connection can keep the file open after its owner is disposed, and on
            // Windows the folder could then not be deleted.
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void All_65_cards_fit_the_window_centred_and_clear_of_each_other_and_the_buttons(int width, int height)
    {
        var store = new MemoryKeyValueStore();
        // Index 20 leaves 21 cards open and 44 locked, so the layout is checked with both kinds
        // present.
        store.SetInt(SaveKeys.SunnyLocks, 20);
        var (host, selection) = Open(store, width, height);
        var ui = host.Runtime.Ui;
        var cards = selection.SunnyLevels.Select(b => Screen(ui, b)).ToList();
        Assert.Equal(65, cards.Count);

        // Every card lies wholly on screen, visible (nothing to scroll), and the grid is centred across.
        Assert.All(selection.SunnyLevels, b => Assert.True(b.ActiveInHierarchy));
        Assert.All(cards, c => Assert.True(c.Left >= 0 && c.Top >= 0 && c.Right <= width && c.Bottom <= height, $"{c} off a {width}x{height} window"));
        // The margins are the gap left of the leftmost card and the gap right of the rightmost
        // one. Less than a pixel of difference is allowed for rounding.
        float left = cards.Min(c => c.Left), right = width - cards.Max(c => c.Right);
        Assert.True(Math.Abs(left - right) < 1f, $"margins {left} and {right}");
        for (int i = 0; i < cards.Count; i++)
        {
            // Starting at i + 1 compares each pair once and no card with itself.
            for (int j = i + 1; j < cards.Count; j++)
            {
                Assert.False(cards[i].Overlaps(cards[j]), $"levels {i + 1} and {j + 1} overlap");
            }
        }

        // Nothing of the grid lies under the title or the two buttons.
        foreach (var other in new[] { host.Get("Title"), host.Get("BackButton"), host.Get("PlayButton") })
        {
            var box = Screen(ui, other);
            Assert.DoesNotContain(cards, c => c.Overlaps(box));
        }
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_ring_starts_on_the_current_level_and_the_keys_and_the_wheel_reach_every_open_level(int width, int height)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.Mode, Modes.Night);
        // Index 64 opens the whole grid, so no locked card stands in the way of the walk.
        store.SetInt(SaveKeys.NightLocks, 64);
        var (host, selection) = Open(store, width, height);
        var levels = selection.NightLevels;
        // Gives -1 when the focus is on something outside the grid, such as a button, and throws
        // when nothing has the focus.
        int Ring() => levels.IndexOf(host.Runtime.Ui.Focus.Focused!.Object);
        Assert.Equal(64, Ring());

        // The pad's directions move the ring as the arrows do.
        Pad(host, GamepadButton.DpadLeft);
        Assert.Equal(63, Ring());
        Pad(host, GamepadButton.DpadUp);
        Assert.Equal(63 - LevelSelection.Columns, Ring());
        Pad(host, GamepadButton.DpadDown);
        Pad(host, GamepadButton.DpadRight);
        Assert.Equal(64, Ring());

        // Left and up walk the whole grid back to level 1; right and down walk it to the end again.
        var seen = new HashSet<int> { Ring() };
        for (int row = 0; row < LevelSelection.Rows; row++)
        {
            // Crossing a row takes at most Columns - 1 steps, so the last press also tries the
            // edge.
            for (int i = 0; i < LevelSelection.Columns; i++)
            {
                host.TapKey(Key.Left);
                seen.Add(Ring());
            }

            host.TapKey(Key.Up);
            seen.Add(Ring());
        }

        Assert.Equal(0, Ring());
        for (int row = 0; row < LevelSelection.Rows; row++)
        {
            for (int i = 0; i < LevelSelection.Columns; i++)
            {
                host.TapKey(Key.Right);
                seen.Add(Ring());
            }

            // The last row has none below it, and the walk has to end on level index 64.
            if (row < LevelSelection.Rows - 1)
            {
                host.TapKey(Key.Down);
                host.Step();
                // Goes back to the start of the new row, so that the next sweep to the right
                // crosses all of it.
                for (int i = 0; i < LevelSelection.Columns; i++)
                {
                    host.TapKey(Key.Left);
                    seen.Add(Ring());
                }
            }
        }

        Assert.Equal(65, seen.Count);
        Assert.Equal(64, Ring());

        // The wheel: a notch down past the last level stays on it; notches up step back one at a time to the first.
        Wheel(host, -1f);
        Assert.Equal(64, Ring());
        // 64 notches are enough to get from index 64 to 0; the other six check that the ring stays
        // on the first level.
        for (int i = 0; i < 70; i++)
        {
            Wheel(host, 1f);
        }

        Assert.Equal(0, Ring());
        Wheel(host, -1f);
        Assert.Equal(1, Ring());

        // Enter plays the level the ring is on.
        host.TapKey(Key.Enter);
        Assert.Equal(1, GameState.CurrentLevel(store, Modes.Night));
        Assert.True(selection.loading!.ActiveSelf);
    }

    [Fact]
    public void The_wheel_and_the_keys_stop_at_the_newest_open_level()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.SunnyLocks, 5);
        var (host, selection) = Open(store, 1280, 720);
        int Ring() => selection.SunnyLevels.IndexOf(host.Runtime.Ui.Focus.Focused!.Object);
        Assert.Equal(5, Ring());
        Wheel(host, -1f);
        Assert.Equal(5, Ring());
        Wheel(host, 1f);
        Assert.Equal(4, Ring());

        // The arrows never land on a locked card: past the open ones they go to BACK or PLAY, or stay.
        foreach (var key in new[] { Key.Right, Key.Right, Key.Down, Key.Left, Key.Up, Key.Up })
        {
            host.TapKey(key);
            // Ring is -1 once the focus has gone to a button, and that passes too; only an index
            // above 5 is a locked card.
            Assert.True(Ring() <= 5, $"{key} went to level {Ring() + 1}");
        }
    }

    /// <summary>
    /// Presses and releases in separate frames, so the host sees a full press and the next call
    /// with the same button counts as a new one.
    /// </summary>
    private static void Pad(Platform.Hosting.HeadlessHost host, GamepadButton button)
    {
        host.Input.SetGamepadButton(button, true);
        host.Step();
        host.Input.SetGamepadButton(button, false);
        host.Step();
    }

    /// <summary>
    /// Negative notches move the ring to later levels and positive ones to earlier levels.
    /// </summary>
    private static void Wheel(Platform.Hosting.HeadlessHost host, float notches)
    {
        host.Input.ScrollDelta = notches;
        host.Step();
    }

    private readonly record struct ScreenBox(float Left, float Top, float Right, float Bottom)
    {
        /// <summary>
        /// Strict comparisons: boxes that only share an edge, such as one ending at x 100 and one
        /// starting there, do not overlap.
        /// </summary>
        public bool Overlaps(ScreenBox o) => Left < o.Right && o.Left < Right && Top < o.Bottom && o.Top < Bottom;
    }

    /// <summary>
    /// Converts two opposite corners of the object's UI box to screen coordinates and sorts them by
    /// Min and Max, so Left and Top are the smaller values whichever way the UI axes run.
    /// </summary>
    private static ScreenBox Screen(UiSystem ui, SceneObject o)
    {
        var box = ui.BoxOf(o);
        var a = ui.ToScreen(box.Center - (box.Size / 2f));
        var b = ui.ToScreen(box.Center + (box.Size / 2f));
        return new ScreenBox(MathF.Min(a.X, b.X), MathF.Min(a.Y, b.Y), MathF.Max(a.X, b.X), MathF.Max(a.Y, b.Y));
    }

    private static (Platform.Hosting.HeadlessHost Host, LevelSelection Selection) Open(IKeyValueStore store, int width, int height)
    {
        var host = HeadlessGame.Create(store);
        // The window size is set before the scene starts, so the first layout already uses it.
        host.Runtime.Device.ScreenWidth = width;
        host.Runtime.Device.ScreenHeight = height;
        host.Start(SceneNames.LevelSelection);
        host.Step();
        return (host, host.FindComponent<LevelSelection>()!);
    }

    /// <summary>
    /// Same as the overload above, but keeps the window size the host comes with.
    /// </summary>
    private static (Platform.Hosting.HeadlessHost Host, LevelSelection Selection) Open(IKeyValueStore store)
    {
        var host = HeadlessGame.Create(store).Start(SceneNames.LevelSelection);
        host.Step();
        return (host, host.FindComponent<LevelSelection>()!);
    }

    /// <summary>
    /// A mode that is none of the first three falls through to the desert list rather than failing.
    /// </summary>
    private static List<SceneObject> Levels(LevelSelection s, int mode) => mode switch
    {
        Modes.Sunny => s.SunnyLevels,
        Modes.Snow => s.SnowLevels,
        Modes.Night => s.NightLevels,
        _ => s.DesertLevels,
    };

    /// <summary>
    /// Throws if an object in the list has no UiButton, so a broken card fails the test instead of
    /// counting as locked.
    /// </summary>
    private static int Usable(List<SceneObject> levels) => levels.Count(b => b.GetComponent<UiButton>()!.Interactable);
}
