using System.Numerics;
using Airtime.Game.FrontEnd;
using Airtime.Game.Services;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Builders.Scenes;

/// <summary>The start-up scene: the consent screen (two pictures, toggled), the splash, and the service object that
/// lives on from here (ads, outside links, the rewarded film).</summary>
public static class StartupScene
{
    /// <summary>The build's game identifier, the prefix of the start-up pictures' file names.</summary>
    public const string GameIdentifier = "Airtime";

    /// <summary>The consent pictures' tick row and OK button, in reference pixels from the centre (the picture
    /// tool draws the box there, the scene puts the hit areas there).</summary>
    public static readonly Vector2 TickRowPosition = new(0, -90);
    public static readonly Vector2 TickRowSize = new(1240, 120);
    public static readonly Vector2 TickBoxPosition = new(-540, -90);
    public static readonly Vector2 OkPosition = new(0, -300);

    public static void Build(Scene scene)
    {
        scene.Sky = new SkyMaterial { Top = Color.FromHex(0x0F1E3C), Horizon = Color.FromHex(0x35608F) };
        AddServices(scene);
        scene.CreateObject("GameId").AddComponent<GameId>().gameid = GameIdentifier;

        var links = OutsideAddresses.Of(scene.Runtime);
        var controller = scene.CreateObject("AdsConsentFirstController").AddComponent<AdsConsentFirstController>();
        controller.PrivacyLink = links.Privacy;
        controller.MoreGamesPage = links.MoreGames;

        var canvas = UiKit.Canvas(scene);
        canvas.GetComponent<UiCanvas>()!.KeyboardNavigation = true;
        UiKit.Backdrop(canvas, "Backdrop", 1f);
        UiKit.Text(canvas, "Title", "AIRTIME", new Vector2(0, 60), 160f, Color.White);

        // The splash: its picture arrives from the asset folder; until then the title behind shows.
        var splash = PicturePanel(canvas, "UserSplash", active: true);
        var loading = UiKit.Bar(splash, "LoadingBar", new Vector2(0, -440), new Vector2(900, 30), UiKit.ButtonColor);
        var delay = splash.AddComponent<LoadingDelay>();
        delay.Bar = loading;
        delay.TimeDelay = 8f;
        LinkRow(splash, controller, links, new Vector2(0, -495));
        // On a dark pill of its own: the picture's road runs behind it.
        var hint = UiKit.Panel(splash, "PassHint", new Vector2(0, -392), new Vector2(340, 50), new Color(0.08f, 0.09f, 0.13f, 0.85f));
        hint.GetComponent<UiImage>()!.CornerRadius = 25f;
        hint.GetComponent<UiImage>()!.RaycastTarget = false;
        UiKit.Text(hint, "PassHintText", "PRESS ANY KEY", Vector2.Zero, 28f, new Color(1, 1, 1, 0.9f), new Vector2(320, 44));
        hint.SetActive(false);
        controller.PassHint = hint;
        var choices = UiKit.Rect(splash, "AdChoices", new Vector2(-170, 60), new Vector2(300, 110), new Vector2(0.5f, -0.5f));
        UiKit.Text(choices, "AdChoicesTitle", "AD CHOICES", new Vector2(0, 62), 26f, Color.White, new Vector2(300, 40));
        UiKit.Button(choices, "WithdrawConsent", "ADS OFF", new Vector2(0, 0), controller, static a => a.On_withdraw(), size: new Vector2(150, 56), color: new Color(1, 1, 1, 0.75f));
        UiKit.Button(choices, "GiveConsent", "ADS ON", new Vector2(0, -70), controller, static a => a.On_consentokMainbutton(), size: new Vector2(150, 56), color: new Color(1, 1, 1, 0.75f));
        choices.LocalPosition = new Vector3(-120, 130, 0);

        var untick = ConsentPanel(canvas, "ConsentUntick", controller, links, static a => a.On_tickbutton(), ticked: false);
        var tick = ConsentPanel(canvas, "ConsentTick", controller, links, static a => a.On_Untickbutton(), ticked: true);

        controller.UserSplash = splash;
        controller.consentad_untickpanel = untick;
        controller.consenttad_tickpanel = tick;
    }

    /// <summary>The service object of every scene that can start a video: the first one made survives scene loads;
    /// later ones remove themselves.</summary>
    public static AdsManager AddServices(Scene scene)
    {
        var services = scene.CreateObject("AdsManager");
        var ads = services.AddComponent<AdsManager>();
        ads.isTestAds = true;
        ads.RewardedInterstitialID = "airtime-pub-7316402958163407/4812093576";
        ads.VideoAdID = "4186529";
        ads.placementIdRewarded = "rewardedVideo";
        var links = OutsideAddresses.Of(scene.Runtime);
        ads.MoreGamesLink = links.MoreGames;
        ads.RateUsLink = links.RateUs;
        ads.PrivacyLink = links.Privacy;
        BuildFilm(services);
        return ads;
    }

