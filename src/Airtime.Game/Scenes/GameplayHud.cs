/*
 * Builds the gameplay interface in code and hands its objects to the level manager, which shows
 * and fills them during the run. Build makes a HUD canvas (top bar, pedals, messages) and a panel
 * canvas (objectives, pause, fail, success). Most layers start hidden, and buttons reach their
 * handlers through a target object and a method name. Build must finish before
 * GameplayInput.Attach, which adds components to lm.controls and uses the returned pedals. Object
 * names matter too, as the gamepad code finds its buttons by name.
 */
using System.Numerics;
using Airtime.Game.Level;
using Airtime.Game.Menus;
using Airtime.Game.Stunts;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;

namespace Airtime.Game.Scenes;

/// <summary>Builds the gameplay scene's interface: the HUD, the driving controls and every panel, wired to the level manager.</summary>
internal static class GameplayHud
{
    public static readonly Color Gold = Color.FromHex(0xFFC93C);
    public static readonly Color Danger = Color.FromHex(0xE8505B);
    public static readonly Color Go = Color.FromHex(0x3DDC84);
    public static readonly Color Nos = Color.FromHex(0x37C6F4);
    private static readonly Color Pill = new(0.06f, 0.08f, 0.14f, 0.72f);
    private static readonly Color Pedal = new(1f, 1f, 1f, 0.22f);

    /// <summary>
    /// Anchors are fractions of the parent measured from its centre, with Y upwards. Positions are
    /// offsets from the anchor, so items at the top need a negative Y and items at the right a
    /// negative X to stay on screen.
    /// </summary>
    private static readonly Vector2 TopLeft = new(-0.5f, 0.5f);
    private static readonly Vector2 TopRight = new(0.5f, 0.5f);
    private static readonly Vector2 BottomLeft = new(-0.5f, -0.5f);
    private static readonly Vector2 BottomRight = new(0.5f, -0.5f);

    /// <summary>The driving pedals, for the controls component.</summary>
    public sealed record Pedals(PedalButton Left, PedalButton Right, PedalButton Brake, PedalButton Gas, PedalButton Nos, UiButton Respawn);

    /// <summary>Builds the interface; <paramref name="objectives"/> holds one objective text per level template.</summary>
    public static Pedals Build(Scene scene, Levelmanager lm, IReadOnlyList<string> objectives)
    {
        var hud = UiKit.Canvas(scene, "HudCanvas", 0);
        BuildTopBar(hud, lm);
        var pedals = BuildControls(hud, lm);
        BuildMessages(hud, lm);

        var panels = UiKit.Canvas(scene, "PanelCanvas", 10);
        BuildObjectives(panels, lm, objectives);
        BuildPause(panels, lm);
        BuildFail(panels, lm);
        BuildSuccess(panels, lm);
        return pedals;
    }

    private static void BuildTopBar(SceneObject hud, Levelmanager lm)
    {
        var level = UiKit.Panel(hud, "LevelPill", new Vector2(190, -70), new Vector2(300, 90), Pill, TopLeft);
        level.GetComponent<UiImage>()!.CornerRadius = 45f;
        UiKit.Text(level, "LevelLabel", "LEVEL", new Vector2(-40, 0), 40f, new Color(1, 1, 1, 0.8f), new Vector2(160, 60));
        // Built empty; the level manager keeps this reference to write the number in.
        lm.LevelNumber = UiKit.Text(level, "LevelNumber", "", new Vector2(85, 0), 56f, Gold, new Vector2(110, 70));

        var chances = UiKit.Panel(hud, "ChancesPill", new Vector2(520, -70), new Vector2(300, 90), Pill, TopLeft);
        chances.GetComponent<UiImage>()!.CornerRadius = 45f;
        var dot = UiKit.Panel(chances, "ChanceIcon", new Vector2(-112, 0), new Vector2(44, 44), Danger);
        dot.GetComponent<UiImage>()!.CornerRadius = 22f;
        UiKit.Text(chances, "ChancesLabel", "CHANCES", new Vector2(-5, 0), 32f, new Color(1, 1, 1, 0.8f), new Vector2(160, 60));
        lm.Chancenumber = UiKit.Text(chances, "Chancenumber", "", new Vector2(110, 0), 56f, Color.White, new Vector2(80, 70));

        // GamepadPanelKeys looks this button up as "PauseButton", and BoundShortcut.AttachAll
        // reads the Escape shortcut to tie it to the Pause action, so changing either cuts that
        // link. The recolouring needs the button's child to be named "Label"; a missing one throws
        // here.
        UiKit.Button(hud, "PauseButton", "II", new Vector2(-90, -80), lm, nameof(Levelmanager.PausedGame), size: new Vector2(120, 120), color: Pill, anchor: TopRight, shortcut: Key.Escape)
            .Object.FindChild("Label")!.GetComponent<UiText>()!.Color = Color.White;
    }

