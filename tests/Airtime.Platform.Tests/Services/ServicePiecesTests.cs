/*
 * Exercises the platform's service pieces one by one: file and web fetches, JPEG decoding, the
 * main-thread queue, the analytics log, service settings and the local ad networks. Tests that
 * need files work under a temporary folder which Dispose deletes, and web tests talk to a loopback
 * server. Much of the work finishes on other threads, so tests poll or wait on events with a time
 * limit before they look at results. Callbacks are judged by the thread they ran on as well as by
 * what they delivered.
 */
using Airtime.Platform.Ads;
using Airtime.Platform.Analytics;
using Airtime.Platform.Engine;
using Airtime.Platform.Services;
using Airtime.Platform.Ui;
using Airtime.Tests.Shared;

namespace Airtime.Platform.Tests.Services;

public sealed class ServicePiecesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so tests never see one another's
    /// files here.
    /// </summary>
    private readonly string _root = Directory.CreateTempSubdirectory("airtime-services-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    /// <summary>
    /// Polls for at most ten seconds, then asserts, so a fetch that never ends fails its test and
    /// does not hang the run. The same request is handed back to let callers wrap the Get call.
    /// </summary>
    private static FetchRequest Wait(FetchRequest r)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        while (!r.IsDone && DateTime.UtcNow < until)
        {
            Thread.Sleep(1);
        }

        Assert.True(r.IsDone);
        return r;
    }

    /// <summary>
    /// Climbs from the folder of the test binaries until a parent holds the picture under assets,
    /// so it works at whatever depth the build output lies. If no parent has it, the climb ends at
    /// null and the last line throws.
    /// </summary>
    internal static byte[] ShippedJpeg()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "assets", "AirtimeUserSplash.jpg")))
        {
            dir = dir.Parent;
        }

        return File.ReadAllBytes(Path.Combine(dir!.FullName, "assets", "AirtimeUserSplash.jpg"));
    }

    [Fact]
    public void FileAddressesReadOnlyInsideTheirFolder()
    {
        var assets = Directory.CreateDirectory(Path.Combine(_root, "assets")).FullName;
        File.WriteAllBytes(Path.Combine(assets, "pic.jpg"), new byte[] { 1, 2, 3 });
        // A real, readable file just outside the allowed folder: refusing it cannot be mistaken
        // for a file that is missing.
        File.WriteAllText(Path.Combine(_root, "secret.txt"), "no");
        var fetcher = new Fetcher(assets);

        var ok = Wait(fetcher.Get("file:///" + assets + "/pic.jpg"));
        Assert.Null(ok.Error);
        Assert.Equal(new byte[] { 1, 2, 3 }, ok.Bytes);

        // Climbs out with plain dots, with encoded dots and with an encoded slash, then a direct
        // outside path, a missing file, the folder itself and an unsupported scheme. Each must
        // come back as a finished request with an error and no bytes, not as an exception.
        foreach (var bad in new[] { "file:///" + assets + "/../secret.txt", "file:///" + assets + "/%2e%2e/secret.txt", "file:///" + assets + "/%2E%2E%2Fsecret.txt", "file:///" + _root + "/secret.txt", "file:///" + assets + "/missing.jpg", "file:///" + assets, "ftp://x/y" })
        {
            var r = Wait(fetcher.Get(bad));
            Assert.True(r.IsNetworkError, bad);
            Assert.NotNull(r.Error);
            Assert.Empty(r.Bytes);
        }
    }

    [Fact]
    public void AFileOverTheSizeCapIsRefusedWithoutReadingIt()
    {
        string big = Path.Combine(_root, "big.jpg");
        using (var f = File.Create(big))
        {
            // Setting the length makes the file one byte too long without writing its content.
            f.SetLength(Fetcher.MaxBytes + 1L);
        }

        // The fetcher is rooted at the folder that holds the file, so the size is the only ground
        // left for refusal.
        var r = Wait(new Fetcher(_root).Get("file:///" + big));
        Assert.StartsWith("File too large", r.Error, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(200, false)]
    [InlineData(204, false)]
    [InlineData(404, true)]
    [InlineData(500, true)]
    public void WebFetchesReportTheStatusAndHttpErrors(int status, bool httpError)
    {
        using var server = new LoopbackServer(status);
        var r = Wait(new Fetcher().Get(server.Address));
        // An error status is still an answer: 404 must give (404, true, false), an HTTP error but
        // not a network error.
        Assert.Equal((status, httpError, false), (r.StatusCode, r.IsHttpError, r.IsNetworkError));
    }

    [Fact]
    public void AnUnreachableServerIsANetworkError()
    {
        int port;
        // The server is opened only to learn a free port. It must be disposed before the fetch, so
        // that nothing listens there any more.
        using (var probe = new LoopbackServer(200))
        {
            port = int.Parse(probe.Host.Split(':')[1], System.Globalization.CultureInfo.InvariantCulture);
        }

        var r = Wait(new Fetcher().Get("http://127.0.0.1:" + port + "/"));
        Assert.True(r.IsNetworkError);
    }

    [Fact]
    public void AJpegDecodesToItsOwnSizeAndDamagedOnesFailCleanly()
    {
        var jpeg = ShippedJpeg();
        // Starts with another size and format to show that decoding replaces both: 1280 x 720 at 4
        // bytes a pixel is 3,686,400 bytes.
        var texture = new Texture(512, 512, TextureFormat.Dxt1);
        Assert.True(JpegDecoder.TryDecode(jpeg, texture, out _));
        Assert.Equal((1280, 720, 1280 * 720 * 4), (texture.Width, texture.Height, texture.Pixels.Length));

        // A header claiming 60000 x 60000 pixels: refused before any pixel memory is taken.
        var huge = (byte[])jpeg.Clone();
        int sof = FindStartOfFrame(huge);
        // From the marker's 0xFF, two bytes of marker, two of length and one of precision come
        // first; then height at +5 and width at +7, high byte first. 0xEA60 is 60000.
        huge[sof + 5] = 0xEA;
        huge[sof + 6] = 0x60;
        huge[sof + 7] = 0xEA;
        huge[sof + 8] = 0x60;

        // One texture serves all the bad inputs and is checked after each, so a failed decode must
        // leave its size alone and give it no pixels.
        var before = new Texture(512, 512, TextureFormat.Dxt1);
        // In turn: nothing at all, only the opening marker, a file cut off after 300 bytes, the
        // oversized header, and data that does not begin as a JPEG does.
        foreach (var bad in new[] { Array.Empty<byte>(), jpeg[..2], jpeg[..300], huge, new byte[] { 0x89, 0x50, 0x4E, 0x47, 0, 0, 0, 0 } })
        {
            Assert.False(JpegDecoder.TryDecode(bad, before, out string error), "length " + bad.Length);
            Assert.NotEmpty(error);
            Assert.Equal((512, 0), (before.Width, before.Pixels.Length));
        }
    }

    internal static int FindStartOfFrame(byte[] jpeg)
    {
        // Starts after the two-byte opening marker and stops one short of the end, as each step
        // looks at a pair of bytes.
        for (int i = 2; i + 1 < jpeg.Length; i++)
        {
            // The "or" joins the two patterns, not the whole condition, so either code counts only
            // after a 0xFF. 0xC0 starts a baseline frame, 0xC2 a progressive one.
            if (jpeg[i] == 0xFF && jpeg[i + 1] is 0xC0 or 0xC2)
            {
                return i;
            }
        }

        throw new InvalidDataException("no frame header");
    }

    [Fact]
    public void TheQueueRunsWhatOtherThreadsPostedOnTheCallingThreadOnly()
    {
        var queue = new MainThreadQueue();
        var ran = new List<int>();
        var t = new Thread(() => queue.Post(() => ran.Add(Environment.CurrentManagedThreadId)));
        t.Start();
        // Once joined, the other thread has surely posted; the list being empty then shows that
        // posting does not run the callback.
        t.Join();
        Assert.Empty(ran);

        // Posted while running: waits for the next run, so a callback that posts again cannot spin a frame.
        queue.Post(() => queue.Post(() => ran.Add(-1)));
        // A callback that throws must not stop the run or reach the caller: it leaves one log
        // entry.
        queue.Post(() => throw new InvalidOperationException("bad"));
        var log = new Log();
        var capture = new CaptureLogSink();
        log.AddSink(capture);
        queue.RunPending(log);
        // Only the first callback has added anything so far; the -1 was posted during this run and
        // appears after the next.
        Assert.Equal(new[] { Environment.CurrentManagedThreadId }, ran);
        Assert.Single(capture.Entries);
        queue.RunPending(log);
        Assert.Equal(-1, ran[^1]);
    }

    [Fact]
    public void TheAnalyticsFileKeepsOnlyCleanNamesAndTimesAndRotates()
    {
        string path = Path.Combine(_root, "state", "analytics.log");
        // The fixed clock lets whole lines be compared exactly. The "state" folder is not made
        // here, so the logger has to create it.
        var analytics = new FileAnalytics(path, uploadAddress: "", now: () => new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));
        analytics.LogEvent("dropped while collection is off");
        Assert.False(File.Exists(path));

        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.LogEvent("Mode_started_0level_started_5");
        analytics.LogEvent("Mode_started_\n../x y" + new string('z', 500));
        var lines = File.ReadAllLines(path);
        Assert.Equal("2026-01-02T03:04:05Z Mode_started_0level_started_5", lines[0]);
        // The line break, the slash and the space each become an underscore, while dots stay. That
        // cleaned start is 20 characters long, so the z's fill what is left up to MaxNameLength.
        Assert.Equal("2026-01-02T03:04:05Z Mode_started__.._x_y" + new string('z', FileAnalytics.MaxNameLength - 20), lines[1]);

        // Some 42 bytes a line makes about half a megabyte, enough to force a rotation; the
        // current file and the rotated one must both keep to the cap.
        for (int i = 0; i < 12000; i++)
        {
            analytics.LogEvent("Level_completed_" + i);
        }

        Assert.True(new FileInfo(path).Length <= FileAnalytics.MaxFileBytes);
        Assert.True(File.Exists(path + ".1"));
        Assert.True(new FileInfo(path + ".1").Length <= FileAnalytics.MaxFileBytes);
    }

    [Fact]
    public void AnalyticsArePostedOnlyToAConfiguredAddress()
    {
        using var server = new LoopbackServer(204);
        var analytics = new FileAnalytics(Path.Combine(_root, "a.log"), server.Address);
        analytics.SetAnalyticsCollectionEnabled(true);
        analytics.LogEvent("Level_completed_3");
        var until = DateTime.UtcNow.AddSeconds(10);
        // Waits for both sides: the server must have counted the request and the client must have
        // no upload left pending.
        while ((server.Requests < 1 || analytics.PendingUploads > 0) && DateTime.UtcNow < until)
        {
            Thread.Sleep(2);
        }

        // Exactly one post is expected. Its time comes from the real clock, so only the end of the
        // line is compared.
        Assert.EndsWith(" Level_completed_3\n", Assert.Single(server.Bodies), StringComparison.Ordinal);

        var local = new ServiceSettings();
        Assert.Equal(("", ""), (local.ProbeHost, local.AnalyticsUpload));
    }

    [Fact]
    public void SettingsComeFromTheEnvironmentThenTheFile()
    {
        string file = Path.Combine(_root, "services.conf");
        // Covers a comment line, "=" with and without spaces around it, a key that contains a
        // space, and a key that must not turn into a page.
        File.WriteAllLines(file, new[]
        {
            "# probe", "probe_host = 127.0.0.1:8080", "analytics_upload=http://127.0.0.1:9/e",
            "privacy_page = http://127.0.0.1:9/p", "game.Two Words = http://127.0.0.1:9/g", "other = x",
        });
        var fromFile = ServiceSettings.Load(_ => null, file);
        Assert.Equal(("127.0.0.1:8080", "http://127.0.0.1:9/e"), (fromFile.ProbeHost, fromFile.AnalyticsUpload));
        Assert.Equal(new[] { ("privacy_page", "http://127.0.0.1:9/p"), ("game.Two Words", "http://127.0.0.1:9/g") }, fromFile.Pages.Select(p => (p.Key, p.Value)));
        Assert.Empty(new ServiceSettings().Pages);
        var fromEnv = ServiceSettings.Load(v => v == ServiceSettings.ProbeHostVariable ? "localhost:1" : null, file);
        Assert.Equal("localhost:1", fromEnv.ProbeHost);
        Assert.Equal(("", ""), (ServiceSettings.Load(_ => null, Path.Combine(_root, "none")).ProbeHost, ""));
    }

    [Fact]
    public void TheLocalNetworkAnswersLoadsAndTheFilmsEndOnWorkerThreads()
    {
        // Nothing runs this queue during the test, so the callbacks waited for below must arrive
        // without it.
        var queue = new MainThreadQueue();
        var screen = new InstantScreen();
        var network = new LocalAdNetwork(screen, queue) { LoadTime = TimeSpan.Zero };
        int main = Environment.CurrentManagedThreadId;
        var threads = new System.Collections.Concurrent.ConcurrentBag<int>();
        IRewardedInterstitialAd? loaded = null;
        AdError? error = null;
        using var done = new ManualResetEventSlim();
        network.LoadRewardedInterstitial("bad unit", new AdRequest(), (ad, e) => { error = e; done.Set(); });
        Assert.True(done.Wait(20000));
        Assert.NotNull(error);

        // Without the reset the next wait would return at once on the earlier signal, perhaps
        // before the ad is there.
        done.Reset();
        network.LoadRewardedInterstitial(LocalAdNetwork.TestRewardedInterstitialUnit, new AdRequest(), (ad, e) => { loaded = ad; threads.Add(Environment.CurrentManagedThreadId); done.Set(); });
        Assert.True(done.Wait(20000));
        // One count for the dismissal and one for the reward, in either order. Each handler notes
        // its thread before it signals, so the bag is complete when the wait ends.
        using var dismissed = new CountdownEvent(2);
        loaded!.Dismissed += () => { threads.Add(Environment.CurrentManagedThreadId); dismissed.Signal(); };
        loaded.Show(_ => { threads.Add(Environment.CurrentManagedThreadId); dismissed.Signal(); });
        Assert.True(dismissed.Wait(20000));
        Assert.DoesNotContain(main, threads);

        var video = new LocalVideoAdNetwork(screen, queue);
        Assert.False(video.IsReady("rewardedVideo"));
        video.Initialize("4186529", testMode: true);
        ShowResult? result = null;
        // The result can be read on the next line because InstantScreen ends the film inside the
        // call.
        video.Show("rewardedVideo", r => result = r);
        Assert.Equal(ShowResult.Finished, result);
    }

    /// <summary>
    /// A screen that is never busy and reports the film as watched before Play returns, on the
    /// caller's own thread.
    /// </summary>
    private sealed class InstantScreen : IFilmScreen
    {
        public bool IsPlaying => false;

        public void Play(string title, Action<FilmOutcome> ended) => ended(FilmOutcome.Watched);
    }
}
