/*
 * Covers saves that cannot be used although nothing shows them to be damaged: the store must log
 * one error, leave the path untouched and work from memory. One test injects failures through
 * StoreFaults into the opening of a healthy save, and the other puts a pipe, a socket or a folder
 * at the save path. Both check KeepsProgress, use the store as usual and then compare what is on
 * disk with what was there before.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Airtime.Platform.Storage;

namespace Airtime.Platform.Tests.Storage;

/// <summary>A save that cannot be used for a reason other than damage stays where it is; the run plays on in memory.</summary>
public sealed class UnusableSaveTests : IDisposable
{
    private readonly TempFolder _dir = new();

    private string SaveFile => _dir.File("save.db");

    public void Dispose() => _dir.Dispose();

    public static TheoryData<string> Failures => new() { "permission denied", "read error", "disk I/O error", "disk full", "no permission to open" };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_healthy_save_that_cannot_be_used_is_left_in_place_and_the_run_plays_in_memory(string failure)
    {
        var (log, capture) = StoreTestSupport.NewLog();
        using (var healthy = SqliteKeyValueStore.Open(SaveFile, log))
        {
            healthy.SetInt("Coins", 5);
        }

        // HeaderRead is the exception to raise while the header is read; OpenError is a SQLite
        // result code, 10 for an I/O error, 13 for a full disk and 3 for missing permission. The
        // last arm serves "no permission to open" and would also catch any name added to Failures
        // without its own arm.
        var faults = failure switch
        {
            "permission denied" => new StoreFaults { HeaderRead = new UnauthorizedAccessException($"Access to the path '{SaveFile}' is denied.") },
            "read error" => new StoreFaults { HeaderRead = new IOException("Input/output error") },
            "disk I/O error" => new StoreFaults { OpenError = 10 },
            "disk full" => new StoreFaults { OpenError = 13 },
            _ => new StoreFaults { OpenError = 3 },
        };
        // The healthy store is closed by now, so these bytes are the settled state to compare with
        // later.
        byte[] before = File.ReadAllBytes(SaveFile);
        using (var store = SqliteKeyValueStore.Open(SaveFile, log, () => DateTime.Now, faults))
        {
            Assert.False(store.KeepsProgress);
            // The file holds 5, so reading 0 shows that the memory store starts empty.
            Assert.Equal(0, store.GetInt("Coins"));
            store.SetInt("Coins", 9);
            Assert.Equal(9, store.GetInt("Coins"));
        }

        var error = Assert.Single(capture.Errors());
        Assert.Contains(SaveFile, error.Message);
        Assert.Contains("left as it is and progress will not be kept", error.Message);
        Assert.Empty(Directory.GetFiles(_dir.Path, "*.corrupt-*"));
        // The 9 set above must not have reached the file.
        Assert.Equal(before, File.ReadAllBytes(SaveFile));

        // With no faults injected the same file opens normally and still has its 5 coins.
        using var reopened = SqliteKeyValueStore.Open(SaveFile, log);
        Assert.True(reopened.KeepsProgress);
        Assert.Equal(5, reopened.GetInt("Coins"));
    }

    [Theory]
    [InlineData("named pipe")]
    [InlineData("socket")]
    [InlineData("folder")]
    public async Task Something_other_than_a_regular_file_at_the_save_path_is_never_opened_or_moved(string kind)
    {
        // The socket stays bound until the test ends; for the other kinds this is null, which
        // using accepts.
        using var socket = kind == "socket" ? new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified) : null;
        switch (kind)
        {
            case "named pipe":
                // This needs the mkfifo command on the machine. Waiting for it to exit ensures the
                // pipe exists before the store looks at the path.
                using (var mkfifo = Process.Start("mkfifo", SaveFile))
                {
                    mkfifo.WaitForExit();
                    Assert.Equal(0, mkfifo.ExitCode);
                }

                break;
            case "socket":
                // Binding is what creates the socket's entry at the save path.
                socket!.Bind(new UnixDomainSocketEndPoint(SaveFile));
                break;
            default:
                Directory.CreateDirectory(SaveFile);
                File.WriteAllText(Path.Combine(SaveFile, "keep.txt"), "mine");
                break;
        }

        var (log, capture) = StoreTestSupport.NewLog();

        // Opening a pipe for its header would wait for a writer for ever: the open must not even try.
        var opening = Task.Run(() => SqliteKeyValueStore.Open(SaveFile, log));
        // The time limit turns an open that hangs into a failed test instead of a stuck run.
        using (var store = await opening.WaitAsync(TimeSpan.FromSeconds(20)))
        {
            Assert.False(store.KeepsProgress);
            store.SetInt("Coins", 3);
            Assert.Equal(3, store.GetInt("Coins"));
        }

        var error = Assert.Single(capture.Errors());
        Assert.Contains($"Save path {SaveFile} is a {kind}, not a save file", error.Message);
        // One entry in the folder means that nothing was moved aside and no new save was created
        // next to it.
        Assert.Single(Directory.GetFileSystemEntries(_dir.Path));
        Assert.Equal(kind == "folder", Directory.Exists(SaveFile));
        if (kind == "folder")
        {
            Assert.Equal("mine", File.ReadAllText(Path.Combine(SaveFile, "keep.txt")));
        }
    }
}