    private static Pedals BuildControls(SceneObject hud, Levelmanager lm)
    {
        // The layer starts hidden, and the whole set of pedals appears and goes with it.
        // GameplayInput.Attach later puts PlayerControls on this same object through lm.controls.
        var controls = UiKit.Layer(hud, "controls", active: false);
        lm.controls = controls;

        // Both steering pedals are 220 wide and placed by their centres: 170 covers 60 to 280 from
        // the left edge and 430 covers 320 to 540, which leaves a gap of 40.
        var left = PedalAt(controls, "LeftButton", "<", new Vector2(170, 170), new Vector2(220, 220), BottomLeft);
        var right = PedalAt(controls, "RightButton", ">", new Vector2(430, 170), new Vector2(220, 220), BottomLeft);
        var brake = PedalAt(controls, "BrakeButton", "BRAKE", new Vector2(-450, 150), new Vector2(200, 200), BottomRight, Danger.WithAlpha(0.55f));
        var gas = PedalAt(controls, "GasButton", "GAS", new Vector2(-190, 170), new Vector2(240, 240), BottomRight, Go.WithAlpha(0.6f));
        var nos = PedalAt(controls, "NosButton", "NOS", new Vector2(-190, 430), new Vector2(180, 180), BottomRight, Nos.WithAlpha(0.65f));

        // Gas and NOS tell the level manager of both press and release, so each Open call needs
        // its Close call. Steering and brake have no binding here; they reach PlayerControls just
        // through the returned record.
        gas.OnPress.Add(new Binding(lm, nameof(Levelmanager.GasOpen)));
        gas.OnRelease.Add(new Binding(lm, nameof(Levelmanager.GasClose)));
        nos.OnPress.Add(new Binding(lm, nameof(Levelmanager.NosOpen)));
        nos.OnRelease.Add(new Binding(lm, nameof(Levelmanager.NosClose)));

        var respawn = UiKit.Button(controls, "RespawnButton", "RESET", new Vector2(-90, -230), lm, nameof(Levelmanager.respawnmy), size: new Vector2(150, 80), color: Pill, anchor: TopRight, shortcut: Key.R);
        respawn.Object.FindChild("Label")!.GetComponent<UiText>()!.Color = Color.White;
        UiKit.Text(controls, "KeysHint", "Arrows/WASD drive  ·  Shift NOS  ·  Space handbrake  ·  R reset  ·  Esc pause",
            new Vector2(0, 40), 26f, new Color(1, 1, 1, 0.55f), new Vector2(1400, 40), anchor: new Vector2(0, -0.5f));
        return new Pedals(left, right, brake, gas, nos, respawn);
    }

