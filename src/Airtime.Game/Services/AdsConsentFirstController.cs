using System.Collections;
using System.Numerics;
using Airtime.Game.Data;
using Airtime.Platform.Engine;
using Airtime.Platform.Services;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Services;

/// <summary>Runs the start-up scene: the advertising consent screen on the first launch, the splash on every launch,
/// and the main menu 8 seconds after the confirmation (first launch) or after start-up (later launches). On a later
/// launch any key, click or gamepad button goes on to the menu at once.</summary>
/// <remarks>The pictures are JPEG files in the asset folder, named after the game identifier saved under "GameId".</remarks>
public sealed class AdsConsentFirstController : Component
{
    public const string SplashFile = "UserSplash.jpg";
    public const string FirstConsentFile = "ConsentS1.jpg";
    public const string SecondConsentFile = "ConsentS2.jpg";

    /// <summary>The plain card a consent panel shows when its picture cannot be read.</summary>
    public const string PlainConsentName = "PlainConsent";

    /// <summary>How long (in real seconds) a picture may take to decode before the screen goes on without it.</summary>
    public const float DecodeTimeLimit = 5f;

    public SceneObject? consentad_untickpanel;
    public SceneObject? consenttad_tickpanel;
    public SceneObject? UserSplash;
    public string PrivacyLink = "";

    /// <summary>The maker's page of games in the app store.</summary>
    public string MoreGamesPage = "";

    /// <summary>The line that tells a returning player the splash can be passed; shown on the launches where it can.</summary>
    public SceneObject? PassHint;

    public string imagePath1 = "";
    public string imagePath2 = "";

    // A launch whose consent was confirmed before it started (the player has seen the splash) can pass it.
    private bool _passable;
    private bool _leaving;

    // Whether the focus ring was on one of the splash's buttons at the end of the last frame.
    private bool _ringShown;

    protected override void Started()
    {
        if (Store.GetInt(SaveKeys.ConsentAd, 0) != 0)
        {
            _passable = true;
            PassHint?.SetActive(true);
            consentad_untickpanel?.SetActive(false);
            UserSplashScreen();
            StartRoutine(nameof(WaitForMainMenu), WaitForMainMenu());
        }
        else
        {
            UserSplashScreen();
            Consent1Load();
            Consent2Load();
        }

        Clock.TimeScale = 1f;
    }

    public void UserSplashScreen()
    {
        imagePath2 = PictureAddress(SplashFile);
        StartRoutine(LoadPicture(UserSplash, imagePath2, firstConsent: false));
    }

    public void Consent1Load()
    {
        UserSplash?.SetActive(false);
        imagePath1 = PictureAddress(FirstConsentFile);
        StartRoutine(LoadPicture(consentad_untickpanel, imagePath1, firstConsent: true));
    }

    public void Consent2Load()
    {
        imagePath2 = PictureAddress(SecondConsentFile);
        StartRoutine(LoadPicture(consenttad_tickpanel, imagePath2, firstConsent: false));
    }

    public void On_tickbutton()
    {
        consenttad_tickpanel?.SetActive(true);
        consentad_untickpanel?.SetActive(false);
    }

    public void On_Untickbutton()
    {
        consenttad_tickpanel?.SetActive(false);
        consentad_untickpanel?.SetActive(true);
    }

    public void Okbutton()
    {
        UserSplash?.SetActive(true);
        consentad_untickpanel?.SetActive(false);
        consenttad_tickpanel?.SetActive(false);
        Store.SetInt(SaveKeys.ConsentAd, 1);
        StartRoutine(nameof(WaitForMainMenu), WaitForMainMenu());
    }

    public void On_withdraw() => Store.SetInt(SaveKeys.ConsentAd, 0);

    public void On_consentokMainbutton() => Store.SetInt(SaveKeys.ConsentAd, 1);

    public void OnMoreButtonClicked() => Runtime.Device.OpenUrl(MoreGamesPage);

    public void PrivacyOpen() => Runtime.Device.OpenUrl(PrivacyLink);

    /// <summary>The address of a picture: the asset folder, "/", the game identifier, the file name; "file:///" in
    /// front everywhere but on Android.</summary>
    public string PictureAddress(string file)
    {
        string address = Runtime.Device.AssetFolder + "/" + Store.GetString(SaveKeys.GameId) + file;
        return Runtime.Device.PlatformId == "Android" ? address : "file:///" + address;
    }

    public IEnumerator WaitForMainMenu()
    {
        yield return new WaitSeconds(3f);
        yield return new WaitSeconds(5f);
        _leaving = true;
        Runtime.LoadScene(SceneNames.MainMenu);
    }

    protected override void Frame()
    {
        if (_passable && !_leaving && WantsOn())
        {
            _leaving = true;
            StopRoutine(nameof(WaitForMainMenu));
            Runtime.LoadScene(SceneNames.MainMenu);
        }
    }

    // Confirm with no ring shows it (see UiFocus): only a ring shown before this frame takes confirm for a button.
    protected override void LateFrame() => _ringShown = Runtime.Ui.Focus.Focused != null;

