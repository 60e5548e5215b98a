/*
 * Feeds SqliteKeyValueStore.Open files it must refuse and checks that their bytes survive under a
 * new name while an empty save takes their place. MakeBadFile builds each kind at SaveFile, either
 * as raw bytes, through RawSql, or by overwriting part of a real save. The test then opens the
 * store, looks at the folder and the captured log, and opens it again to show that the replacement
 * lasts.
 */
using Airtime.Platform.Storage;

namespace Airtime.Platform.Tests.Storage;

/// <summary>A save that is not ours or not healthy is kept (moved aside, never deleted) and play goes on.</summary>
public sealed class CorruptSaveTests : IDisposable
{
    private readonly TempFolder _dir = new();

    private string SaveFile => _dir.File("save.db");

    public void Dispose() => _dir.Dispose();

    /// <summary>
    /// Each name picks a case in MakeBadFile. A name without a case there writes no file, and the
    /// test then fails when it reads the original bytes.
    /// </summary>
    public static TheoryData<string> BadFiles => new() { "garbage", "foreign", "wrong-layout", "newer-version", "damaged-page" };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_moved_aside_intact_and_a_fresh_save_starts(string kind)
    {
        MakeBadFile(kind);
        byte[] original = File.ReadAllBytes(SaveFile);
        var (log, capture) = StoreTestSupport.NewLog();

        // The store is closed at the end of this block, so the reopening below has to find the 5
        // in the file.
        using (var store = SqliteKeyValueStore.Open(SaveFile, log))
        {
            Assert.Equal(0, store.GetInt("Coins"));
            store.SetInt("Coins", 5);
        }

        // The pattern would match moved companion files too, so a single hit also shows that only
        // the save itself was moved.
        string moved = Assert.Single(Directory.GetFiles(_dir.Path, "save.db.corrupt-*"));
        Assert.Matches(@"save\.db\.corrupt-\d{8}-\d{6}$", moved);
        Assert.Equal(original, File.ReadAllBytes(moved));
        var error = Assert.Single(capture.Errors());
        Assert.Contains(moved, error.Message);
        Assert.DoesNotContain('\n', error.Message);

        // The fresh save is a real one: reopening it is quiet and keeps what was written.
        capture.Clear();
        using var reopened = SqliteKeyValueStore.Open(SaveFile, log);
        Assert.Equal(5, reopened.GetInt("Coins"));
        Assert.Empty(capture.Entries);
    }

    [Fact]
    public void Companion_files_move_with_it_and_a_taken_name_gets_a_counter()
    {
        // Both opens get the same time, which forces the second moved file to look for another
        // name.
        var stamp = new DateTime(2024, 3, 9, 17, 5, 42);
        var (log, capture) = StoreTestSupport.NewLog();

        File.WriteAllText(SaveFile, "first");
        // Opening moves the text file aside and starts a fresh save; disposing closes that save so
        // it can be overwritten with the next bad content.
        SqliteKeyValueStore.Open(SaveFile, log, () => stamp).Dispose();

        File.WriteAllText(SaveFile, "second");
        File.WriteAllText(SaveFile + "-wal", "second wal");
        File.WriteAllText(SaveFile + "-shm", "second shm");
        SqliteKeyValueStore.Open(SaveFile, log, () => stamp).Dispose();

        string first = SaveFile + ".corrupt-20240309-170542";
        // The counter goes before the companion suffix, so the log file ends in -2-wal and still
        // pairs with its database by name.
        string second = first + "-2";
        Assert.Equal("first", File.ReadAllText(first));
        Assert.Equal("second", File.ReadAllText(second));
        Assert.Equal("second wal", File.ReadAllText(second + "-wal"));
        Assert.Equal("second shm", File.ReadAllText(second + "-shm"));
        Assert.Equal(2, capture.Errors().Count);
        Assert.Contains(second, capture.Errors()[1].Message);
    }

    private void MakeBadFile(string kind)
    {
        switch (kind)
        {
            case "garbage":
                var bytes = new byte[5000];
                // The fixed seed gives the same bytes on each run.
                new Random(7).NextBytes(bytes);
                File.WriteAllBytes(SaveFile, bytes);
                break;

            case "foreign":
                // This is a sound SQLite database, but it sets no application id and has no kv
                // table.
                RawSql("CREATE TABLE scores (name TEXT, points INTEGER); INSERT INTO scores VALUES ('x', 1);");
                break;

            case "wrong-layout":
                // Application id and version both match here, so only the shape of the table,
                // which lacks a type column, can give it away.
                RawSql($"PRAGMA application_id = {SqliteKeyValueStore.ApplicationId}; PRAGMA user_version = {SqliteKeyValueStore.SchemaVersion};" +
                       "CREATE TABLE kv (key TEXT PRIMARY KEY, value TEXT);");
                break;

            case "newer-version":
                // The id matches and the version is one above SchemaVersion, so the file has to be
                // refused for being too new.
                RawSql($"PRAGMA application_id = {SqliteKeyValueStore.ApplicationId}; PRAGMA user_version = {SqliteKeyValueStore.SchemaVersion + 1};" +
                       "CREATE TABLE kv (key TEXT NOT NULL, type INTEGER NOT NULL, value, PRIMARY KEY (key, type)) WITHOUT ROWID;");
                break;

            case "damaged-page":
                // A real save with enough rows to span several pages, then one interior page scribbled over.
                using (var store = SqliteKeyValueStore.Open(SaveFile, StoreTestSupport.NewLog().Log))
                {
                    // 2000 values of 40 characters come to 80,000 bytes, far above the 16,384
                    // required below.
                    for (int i = 0; i < 2000; i++)
                    {
                        store.SetString("Key" + i, new string('v', 40));
                    }
                }

                using (var f = new FileStream(SaveFile, FileMode.Open, FileAccess.Write))
                {
                    // The length also shows that the rows have reached the main file and are not
                    // only in the write-ahead log.
                    Assert.True(f.Length > 4 * 4096);
                    // Bytes 8192 to 12287 are overwritten. The file header at the start stays
                    // intact, so reading it alone cannot reveal the damage.
                    f.Position = 2 * 4096;
                    f.Write(Enumerable.Repeat((byte)0xA5, 4096).ToArray());
                }

                break;
        }
    }

    private void RawSql(string sql)
    {
        using var c = StoreTestSupport.Raw(SaveFile);
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }
}
