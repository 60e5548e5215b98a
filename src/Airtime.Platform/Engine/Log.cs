namespace Airtime.Platform.Engine;

/// <summary>How much a log line matters, from the least to the most.</summary>
public enum LogLevel
{
    /// <summary>Traces of what the game does frame by frame: kept for tests and captures, not for people.</summary>
    Debug,

    /// <summary>What happened, for the log file.</summary>
    Info,

    /// <summary>A milestone a player watching the terminal wants to see: a scene change, a saved screenshot.</summary>
    Notice,

    /// <summary>Something went wrong and the game carries on without it.</summary>
    Warning,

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

    public void AddSink(ILogSink sink)
    {
        lock (_sinks)
        {
            _sinks.Add(sink);
        }
    }

    public void RemoveSink(ILogSink sink)
    {
        lock (_sinks)
        {
            _sinks.Remove(sink);
        }
    }

    public void Debug(string message) => Write(new LogEntry(LogLevel.Debug, message));

    public void Info(string message) => Write(new LogEntry(LogLevel.Info, message));

    public void Notice(string message) => Write(new LogEntry(LogLevel.Notice, message));

    public void Warning(string message) => Write(new LogEntry(LogLevel.Warning, message));

    public void Error(string message) => Write(new LogEntry(LogLevel.Error, message));

    /// <summary>Writes out what the sinks still hold back (repeat counts not yet written); the host calls it on the way out.</summary>
    public void Flush()
    {
        lock (_sinks)
        {
            foreach (var sink in _sinks)
            {
                (sink as LogFilter)?.Flush();
            }
        }
    }

    /// <summary>Hands the line to every sink. A sink that throws is switched off, and the others are told once.</summary>
    /// <remarks>
    /// Logging must never take the game down: a full disk under the log file is no reason to stop playing. The save
    /// store may log from another thread, so lines are handed out one at a time.
    /// </remarks>
    public void Write(in LogEntry entry)
    {
        lock (_sinks)
        {
            WriteLocked(entry);
        }
    }

    private void WriteLocked(in LogEntry entry)
    {
        List<(ILogSink Sink, Exception Error)>? failed = null;
        for (int i = 0; i < _sinks.Count; i++)
        {
            var sink = _sinks[i];
            try
            {
                sink.Write(entry);
            }
            catch (Exception e)
            {
                _sinks.RemoveAt(i);
                i--;
                (failed ??= new()).Add((sink, e));
            }
        }

        if (failed == null)
        {
            return;
        }

        foreach (var (sink, error) in failed)
        {
            var inner = sink is LogFilter filter ? filter.Inner : sink;
            string what = inner is FileLogSink file ? "The log file " + file.Path : "A log output (" + inner.GetType().Name + ")";
            WriteLocked(new LogEntry(LogLevel.Error, $"{what} failed ({error.Message.ReplaceLineEndings(" / ")}); it is switched off for this session."));
            (sink as IDisposable)?.Dispose();
        }
    }
}

/// <summary>Writes log lines to standard output (warnings and errors to standard error).</summary>
public sealed class ConsoleLogSink : ILogSink
{
    public void Write(in LogEntry entry)
    {
        switch (entry.Level)
        {
            case LogLevel.Error:
                Console.Error.WriteLine("error: " + entry.Message);
                break;
            case LogLevel.Warning:
                Console.Error.WriteLine("warning: " + entry.Message);
                break;
            default:
                Console.WriteLine(entry.Message);
                break;
        }
    }
}

/// <summary>
/// Puts a sink behind a threshold and folds repeats: lines below <see cref="Minimum"/> are dropped, and a line that
/// comes again within <see cref="Window"/> of its first showing is held back and counted, then written once as
/// "line (×N)" when it next comes after the window (or when the log is flushed), as a system log does.
/// </summary>
/// <remarks>Used with the log's lock held, like every sink.</remarks>
public sealed class LogFilter : ILogSink
{
    private readonly Func<double> _clock;
    private readonly Dictionary<(LogLevel, string), Fold> _recent = new();
    private readonly List<(LogLevel, string)> _expired = new();
    private double _nextSweep;

    private sealed class Fold
    {
        public double Since;
        public int Held;
    }

    public LogFilter(ILogSink inner, LogLevel minimum)
        : this(inner, minimum, TimeSpan.FromSeconds(1), null)
    {
    }

    /// <param name="clock">Seconds from any start (tests give their own); the real clock by default.</param>
    public LogFilter(ILogSink inner, LogLevel minimum, TimeSpan window, Func<double>? clock)
    {
        Inner = inner;
        Minimum = minimum;
        Window = window.TotalSeconds;
        _clock = clock ?? (static () => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency);
    }

    public ILogSink Inner { get; }

    public LogLevel Minimum { get; }

    /// <summary>Seconds in which a repeat of a line is counted instead of written.</summary>
    public double Window { get; }

    public void Write(in LogEntry entry)
    {
        if (entry.Level < Minimum)
        {
            return;
        }

        double now = _clock();
        var key = (entry.Level, entry.Message);

        // Counts that are due come out before the line that follows them.
        if (now >= _nextSweep)
        {
            Sweep(now, key);
        }

        if (_recent.TryGetValue(key, out var fold))
        {
            if (now - fold.Since < Window)
            {
                fold.Held++;
                return;
            }

            // Past the window: this showing closes the fold, with the held repeats counted in.
            int held = fold.Held;
            fold.Since = now;
            fold.Held = 0;
            Inner.Write(held == 0 ? entry : Counted(entry, held + 1));
        }
        else
        {
            _recent[key] = new Fold { Since = now };
            Inner.Write(entry);
        }
    }

