using System.Numerics;
using Airtime.Game.Builders.Cars;
using Airtime.Game.Data;
using Airtime.Game.FrontEnd;
using Airtime.Game.Play.Level;
using Airtime.Game.Play.Stunts;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Builders.Scenes;

/// <summary>Builds the gameplay scene's interface: the HUD, the driving controls and every panel, wired to the level manager.</summary>
internal static class GameplayHud
{
    public static readonly Color Gold = Color.FromHex(0xFFC93C);
    public static readonly Color Danger = Color.FromHex(0xE8505B);
    public static readonly Color Go = Color.FromHex(0x3DDC84);
    public static readonly Color Nos = Color.FromHex(0x37C6F4);
    private static readonly Color Pill = new(0.06f, 0.08f, 0.14f, 0.72f);
    private static readonly Color Pedal = new(1f, 1f, 1f, 0.22f);

    /// <summary>The banners' lower edge above the screen's bottom, clear of the keys hint.</summary>
    private const float BannerBottom = 84f;

    private static readonly Vector2 TopLeft = new(-0.5f, 0.5f);
    private static readonly Vector2 TopRight = new(0.5f, 0.5f);
    private static readonly Vector2 BottomLeft = new(-0.5f, -0.5f);
    private static readonly Vector2 BottomRight = new(0.5f, -0.5f);

    /// <summary>The driving pedals, for the controls component.</summary>
    /// <remarks><paramref name="Layer"/> holds the pedals and the reset button (it fades while keys drive); <paramref name="Hint"/>
    /// is the keys hint above them.</remarks>
    public sealed record Pedals(PedalButton Left, PedalButton Right, PedalButton Brake, PedalButton Gas, PedalButton Nos, UiButton Respawn, SceneObject Layer, UiText Hint);

    /// <summary>What the scene's other builders attach to: the pedals, the two canvases, the pause panel's card and the
    /// revive button (whose handler the services put the rewarded video in front of).</summary>
    public sealed record Parts(Pedals Pedals, SceneObject Hud, SceneObject Panels, SceneObject PauseCard, UiButton Revive);

    /// <summary>Builds the interface; <paramref name="objectives"/> holds one objective text per level template.</summary>
    public static Parts Build(Scene scene, Levelmanager lm, IReadOnlyList<string> objectives)
    {
        var hud = UiKit.Canvas(scene, "HudCanvas", 0);
        var race = BuildTopBar(hud, lm);
        var pedals = BuildControls(hud, lm);
        BuildMessages(hud, lm);

        // The panels take the arrows, Enter and the pad's buttons like the menus; the driving canvas keeps its arrows
        // for steering. With no panel up the panel canvas has nothing to focus, so the keys only drive.
        var panels = UiKit.Canvas(scene, "PanelCanvas", 10);
        panels.GetComponent<UiCanvas>()!.KeyboardNavigation = true;
        BuildObjectives(panels, lm, objectives);
        var pauseCard = BuildPause(panels, lm);
        var revive = BuildFail(panels, lm, race);
        BuildSuccess(panels, lm);
        return new Parts(pedals, hud, panels, pauseCard, revive);
    }

    private static RaceHud BuildTopBar(SceneObject hud, Levelmanager lm)
    {
        // Everything along the top edge, well above the car's path; hidden when the results come up.
        var bar = UiKit.Layer(hud, "RaceHud");
        lm.RaceHud = bar;
        hud = bar;
        var level = UiKit.Panel(hud, "LevelPill", new Vector2(190, -70), new Vector2(300, 90), Pill, TopLeft);
        level.GetComponent<UiImage>()!.CornerRadius = 45f;
        UiKit.Text(level, "LevelLabel", "LEVEL", new Vector2(-40, 0), 40f, new Color(1, 1, 1, 0.8f), new Vector2(160, 60));
        lm.LevelNumber = UiKit.Text(level, "LevelNumber", "", new Vector2(85, 0), 56f, Gold, new Vector2(110, 70));

        var chances = UiKit.Panel(hud, "ChancesPill", new Vector2(520, -70), new Vector2(300, 90), Pill, TopLeft);
        chances.GetComponent<UiImage>()!.CornerRadius = 45f;
        var dot = UiKit.Panel(chances, "ChanceIcon", new Vector2(-112, 0), new Vector2(44, 44), Danger);
        dot.GetComponent<UiImage>()!.CornerRadius = 22f;
        UiKit.Text(chances, "ChancesLabel", "CHANCES", new Vector2(-5, 0), 32f, new Color(1, 1, 1, 0.8f), new Vector2(160, 60));
        lm.Chancenumber = UiKit.Text(chances, "Chancenumber", "", new Vector2(110, 0), 56f, Color.White, new Vector2(80, 70));

        UiKit.Button(hud, "PauseButton", "II", new Vector2(-90, -80), lm, static l => l.PausedGame(), size: new Vector2(120, 120), color: Pill, anchor: TopRight, shortcut: ControlAction.Pause)
            .Object.GetComponentInChildren<UiText>()!.Color = Color.White;
        return BuildRaceReadouts(hud);
    }

