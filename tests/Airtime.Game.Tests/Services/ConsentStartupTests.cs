/*
 * Runs the start-up scene in a headless game and checks the way from the consent screen or the
 * splash to the main menu. Launch installs a scripted fetcher with the pictures and starts the
 * host; the tests then wait for pictures, act through buttons, keys or the pad, and advance game
 * time to see which scene is up. The saved SaveKeys.ConsentAd decides the path: with 1 only the
 * splash is shown, without it the consent panels come first. Pictures load in real time while the
 * splash counts game time, so WaitForPictures and RunFor are not interchangeable.
 */
using Airtime.Game.Builders.Scenes;
using Airtime.Game.Data;
using Airtime.Game.Services;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;
using Airtime.Platform.Services;
using Airtime.Platform.Storage;
using Airtime.Platform.Ui;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Services;

public class ConsentStartupTests
{
    /// <summary>
    /// File names without the game identifier, which has to be put in front both in the address and
    /// when the shipped picture is looked up.
    /// </summary>
    private static readonly string[] Pictures =
    {
        AdsConsentFirstController.SplashFile, AdsConsentFirstController.FirstConsentFile, AdsConsentFirstController.SecondConsentFile,
    };

    /// <summary>
    /// A passed store carries saved consent into the launch. With hold the fetcher answers for a
    /// file only once Release names it, which lets a test act before a picture arrives; without
    /// pictures each fetch fails with an error.
    /// </summary>
    private static (HeadlessHost Host, ScriptedFetcher Files) Launch(IKeyValueStore? store = null, bool hold = false, bool withPictures = true)
    {
        var host = HeadlessGame.Create(store);
        var (_, _, files, _) = ScriptedServices.Install(host);
        files.Hold = hold;
        if (withPictures)
        {
            foreach (var p in Pictures)
            {
                // The key has to equal the address the controller builds, character for character,
                // or the fetch fails as a missing file. For the splash it ends in
                // /AirtimeUserSplash.jpg.
                files.Files["file:///" + host.Runtime.Device.AssetFolder + "/" + StartupScene.GameIdentifier + p] = ScriptedServices.ShippedPicture(StartupScene.GameIdentifier + p);
            }
        }

        host.Start();
        return (host, files);
    }

    /// <summary>
    /// Reads the object's own flag and not its parents', so it can be true for something under a
    /// hidden parent. The PassHint checks use ActiveInHierarchy instead.
    /// </summary>
    private static bool Active(HeadlessHost host, string name) => host.Get(name).ActiveSelf;

    /// <summary>
    /// A failed load leaves the image disabled, so both the enabled flag and the sprite are
    /// checked. Whether the panel is active plays no part: ConsentTick counts as loaded while it is
    /// still hidden.
    /// </summary>
    private static bool HasPicture(HeadlessHost host, string name)
    {
        var image = host.Get(name).GetComponent<UiImage>()!;
        return image.Enabled && image.Sprite != null;
    }

    private static bool Loaded(HeadlessHost host, params string[] panels) => panels.All(p => HasPicture(host, p));

    [Fact]
    public void AFirstLaunchShowsTheConsentScreenTogglesItAndReachesTheMenuEightSecondsAfterOk()
    {
        var (host, _) = Launch();
        WaitForPictures(host, () => Loaded(host, "UserSplash", "ConsentUntick", "ConsentTick"));
        Assert.False(Active(host, "UserSplash"));
        Assert.True(Active(host, "ConsentUntick"));
        Assert.False(Active(host, "ConsentTick"));

        // The sprite is the whole picture, centred, 128 pixels a unit.
        var sprite = host.Get("ConsentUntick").GetComponent<UiImage>()!.Sprite!;
        // At 128 pixels a unit, 1280 by 720 pixels come to 10 by 5.625 units.
        Assert.Equal((1280f, 720f, 0.5f, 128f), (sprite.Rect.Width, sprite.Rect.Height, sprite.Pivot.X, sprite.PixelsPerUnit));

        Assert.True(host.Press("TickBox"));
        host.Step();
        Assert.Equal((true, false), (Active(host, "ConsentTick"), Active(host, "ConsentUntick")));
        Assert.True(host.Press("TickBox"));
        host.Step();
        Assert.Equal((false, true), (Active(host, "ConsentTick"), Active(host, "ConsentUntick")));

        // Ten seconds is longer than the eight-second splash, so a count that began at launch
        // instead of at OK would already have reached the menu.
        RunFor(host, 10f);
        Assert.Equal(SceneNames.Startup, host.Scene.Name); // no menu without the confirmation
        Assert.True(host.Press("OkButton"));
        // Checked before the next step, because the press itself saves the consent; the panels are
        // looked at one frame later.
        Assert.Equal(1, host.Store.GetInt(SaveKeys.ConsentAd));
        host.Step();
        Assert.True(Active(host, "UserSplash"));
        Assert.False(Active(host, "ConsentUntick") || Active(host, "ConsentTick"));
        // The count runs from OK: one frame plus 7.8 s is still short of eight, and another 0.3 s
        // takes it to about 8.1 s.
        RunFor(host, 7.8f);
        Assert.Equal(SceneNames.Startup, host.Scene.Name);
        RunFor(host, 0.3f);
        Assert.Equal(SceneNames.MainMenu, host.Scene.Name);
    }

