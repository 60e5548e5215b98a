/*
 * Exercises the SQLite key-value store against a real save file in a temporary folder. Persistence
 * tests close the store and open a second one on the same path, so the value can only come from
 * disk. Tests of commit timing and failure go round the store with a raw connection that reads or
 * alters the kv table directly. A captured log shows whether the store reported errors, since a
 * failed open or batch is logged rather than thrown. Connections opened inside a test must be
 * closed before the folder is deleted.
 */
using Airtime.Platform.Storage;

namespace Airtime.Platform.Tests.Storage;

public sealed class SqliteKeyValueStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of the class for each case, so every InlineData row starts with
    /// its own empty folder and no save file.
    /// </summary>
    private readonly TempFolder _dir = new();

    private string SaveFile => _dir.File("save.db");

    /// <summary>
    /// Runs after the test method, when its using declarations have already closed the stores. An
    /// open connection could keep the file locked and make the delete fail.
    /// </summary>
    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// A row of 0 would prove nothing here: GetInt gives 0 for a key that was not kept, as the
    /// failed batch test below shows.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Ints_survive_close_and_reopen(int value)
    {
        var (log, capture) = StoreTestSupport.NewLog();
        // The block closes the first store before the second opens; with both alive, this would
        // not show that the value outlives its store.
        using (var store = SqliteKeyValueStore.Open(SaveFile, log))
        {
            store.SetInt("Value", value);
        }

        using (var store = SqliteKeyValueStore.Open(SaveFile, log))
        {
            Assert.Equal(value, store.GetInt("Value"));
        }

        Assert.Empty(capture.Errors());
    }

    [Theory]
    [InlineData(0.1f)]
    [InlineData(-2.75f)]
    [InlineData(-0f)]
    [InlineData(float.Epsilon)]
    [InlineData(float.MaxValue)]
    [InlineData(float.NaN)]
    [InlineData(float.NegativeInfinity)]
    public void Floats_survive_close_and_reopen_bit_for_bit(float value)
    {
        var (log, _) = StoreTestSupport.NewLog();
        using (var store = SqliteKeyValueStore.Open(SaveFile, log))
        {
            store.SetFloat("Value", value);
        }

        using var reopened = SqliteKeyValueStore.Open(SaveFile, log);
        // Compares bits because ordinary equality takes -0f and 0f as the same. -0f has only the
        // sign bit set, so a store that lost the sign would pass a plain comparison.
        Assert.Equal(BitConverter.SingleToInt32Bits(value), BitConverter.SingleToInt32Bits(reopened.GetFloat("Value")));
    }

    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("Schnee ❄ 雪 — ünïcödé 🚗")]
    [InlineData("line\nbreak\ttab")]
    public void Strings_survive_close_and_reopen(string value)
    {
        var (log, _) = StoreTestSupport.NewLog();
        using (var store = SqliteKeyValueStore.Open(SaveFile, log))
        {
            // Makes the next call an overwrite of an existing key, so keeping the old row would
            // fail the test.
            store.SetString("Value", "something else first");
            store.SetString("Value", value);
        }

        using var reopened = SqliteKeyValueStore.Open(SaveFile, log);
        Assert.Equal(value, reopened.GetString("Value"));
    }

    [Fact]
    public void A_write_is_committed_and_durable_by_the_time_it_returns()
    {
        var (log, _) = StoreTestSupport.NewLog();
        using var store = SqliteKeyValueStore.Open(SaveFile, log);
        Assert.Equal("wal", store.JournalMode);

        store.SetInt("Coins", 1234);
        store.SetString("City", "Dune");

        // A separate connection, as a relaunched or second copy of the game would open, sees it at once.
        using var other = StoreTestSupport.Raw(SaveFile);
        // The store is still open here, so the row cannot owe its presence to a flush on close.
        // SQLite returns integers as long, hence 1L: a boxed int would not be equal.
        Assert.Equal(1L, other.Scalar("SELECT count(*) FROM kv WHERE key = 'Coins' AND value = 1234;"));
        Assert.Equal(1L, other.Scalar("SELECT count(*) FROM kv WHERE key = 'City' AND value = 'Dune';"));
        // WAL mode is recorded in the database file, so a connection that never asked for it
        // reports it too.
        Assert.Equal("wal", other.Scalar("PRAGMA journal_mode;"));
    }

    [Fact]
    public void Two_copies_on_one_file_see_each_others_writes_and_keep_it_healthy()
    {
        var (log, capture) = StoreTestSupport.NewLog();
        using var a = SqliteKeyValueStore.Open(SaveFile, log);
        using var b = SqliteKeyValueStore.Open(SaveFile, log);

        a.SetInt("Coins", 10);
        Assert.Equal(10, b.GetInt("Coins"));
        b.SetInt("Coins", b.GetInt("Coins") + 5);
        // Store a itself last wrote 10, so an answer from its own remembered value would be 10 and
        // not 15.
        Assert.Equal(15, a.GetInt("Coins"));
        b.SetString("GameId", "b");
        a.SetString("GameId", "a");
        Assert.Equal("a", b.GetString("GameId"));

        // Both hammering the file at once must wait on each other, not fail.
        const int perWriter = 300;
        // The two writers use separate keys, A0 to A299 and B0 to B299, so they compete for the
        // file's write lock but never overwrite each other.
        Parallel.Invoke(
            () => { for (int i = 0; i < perWriter; i++) { a.SetInt("A" + i, i); } },
            () => { for (int i = 0; i < perWriter; i++) { b.SetInt("B" + i, -i); } });

        for (int i = 0; i < perWriter; i++)
        {
            Assert.Equal(-i, a.GetInt("B" + i));
            Assert.Equal(i, b.GetInt("A" + i));
        }

        Assert.Empty(capture.Errors());
        using var check = StoreTestSupport.Raw(SaveFile);
        Assert.Equal("ok", check.Scalar("PRAGMA integrity_check;"));
    }

    [Fact]
    public void A_folder_that_cannot_be_made_still_gives_a_working_store_and_one_error()
    {
        // A plain file stands where the save's folder would have to be, so creating the folder
        // fails whatever rights the test runs with.
        string blocker = _dir.File("not-a-folder");
        File.WriteAllText(blocker, "x");
        var (log, capture) = StoreTestSupport.NewLog();

        using var store = SqliteKeyValueStore.Open(Path.Combine(blocker, "save.db"), log);
        store.SetInt("Coins", 3);

        Assert.Equal(3, store.GetInt("Coins"));
        // Counts errors over the open, the write and the read together: the failed open is
        // reported once and later calls add nothing.
        Assert.Single(capture.Errors());
        Assert.Equal("x", File.ReadAllText(blocker));
    }

    [Fact]
    public void A_batch_is_invisible_to_another_copy_until_it_commits()
    {
        var (log, capture) = StoreTestSupport.NewLog();
        using var store = SqliteKeyValueStore.Open(SaveFile, log);
        using var other = StoreTestSupport.Raw(SaveFile);
        store.SetInt("Wins", 4);

        // Whatever the moment the game is stopped at, the file holds what another reader sees: before the commit,
        // none of the batch.
        long seenInside = -1;
        // The count starts at -1, so a batch that never ran its action would fail the check for 0
        // below.
        store.Batch(() =>
        {
            store.SetInt("Wins", 5);
            store.SetInt("Coins", 500);
            // Runs while the batch is still open. The committed Wins = 4 is not counted, because
            // the query asks for 5.
            seenInside = (long)other.Scalar("SELECT count(*) FROM kv WHERE (key = 'Wins' AND value = 5) OR key = 'Coins';")!;
        });

        Assert.Equal(0, seenInside);
        Assert.Equal(2L, other.Scalar("SELECT count(*) FROM kv WHERE (key = 'Wins' AND value = 5) OR (key = 'Coins' AND value = 500);"));
        Assert.Empty(capture.Errors());
    }

    [Fact]
    public void A_write_that_fails_inside_a_batch_keeps_none_of_it_with_one_log_line()
    {
        var (log, capture) = StoreTestSupport.NewLog();
        using var store = SqliteKeyValueStore.Open(SaveFile, log);
        store.SetInt("Coins", 100);
        // A trigger is stored in the database, so it also fires for the store's connection after
        // this one closes. Only the key Unlocked sets it off.
        using (var other = StoreTestSupport.Raw(SaveFile))
        {
            // The third write fails as a full disk would fail it.
            other.Scalar("CREATE TRIGGER no_room BEFORE INSERT ON kv WHEN NEW.key = 'Unlocked' BEGIN SELECT RAISE(ABORT, 'database or disk is full'); END;");
        }

        store.Batch(() =>
        {
            store.SetInt("Wins", 1);
            store.SetInt("Coins", 600);
            store.SetInt("Unlocked", 2);
            store.SetInt("Gifts", 1);
        });

        // Coins returns to its committed 100 and the others read 0 as missing keys. Wins and Coins
        // were set before the failing write and Gifts after it, so neither side of the failure is
        // kept.
        Assert.Equal((0, 100, 0, 0), (store.GetInt("Wins"), store.GetInt("Coins"), store.GetInt("Unlocked"), store.GetInt("Gifts")));
        var line = Assert.Single(capture.Errors());
        // The 4 covers the whole batch, including the failing write and the one after it.
        Assert.Contains("Saving 4 changes", line.Message);
        Assert.Contains("none of them were kept", line.Message);

        // Writes after it are kept again, each on its own.
        store.SetInt("Coins", 150);
        Assert.Equal(150, store.GetInt("Coins"));
    }
}
