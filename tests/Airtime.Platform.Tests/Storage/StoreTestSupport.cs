using Airtime.Platform.Engine;
using Airtime.Platform.Storage;
using Microsoft.Data.Sqlite;

namespace Airtime.Platform.Tests.Storage;

/// <summary>A fresh temp folder per test, removed afterwards.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        // The GUID keeps tests that run in parallel out of each other's folders.
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "airtime-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        // Pooled connections keep their files open after being closed, which can block the delete.
        // This clears the pools of the whole process, not just this folder's.
        SqliteConnection.ClearAllPools();
        Directory.Delete(Path, recursive: true);
    }
}

internal static class StoreTestSupport
{
    public static (Log Log, CaptureLogSink Capture) NewLog()
    {
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        return (log, capture);
    }

    public static List<LogEntry> Errors(this CaptureLogSink capture) =>
        capture.Entries.Where(e => e.Level == LogLevel.Error).ToList();

    /// <summary>A connection of our own, separate from any store, as another process would have.</summary>
    public static SqliteConnection Raw(string path)
    {
        // Without pooling, disposing the connection really closes the file.
        var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = path, Pooling = false }.ToString());
        c.Open();
        return c;
    }

    public static object? Scalar(this SqliteConnection c, string sql)
    {
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        return cmd.ExecuteScalar();
    }
}

/// <summary>Failures a test asks for that it cannot make for real (it may run as root, on a roomy disk).</summary>
internal sealed class StoreFaults : ISaveDisk
{
    /// <summary>Thrown where the save's header is read, as a file without read permission does.</summary>
    public Exception? HeaderRead { get; init; }

    /// <summary>A SQLite result code the opening of the save fails with (e.g. 10 for an I/O error, 13 for a full disk).</summary>
    public int? OpenError { get; init; }

    public Stream? OpenHeader(string path) => HeaderRead is { } fault ? throw fault : null;

    public void Opened(SqliteConnection connection)
    {
        if (OpenError is int code)
        {
            throw new SqliteException("SQLite Error " + code + ": injected", code, code);
        }
    }
}