    /// <summary>
    /// A corner radius of half the width gives a circle only when the size is square, as with 220
    /// by 220 and radius 110. One-character labels such as "&lt;" get size 90 and words such as
    /// "BRAKE" get 44 so that they fit. Without a colour the pedal takes the pale default.
    /// </summary>
    private static PedalButton PedalAt(SceneObject parent, string name, string label, Vector2 pos, Vector2 size, Vector2 anchor, Color? color = null)
    {
        var o = UiKit.Panel(parent, name, pos, size, color ?? Pedal, anchor);
        o.GetComponent<UiImage>()!.CornerRadius = size.X / 2f;
        var t = UiKit.Text(o, "Label", label, Vector2.Zero, label.Length > 1 ? 44f : 90f, Color.White, size);
        t.Shadow = true;
        return o.AddComponent<PedalButton>();
    }

    private static void BuildMessages(SceneObject hud, Levelmanager lm)
    {
        // The start countdown: 3, 2, 1 with the fly-over's three shots, then GO.
        var counter = UiKit.Layer(hud, "Mycounter", active: false);
        lm.Mycounter = counter;
        // The order is a contract with the fly-over in tranlatecamera, which reads lm.Countdown by
        // index: 0 to 2 go with its three shots and 3 is GO. Steps and colors are read with the
        // same index, so they must stay equally long.
        string[] steps = { "3", "2", "1", "GO!" };
        Color[] colors = { Danger, Gold, Gold, Go };
        for (int i = 0; i < steps.Length; i++)
        {
            var disc = UiKit.Panel(counter, "Countdown" + i, new Vector2(0, 300), new Vector2(220, 220), colors[i].WithAlpha(0.85f));
            disc.GetComponent<UiImage>()!.CornerRadius = 110f;
            UiKit.Text(disc, "Label", steps[i], Vector2.Zero, i == 3 ? 90f : 130f, Color.White, new Vector2(220, 220));
            // The discs share one spot, so each starts hidden and the fly-over hides one before it
            // shows the next.
            disc.SetActive(false);
            lm.Countdown.Add(disc);
        }

        var checkpoint = Banner(hud, "Checkpointmsg", "CHECKPOINT!", "+1 chance", Go);
        checkpoint.AddComponent<OffMe>();
        lm.Checkpointmsg = checkpoint;

        var respawn = UiKit.Layer(hud, "Counerview", active: false);
        var ready = Banner(respawn, "ReadyText", "GET READY", "back at the last checkpoint", Gold);
        // Banner returns a hidden object. Switching GET READY on here makes it visible as soon as
        // its layer is shown, while GO! stays hidden in the list given to CountDown.
        ready.SetActive(true);
        var go = Banner(respawn, "GoText", "GO!", "", Go);
        respawn.AddComponent<CountDown>().text = new List<SceneObject> { ready, go };
        lm.Counerview = respawn;

        var goodjob = UiKit.Layer(hud, "Goodjobmsg", active: false);
        goodjob.AddComponent<OffMe>();
        // The three praises overlap at the same position and are hidden one by one inside a hidden
        // layer. To see one, both the layer and that text must be active.
        foreach (var (name, text) in new[] { ("GoodJob", "GOOD JOB!"), ("Awesome", "AWESOME!"), ("Perfect", "PERFECT RUN!") })
        {
            var msg = UiKit.Text(goodjob, name, text, new Vector2(0, 200), 130f, Gold, new Vector2(1400, 180));
            msg.Object.SetActive(false);
            msg.Object.AddComponent<OffMe>();
        }

        lm.Goodjobmsg = goodjob;

        // Shown at the finish line; it tells what comes next and goes before the results appear.
        var next = UiKit.Layer(hud, "Gotonext", active: false);
        var finished = NoticePill(next, "FinishedText", "FINISHED!");
        // As with the respawn banners, the first notice is switched on inside its hidden layer and
        // the second stays off in the list for CountDown.
        finished.SetActive(true);
        var upNext = NoticePill(next, "NextText", "Next level unlocking…");
        next.AddComponent<CountDown>().text = new List<SceneObject> { finished, upNext };
        lm.Gotonext = next;
    }

