using System.Diagnostics;
using Airtime.Platform.Engine;
using Airtime.Platform.Services;
using Airtime.Platform.Settings;

namespace Airtime.Platform.Tests.Storage;

/// <summary>Every reader of a file in the game's folders, against what a hostile or unlucky folder can hold there.</summary>
public sealed class HostileFileTests : IDisposable
{
    private readonly TempFolder _dir = new();

    public void Dispose() => _dir.Dispose();

    /// <summary>The readers: each reads the file at the path and says whether it logged or failed.</summary>
    private static readonly Dictionary<string, Func<string, Log, string?>> Readers = new()
    {
        ["settings"] = (path, log) =>
        {
            var s = new SettingsFile(path, log, () => new DateTime(2027, 1, 2, 3, 4, 5)).Load();
            return SettingsFile.Format(s) == SettingsFile.Format(new DeviceSettings()) ? null : "not the defaults";
        },
        ["service addresses"] = (path, log) =>
        {
            var s = ServiceSettings.Load(_ => null, path, log);
            return s.ProbeHost.Length == 0 && s.AnalyticsUpload.Length == 0 ? null : "addresses were read";
        },
        ["picture fetch"] = (path, _) =>
        {
            var r = new Fetcher(Path.GetDirectoryName(path)!).Get("file:///" + path);
            while (!r.IsDone)
            {
                Thread.Sleep(1);
            }

            return r.Error == null ? "the fetch succeeded" : null;
        },
        ["log file"] = (path, _) =>
        {
            try
            {
                new FileLogSink(path).Dispose();
                return "the log was opened";
            }
            catch (IOException)
            {
                return null;
            }
        },
    };

    public static TheoryData<string, string> Cases()
    {
        var data = new TheoryData<string, string>();
        foreach (var reader in Readers.Keys)
        {
            foreach (var kind in new[] { "named pipe with a writer", "named pipe", "folder", "oversized" })
            {
                if (!(reader == "log file" && kind == "oversized"))
                {
                    data.Add(reader, kind);
                }
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public async Task A_file_that_is_not_a_small_regular_file_is_refused_promptly_and_left_in_place(string reader, string kind)
    {
        string path = _dir.File("the.file");
        using var writer = Make(path, kind);
        var (log, capture) = StoreTestSupport.NewLog();

        // A pipe that is opened waits for the other end for ever; an endless source fills the memory: neither may be read.
        var reading = Task.Run(() => Readers[reader](path, log));
        string? wrong = await reading.WaitAsync(TimeSpan.FromSeconds(20));

        Assert.Null(wrong);
        bool setAside = reader == "settings" && kind == "oversized";
        Assert.Equal(!setAside, Path.Exists(path));
        Assert.Equal(setAside, File.Exists(path + ".damaged-20270102-030405"));
        if (reader is "settings" or "service addresses")
        {
            var line = Assert.Single(capture.Errors());
            Assert.Contains(kind == "oversized" ? "is larger than 64 KB" : "not a file", line.Message);
        }
    }

    [Fact]
    public void A_regular_file_is_read_whole_up_to_its_cap_and_no_further()
    {
        string path = _dir.File("run");
        File.WriteAllBytes(path, new byte[] { 1, 2, 3, 4 });
        Assert.Equal(new byte[] { 1, 2, 3, 4 }, GameFiles.Read(path, 4));
        var e = Assert.Throws<UnfitFileException>(() => GameFiles.Read(path, 3));
        Assert.False(e.NotRegular);
        Assert.Null(GameFiles.Read(_dir.File("none"), 4));
    }

    /// <summary>Puts the kind of thing at the path; a pipe "with a writer" has one that never stops writing.</summary>
    private static IDisposable? Make(string path, string kind)
    {
        switch (kind)
        {
            case "named pipe":
            case "named pipe with a writer":
                using (var mkfifo = Process.Start("mkfifo", path))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }

                return kind == "named pipe" ? null : new EndlessWriter(path);
            case "folder":
                Directory.CreateDirectory(path);
                return null;
            default:
                // Sparse: a gigabyte that takes no room in /tmp.
                using (var f = File.Create(path))
                {
                    f.SetLength(1L << 30);
                }

                return null;
        }
    }

    /// <summary>Keeps a pipe filled, as an endless source would, until disposed (its thread ends when nobody reads).</summary>
    private sealed class EndlessWriter : IDisposable
    {
        private readonly Process _writer;

        public EndlessWriter(string pipe)
        {
            // A process of our own fills the pipe without end; opening it for writing waits for a reader, so it is a
            // separate process, ended (by its id) when the test is done.
            _writer = Process.Start(new ProcessStartInfo("sh", new[] { "-c", $"exec yes 0123456789abcdef > '{pipe}'" }) { UseShellExecute = false })!;
        }

        public void Dispose()
        {
            try
            {
                _writer.Kill();
                _writer.WaitForExit();
            }
            catch (InvalidOperationException)
            {
                // Already gone.
            }

            _writer.Dispose();
        }
    }
}