    private static SceneObject PicturePanel(SceneObject canvas, string name, bool active)
    {
        var panel = UiKit.Layer(canvas, name, active);
        var image = panel.AddComponent<UiImage>();
        image.Color = Color.White;
        image.CornerRadius = 0f;
        image.Enabled = false; // switched on when the picture has arrived
        return panel;
    }

    private static SceneObject ConsentPanel(SceneObject canvas, string name, AdsConsentFirstController controller, OutsideAddresses links, Action<AdsConsentFirstController> toggle, bool ticked)
    {
        var panel = PicturePanel(canvas, name, active: false);
        PlainConsent(panel, ticked);

        // The box and its sentence are in the picture; the whole row answers the pointer.
        var row = UiKit.Button(panel, "TickBox", "", TickRowPosition, controller, toggle, size: TickRowSize, color: new Color(1, 1, 1, 0f));
        UiKit.Button(panel, "OkButton", "OK", OkPosition, controller, static a => a.Okbutton(), size: new Vector2(420, 120), shortcut: ControlAction.Confirm);
        LinkRow(panel, controller, links, new Vector2(0, -470));
        return panel;
    }

    /// <summary>What the consent picture says, in plain words on a plain card: shown instead of a picture that could
    /// not be read, so the screen still asks its question and its OK still works.</summary>
    private static void PlainConsent(SceneObject panel, bool ticked)
    {
        var card = UiKit.Panel(panel, AdsConsentFirstController.PlainConsentName, new Vector2(0, 40), new Vector2(1500, 860), Color.FromHex(0xF4F1EA));
        card.SetActive(false);
        var ink = Color.FromHex(0x1B1F2A);
        var soft = Color.FromHex(0x3C4254);
        UiKit.Text(card, "Heading", "Before you play: ads and your privacy", new Vector2(0, 330), 60f, ink, new Vector2(1400, 90)).Shadow = false;
        string[] body =
        {
            "Airtime is free to play. Short rewarded videos, which you",
            "choose to watch, pay for it: one video revives your car at the",
            "last checkpoint. Videos can be chosen for you by what you like,",
            "or shown to everyone the same.",
        };
        for (int i = 0; i < body.Length; i++)
        {
            UiKit.Text(card, "Body" + i, body[i], new Vector2(0, 220 - (i * 50)), 36f, soft, new Vector2(1400, 50)).Shadow = false;
        }

        string row = ticked ? "[X]  Yes, show me videos chosen for me" : "[  ]  Show me videos chosen for me (tap to tick)";
        UiKit.Text(card, "TickText", row, TickRowPosition - new Vector2(0, 40), 44f, ink, new Vector2(1200, 70)).Shadow = false;
        UiKit.Text(card, "Change", "Change it later on the start screen: ADS ON / ADS OFF.", new Vector2(0, -185), 30f, soft, new Vector2(1400, 46)).Shadow = false;
    }

    // Only the pages there are: a missing one leaves no button, and the row stays centred.
    private static void LinkRow(SceneObject parent, AdsConsentFirstController controller, OutsideAddresses links, Vector2 at)
    {
        var link = new Color(1, 1, 1, 0.18f);
        var buttons = new List<UiButton>();
        if (links.Privacy.Length > 0)
        {
            buttons.Add(UiKit.Button(parent, "PrivacyButton", "PRIVACY POLICY", at, controller, static a => a.PrivacyOpen(), size: new Vector2(380, 64), color: link));
        }

        if (links.MoreGames.Length > 0)
        {
            buttons.Add(UiKit.Button(parent, "MoreGamesButton", "MORE GAMES", at, controller, static a => a.OnMoreButtonClicked(), size: new Vector2(380, 64), color: link));
        }

        for (int i = 0; i < buttons.Count; i++)
        {
            buttons[i].Object.GetChild(0).GetComponent<UiText>()!.Color = Color.White;
            buttons[i].Object.LocalPosition = new Vector3(at.X + ((i - ((buttons.Count - 1) / 2f)) * 440f), at.Y, 0);
        }
    }

