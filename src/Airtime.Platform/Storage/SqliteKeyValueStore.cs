using System.Buffers.Binary;
using System.Globalization;
using Airtime.Platform.Engine;
using Microsoft.Data.Sqlite;

namespace Airtime.Platform.Storage;

/// <summary>The saved game: one SQLite file, one row per (key, type), every write committed on its own unless it is
/// part of a <see cref="Batch"/>.</summary>
/// <remarks>
/// Nothing is cached, so a second copy of the game on the same file sees our writes on its next read.
/// Floats are kept as their 32-bit pattern so every value (NaN and -0 included) comes back bit for bit.
/// </remarks>
public sealed class SqliteKeyValueStore : IKeyValueStore, IDisposable
{
    // Stamped into the file header so a stray SQLite database at the save path is not taken for a save.
    internal const int ApplicationId = 0x41697254;
    internal const int SchemaVersion = 1;
    private const string TableColumns = "key:TEXT:1,type:INTEGER:2,value::0";

    private const long TypeInt = 0;
    private const long TypeFloat = 1;
    private const long TypeString = 2;
    private const int BusyTimeoutMs = 5000;

    // Files SQLite keeps beside the save; they are part of it, so they move aside with it.
    private static readonly string[] CompanionSuffixes = { "-wal", "-shm", "-journal" };

    private readonly object _gate = new();
    private readonly Log _log;
    private readonly SqliteConnection _connection;
    private readonly SqliteCommand _read;
    private readonly SqliteParameter _readKey;
    private readonly SqliteParameter _readType;
    private readonly SqliteCommand _write;
    private readonly SqliteParameter _writeKey;
    private readonly SqliteParameter _writeType;
    private readonly SqliteParameter _writeValue;
    private bool _disposed;

    // The batch in progress: how deep, how many writes it holds, and the first failure (after which it writes nothing).
    private int _batchDepth;
    private int _batchWrites;
    private string? _batchProblem;

    private SqliteKeyValueStore(SqliteConnection connection, Log log, string path, string journalMode)
    {
        _connection = connection;
        _log = log;
        Path = path;
        JournalMode = journalMode;

        _read = connection.CreateCommand();
        _read.CommandText = "SELECT value FROM kv WHERE key = $key AND type = $type;";
        _readKey = _read.Parameters.Add("$key", SqliteType.Text);
        _readType = _read.Parameters.Add("$type", SqliteType.Integer);
        _read.Prepare();

        _write = connection.CreateCommand();
        _write.CommandText =
            "INSERT INTO kv (key, type, value) VALUES ($key, $type, $value) " +
            "ON CONFLICT (key, type) DO UPDATE SET value = excluded.value;";
        _writeKey = _write.Parameters.Add("$key", SqliteType.Text);
        _writeType = _write.Parameters.Add("$type", SqliteType.Integer);
        _writeValue = _write.CreateParameter();
        _writeValue.ParameterName = "$value";
        _write.Parameters.Add(_writeValue);
        _write.Prepare();
    }

    /// <summary>The file this store writes to, or ":memory:" when the save could not be opened at all.</summary>
    public string Path { get; }

    /// <summary>The journal mode SQLite actually gave us ("wal" unless the file system cannot share memory).</summary>
    public string JournalMode { get; }

    /// <summary>False when the save could not be used and this store lives in memory for the run only.</summary>
    public bool KeepsProgress => Path != ":memory:";

    /// <summary>
    /// Opens (or creates) the save at <paramref name="path"/>. A file that fails the header, schema or integrity
    /// check is moved aside as <c>&lt;name&gt;.corrupt-&lt;stamp&gt;</c> and a fresh save is started. Anything else that
    /// stops the save being used (no permission, a full disk, another copy holding it, something other than a
    /// regular file at the path) leaves the path as it is, logs one line and gives an in-memory store for the run.
    /// This never throws for a bad file.
    /// </summary>
    public static SqliteKeyValueStore Open(string path, Log log) => Open(path, log, () => DateTime.Now);

    internal static SqliteKeyValueStore Open(string path, Log log, Func<DateTime> now, ISaveDisk? disk = null)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(log);
        string full = System.IO.Path.GetFullPath(path);
        string notKept = "the file is left as it is and progress will not be kept this session.";

        try
        {
            string? dir = System.IO.Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Cannot create the save folder for {full} ({OneLine(e.Message)}); progress will not be kept this session.");
            return OpenInMemory(log);
        }

