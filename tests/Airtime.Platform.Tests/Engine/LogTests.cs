/*
 * Exercises FileLogSink directly and behind a Log: two sinks appending to one file, the layout of
 * a line, allocation per line, rollover at a size limit, and a disk that refuses writes. Tests on
 * real files work in a temp folder named with a fresh GUID, close their sinks before reading the
 * file back, and delete the folder in a finally block. The full-disk tests instead hand the sink a
 * FullDiskStream through its stream factory.
 */
using Airtime.Platform.Engine;

namespace Airtime.Platform.Tests.Engine;

public class LogTests
{
    [Fact]
    public void TwoWritersOnOneLogFileKeepEveryLineWhole()
    {
        string dir = Path.Combine(Path.GetTempPath(), "airtime-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "airtime.log");
        try
        {
            // Both sinks are open on one path for the whole loop and write in turn. A sink that
            // kept its own write position would overwrite the other's lines, and the count would
            // fall below 100.
            using (var a = new FileLogSink(path))
            using (var b = new FileLogSink(path))
            {
                for (int i = 0; i < 50; i++)
                {
                    a.Write(new LogEntry(LogLevel.Info, "first copy line " + i));
                    b.Write(new LogEntry(LogLevel.Error, "second copy line " + i));
                }
            }

            var lines = File.ReadAllLines(path);
            Assert.Equal(100, lines.Length);
            // The last word of each line is put back into the expected ending, so a line cut short
            // or mixed with another does not match. INFO is followed by two spaces, which lines
            // its text up with ERROR.
            Assert.Equal(50, lines.Count(l => l.EndsWith("INFO  first copy line " + l.Split(' ').Last(), StringComparison.Ordinal)));
            Assert.Equal(50, lines.Count(l => l.Contains("ERROR second copy line ", StringComparison.Ordinal)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_line_logged_every_frame_costs_no_memory_and_long_or_accented_lines_are_kept_whole()
    {
        string dir = Path.Combine(Path.GetTempPath(), "airtime-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "airtime.log");
        try
        {
            var log = new Log();
            var file = new FileLogSink(path);
            log.AddSink(file);
            // Twenty lines let one-time work, such as compiling the write path, happen before
            // anything is measured. They still count in the file's total.
            for (int i = 0; i < 20; i++)
            {
                log.Info("0");
            }

            int runs = 0;
            long used = Allocations.Fewest(() => Allocations.Of(() =>
            {
                // The measuring helper decides how often this block runs, so each round counts
                // itself for the line total below.
                runs++;
                for (int i = 0; i < 2000; i++)
                {
                    log.Info("0");
                }
            }));
            string longLine = new string('x', 3000);
            log.Info(longLine);
            log.Error("Vitesse réglée à 100 km/h");
            file.Dispose();

            Assert.Equal(0, used);
            var lines = File.ReadAllLines(path);
            // 20 warm-up lines, 2000 for each measured round and the two written last: one round
            // would give 2022.
            Assert.Equal(20 + (2000 * runs) + 2, lines.Length);
            Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} INFO  0$", lines[0]);
            Assert.EndsWith(" INFO  " + longLine, lines[^2], StringComparison.Ordinal);
            Assert.EndsWith(" ERROR Vitesse réglée à 100 km/h", lines[^1], StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_log_file_on_a_full_disk_is_switched_off_with_one_line_and_the_game_logs_on()
    {
        var disk = new FullDiskStream();
        // The factory ignores the path it is given and returns the failing stream, so the path
        // matters here only for the message.
        var file = new FileLogSink("/nonexistent-airtime/airtime.log", FileLogSink.DefaultMaxBytes, _ => disk);
        var console = new CaptureLogSink();
        var log = new Log();
        log.AddSink(file);
        log.AddSink(console);

        log.Info("Starting");
        log.Error("The game stopped: something");
        log.Info("Still here");

        // One attempted write for three logged lines shows that the sink is dropped after its
        // first failure. Its stream must be closed too, although closing it throws again.
        Assert.Equal(1, disk.Writes);
        Assert.True(disk.Closed);
        // The file sink comes first and fails on "Starting", yet the console shows that line
        // before the failure notice: the line is delivered to the remaining sinks before the
        // notice goes out.
        Assert.Equal(
            new[] { "Starting", "The log file /nonexistent-airtime/airtime.log failed (No space left on device); it is switched off for this session.", "The game stopped: something", "Still here" },
            console.Entries.Select(e => e.Message));
    }

    [Fact]
    public void Closing_a_log_file_whose_last_lines_cannot_be_flushed_does_not_throw()
    {
        var disk = new FullDiskStream();
        var file = new FileLogSink("/nonexistent-airtime/airtime.log", FileLogSink.DefaultMaxBytes, _ => disk);
        // With no Log in between, the sink passes the write error on to its caller.
        Assert.Throws<IOException>(() => file.Write(new LogEntry(LogLevel.Info, "lost")));

        // The stream throws on closing while bytes are pending, so the sink must absorb that
        // error, and a second Dispose must not throw either.
        file.Dispose();
        file.Dispose();
        Assert.True(disk.Closed);
    }

    [Fact]
    public void A_full_log_file_is_set_aside_once_and_a_new_one_begun()
    {
        string dir = Path.Combine(Path.GetTempPath(), "airtime-log-" + Guid.NewGuid().ToString("N"));
        string path = Path.Combine(dir, "airtime.log");
        try
        {
            // A line is 23 characters of time, 7 of level and 8 of text plus its line ending, so
            // 39 or 40 bytes. A hundred of them come to about 3900 bytes against a limit of 1000,
            // so the file fills more than once and an earlier set-aside file has to give way to a
            // later one.
            using (var sink = new FileLogSink(path, 1000, p => new FileStream(p, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)))
            {
                for (int i = 0; i < 100; i++)
                {
                    sink.Write(new LogEntry(LogLevel.Info, "line " + i.ToString("D3")));
                }
            }

            Assert.Equal(new[] { "airtime.log", "airtime.log.1" }, Directory.GetFiles(dir).Select(Path.GetFileName).Order());
            Assert.InRange(new FileInfo(path).Length, 1, 1000);
            // The set-aside file must be nearly full but not over the limit: 25 lines of 39 bytes
            // make 975.
            Assert.InRange(new FileInfo(path + ".1").Length, 900, 1000);
            Assert.EndsWith("line 099", File.ReadAllLines(path).Last(), StringComparison.Ordinal);

            // The two files together hold the newest lines without a gap.
            var kept = File.ReadAllLines(path + ".1").Concat(File.ReadAllLines(path)).Select(l => int.Parse(l[^3..])).ToList();
            // Counting back from 100 by the number of lines kept gives the first one expected: 50
            // kept lines must be 050 to 099.
            Assert.Equal(Enumerable.Range(100 - kept.Count, kept.Count), kept);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>A file on a disk with no room left: every write and the final flush fail, as they do on a full disk.</summary>
    private sealed class FullDiskStream : Stream
    {
        /// <summary>
        /// Set by the first write and not cleared again, so later flushes fail, including the one
        /// made while closing.
        /// </summary>
        private bool _pending;

        public int Writes { get; private set; }

        public bool Closed { get; private set; }

        public override bool CanRead => false;

        public override bool CanSeek => true;

        public override bool CanWrite => true;

        public override long Length => 0;

        public override long Position { get => 0; set { } }

        public override void Write(byte[] buffer, int offset, int count)
        {
            Writes++;
            _pending = true;
            throw new IOException("No space left on device");
        }

        public override void Flush()
        {
            if (_pending)
            {
                throw new IOException("No space left on device");
            }
        }

        public override long Seek(long offset, SeekOrigin origin) => 0;

        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        protected override void Dispose(bool disposing)
        {
            // Recorded before the flush, because the flush throws once a write was tried and the
            // tests still need to see that closing was attempted.
            Closed = true;
            Flush();
        }
    }
}