    /// <summary>The rewarded film: a sky, a road with a take-off and a landing ramp, a car, a caption, a countdown and
    /// a close control, over everything else.</summary>
    private static void BuildFilm(SceneObject services)
    {
        var scene = services.Scene!;
        var root = scene.CreateObject("RewardedFilm", services);
        root.AddComponent<UiCanvas>().SortOrder = 1000;
        var film = root.AddComponent<RewardedFilm>();

        var layer = UiKit.Backdrop(root, "FilmScreen", 0.92f);
        layer.SetActive(false);
        var frame = UiKit.Panel(layer, "Frame", new Vector2(0, 20), new Vector2(1500, 844), Color.FromHex(0x6FB1FC));
        frame.GetComponent<UiImage>()!.CornerRadius = 24f;
        UiKit.Panel(frame, "SkyTop", new Vector2(0, 250), new Vector2(1500, 344), Color.FromHex(0x2F80ED)).GetComponent<UiImage>()!.CornerRadius = 24f;
        UiKit.Panel(frame, "Sun", new Vector2(520, 250), new Vector2(130, 130), Color.FromHex(0xFFE08A)).GetComponent<UiImage>()!.CornerRadius = 65f;
        for (int i = 0; i < 3; i++)
        {
            UiKit.Panel(frame, "Cloud" + i, new Vector2(-520 + (i * 430), 300 - (i % 2 * 60)), new Vector2(200, 60), new Color(1, 1, 1, 0.85f)).GetComponent<UiImage>()!.CornerRadius = 30f;
        }

        for (int i = 0; i < 4; i++)
        {
            UiKit.Panel(frame, "Hill" + i, new Vector2(-540 + (i * 360), -110), new Vector2(420, 200 + (i % 2 * 60)), Color.FromHex(i % 2 == 0 ? 0x5FB35Au : 0x4FA34Cu)).GetComponent<UiImage>()!.CornerRadius = 100f;
        }

        // The ground with a canyon between the ramps: the jump the film shows.
        UiKit.Panel(frame, "GroundLeft", new Vector2(-540, -320), new Vector2(420, 204), Color.FromHex(0x3E8E41)).GetComponent<UiImage>()!.CornerRadius = 12f;
        UiKit.Panel(frame, "GroundRight", new Vector2(540, -320), new Vector2(420, 204), Color.FromHex(0x3E8E41)).GetComponent<UiImage>()!.CornerRadius = 12f;
        UiKit.Panel(frame, "Canyon", new Vector2(0, -330), new Vector2(660, 184), Color.FromHex(0x5A3B2A)).GetComponent<UiImage>()!.CornerRadius = 0f;
        UiKit.Panel(frame, "CanyonFloor", new Vector2(0, -395), new Vector2(660, 54), Color.FromHex(0x3B2619)).GetComponent<UiImage>()!.CornerRadius = 0f;
        UiKit.Panel(frame, "RoadLeft", new Vector2(-540, -215), new Vector2(420, 22), Color.FromHex(0x3A3F4B)).GetComponent<UiImage>()!.CornerRadius = 4f;
        UiKit.Panel(frame, "RoadRight", new Vector2(540, -215), new Vector2(420, 22), Color.FromHex(0x3A3F4B)).GetComponent<UiImage>()!.CornerRadius = 4f;
        for (int i = 0; i < 4; i++)
        {
            // Stepped ramps at the canyon's edges: take-off rising to the right, landing falling away.
            UiKit.Panel(frame, "TakeOff" + i, new Vector2(-435 + (i * 30), -190 + (i * 12)), new Vector2(60, 30 + (i * 24)), UiKit.ButtonColor).GetComponent<UiImage>()!.CornerRadius = 3f;
            UiKit.Panel(frame, "Landing" + i, new Vector2(435 - (i * 30), -190 + (i * 12)), new Vector2(60, 30 + (i * 24)), UiKit.ButtonColor).GetComponent<UiImage>()!.CornerRadius = 3f;
        }

        var car = UiKit.Rect(frame, "Car", new Vector2(-420, -150), new Vector2(150, 70));
        UiKit.Panel(car, "Body", new Vector2(0, 0), new Vector2(150, 44), Color.FromHex(0xE53935)).GetComponent<UiImage>()!.CornerRadius = 14f;
        UiKit.Panel(car, "Cabin", new Vector2(-6, 32), new Vector2(80, 34), Color.FromHex(0xB3E5FC)).GetComponent<UiImage>()!.CornerRadius = 12f;
        UiKit.Panel(car, "WheelBack", new Vector2(-46, -24), new Vector2(40, 40), Color.FromHex(0x1B1F2A)).GetComponent<UiImage>()!.CornerRadius = 20f;
        UiKit.Panel(car, "WheelFront", new Vector2(46, -24), new Vector2(40, 40), Color.FromHex(0x1B1F2A)).GetComponent<UiImage>()!.CornerRadius = 20f;
        UiKit.Panel(car, "Flame", new Vector2(-92, 0), new Vector2(40, 18), Color.FromHex(0x37C6F4)).GetComponent<UiImage>()!.CornerRadius = 9f;

        var caption = UiKit.Text(frame, "Caption", "STUNT REPLAY", new Vector2(0, 330), 72f, Color.White, new Vector2(1200, 100));
        var countdown = UiKit.Text(layer, "Countdown", "Reward in 6", new Vector2(0, -480), 48f, UiKit.ButtonColor, new Vector2(900, 70));
        UiKit.Text(layer, "AdLabel", "AD · watch to the end to earn your reward", new Vector2(-470, 480), 34f, new Color(1, 1, 1, 0.8f), new Vector2(900, 50), TextAlign.Left);
        UiKit.Button(layer, "CloseFilm", "✕", new Vector2(-70, -60), film, static r => r.CloseFilm(), size: new Vector2(90, 90), color: new Color(1, 1, 1, 0.85f), anchor: new Vector2(0.5f, 0.5f), shortcut: ControlAction.Back);

        film.Screen = layer;
        film.Car = car;
        film.Caption = caption;
        film.Countdown = countdown;
    }
}