    [Fact]
    public void TheConsentScreenWorksFromTheKeysAloneWithTheFocusRingOnItsButtons()
    {
        var (host, _) = Launch();
        WaitForPictures(host, () => Loaded(host, "UserSplash", "ConsentUntick", "ConsentTick"));
        string? Focused() => host.Runtime.Ui.Focus.Focused?.Object.Name;
        Assert.Null(Focused());

        // The first arrow shows the ring on OK; up reaches the tick row, whose Enter swaps the picture and keeps the ring.
        host.TapKey(Key.Down);
        Assert.Equal("OkButton", Focused());
        host.TapKey(Key.Up);
        Assert.Equal("TickBox", Focused());
        host.TapKey(Key.Enter);
        host.Step();
        Assert.True(Active(host, "ConsentTick"));
        Assert.Equal("TickBox", Focused());
        // The name alone does not tell which panel's button holds the ring. The descendant check
        // proves it is on the panel now showing and not left on the hidden one.
        Assert.True(host.Runtime.Ui.Focus.Focused!.Object.IsDescendantOf(host.Get("ConsentTick")));
        host.TapKey(Key.Down);
        Assert.Equal("OkButton", Focused());
        host.TapKey(Key.Enter);
        Assert.Equal(1, host.Store.GetInt(SaveKeys.ConsentAd));
        host.Step();
        Assert.True(Active(host, "UserSplash"));
    }