        // Only a regular file is ever opened, renamed or moved: a pipe would hang the header check, and a device
        // node or a folder is nothing of ours to move.
        var kind = FileKinds.Of(full);
        if (kind is not (FileKind.Missing or FileKind.Regular or FileKind.Unknown))
        {
            log.Error($"Save path {full} is {FileKinds.Describe(kind)}, not a save file; it is left as it is and progress will not be kept this session.");
            return OpenInMemory(log);
        }

        // Judge the header ourselves first: SQLite opening a stranger's file can rewrite or delete its -wal.
        var check = CheckHeader(full, disk, out string problem);
        if (check == Verdict.Usable)
        {
            var opened = TryOpen(full, log, disk, out problem, out check);
            if (opened != null)
            {
                return opened;
            }
        }

        switch (check)
        {
            case Verdict.Busy:
                // Another copy of the game is holding the file; it is not broken.
                log.Error($"Save file {full} is locked by another process ({problem}); {notKept}");
                return OpenInMemory(log);
            case Verdict.Unreadable:
                // No permission, a full disk, an I/O error: the file may be perfectly sound, so it stays put.
                log.Error($"Save file {full} cannot be used ({problem}); {notKept}");
                return OpenInMemory(log);
        }

        string moved;
        try
        {
            moved = MoveAside(full, now());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Error($"Save file {full} is not a usable save ({problem}) and could not be moved aside ({OneLine(e.Message)}); progress will not be kept this session.");
            return OpenInMemory(log);
        }

        var store = TryOpen(full, log, disk, out string freshProblem, out _);
        if (store == null)
        {
            log.Error($"Save file {full} was not a usable save ({problem}); moved it to {moved}, but a fresh save could not be started ({freshProblem}); progress will not be kept this session.");
            return OpenInMemory(log);
        }