    /// <summary>
    /// The notice hangs from the middle of the bottom edge: centred at 120 with height 100, it
    /// covers 70 to 170 above that edge. It is returned hidden, so the caller must switch on the
    /// one to show first.
    /// </summary>
    private static SceneObject NoticePill(SceneObject parent, string name, string text)
    {
        var o = UiKit.Panel(parent, name, new Vector2(0, 120), new Vector2(760, 100), Pill, new Vector2(0, -0.5f));
        o.GetComponent<UiImage>()!.CornerRadius = 50f;
        UiKit.Text(o, "Label", text, Vector2.Zero, 48f, Color.White, new Vector2(740, 80));
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// A subtitle makes the banner 190 high instead of 150 and lifts the title by 25 to make room
    /// for the line at -55. With an empty subtitle no second text is made and the title sits in the
    /// centre. The result is returned hidden.
    /// </summary>
    private static SceneObject Banner(SceneObject parent, string name, string title, string subtitle, Color accent)
    {
        var o = UiKit.Panel(parent, name, new Vector2(0, 260), new Vector2(760, subtitle.Length > 0 ? 190 : 150), Pill);
        o.GetComponent<UiImage>()!.CornerRadius = 40f;
        UiKit.Text(o, "Title", title, new Vector2(0, subtitle.Length > 0 ? 25 : 0), 84f, accent, new Vector2(740, 100));
        if (subtitle.Length > 0)
        {
            UiKit.Text(o, "Subtitle", subtitle, new Vector2(0, -55), 36f, new Color(1, 1, 1, 0.85f), new Vector2(740, 50));
        }

        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// Returns the inner card, so that callers can place content on it, but visibility and the
    /// GameplayPanel belong to the full-screen layer around it. Callers get that layer from
    /// card.Parent, and it is the layer, not the card, that the level manager must be given. The
    /// title sits 90 below the top edge: a height of 620 puts it at 220.
    /// </summary>
    private static SceneObject Card(SceneObject parent, string name, string title, Color titleColor, Vector2 size, bool active = false)
    {
        var layer = UiKit.Backdrop(parent, name);
        layer.SetActive(active);
        var card = UiKit.Panel(layer, "Card", Vector2.Zero, size);
        UiKit.Text(card, "Title", title, new Vector2(0, (size.Y / 2f) - 90), 80f, titleColor, new Vector2(size.X - 60, 110));
        layer.AddComponent<GameplayPanel>();
        return card;
    }

    private static void BuildObjectives(SceneObject panels, Levelmanager lm, IReadOnlyList<string> objectives)
    {
        // Each objective gets its own hidden layer, added to lm.objecText in list order, so entry
        // i there belongs to objective text i. An empty list builds no panels.
        for (int i = 0; i < objectives.Count; i++)
        {
            var card = Card(panels, "Objective" + i, "OBJECTIVE", Gold, new Vector2(1100, 620));
            var layer = card.Parent!;
            UiKit.Text(card, "Text", objectives[i], new Vector2(0, 30), 44f, Color.White, new Vector2(980, 260));
            var ok = UiKit.Button(card, "ObjectiveOk", "OK", new Vector2(150, -200), lm, nameof(Levelmanager.Obj_Ok), size: new Vector2(320, 110), shortcut: Key.Enter);
            // OK carries two actions: Obj_Ok on the level manager and Close on this layer's own
            // panel. The lookup relies on Card having added the GameplayPanel.
            ok.Bind(layer.GetComponent<GameplayPanel>()!, nameof(GameplayPanel.Close));
            UiKit.Button(card, "HomeButton", "MENU", new Vector2(-220, -200), lm, nameof(Levelmanager.Home), size: new Vector2(240, 100), color: new Color(1, 1, 1, 0.85f));
            lm.objecText.Add(layer);
        }
    }

    private static void BuildPause(SceneObject panels, Levelmanager lm)
    {
        var card = Card(panels, "PausePanel", "PAUSED", Color.White, new Vector2(900, 640));
        // Shares Escape with the HUD's pause button. For the gamepad, GamepadPanelKeys tries
        // "ResumeButton" first and falls back to "PauseButton" when this one cannot be pressed.
        UiKit.Button(card, "ResumeButton", "RESUME", new Vector2(0, 60), lm, nameof(Levelmanager.ResumeGame), size: new Vector2(480, 120), color: Go, shortcut: Key.Escape);
        UiKit.Button(card, "RestartButton", "RESTART", new Vector2(0, -90), lm, nameof(Levelmanager.Restart), size: new Vector2(480, 110));
        UiKit.Button(card, "HomeButton", "MENU", new Vector2(0, -225), lm, nameof(Levelmanager.Home), size: new Vector2(480, 110), color: new Color(1, 1, 1, 0.85f));
        lm.PausePanel = card.Parent!;
    }

    private static void BuildFail(SceneObject panels, Levelmanager lm)
    {
        var card = Card(panels, "FailPanel", "LEVEL FAILED", Danger, new Vector2(1000, 760));
        var failLayer = card.Parent!;

        var offer = UiKit.Rect(card, "ReviveOffer", new Vector2(0, 70), new Vector2(900, 300));
        // The offer has a GameplayPanel of its own inside the fail layer. NO THANKS closes just
        // the offer and leaves RESTART and MENU in place, while REVIVE closes the whole fail
        // layer.
        offer.AddComponent<GameplayPanel>();
        UiKit.Text(offer, "ReviveText", "Revive at the last checkpoint?", new Vector2(0, 110), 44f, Color.White, new Vector2(880, 60));
        var ring = UiKit.Panel(offer, "ReviveRing", new Vector2(-300, -30), new Vector2(150, 150), Gold);
        ring.GetComponent<UiImage>()!.CornerRadius = 75f;
        var count = UiKit.Text(ring, "ReviveCount", "10", Vector2.Zero, 80f, UiKit.ButtonTextColor, new Vector2(150, 150));
        count.Shadow = false;
        // ReviveCountDown sits on the offer, not on the fail layer, and gets the ring's text,
        // built as "10".
        offer.AddComponent<ReviveCountDown>().text = count;
        var revive = UiKit.Button(offer, "ReviveButton", "REVIVE", new Vector2(40, -30), lm, nameof(Levelmanager.PlayAfterReviveVideo), size: new Vector2(360, 120), color: Go, shortcut: Key.Enter);
        revive.Bind(failLayer.GetComponent<GameplayPanel>()!, nameof(GameplayPanel.Close));
        var skip = UiKit.Button(offer, "SkipReviveButton", "NO THANKS", new Vector2(330, -30), lm, nameof(Levelmanager.videonotavail), size: new Vector2(200, 90), color: new Color(1, 1, 1, 0.6f));
        skip.Bind(offer.GetComponent<GameplayPanel>()!, nameof(GameplayPanel.Close));

        UiKit.Button(card, "RestartButton", "RESTART", new Vector2(-200, -250), lm, nameof(Levelmanager.Restart), size: new Vector2(340, 110));
        UiKit.Button(card, "HomeButton", "MENU", new Vector2(200, -250), lm, nameof(Levelmanager.Home), size: new Vector2(340, 110), color: new Color(1, 1, 1, 0.85f));
        lm.FailPanel = failLayer;
    }

    private static void BuildSuccess(SceneObject panels, Levelmanager lm)
    {
        var victory = UiKit.Backdrop(panels, "victoryPanel", 0.45f);
        victory.SetActive(false);
        UiKit.Text(victory, "Title", "LEVEL COMPLETE!", new Vector2(0, 410), 110f, Gold, new Vector2(1500, 140));
        lm.victoryPanel = victory;

        var view = UiKit.Panel(panels, "Successview", new Vector2(0, -20), new Vector2(1100, 640));
        view.SetActive(false);
        // The amount is fixed text and is not read from any reward value, so it must be kept in
        // step by hand with the coins really paid.
        UiKit.Text(view, "Reward", "+500 $", new Vector2(0, 80), 90f, Gold, new Vector2(900, 120));
        UiKit.Text(view, "RewardNote", "coins added to your garage", new Vector2(0, 0), 38f, new Color(1, 1, 1, 0.8f), new Vector2(900, 50));
        lm.Successview = view;

        var stars = UiKit.Rect(panels, "Stars", new Vector2(0, 240), new Vector2(600, 160));
        stars.SetActive(false);
        for (int i = 0; i < 3; i++)
        {
            // The stars stand at X -180, 0 and 180. The middle one is raised by 20 and is 150 wide
            // instead of 120; the radii 75 and 60 are half of those widths, which makes them
            // round.
            var s = UiKit.Panel(stars, "Star" + i, new Vector2((i - 1) * 180, i == 1 ? 20 : 0), new Vector2(i == 1 ? 150 : 120, i == 1 ? 150 : 120), Gold);
            s.GetComponent<UiImage>()!.CornerRadius = i == 1 ? 75f : 60f;
            var inner = UiKit.Panel(s, "Shine", new Vector2(-12, 12), new Vector2(40, 40), new Color(1, 1, 1, 0.7f));
            inner.GetComponent<UiImage>()!.CornerRadius = 20f;
        }

        lm.Stars = stars;

        // Must be built before the gift panel, whose CONTINUE button binds to the GameplayPanel
        // added here. MENU calls Home_Success, where the other panels call Home.
        var success = UiKit.Layer(panels, "SuccessPanel", active: false);
        success.AddComponent<GameplayPanel>();
        UiKit.Button(success, "NextButton", "NEXT LEVEL", new Vector2(0, -150), lm, nameof(Levelmanager.Next), size: new Vector2(480, 120), color: Go, shortcut: Key.Enter);
        UiKit.Button(success, "RestartButton", "RESTART", new Vector2(-340, -280), lm, nameof(Levelmanager.Restart), size: new Vector2(300, 100));
        UiKit.Button(success, "HomeButton", "MENU", new Vector2(340, -280), lm, nameof(Levelmanager.Home_Success), size: new Vector2(300, 100), color: new Color(1, 1, 1, 0.85f));
        lm.SuccessPanel = success;

        var gift = UiKit.Layer(panels, "GiftPanel", active: false);
        gift.AddComponent<Giftpanel>();
        var giftPanel = gift.AddComponent<GameplayPanel>();
        var gifting = gift.AddComponent<Giftingmanag>();
        UiKit.Text(gift, "GiftTitle", "NEW CAR UNLOCKED! Pick your gift", new Vector2(0, -130), 50f, Color.White, new Vector2(1000, 70));
        for (int i = 0; i < 3; i++)
        {
            // All three boxes call the same GetGift, at X -260, 0 and 260. Only the middle one has
            // the Enter shortcut, so one key press cannot pick several gifts, and its name
            // "GiftBox1" is the one in the gamepad's confirm list.
            var box = UiKit.Button(gift, "GiftBox" + i, "GIFT", new Vector2((i - 1) * 260, -250), gifting, nameof(Giftingmanag.GetGift), size: new Vector2(200, 130), color: i == 1 ? Danger : Nos, shortcut: i == 1 ? Key.Enter : Key.None);
            gifting.btns.Add(box.Object);
        }

        var cross = UiKit.Button(gift, "GiftClose", "CONTINUE", new Vector2(0, -390), giftPanel, nameof(GameplayPanel.Close), size: new Vector2(360, 100), color: Go, shortcut: Key.Enter);
        // CONTINUE first binds Close for the gift panel and then Open for the success panel, so
        // the player goes on to the NEXT LEVEL buttons.
        cross.Bind(success.GetComponent<GameplayPanel>()!, nameof(GameplayPanel.Open));
        // Starts hidden because it shares Enter with the middle box. The gamepad list names
        // "GiftClose" before "GiftBox1", so if it were visible from the start, confirm would skip
        // the gift.
        cross.Object.SetActive(false);
        gifting.cross = cross.Object;
        lm.GiftPanel = gift;
    }
}