    [Fact]
    public void ALaterLaunchShowsOnlyTheSplashAndReachesTheMenuEightSecondsAfterStartUp()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.ConsentAd, 1);
        var (host, files) = Launch(store);
        WaitForPictures(host, () => HasPicture(host, "UserSplash"));
        // Waits for a clock reading and not a duration, since the eight seconds run from start-up
        // and loading has already used some of them. At 7.9 s the splash is still up; the 0.2 s
        // further on makes 8.1 s.
        host.RunUntil(() => host.Clock.Time >= 7.9, 8f);
        Assert.Equal(SceneNames.Startup, host.Scene.Name);
        Assert.True(Active(host, "UserSplash"));
        Assert.False(Active(host, "ConsentUntick"));
        // The list must hold this one address: with consent saved, the two consent pictures are
        // not even fetched.
        Assert.Equal(new[] { "file:///" + host.Runtime.Device.AssetFolder + "/AirtimeUserSplash.jpg" }, files.Asked);
        RunFor(host, 0.2f);
        Assert.Equal(SceneNames.MainMenu, host.Scene.Name);
        Assert.Equal(1f, host.Clock.TimeScale);
    }

    // What a player might do on a later launch's splash, and whether it goes straight on to the menu.
    public static TheoryData<string, Action<HeadlessHost>, bool> SplashInputs() => new()
    {
        { "a letter key", h => h.TapKey(Key.Space), true },
        { "Enter", h => h.TapKey(Key.Enter), true },
        { "Escape", h => h.TapKey(Key.Escape), true },
        { "a click on the picture", h => h.Tap("UserSplash"), true },
        { "the pad's south button", h => PadTap(h, GamepadButton.South), true },
        { "the pad's start button", h => PadTap(h, GamepadButton.Start), true },
        { "a click on ADS OFF", h => h.Tap("WithdrawConsent"), false },
        { "an arrow, which shows the ring on a button", h => h.TapKey(Key.Down), false },
        { "F11, the window's fullscreen key", h => h.TapKey(Key.F11), false },
    };

    /// <summary>
    /// The text label goes into the assertions, so a failing row names the input that caused it.
    /// Rows with goesOn false must still be in the start-up scene a frame after the input.
    /// </summary>
    [Theory]
    [MemberData(nameof(SplashInputs))]
    public void OnALaterLaunchAnyKeyClickOrPadButtonGoesStraightToTheMenu(string what, Action<HeadlessHost> act, bool goesOn)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.ConsentAd, 1);
        var (host, _) = Launch(store);
        WaitForPictures(host, () => HasPicture(host, "UserSplash"));
        RunFor(host, 1f);
        // On a later launch the hint is visible and an input skips the splash. After OK on a first
        // launch it is hidden, and the same kinds of input do nothing.
        Assert.True(host.Get("PassHint").ActiveInHierarchy);
        Assert.Equal(SceneNames.Startup, host.Scene.Name);

        // Well before the splash's own 8 s (the pictures' loading above takes a little game time, more on a busy
        // machine), so only the input can have moved it on.
        Assert.True(host.Clock.Time < 6.0, what);
        act(host);
        host.Step();
        Assert.True((goesOn ? SceneNames.MainMenu : SceneNames.Startup) == host.Scene.Name, what);
    }

    [Fact]
    public void OnTheFirstLaunchTheSplashAfterOkKeepsItsEightSeconds()
    {
        var (host, _) = Launch();
        WaitForPictures(host, () => Loaded(host, "UserSplash", "ConsentUntick", "ConsentTick"));
        Assert.True(host.Press("OkButton"));
        host.Step();
        Assert.False(host.Get("PassHint").ActiveInHierarchy);
        // A key, a click and a pad button that would each skip a later launch's splash. They use
        // only a few frames, so with the 7.5 s that follow the count stays under eight; the last
        // 0.6 s brings it past 8.1 s.
        host.TapKey(Key.Space);
        host.Tap("UserSplash");
        PadTap(host, GamepadButton.South);
        RunFor(host, 7.5f);
        Assert.Equal(SceneNames.Startup, host.Scene.Name);
        RunFor(host, 0.6f);
        Assert.Equal(SceneNames.MainMenu, host.Scene.Name);
    }

    [Fact]
    public void AKeyOnTheRingOfASplashButtonPressesThatButtonAndStays()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.ConsentAd, 1);
        var (host, _) = Launch(store);
        host.Step();
        // Focus is placed directly on the button, because Enter with nothing focused would skip
        // the splash. With the ring there, Enter has to press the button, seen in the saved
        // consent falling from 1 to 0, and must not also change the scene.
        host.Runtime.Ui.Focus.Focus(host.Get("WithdrawConsent").GetComponent<UiButton>());
        host.Step();
        host.TapKey(Key.Enter);
        host.Step();
        Assert.Equal(0, store.GetInt(SaveKeys.ConsentAd));
        Assert.Equal(SceneNames.Startup, host.Scene.Name);
    }

    /// <summary>
    /// Holds the button down for exactly one frame. The release is set without a step, so it is
    /// seen only when the caller steps next.
    /// </summary>
    private static void PadTap(HeadlessHost host, GamepadButton button)
    {
        host.Input.SetGamepadButton(button, true);
        host.Step();
        host.Input.SetGamepadButton(button, false);
    }

    [Fact]
    public void TheSplashAndConsentOfferOnlyTheLinksThatHaveAPageCentredInTheirRow()
    {
        var (bare, _) = Launch();
        // Inactive objects are searched too, since links on a hidden consent panel would otherwise
        // go unnoticed.
        Assert.DoesNotContain(bare.Runtime.FindAll<UiButton>(includeInactive: true), b => b.Object.Name is "PrivacyButton" or "MoreGamesButton");

        // Set up by hand because Launch has no way to pass page addresses to Install. Only the
        // privacy page is given, so its button must appear and the other must not.
        var host = HeadlessGame.Create();
        ScriptedServices.Install(host, pages: new Dictionary<string, string> { [OutsideAddresses.PrivacyName] = "https://example.invalid/privacy" });
        host.Start();
        host.Step();
        var privacy = host.Runtime.FindAll<UiButton>(includeInactive: true).Where(b => b.Object.Name == "PrivacyButton").ToList();
        Assert.Equal(3, privacy.Count); // the splash and both consent pictures
        // Local x 0 is the middle of the row: a link without its neighbour moves to the centre and
        // does not keep a place beside a gap.
        Assert.All(privacy, b => Assert.Equal(0f, b.Object.LocalPosition.X));
        Assert.DoesNotContain(host.Runtime.FindAll<UiButton>(includeInactive: true), b => b.Object.Name == "MoreGamesButton");
        host.FindComponent<AdsConsentFirstController>()!.PrivacyOpen();
        Assert.Equal(new[] { "https://example.invalid/privacy" }, host.OpenedUrls);
    }

    [Fact]
    public void OkBeforeTheFirstPictureArrivesKeepsTheUntickedPanelHidden()
    {
        var (host, files) = Launch(hold: true);
        host.Step();
        // Called while the fetches are held, so the confirmation surely comes first. The picture
        // that arrives later may fill its image but must not bring its panel back over the splash.
        host.FindComponent<AdsConsentFirstController>()!.Okbutton();
        files.Release(AdsConsentFirstController.FirstConsentFile);
        WaitForPictures(host, () => HasPicture(host, "ConsentUntick"));
        Assert.False(Active(host, "ConsentUntick"));
    }

    [Fact]
    public void TheFirstPictureArrivingAfterTheTickShowsTheUntickedPanelBesideTheTickedOne()
    {
        var (host, files) = Launch(hold: true);
        host.Step();
        // Unlike OK in the test above, ticking does not stop the late first picture from
        // activating its panel, so both end up active.
        host.FindComponent<AdsConsentFirstController>()!.On_tickbutton();
        files.Release(AdsConsentFirstController.FirstConsentFile);
        WaitForPictures(host, () => HasPicture(host, "ConsentUntick"));
        Assert.True(Active(host, "ConsentTick"));
        Assert.True(Active(host, "ConsentUntick"));
    }

    [Fact]
    public void TheSplashAndTheSecondConsentPictureShareTheirPathWithoutMixingUpTheLoads()
    {
        var (host, files) = Launch(hold: true);
        host.Step();
        var controller = host.FindComponent<AdsConsentFirstController>()!;
        // The field already holds the second consent picture's address while the splash load is
        // still held. A load that read the field on completion would put the splash in the wrong
        // panel; releasing only the splash shows that it reaches UserSplash and leaves ConsentTick
        // empty.
        Assert.EndsWith("AirtimeConsentS2.jpg", controller.imagePath2, StringComparison.Ordinal);
        files.Release(AdsConsentFirstController.SplashFile);
        WaitForPictures(host, () => HasPicture(host, "UserSplash"));
        Assert.False(HasPicture(host, "ConsentTick"));
    }

    [Theory]
    [InlineData("abc", "Desktop", "file:///{0}/abcConsentS1.jpg")]
    [InlineData("", "Desktop", "file:///{0}/ConsentS1.jpg")]
    [InlineData("abc", "Android", "{0}/abcConsentS1.jpg")]
    public void ThePictureAddressIsTheAssetFolderThenTheGameIdThenTheFile(string gameId, string platform, string expected)
    {
        var host = new HeadlessHost(new List<Platform.Engine.SceneDefinition> { new("S", s => s.CreateObject("C").AddComponent<AdsConsentFirstController>()) });
        // Reflection reaches a setter that ordinary code may not call, and would throw if the
        // property had none. The platform is changed before Start, so the controller never sees
        // the old one.
        typeof(Platform.Services.DeviceServices).GetProperty(nameof(Platform.Services.DeviceServices.PlatformId))!.SetValue(host.Runtime.Device, platform);
        host.Store.SetString(SaveKeys.GameId, gameId);
        host.Store.SetInt(SaveKeys.ConsentAd, 1);
        ScriptedServices.Install(host);
        host.Start();
        var c = host.FindComponent<AdsConsentFirstController>()!;
        Assert.Equal(string.Format(System.Globalization.CultureInfo.InvariantCulture, expected, host.Runtime.Device.AssetFolder), c.PictureAddress(AdsConsentFirstController.FirstConsentFile));
    }

    [Fact]
    public void AMissingPictureLogsFileNotFoundWithTheErrorAndShowsThePlainConsentCard()
    {
        var (host, _) = Launch(withPictures: false);
        RunFor(host, 0.5f);
        // The prefix and the fetcher's error text are joined with nothing between them, so the
        // expected line has no space or colon there.
        Assert.True(host.Logged("filenotfoundCannot open file: AirtimeConsentS1.jpg"));
        Assert.True(Active(host, "ConsentUntick"));
        // Asking for consent does not depend on the picture: the panel still opens, with the plain
        // card child switched on in place of the image.
        Assert.True(host.Get("ConsentUntick").FindChild(AdsConsentFirstController.PlainConsentName)!.ActiveSelf);
        Assert.False(host.Get("UserSplash").GetComponent<UiImage>()!.Enabled);
    }

    /// <summary>
    /// Parent steps, a trailing folder and separators of both kinds: an id with any of these must
    /// be refused before an address reaches the fetcher.
    /// </summary>
    [Theory]
    [InlineData("../../etc/")]
    [InlineData("sub/")]
    [InlineData("..")]
    [InlineData("a\\b")]
    public void AGameIdThatIsAPathIsNeverFetched(string gameId)
    {
        var host = new HeadlessHost(new List<Platform.Engine.SceneDefinition> { new("S", s => s.CreateObject("C").AddComponent<AdsConsentFirstController>()) });
        host.Store.SetString(SaveKeys.GameId, gameId);
        var (_, _, files, _) = ScriptedServices.Install(host);
        host.Start();
        host.Step(2);
        Assert.Empty(files.Asked);
        // One entry for each of the splash and the two consent pictures, all wanted because no
        // consent is saved. A refused id is logged with the same prefix as a missing file.
        Assert.Equal(3, host.Capture.Entries.Count(e => e.Message.StartsWith("filenotfound", StringComparison.Ordinal)));
    }

    [Fact]
    public void ADamagedPictureFailsLikeAMissingOne()
    {
        // The fetch succeeds with the first 600 bytes, so the failure has to come from decoding
        // and not from the fetcher.
        var bytes = ScriptedServices.ShippedPicture("AirtimeUserSplash.jpg")[..600];
        var later = HeadlessGame.Create();
        var (_, _, laterFiles, _) = ScriptedServices.Install(later);
        laterFiles.Files["file:///" + later.Runtime.Device.AssetFolder + "/AirtimeUserSplash.jpg"] = bytes;
        // With consent saved only the splash is requested, so a filenotfound entry can only be
        // about that picture.
        later.Store.SetInt(SaveKeys.ConsentAd, 1);
        later.Start();
        WaitForPictures(later, () => later.Capture.Entries.Any(e => e.Message.StartsWith("filenotfound", StringComparison.Ordinal)));
        Assert.False(later.Get("UserSplash").GetComponent<UiImage>()!.Enabled);
    }

    /// <summary>
    /// Each function gets the shipped picture's bytes; the last two ignore them and return fixed
    /// ones. The fetcher delivers all three as successful downloads, so it is the decoder that must
    /// turn them down.
    /// </summary>
    public static TheoryData<string, Func<byte[], byte[]>> DamagedConsentPictures() => new()
    {
        { "cut to its first 3000 bytes", p => p[..3000] },
        { "a segment running past the end", _ => new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 0x00, 0x10, (byte)'J', (byte)'F', (byte)'I', 0xFF, 0xD9 } },
        { "not a picture at all", _ => "consent"u8.ToArray() },
    };

    [Theory]
    [MemberData(nameof(DamagedConsentPictures))]
    public void ADamagedConsentPictureLeavesAPlainCardWhoseOkStillLeadsToTheMenu(string why, Func<byte[], byte[]> damage)
    {
        var host = HeadlessGame.Create();
        var (_, _, files, _) = ScriptedServices.Install(host);
        foreach (var p in Pictures)
        {
            var picture = ScriptedServices.ShippedPicture(StartupScene.GameIdentifier + p);
            files.Files["file:///" + host.Runtime.Device.AssetFolder + "/" + StartupScene.GameIdentifier + p] =
                p == AdsConsentFirstController.FirstConsentFile ? damage(picture) : picture;
        }

        host.Start();
        // The damaged picture never gives ConsentUntick a sprite, so waiting for Loaded on it
        // would run out. The wait asks for the open panel and the intact second picture instead.
        WaitForPictures(host, () => Active(host, "ConsentUntick") && Loaded(host, "ConsentTick"), why);
        Assert.True(host.Get("ConsentUntick").FindChild(AdsConsentFirstController.PlainConsentName)!.ActiveSelf);
        Assert.False(HasPicture(host, "ConsentUntick"));

        // The second picture was fine: ticking shows it, with no plain card over it.
        Assert.True(host.Press("TickBox"));
        host.Step();
        Assert.False(host.Get("ConsentTick").FindChild(AdsConsentFirstController.PlainConsentName)!.ActiveSelf);
        // Unticks again, so that OK is pressed from the plain card, the panel this test is about.
        Assert.True(host.Press("TickBox"));
        host.Step();

        Assert.True(host.Press("OkButton"));
        Assert.Equal(1, host.Store.GetInt(SaveKeys.ConsentAd));
        RunFor(host, 8.2f);
        Assert.Equal(SceneNames.MainMenu, host.Scene.Name);
    }

    [Fact]
    public void WithdrawingAndGivingConsentDecideWhetherTheNextLaunchAsks()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt(SaveKeys.ConsentAd, 1);
        var (host, _) = Launch(store);
        host.Step();
        Assert.True(host.Press("WithdrawConsent"));
        Assert.Equal(0, store.GetInt(SaveKeys.ConsentAd));
        Assert.True(host.Press("GiveConsent"));
        Assert.Equal(1, store.GetInt(SaveKeys.ConsentAd));
        // Consent was just given back, so it is withdrawn once more here; the next launch on the
        // same store then has to ask.
        host.FindComponent<AdsConsentFirstController>()!.On_withdraw();

        var (next, _) = Launch(store);
        WaitForPictures(next, () => Active(next, "ConsentUntick"));
    }

    [Fact]
    public void TheGameIdIsSavedBeforeTheControllerBuildsItsAddresses()
    {
        var (host, _) = Launch();
        host.Step();
        Assert.Equal(StartupScene.GameIdentifier, host.Store.GetString(SaveKeys.GameId));
        Assert.True(host.Logged(StartupScene.GameIdentifier));
        // The store starts empty. Had the controller built its address before the id was saved, it
        // would end in /ConsentS1.jpg, as in the empty-id row of the address test.
        Assert.EndsWith("/AirtimeConsentS1.jpg", host.FindComponent<AdsConsentFirstController>()!.imagePath1, StringComparison.Ordinal);
    }

    // Pictures decode on a worker thread: wait for them in real time (up to 20 s, for a loaded machine) with frames so
    // short that game time hardly moves meanwhile. A wait that runs out fails with the launch's log, which says why a
    // picture was given up.
    private static void WaitForPictures(HeadlessHost host, Func<bool> condition, string what = "")
    {
        float frame = host.FrameTime;
        // A round sleeps 2 ms, so about 10,000 rounds fit into 20 s; at 0.0005 s each they add
        // only some 5 s of game time, and a usual wait far less. That keeps the eight-second
        // splash from ending during a load.
        host.FrameTime = 0.0005f;
        try
        {
            var until = DateTime.UtcNow.AddSeconds(20);
            while (!condition() && DateTime.UtcNow < until)
            {
                host.Step();
                Thread.Sleep(2);
            }

            // Asked again because the loop also ends on the deadline, and the last step may have
            // met the condition.
            if (!condition())
            {
                Assert.Fail($"{what} still waiting after 20 s; the log: " + string.Join(" | ", host.Capture.Entries.Select(e => e.Message)));
            }
        }
        finally
        {
            // Restored even when the wait fails or the condition throws; at the short frame time a
            // later RunFor would need thousands of steps.
            host.FrameTime = frame;
        }
    }

    private static void RunFor(HeadlessHost host, float gameSeconds) => host.RunFor(gameSeconds);
}