        log.Error($"Save file {full} was not a usable save ({problem}); moved it to {moved} and started a fresh save.");
        return store;
    }

    public int GetInt(string key) => GetInt(key, 0);

    /// <remarks>A stored value beyond the int range (written by something else) reads as the nearest int, never wrapped.</remarks>
    public int GetInt(string key, int defaultValue) =>
        Read(key, TypeInt) is long v ? (int)Math.Clamp(v, int.MinValue, int.MaxValue) : defaultValue;

    public void SetInt(string key, int value) => Write(key, TypeInt, (long)value);

    public float GetFloat(string key) =>
        Read(key, TypeFloat) is long bits ? BitConverter.Int32BitsToSingle(unchecked((int)bits)) : 0f;

    public void SetFloat(string key, float value) => Write(key, TypeFloat, (long)BitConverter.SingleToInt32Bits(value));

    public string GetString(string key) => Read(key, TypeString) as string ?? string.Empty;

    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(value);
        Write(key, TypeString, value);
    }

    public void Batch(Action writes)
    {
        ArgumentNullException.ThrowIfNull(writes);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_batchDepth > 0)
            {
                _batchDepth++;
                try
                {
                    writes();
                }
                finally
                {
                    _batchDepth--;
                }

                return;
            }

            // IMMEDIATE takes the write lock now, so another copy of the game cannot slip in between our reads and writes.
            if (!TryExecute("BEGIN IMMEDIATE;", out string? notBegun))
            {
                // Better each write on its own than none: the old way, with a line to say so.
                _log.Error($"The save {Path} could not start a batch of changes ({notBegun}); they are written one by one.");
                writes();
                return;
            }

            _batchDepth = 1;
            _batchWrites = 0;
            _batchProblem = null;
            bool ran = false;
            try
            {
                writes();
                ran = true;
            }
            finally
            {
                _batchDepth = 0;
                string? problem = ran ? _batchProblem : "the game stopped it part way";
                if (problem == null && !TryExecute("COMMIT;", out problem))
                {
                    problem = "committing: " + problem;
                }

                if (problem != null)
                {
                    // SQLite may have rolled back already (a full disk does): then there is nothing to roll back.
                    TryExecute("ROLLBACK;", out _);
                    if (_batchWrites > 0)
                    {
                        _log.Error($"Saving {_batchWrites} changes to {Path} failed ({problem}); none of them were kept.");
                    }
                }
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
            {
                return;
            }

            _disposed = true;
            _read.Dispose();
            _write.Dispose();
            _connection.Dispose();
        }
    }

    private object? Read(string key, long type)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _readKey.Value = key;
            _readType.Value = type;
            try
            {
                return _read.ExecuteScalar();
            }
            catch (SqliteException e)
            {
                _log.Error($"Reading save key {key} from {Path} failed: {OneLine(e.Message)}");
                return null;
            }
        }
    }

    private void Write(string key, long type, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (_gate)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            if (_batchDepth > 0)
            {
                _batchWrites++;
                if (_batchProblem != null)
                {
                    // The batch has failed and SQLite may have ended its transaction: a write now would commit alone.
                    return;
                }
            }

            _writeKey.Value = key;
            _writeType.Value = type;
            _writeValue.Value = value;
            try
            {
                // Autocommit: the statement is its own transaction, committed (and synced) before this returns. In a
                // batch it joins the batch's transaction.
                _write.ExecuteNonQuery();
            }
            catch (SqliteException e) when (_batchDepth > 0)
            {
                // The batch says it once, for all its writes.
                _batchProblem = $"key {key}: {OneLine(e.Message)}";
            }
            catch (SqliteException e)
            {
                // A failed save must not take the game down with it; the log says what was lost.
                _log.Error($"Writing save key {key} to {Path} failed: {OneLine(e.Message)}");
            }
        }
    }

    private static string ConnectionString(string dataSource) => new SqliteConnectionStringBuilder
    {
        DataSource = dataSource,
        Mode = SqliteOpenMode.ReadWriteCreate,

        // No pooling: Dispose must really close the file, or a bad save could not be moved aside.
        Pooling = false,
        DefaultTimeout = BusyTimeoutMs / 1000,
    }.ToString();

    private static SqliteKeyValueStore? TryOpen(string path, Log log, ISaveDisk? disk, out string problem, out Verdict verdict)
    {
        problem = string.Empty;
        verdict = Verdict.Usable;
        SqliteConnection? connection = null;
        try
        {
            connection = new SqliteConnection(ConnectionString(path));
            connection.Open();
            disk?.Opened(connection);

            Execute(connection, $"PRAGMA busy_timeout = {BusyTimeoutMs};");

            string? bad = CheckSchema(connection, out bool empty);
            if (bad != null)
            {
                problem = bad;
                verdict = Verdict.Corrupt;
                connection.Dispose();
                return null;
            }

            if (empty)
            {
                // IF NOT EXISTS: a second copy of the game may have created it between our check and this lock.
                Execute(connection,
                    "BEGIN IMMEDIATE;" +
                    "CREATE TABLE IF NOT EXISTS kv (key TEXT NOT NULL, type INTEGER NOT NULL, value, PRIMARY KEY (key, type)) WITHOUT ROWID;" +
                    $"PRAGMA application_id = {ApplicationId};" +
                    $"PRAGMA user_version = {SchemaVersion};" +
                    "COMMIT;");
            }

            // WAL lets a second copy read while we write. With NORMAL every commit is in the log before the write
            // returns, so a crashed or killed game keeps it and the file never tears; only a power cut can drop the
            // last commits, which keeps a write well under a frame.
            string journal = Convert.ToString(Scalar(connection, "PRAGMA journal_mode = WAL;"), CultureInfo.InvariantCulture) ?? string.Empty;
            Execute(connection, "PRAGMA synchronous = NORMAL;");
            if (path != ":memory:" && !string.Equals(journal, "wal", StringComparison.OrdinalIgnoreCase))
            {
                log.Info($"Save file {path} is using journal mode '{journal}' (WAL is not available here).");
            }

            return new SqliteKeyValueStore(connection, log, path, journal.ToLowerInvariant());
        }
        catch (SqliteException e)
        {
            connection?.Dispose();
            verdict = (e.SqliteErrorCode & 0xFF) switch
            {
                5 or 6 => Verdict.Busy, // SQLITE_BUSY, SQLITE_LOCKED
                11 or 26 => Verdict.Corrupt, // SQLITE_CORRUPT, SQLITE_NOTADB
                _ => Verdict.Unreadable, // SQLITE_IOERR, SQLITE_FULL, SQLITE_CANTOPEN, SQLITE_PERM, SQLITE_READONLY, ...
            };
            problem = OneLine(e.Message);
            return null;
        }
    }

    /// <summary>Reads the file's header: whether it may be our save, is plainly not one, or cannot be read at all.</summary>
    private static Verdict CheckHeader(string path, ISaveDisk? disk, out string problem)
    {
        problem = string.Empty;
        var header = new byte[100];
        int read;
        try
        {
            using var f = disk?.OpenHeader(path) ?? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            if (f.Length == 0)
            {
                return Verdict.Usable; // SQLite treats an empty file as a new database
            }

            read = f.ReadAtLeast(header, header.Length, throwOnEndOfStream: false);
        }
        catch (Exception e) when (e is FileNotFoundException or DirectoryNotFoundException)
        {
            return Verdict.Usable;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            problem = "it cannot be read: " + OneLine(e.Message);
            return Verdict.Unreadable;
        }

        if (read < header.Length || !header.AsSpan(0, 16).SequenceEqual("SQLite format 3\0"u8))
        {
            problem = "not a SQLite file";
            return Verdict.Corrupt;
        }

        // The application id sits at byte 68 of the header, big-endian.
        if (BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(68, 4)) != ApplicationId)
        {
            problem = "not an Airtime save";
            return Verdict.Corrupt;
        }

        return Verdict.Usable;
    }

    /// <summary>Returns why the open file is not one of our saves, or null if it is (or is brand new).</summary>
    private static string? CheckSchema(SqliteConnection connection, out bool empty)
    {
        long appId = Convert.ToInt64(Scalar(connection, "PRAGMA application_id;"), CultureInfo.InvariantCulture);
        long version = Convert.ToInt64(Scalar(connection, "PRAGMA user_version;"), CultureInfo.InvariantCulture);
        long objects = Convert.ToInt64(Scalar(connection, "SELECT count(*) FROM sqlite_master;"), CultureInfo.InvariantCulture);
        empty = appId == 0 && version == 0 && objects == 0;
        if (empty)
        {
            return null;
        }

        if (appId != ApplicationId)
        {
            return "not an Airtime save";
        }

        if (version != SchemaVersion)
        {
            return $"unknown save version {version}";
        }

        var columns = new List<string>();
        using (var cmd = connection.CreateCommand())
        {
            cmd.CommandText = "PRAGMA table_info(kv);";
            using var reader = cmd.ExecuteReader();
            while (reader.Read())
            {
                columns.Add($"{reader.GetString(1)}:{reader.GetString(2)}:{reader.GetInt64(5)}");
            }
        }

        if (string.Join(",", columns) != TableColumns)
        {
            return "unexpected table layout";
        }

        string integrity = Convert.ToString(Scalar(connection, "PRAGMA integrity_check(1);"), CultureInfo.InvariantCulture) ?? string.Empty;
        return integrity == "ok" ? null : "integrity check failed: " + OneLine(integrity);
    }

    private static string MoveAside(string path, DateTime now)
    {
        string stem = path + ".corrupt-" + now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = stem;
        for (int n = 2; Taken(target); n++)
        {
            target = stem + "-" + n.ToString(CultureInfo.InvariantCulture);
        }

        File.Move(path, target, overwrite: false);

        foreach (string suffix in CompanionSuffixes)
        {
            if (File.Exists(path + suffix))
            {
                File.Move(path + suffix, target + suffix, overwrite: false);
            }
        }

        return target;

        static bool Taken(string candidate)
        {
            if (File.Exists(candidate) || Directory.Exists(candidate))
            {
                return true;
            }

            foreach (string suffix in CompanionSuffixes)
            {
                if (File.Exists(candidate + suffix))
                {
                    return true;
                }
            }

            return false;
        }
    }

    private static SqliteKeyValueStore OpenInMemory(Log log)
    {
        var store = TryOpen(":memory:", log, null, out string problem, out _);
        return store ?? throw new InvalidOperationException("SQLite cannot open even an in-memory database: " + problem);
    }

    // The log is read line by line; SQLite's integrity report spans several.
    private static string OneLine(string text) => text.ReplaceLineEndings(" / ");

    private bool TryExecute(string sql, out string? problem)
    {
        try
        {
            Execute(_connection, sql);
            problem = null;
            return true;
        }
        catch (SqliteException e)
        {
            problem = OneLine(e.Message);
            return false;
        }
    }

    private static void Execute(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        cmd.ExecuteNonQuery();
    }

    private static object? Scalar(SqliteConnection connection, string sql)
    {
        using var cmd = connection.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }

    private enum Verdict
    {
        /// <summary>May be our save (or there is none yet).</summary>
        Usable,

        /// <summary>Fails the header, schema or integrity check: moved aside.</summary>
        Corrupt,

        /// <summary>Held by another copy of the game.</summary>
        Busy,

        /// <summary>Could not be read or written for a reason that says nothing about its contents.</summary>
        Unreadable,
    }
}

/// <summary>The two places where opening a save meets the disk; a test stands in here for failures it cannot make for
/// real (it may run as root, on a roomy disk).</summary>
internal interface ISaveDisk
{
    /// <summary>Opens the save file to read its header (null: as the store would).</summary>
    Stream? OpenHeader(string path);

    /// <summary>Sees the save's connection once SQLite has opened it, before it is used; may throw as SQLite would.</summary>
    void Opened(SqliteConnection connection);
}