    /// <summary>The run time and the progress bar at the top centre; speed, gear and NOS at the top right.</summary>
    private static RaceHud BuildRaceReadouts(SceneObject hud)
    {
        var top = new Vector2(0f, 0.5f);
        var race = hud.AddComponent<RaceHud>();

        var clock = UiKit.Panel(hud, "TimePill", new Vector2(0, -65), new Vector2(300, 90), Pill, top);
        clock.GetComponent<UiImage>()!.CornerRadius = 45f;
        race.Time = UiKit.Text(clock, "RunTime", RunClock.Format(0f), Vector2.Zero, 58f, Color.White, new Vector2(280, 80));

        const float barWidth = 560f;
        race.BarWidth = barWidth;
        var progress = UiKit.Rect(hud, "ProgressBar", new Vector2(0, -150), new Vector2(barWidth + 40, 40), top);
        race.ProgressBar = progress;
        race.Progress = UiKit.Bar(progress, "Track", Vector2.Zero, new Vector2(barWidth, 16), Gold.WithAlpha(0.9f));
        var flag = UiKit.Panel(progress, "FinishFlag", new Vector2(barWidth / 2f, 0), new Vector2(10, 36), Color.White);
        flag.GetComponent<UiImage>()!.CornerRadius = 3f;
        for (int i = 0; i < RaceHud.MaxTicks; i++)
        {
            var tick = UiKit.Panel(progress, "CheckpointTick" + i, Vector2.Zero, new Vector2(8, 28), Color.White);
            tick.GetComponent<UiImage>()!.CornerRadius = 3f;
            tick.SetActive(false);
            race.Ticks.Add(tick.GetComponent<UiImage>()!);
        }

        var marker = UiKit.Panel(progress, "CarMarker", new Vector2(-barWidth / 2f, 0), new Vector2(30, 30), Color.White);
        marker.GetComponent<UiImage>()!.CornerRadius = 15f;
        var dot = UiKit.Panel(marker, "Dot", Vector2.Zero, new Vector2(18, 18), Danger);
        dot.GetComponent<UiImage>()!.CornerRadius = 9f;
        race.Marker = marker;

        // Speed and gear left, NOS right, in one pill beside the pause button.
        var gauges = UiKit.Panel(hud, "Gauges", new Vector2(-420, -80), new Vector2(500, 120), Pill, TopRight);
        gauges.GetComponent<UiImage>()!.CornerRadius = 40f;
        race.Speed = UiKit.Text(gauges, "Speed", "0", new Vector2(-150, 14), 70f, Color.White, new Vector2(170, 80), TextAlign.Right);
        UiKit.Text(gauges, "SpeedUnit", "km/h", new Vector2(-150, -38), 26f, new Color(1, 1, 1, 0.75f), new Vector2(170, 30), TextAlign.Right);
        var gear = UiKit.Panel(gauges, "GearBox", new Vector2(-10, 0), new Vector2(84, 84), new Color(1, 1, 1, 0.14f));
        gear.GetComponent<UiImage>()!.CornerRadius = 18f;
        race.Gear = UiKit.Text(gear, "Gear", "1", new Vector2(0, 6), 56f, Gold, new Vector2(80, 70));
        UiKit.Text(gear, "GearLabel", "GEAR", new Vector2(0, -28), 18f, new Color(1, 1, 1, 0.7f), new Vector2(80, 22));
        UiKit.Text(gauges, "NosLabel", "NOS", new Vector2(145, 24), 30f, Nos, new Vector2(170, 36));
        race.Nos = UiKit.Bar(gauges, "NosGauge", new Vector2(145, -22), new Vector2(170, 22), Nos);
        race.Nos.FillAmount = 1f;
        return race;
    }

