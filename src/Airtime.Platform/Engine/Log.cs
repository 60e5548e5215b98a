namespace Airtime.Platform.Engine;

public enum LogLevel
{
    Info,
    Error,
}

/// <summary>One line written to the log.</summary>
public readonly record struct LogEntry(LogLevel Level, string Message);

/// <summary>Somewhere log lines go: the console, a file, a test's capture.</summary>
public interface ILogSink
{
    void Write(in LogEntry entry);
}

/// <summary>The game's log of single info and error lines, fanned out to its sinks.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Info(string message) => Write(new LogEntry(LogLevel.Info, message));

    public void Error(string message) => Write(new LogEntry(LogLevel.Error, message));

    public void Write(in LogEntry entry)
    {
        for (int i = 0; i < _sinks.Count; i++)
        {
            _sinks[i].Write(entry);
        }
    }
}

/// <summary>Writes log lines to standard output (errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        if (entry.Level == LogLevel.Error)
        {
            Console.Error.WriteLine("error: " + entry.Message);
        }
        else
        {
            Console.WriteLine(entry.Message);
        }
    }
}

/// <summary>Keeps every line in memory so tests can read what was logged.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly List<LogEntry> _entries = new();

    public IReadOnlyList<LogEntry> Entries => _entries;

    public void Write(in LogEntry entry) => _entries.Add(entry);

    public int Count(string message)
    {
        int n = 0;
        foreach (var e in _entries)
        {
            if (e.Message == message)
            {
                n++;
            }
        }

        return n;
    }

    public bool Contains(string message) => Count(message) > 0;

    public void Clear() => _entries.Clear();
}

/// <summary>Appends timestamped lines to a log file, flushed per line so a crash keeps them.</summary>
/// <remarks>Each line is written in one go at the file's current end, so two copies of the game can share the file.</remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly FileStream _stream;

    public FileLogSink(string path)
    {
        Path = path;
        string? dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        _stream = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }

    public string Path { get; }

    public void Write(in LogEntry entry)
    {
        string line = $"{DateTime.Now:yyyy-MM-dd HH:mm:ss.fff} {(entry.Level == LogLevel.Error ? "ERROR" : "INFO ")} {entry.Message}\n";
        byte[] bytes = System.Text.Encoding.UTF8.GetBytes(line);

        // Another copy may have appended since our last line: move to the end first.
        _stream.Seek(0, SeekOrigin.End);
        _stream.Write(bytes, 0, bytes.Length);
        _stream.Flush();
    }

    public void Dispose() => _stream.Dispose();
}
