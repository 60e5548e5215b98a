using Airtime.Game.Data;
using Airtime.Game.FrontEnd;
using Airtime.Platform.Engine;
using Airtime.Platform.Storage;
using Airtime.Platform.Ui;
using Airtime.TestSupport;
using Microsoft.Data.Sqlite;

namespace Airtime.Game.Tests.Menus;

/// <summary>Whatever unlock count a save holds, the level screen opens with a sound set of levels in every mode.</summary>
public sealed class LevelSelectionTests
{
    public static TheoryData<int, int, int, int> UnlockCounts()
    {
        var data = new TheoryData<int, int, int, int>();
        for (int mode = Modes.Sunny; mode <= Modes.Desert; mode++)
        {
            data.Add(mode, 70, 64, 64); // above the last level: capped and written back
            data.Add(mode, -3, 0, -3); // negative: read as none unlocked, nothing written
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

        Assert.Equal(stays, store.GetInt(SaveKeys.UnlockCountKey(mode)!));
        Assert.Equal(opens, GameState.CurrentLevel(store, mode));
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

    [Fact]
    public void Saved_64_bit_counts_that_would_wrap_read_as_the_nearest_int_not_a_negative_one()
    {
        string dir = Path.Combine(Path.GetTempPath(), "airtime-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string path = Path.Combine(dir, "save.db");
        try
        {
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
            Assert.Equal(65, Usable(selection.SnowLevels));
            Assert.Equal(1, Usable(selection.SunnyLevels));
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            Directory.Delete(dir, recursive: true);
        }
    }

    private static (Platform.Hosting.HeadlessHost Host, LevelSelection Selection) Open(IKeyValueStore store)
    {
        var host = HeadlessGame.Create(store).Start(SceneNames.LevelSelection);
        host.Step();
        return (host, host.FindComponent<LevelSelection>()!);
    }

    private static List<SceneObject> Levels(LevelSelection s, int mode) => mode switch
    {
        Modes.Sunny => s.SunnyLevels,
        Modes.Snow => s.SnowLevels,
        Modes.Night => s.NightLevels,
        _ => s.DesertLevels,
    };

    private static int Usable(List<SceneObject> levels) => levels.Count(b => b.GetComponent<UiButton>()!.Interactable);
}