    private static Pedals BuildControls(SceneObject hud, Levelmanager lm)
    {
        var controls = UiKit.Layer(hud, "controls", active: false);
        lm.controls = controls;

        // The hint stays; the pedals and the reset button fade while the keys or a gamepad drive.
        var hint = UiKit.Panel(controls, "KeysHintPill", new Vector2(0, 42), new Vector2(1180, 50), Pill, new Vector2(0, -0.5f));
        hint.GetComponent<UiImage>()!.CornerRadius = 25f;
        var hintText = UiKit.Text(hint, "KeysHint", "Arrows/WASD drive  ·  Shift NOS  ·  Space handbrake  ·  R reset  ·  Esc pause",
            Vector2.Zero, 30f, new Color(1, 1, 1, 0.95f), new Vector2(1160, 44));
        var fading = UiKit.Layer(controls, "Pedals");
        fading.AddComponent<UiGroup>();
        controls = fading;

        var left = PedalAt(controls, "LeftButton", "<", new Vector2(170, 170), new Vector2(220, 220), BottomLeft);
        var right = PedalAt(controls, "RightButton", ">", new Vector2(430, 170), new Vector2(220, 220), BottomLeft);
        var brake = PedalAt(controls, "BrakeButton", "BRAKE", new Vector2(-450, 150), new Vector2(200, 200), BottomRight, Danger.WithAlpha(0.55f));
        var gas = PedalAt(controls, "GasButton", "GAS", new Vector2(-190, 170), new Vector2(240, 240), BottomRight, Go.WithAlpha(0.6f));
        var nos = PedalAt(controls, "NosButton", "NOS", new Vector2(-190, 430), new Vector2(180, 180), BottomRight, Nos.WithAlpha(0.65f));

        gas.OnPress.Add(Binding.Of(lm, static l => l.GasOpen()));
        gas.OnRelease.Add(Binding.Of(lm, static l => l.GasClose()));
        nos.OnPress.Add(Binding.Of(lm, static l => l.NosOpen()));
        nos.OnRelease.Add(Binding.Of(lm, static l => l.NosClose()));

        var respawn = UiKit.Button(controls, "RespawnButton", "RESET", new Vector2(-90, -230), lm, static l => l.respawnmy(), size: new Vector2(150, 80), color: Pill, anchor: TopRight, shortcut: ControlAction.ResetCar);
        respawn.Object.GetComponentInChildren<UiText>()!.Color = Color.White;
        return new Pedals(left, right, brake, gas, nos, respawn, fading, hintText);
    }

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
        string[] steps = { "3", "2", "1", "GO!" };
        Color[] colors = { Danger, Gold, Gold, Go };
        for (int i = 0; i < steps.Length; i++)
        {
            var disc = UiKit.Panel(counter, "Countdown" + i, new Vector2(0, 190), new Vector2(220, 220), colors[i].WithAlpha(0.85f));
            disc.GetComponent<UiImage>()!.CornerRadius = 110f;
            UiKit.Text(disc, "Label", steps[i], Vector2.Zero, i == 3 ? 90f : 130f, Color.White, new Vector2(220, 220));
            disc.SetActive(false);
            lm.Countdown.Add(disc);
        }

        var checkpoint = Banner(hud, "Checkpointmsg", "CHECKPOINT!", "+1 chance", Go);
        checkpoint.AddComponent<OffMe>();
        lm.Checkpointmsg = checkpoint;

        var respawn = UiKit.Layer(hud, "Counerview", active: false);
        var ready = Banner(respawn, "ReadyText", "GET READY", "back at the last checkpoint", Gold);
        ready.SetActive(true);
        var go = Banner(respawn, "GoText", "GO!", "", Go);
        respawn.AddComponent<CountDown>().text = new List<SceneObject> { ready, go };
        lm.Counerview = respawn;