    /// <summary>Whether this frame's input asks to go on: a key, a gamepad button, or a click that is not on one of the
    /// splash's buttons. What the screen's own buttons use stays theirs: a click on one, the arrows and the pad's
    /// directions that move the focus ring among them, confirm on the button the ring was on; and the window's own
    /// keys (F3 and F11).</summary>
    private bool WantsOn()
    {
        var input = Input;
        var ui = Runtime.Ui;
        if (input.PointerPressed)
        {
            var hit = ui.HitTest(input.PointerPosition);
            if (hit?.GetComponentInParent<UiButton>() == null)
            {
                return true;
            }
        }

        var actions = DrivingKeys.Of(Runtime);
        bool focusUse = actions.Pressed(input, ControlAction.MenuLeft) || actions.Pressed(input, ControlAction.MenuRight)
            || actions.Pressed(input, ControlAction.MenuUp) || actions.Pressed(input, ControlAction.MenuDown)
            || (_ringShown && actions.Pressed(input, ControlAction.Confirm));
        if (focusUse)
        {
            return false;
        }

        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (k is not (Key.F3 or Key.F11) && input.WasKeyPressed(k))
            {
                return true;
            }
        }

        for (var b = (GamepadButton)0; b < GamepadButton.Count; b++)
        {
            if (input.WasGamepadPressed(b))
            {
                return true;
            }
        }

        return false;
    }

    private IEnumerator LoadPicture(SceneObject? panel, string address, bool firstConsent)
    {
        var texture = new Texture(512, 512, TextureFormat.Dxt1, mipmaps: false);

        // The address is taken now: a later change of imagePath2 does not touch this load.
        FetchRequest request;
        if (!IsPlainName(Store.GetString(SaveKeys.GameId)))
        {
            // A game identifier that is a path could read outside the asset folder: no read at all.
            request = new FetchRequest(address);
            request.Fail("The game identifier is not a plain file name.");
        }
        else
        {
            request = PlatformServices.Of(Runtime).Fetcher.Get(address);
        }

        yield return new WaitUntil(() => request.IsDone);
        if (request.Error != null)
        {
            Log.Info("filenotfound" + request.Error);
            ShowWithoutPicture(panel, firstConsent);
            yield break;
        }

        // Decoding takes several milliseconds: off the main thread, so no frame waits for it. The decoder checks the
        // file's structure first; should a decode still not return, the screen goes on without the picture. It has a
        // thread of its own: queued behind a busy thread pool it could miss its time limit without being slow at all.
        var bytes = request.Bytes;
        var decode = Task.Factory.StartNew(
            () => (JpegDecoder.TryDecode(bytes, out int w, out int h, out var rgba, out string error), w, h, rgba, error),
            CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // Wall-clock time: the decode runs on a real thread, whatever the frames' times say.
        long started = System.Diagnostics.Stopwatch.GetTimestamp();
        yield return new WaitUntil(() => decode.IsCompleted || System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalSeconds > DecodeTimeLimit);
        var (ok, width, height, pixels, why) = decode.IsCompletedSuccessfully ? decode.Result
            : decode.IsCompleted ? (false, 0, 0, Array.Empty<byte>(), "out of memory")
            : (false, 0, 0, Array.Empty<byte>(), $"it took over {DecodeTimeLimit:0} s to decode");
        if (!ok)
        {
            Log.Info("filenotfound" + "The picture cannot be read: " + why);
            ShowWithoutPicture(panel, firstConsent);
            yield break;
        }

        texture.SetPixels(width, height, pixels);
        var image = panel?.GetComponent<UiImage>();
        if (image == null)
        {
            yield break;
        }

        image.Enabled = true;
        image.Sprite = Sprite.Whole(texture, new Vector2(0.5f, 0.5f), 128f);
        panel!.FindChild(PlainConsentName)?.SetActive(false);
        ShowFirstConsent(firstConsent);
    }

    /// <summary>A consent picture that could not be had: its panel shows the plain card, and the first one comes up as
    /// it would with the picture (the OK button is on the panel, so the screen still leads to the menu).</summary>
    private void ShowWithoutPicture(SceneObject? panel, bool firstConsent)
    {
        if (panel == null || (panel != consentad_untickpanel && panel != consenttad_tickpanel))
        {
            return; // the splash: the title behind it shows instead
        }

        panel.FindChild(PlainConsentName)?.SetActive(true);
        ShowFirstConsent(firstConsent);
    }

    private void ShowFirstConsent(bool firstConsent)
    {
        if (firstConsent && Store.GetInt(SaveKeys.ConsentAd, 0) == 0)
        {
            consentad_untickpanel?.SetActive(true);
        }
    }

    /// <summary>Empty or a plain file-name prefix: no separators, no "..", no characters a file name cannot hold.</summary>
    public static bool IsPlainName(string id) =>
        !id.Contains("..", StringComparison.Ordinal) && id.IndexOfAny(new[] { '/', '\\', ':', '\0' }) < 0 && id.IndexOfAny(Path.GetInvalidFileNameChars()) < 0;
}