    /// <summary>Writes every held count now, whatever its window.</summary>
    public void Flush()
    {
        foreach (var (key, fold) in _recent)
        {
            if (fold.Held > 0)
            {
                Inner.Write(Counted(new LogEntry(key.Item1, key.Item2), fold.Held));
                fold.Held = 0;
            }
        }

        _recent.Clear();
    }

    /// <summary>Writes the counts of folds whose window has passed with no new showing, and forgets quiet lines.</summary>
    /// <param name="coming">The line being written now, which closes its own fold.</param>
    private void Sweep(double now, (LogLevel, string) coming)
    {
        _nextSweep = now + Window;
        foreach (var (key, fold) in _recent)
        {
            if (now - fold.Since < Window || key == coming)
            {
                continue;
            }

            if (fold.Held > 0)
            {
                Inner.Write(Counted(new LogEntry(key.Item1, key.Item2), fold.Held));
            }

            _expired.Add(key);
        }

        foreach (var key in _expired)
        {
            _recent.Remove(key);
        }

        _expired.Clear();
    }

    private static LogEntry Counted(in LogEntry entry, int count) =>
        entry with { Message = entry.Message + " (×" + count.ToString(System.Globalization.CultureInfo.InvariantCulture) + ")" };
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
/// <remarks>
/// Each line is written in one go at the file's current end, so two copies of the game can share the file. Past
/// <see cref="MaxBytes"/> the file is renamed to "&lt;name&gt;.1" (replacing the older one) and a new file is begun,
/// so the log never holds more than about twice the cap on disk.
/// </remarks>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 4L * 1024 * 1024;

    private const string StampFormat = "yyyy-MM-dd HH:mm:ss.fff";
    private const int StampLength = 23;

    private readonly Func<string, Stream> _open;
    private Stream? _stream;
    private char[] _chars = new char[256];
    private byte[] _bytes = new byte[1024];

    public FileLogSink(string path)
        : this(path, DefaultMaxBytes, OpenFile)
    {
    }

    /// <summary>A sink with its own cap and way of opening the file (tests give it a stream that fails).</summary>
    internal FileLogSink(string path, long maxBytes, Func<string, Stream> open)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1);
        Path = path;
        MaxBytes = maxBytes;
        _open = open;
        string? dir = System.IO.Path.GetDirectoryName(path);
        if (!string.IsNullOrEmpty(dir))
        {
            Directory.CreateDirectory(dir);
        }

        _stream = open(path);
    }

    public string Path { get; }

    /// <summary>The size at which the file is set aside as "&lt;name&gt;.1" and a new one begun.</summary>
    public long MaxBytes { get; }

    /// <summary>Where the previous file goes when this one is full.</summary>
    public string OlderPath => Path + ".1";

    public void Write(in LogEntry entry)
    {
        ObjectDisposedException.ThrowIf(_stream == null, this);
        int length = Format(entry);

        // Another copy may have appended since our last line: move to the end first.
        long end = _stream.Seek(0, SeekOrigin.End);
        if (end > 0 && end + length > MaxBytes)
        {
            Rotate();
        }

        _stream.Write(_bytes, 0, length);
        _stream.Flush();
    }

    /// <summary>Puts "stamp LEVEL message\n" into the byte buffer and returns its length in bytes.</summary>
    /// <remarks>
    /// A game that logs a line every frame must not make garbage doing it: the line is built in buffers kept from
    /// line to line, which grow only for a longer line than any before. The log hands lines out one at a time.
    /// </remarks>
    private int Format(in LogEntry entry)
    {
        string level = entry.Level switch
        {
            LogLevel.Error => " ERROR ",
            LogLevel.Warning => " WARN  ",
            LogLevel.Notice => " NOTE  ",
            LogLevel.Debug => " DEBUG ",
            _ => " INFO  ",
        };
        string message = entry.Message;
        int chars = StampLength + level.Length + message.Length + 1;
        if (_chars.Length < chars)
        {
            _chars = new char[Math.Max(chars, _chars.Length * 2)];
        }

        var line = _chars.AsSpan();
        DateTime.Now.TryFormat(line, out int n, StampFormat, System.Globalization.CultureInfo.InvariantCulture);
        level.AsSpan().CopyTo(line[n..]);
        n += level.Length;
        message.AsSpan().CopyTo(line[n..]);
        n += message.Length;
        line[n++] = '\n';

        int bytes = System.Text.Encoding.UTF8.GetMaxByteCount(n);
        if (_bytes.Length < bytes)
        {
            _bytes = new byte[Math.Max(bytes, _bytes.Length * 2)];
        }

        return System.Text.Encoding.UTF8.GetBytes(line[..n], _bytes);
    }

    /// <summary>Closes the file. Lines that could not be written are dropped; closing never throws.</summary>
    public void Dispose()
    {
        var stream = _stream;
        _stream = null;
        Close(stream);
    }

    private void Rotate()
    {
        Close(_stream);
        _stream = null;
        try
        {
            // Another copy of the game sharing the file may have set it aside already; then ours is the new one.
            var current = new FileInfo(Path);
            if (current.Exists && current.Length >= MaxBytes / 2)
            {
                File.Move(Path, OlderPath, overwrite: true);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Could not set it aside: keep appending to it rather than lose lines.
        }

        _stream = _open(Path);
        _stream.Seek(0, SeekOrigin.End);
    }

    private static void Close(Stream? stream)
    {
        try
        {
            stream?.Dispose();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
        {
            // The disk refused the last buffered bytes; there is nowhere left to say so.
        }
    }

    // Opening a pipe to write waits for a reader: only a regular file (or none yet) is opened.
    private static Stream OpenFile(string path)
    {
        GameFiles.CheckWritable(path);
        return new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
    }
}