        var goodjob = UiKit.Layer(hud, "Goodjobmsg", active: false);
        goodjob.AddComponent<OffMe>();
        // Drawn with equal chance at every finish, so each is true of any run that gets there; a run without a
        // mishap has its own badge on the results.
        foreach (var (name, text) in new[] { ("GoodJob", "GOOD JOB!"), ("Awesome", "AWESOME!"), ("MadeIt", "YOU MADE IT!") })
        {
            var msg = UiKit.Text(goodjob, name, text, new Vector2(0, 200), 130f, Gold, new Vector2(1400, 180));
            msg.Object.SetActive(false);
            msg.Object.AddComponent<OffMe>();
        }

        lm.Goodjobmsg = goodjob;

        // Shown at the finish line; it tells what comes next and goes before the results appear.
        var next = UiKit.Layer(hud, "Gotonext", active: false);
        var finished = NoticePill(next, "FinishedText", "FINISHED!");
        finished.SetActive(true);
        var upNext = NoticePill(next, "NextText", "Next level unlocking…");
        lm.NextNotice = upNext.FindChild("Label")!.GetComponent<UiText>();
        next.AddComponent<CountDown>().text = new List<SceneObject> { finished, upNext };
        lm.Gotonext = next;
    }

    private static SceneObject NoticePill(SceneObject parent, string name, string text)
    {
        var o = UiKit.Panel(parent, name, new Vector2(0, 120), new Vector2(760, 100), Pill, new Vector2(0, -0.5f));
        o.GetComponent<UiImage>()!.CornerRadius = 50f;
        UiKit.Text(o, "Label", text, Vector2.Zero, 48f, Color.White, new Vector2(740, 80));
        o.SetActive(false);
        return o;
    }

    /// <summary>A message over the road just behind the car, between it and the keys hint: the chase view has
    /// nothing there the driver needs, while the road ahead (and where it turns) stays in sight.</summary>
    private static SceneObject Banner(SceneObject parent, string name, string title, string subtitle, Color accent)
    {
        float height = subtitle.Length > 0 ? 150f : 110f;
        var o = UiKit.Panel(parent, name, new Vector2(0, BannerBottom + (height / 2f)), new Vector2(700, height), Pill, new Vector2(0, -0.5f));
        o.GetComponent<UiImage>()!.CornerRadius = 36f;
        UiKit.Text(o, "Title", title, new Vector2(0, subtitle.Length > 0 ? 22 : 0), 72f, accent, new Vector2(680, 86));
        if (subtitle.Length > 0)
        {
            UiKit.Text(o, "Subtitle", subtitle, new Vector2(0, -46), 32f, new Color(1, 1, 1, 0.85f), new Vector2(680, 44));
        }

        o.SetActive(false);
        return o;
    }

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
        for (int i = 0; i < objectives.Count; i++)
        {
            var card = Card(panels, "Objective" + i, "OBJECTIVE", Gold, new Vector2(1100, 620));
            card.FindChild("Title")!.GetComponent<UiText>()!.FontSize = 60f;
            var layer = card.Parent!;
            UiKit.Text(card, "Text", WithoutNameLine(objectives[i]), new Vector2(0, 60), 40f, Color.White, new Vector2(980, 200));

            // Filled in by the level manager for the level at hand: the medals, the author time under them in its
            // own colour (hidden for a level without one), the player's best; the buttons sit low enough to clear them.
            UiKit.Text(card, "MedalTimes", "", new Vector2(0, -62), 34f, Gold, new Vector2(1000, 44));
            UiKit.Text(card, "AuthorTime", "", new Vector2(0, -104), 32f, MedalColors.Author, new Vector2(1000, 40)).Object.SetActive(false);
            UiKit.Text(card, "BestTime", "", new Vector2(0, -146), 32f, new Color(1, 1, 1, 0.85f), new Vector2(1000, 40));
            var ok = UiKit.Button(card, "ObjectiveOk", "OK", new Vector2(150, -238), lm, static l => l.Obj_Ok(), size: new Vector2(320, 100), shortcut: ControlAction.Confirm);
            ok.Bind(layer.GetComponent<GameplayPanel>()!, static g => g.Close());
            UiKit.Button(card, "HomeButton", "MENU", new Vector2(-220, -238), lm, static l => l.Home(), size: new Vector2(240, 90), color: new Color(1, 1, 1, 0.85f));
            lm.objecText.Add(layer);
        }
    }

    /// <summary>The objective without its leading "LEVEL n · NAME" line: the card's title shows that, named for the mode.</summary>
    internal static string WithoutNameLine(string objective)
    {
        int nl = objective.IndexOf('\n', StringComparison.Ordinal);
        return objective.StartsWith("LEVEL ", StringComparison.Ordinal) && nl > 0 ? objective[(nl + 1)..] : objective;
    }

    private static SceneObject BuildPause(SceneObject panels, Levelmanager lm)
    {
        // Tall enough for the ghost switch the ghost interface adds under MENU (see GhostHud), inside the card.
        var card = Card(panels, "PausePanel", "PAUSED", Color.White, new Vector2(900, 780));
        UiKit.Button(card, "ResumeButton", "RESUME", new Vector2(0, 120), lm, static l => l.ResumeGame(), size: new Vector2(480, 120), color: Go, shortcut: ControlAction.Back)
            .FocusFirst = true;
        UiKit.Button(card, "RestartButton", "RESTART", new Vector2(0, -25), lm, static l => l.Restart(), size: new Vector2(480, 110));
        UiKit.Button(card, "HomeButton", "MENU", new Vector2(0, -155), lm, static l => l.Home(), size: new Vector2(480, 110), color: new Color(1, 1, 1, 0.85f));
        lm.PausePanel = card.Parent!;
        return card;
    }

    private static UiButton BuildFail(SceneObject panels, Levelmanager lm, RaceHud race)
    {
        var card = Card(panels, "FailPanel", "LEVEL FAILED", Danger, new Vector2(1000, 760));
        var failLayer = card.Parent!;

        // Where the revive offer was: how far the run got, once the offer has gone.
        var summary = UiKit.Text(card, "FailSummary", "", new Vector2(0, 70), 44f, Color.White, new Vector2(900, 200));
        summary.Object.SetActive(false);

        var offer = UiKit.Rect(card, "ReviveOffer", new Vector2(0, 70), new Vector2(900, 300));
        offer.AddComponent<GameplayPanel>();
        UiKit.Text(offer, "ReviveText", "Revive at the last checkpoint?", new Vector2(0, 110), 44f, Color.White, new Vector2(880, 60));
        var ring = UiKit.Panel(offer, "ReviveRing", new Vector2(-300, -30), new Vector2(150, 150), Gold);
        ring.GetComponent<UiImage>()!.CornerRadius = 75f;
        var count = UiKit.Text(ring, "ReviveCount", "10", Vector2.Zero, 80f, UiKit.ButtonTextColor, new Vector2(150, 150));
        count.Shadow = false;
        offer.AddComponent<ReviveCountDown>().text = count;
        var revive = UiKit.Button(offer, "ReviveButton", "REVIVE", new Vector2(40, -30), lm, static l => l.PlayAfterReviveVideo(), size: new Vector2(360, 120), color: Go, shortcut: ControlAction.Confirm);
        revive.Bind(failLayer.GetComponent<GameplayPanel>()!, static g => g.Close());
        var skip = UiKit.Button(offer, "SkipReviveButton", "NO THANKS", new Vector2(330, -30), lm, static l => l.videonotavail(), size: new Vector2(200, 90), color: new Color(1, 1, 1, 0.6f));
        skip.Bind(offer.GetComponent<GameplayPanel>()!, static g => g.Close());

        var sum = card.AddComponent<FailSummary>();
        sum.Offer = offer;
        sum.Text = summary;
        sum.Race = race;
        UiKit.Button(card, "RestartButton", "RESTART", new Vector2(-200, -250), lm, static l => l.Restart(), size: new Vector2(340, 110));
        UiKit.Button(card, "HomeButton", "MENU", new Vector2(200, -250), lm, static l => l.Home(), size: new Vector2(340, 110), color: new Color(1, 1, 1, 0.85f));
        lm.FailPanel = failLayer;
        return revive;
    }

    private static void BuildSuccess(SceneObject panels, Levelmanager lm)
    {
        // One column, top to bottom: the title, the stars, then the results card holding the time, the medal (with
        // the new-best badge beside it), the reward and either the buttons or the gift. Placed by ResultsCard.
        var victory = UiKit.Backdrop(panels, "victoryPanel", 0.45f);
        victory.SetActive(false);
        UiKit.Text(victory, "Title", "LEVEL COMPLETE!", new Vector2(0, 455), 100f, Gold, new Vector2(1500, 110));
        lm.victoryPanel = victory;

        const float viewY = ResultsCard.CentreY;
        var view = UiKit.Panel(panels, "Successview", new Vector2(0, viewY), new Vector2(ResultsCard.Width, ResultsCard.Height));
        view.SetActive(false);
        lm.ResultTime = UiKit.Text(view, "ResultTime", "", new Vector2(0, ResultsCard.TimeY - viewY), 72f, Color.White, new Vector2(900, ResultsCard.TimeHeight));
        var chip = UiKit.Panel(view, "MedalChip", new Vector2(0, ResultsCard.PillY - viewY), new Vector2(ResultsCard.MedalWidth, ResultsCard.PillHeight), Gold);
        chip.GetComponent<UiImage>()!.CornerRadius = ResultsCard.PillHeight / 2f;
        lm.ResultMedalChip = chip.GetComponent<UiImage>();
        lm.ResultPillGap = ResultsCard.PillGap;
        var medal = UiKit.Text(chip, "Medal", "", Vector2.Zero, 38f, UiKit.ButtonTextColor, new Vector2(ResultsCard.MedalWidth - 10f, ResultsCard.PillHeight - 8f));
        medal.Shadow = false;
        lm.ResultMedal = medal;
        // The badges beside the medal; the results place the shown ones in a row with it.
        lm.ResultNewBest = ResultBadge(view, "NewBestBadge", "NEW BEST!", Go, ResultsCard.PillY - viewY);
        lm.ResultFlawless = ResultBadge(view, "FlawlessBadge", "FLAWLESS", Nos, ResultsCard.PillY - viewY);
        // The level's author time in the same row, its own colour; filled (and shown) by the results when it has one.
        var author = ResultBadge(view, "AuthorBadge", "", MedalColors.Author, ResultsCard.PillY - viewY, ResultsCard.AuthorWidth);
        lm.ResultAuthor = author.FindChild("Label")!.GetComponent<UiText>();
        lm.ResultAuthor!.FontSize = ResultsCard.AuthorTextSize;
        lm.ResultAuthor.Object.GetComponent<UiRect>()!.Size = new Vector2(ResultsCard.AuthorWidth - 4f, ResultsCard.PillHeight - 8f);
        lm.ResultRowWidth = ResultsCard.RowWidth;
        lm.ResultBest = UiKit.Text(view, "ResultBest", "", new Vector2(0, ResultsCard.DetailY - viewY), 30f, new Color(1, 1, 1, 0.9f), new Vector2(900, ResultsCard.DetailHeight));
        UiKit.Text(view, "Reward", "+500 $", new Vector2(0, ResultsCard.RewardY - viewY), 64f, Gold, new Vector2(900, ResultsCard.RewardHeight));
        UiKit.Text(view, "RewardNote", "coins added to your garage", new Vector2(0, ResultsCard.NoteY - viewY), 32f, new Color(1, 1, 1, 0.8f), new Vector2(900, ResultsCard.NoteHeight));
        lm.Successview = view;

        var stars = UiKit.Rect(panels, "Stars", new Vector2(0, 300), new Vector2(600, 160));
        stars.SetActive(false);
        for (int i = 0; i < 3; i++)
        {
            var s = UiKit.Panel(stars, "Star" + i, new Vector2((i - 1) * 180, i == 1 ? 10 : -5), new Vector2(i == 1 ? 140 : 110, i == 1 ? 140 : 110), Gold);
            s.GetComponent<UiImage>()!.CornerRadius = i == 1 ? 70f : 55f;
            var inner = UiKit.Panel(s, "Shine", new Vector2(-12, 12), new Vector2(40, 40), new Color(1, 1, 1, 0.7f));
            inner.GetComponent<UiImage>()!.CornerRadius = 20f;
        }

        lm.Stars = stars;

        var success = UiKit.Layer(panels, "SuccessPanel", active: false);
        success.AddComponent<GameplayPanel>();
        UiKit.Button(success, "NextButton", "NEXT LEVEL", new Vector2(0, ResultsCard.NextY), lm, static l => l.Next(), size: new Vector2(480, ResultsCard.NextHeight), color: Go, shortcut: ControlAction.Confirm);
        // One row with the replay button that the ghost's interface puts in the middle (480 wide).
        UiKit.Button(success, "RestartButton", "RESTART", new Vector2(-395, ResultsCard.RowY), lm, static l => l.Restart(), size: new Vector2(250, 90));
        UiKit.Button(success, "HomeButton", "MENU", new Vector2(395, ResultsCard.RowY), lm, static l => l.Home_Success(), size: new Vector2(250, 90), color: new Color(1, 1, 1, 0.85f));
        lm.SuccessPanel = success;

        var gift = UiKit.Layer(panels, "GiftPanel", active: false);
        gift.AddComponent<Giftpanel>();
        var giftPanel = gift.AddComponent<GameplayPanel>();
        var gifting = gift.AddComponent<Giftingmanag>();
        gifting.MakeModel = CarLibrary.ShowModel;
        gifting.title = UiKit.Text(gift, "GiftTitle", "A NEW CAR! Pick your gift", new Vector2(0, ResultsCard.GiftTitleY), 48f, Color.White, new Vector2(1000, ResultsCard.GiftTitleHeight));
        var boxes = UiKit.Rect(gift, "GiftBoxes", new Vector2(0, ResultsCard.GiftRowY), new Vector2(760, 130));
        gifting.boxes = boxes;
        for (int i = 0; i < 3; i++)
        {
            var box = UiKit.Button(boxes, "GiftBox" + i, "GIFT", new Vector2((i - 1) * 260, 0), gifting, static g => g.GetGift(), size: new Vector2(200, 110), color: i == 1 ? Danger : Nos, shortcut: i == 1 ? ControlAction.Confirm : null);
            gifting.btns.Add(box.Object);
        }

        BuildGiftReveal(gift, gifting);

        var cross = UiKit.Button(gift, "GiftClose", "CONTINUE", new Vector2(0, ResultsCard.GiftCloseY), giftPanel, static g => g.Close(), size: new Vector2(360, ResultsCard.GiftCloseHeight), color: Go, shortcut: ControlAction.Confirm);
        cross.Bind(success.GetComponent<GameplayPanel>()!, static g => g.Open());
        cross.Object.SetActive(false);
        gifting.cross = cross.Object;
        lm.GiftPanel = gift;
    }

    private static SceneObject ResultBadge(SceneObject view, string name, string text, Color color, float y, float width = ResultsCard.BadgeWidth)
    {
        var badge = UiKit.Panel(view, name, new Vector2(0, y), new Vector2(width, ResultsCard.PillHeight), color);
        badge.GetComponent<UiImage>()!.CornerRadius = ResultsCard.PillHeight / 2f;
        UiKit.Text(badge, "Label", text, Vector2.Zero, 34f, UiKit.ButtonTextColor, new Vector2(width - 10f, ResultsCard.PillHeight - 8f)).Shadow = false;
        badge.SetActive(false);
        return badge;
    }

    /// <summary>The won car shown where the boxes were: its model turning slowly, its name and what it does.</summary>
    private static void BuildGiftReveal(SceneObject gift, Giftingmanag gifting)
    {
        var reveal = UiKit.Rect(gift, "GiftReveal", new Vector2(0, ResultsCard.GiftRowY), new Vector2(1000, 140));
        reveal.SetActive(false);
        gifting.reveal = reveal;

        // A little taller than the row, so the turning car is not cut at its roof or wheels.
        var car = UiKit.Rect(reveal, "CarModel", new Vector2(-285, 6), new Vector2(400, 180));
        gifting.model = car.AddComponent<UiModelView>();
                // Right of the car up to the card's margin: the note ("now your car · 196 km/h top speed") keeps to one line.
        gifting.carName = UiKit.Text(reveal, "CarName", "", new Vector2(180, 26), 62f, Gold, new Vector2(680, 76));
        gifting.carNote = UiKit.Text(reveal, "CarNote", "", new Vector2(180, -36), 32f, Color.White, new Vector2(680, 44));
    }
}
