using System.Collections;
using System.Globalization;
using Airtime.Game.Data;
using Airtime.Platform.Audio;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;

namespace Airtime.Game.Play.Level;

/// <summary>Runs one level of the gameplay scene: set-up, the start sequence, chances, failure, revive, success and the ways out.</summary>
/// <remarks>Track triggers, pickups, countdowns, stunt zones and the fly-over reach the running level through <see cref="instance"/>.</remarks>
public sealed class Levelmanager : Component
{
    public const string NotInMode = "Not In Mode";
    public const int SuccessCoins = 500;

    /// <summary>The frames from the objective's OK until the controls are handed over, named for the frame report.</summary>
    public const string LevelStartSpan = "level start";

    private static readonly LaunchSlot<Levelmanager> Slot = new();

    /// <summary>The running level; replaced by the next gameplay scene's manager.</summary>
    public static Levelmanager? instance
    {
        get => Slot.Value;
        set => Slot.Value = value;
    }

    public int Mode;
    public int mylvl;

    public List<AudioClip> bgsounds = new();
    public AudioSource Bgsource = null!;
    public List<SkyMaterial> SunnySky = new();
    public List<SkyMaterial> SnowSky = new();
    public List<SkyMaterial> Nightsky = new();
    public List<SkyMaterial> DesertSky = new();

    public List<SceneObject> objecText = new();
    public List<SceneObject> MyLevels = new();
    public SceneObject LevelPos = null!;
    public SceneObject? Openlevel;
    public UiText LevelNumber = null!;

    public List<SceneObject> MyCars = new();
    public SceneObject PlayerPos = null!;
    public SceneObject? MainPlayer;
    public SceneObject Mycounter = null!;
    public SceneObject controls = null!;
    public List<SceneObject> Countdown = new();

    public int ChanceCounter;
    public UiText Chancenumber = null!;
    public SceneObject RespawnPoint = null!;
    public SceneObject Checkpointmsg = null!;
    public SceneObject Counerview = null!;
    public int CounterStar;
    public SceneObject starvoice = null!;

    public SceneObject PausePanel = null!;
    public SceneObject FailPanel = null!;
    public SceneObject victoryPanel = null!;
    public SceneObject Successview = null!;
    public SceneObject Stars = null!;
    public SceneObject SuccessPanel = null!;
    public SceneObject GiftPanel = null!;

    // Cameras, finish messages and sounds used by the stunt and finish zones.
    public SceneObject Maincam = null!;
    public SceneObject CarCam = null!;
    public SceneObject CarCamParent = null!;
    public SceneObject Goodjobmsg = null!;
    public SceneObject Gotonext = null!;
    public AudioSource shortsounds = null!;
    public List<AudioClip> clipsounds = new();

    // The vehicle camera's field of view is widening (NOS on) or narrowing back.
    public bool nosstart;
    public bool nosoff;

    /// <summary>A replay drives this level and car instead of the saved ones.</summary>
    [NotCopied]
    internal int? LevelOverride;

    [NotCopied]
    internal int? VehicleOverride;

    // The run's clock and record: timed in game seconds from the controls appearing to the finish line.
    public float RunTime;
    public bool RunTiming;
    public bool RunFinished;

    /// <summary>Falls into the fail zone, revives and car resets of this run; a flawless run has none.</summary>
    public int Falls;
    public int Revives;
    public int Resets;

    // The HUD's race read-outs (hidden with the results) and the texts the finish and the results fill in.
    public SceneObject? RaceHud;
    public UiText? NextNotice;
    public UiText? ResultTime;
    public UiText? ResultMedal;
    public UiImage? ResultMedalChip;

    /// <summary>The space between the pills of the results card's medal row (set by the card's builder).</summary>
    public float ResultPillGap;

    /// <summary>The widest the medal row may be (set by the card's builder; 0: no limit).</summary>
    public float ResultRowWidth;
    public UiText? ResultBest;

    /// <summary>The "NEW BEST!" badge beside the medal on the results.</summary>
    public SceneObject? ResultNewBest;

    /// <summary>The badge of a run without a fall, a revive or a reset, beside the medal on the results.</summary>
    public SceneObject? ResultFlawless;

    /// <summary>The author time's label in the medal row of the results (its pill is the label's parent).</summary>
    public UiText? ResultAuthor;

    /// <summary>What the last finished run earned: its medal, whether it beat the saved best, whether it unlocked a level.</summary>
    public Medal LastMedal { get; private set; }

    public bool LastNewBest { get; private set; }

    public bool LastUnlocked { get; private set; }

    /// <summary>Whether the last finished run had no fall, revive or reset up to the finish line (up to its success
    /// when it never crossed one).</summary>
    public bool LastFlawless { get; private set; }

    public bool Flawless => Falls == 0 && Revives == 0 && Resets == 0;

    [NotCopied]
    private int _shownChances = int.MinValue;

    [NotCopied]
    private bool _flawlessAtLine;

    [NotCopied]
    private Camera? _carCamera;

    [NotCopied]
    private bool _succeeded;

    [NotCopied]
    private IPreparedLevel? _preparing;

    /// <summary>Compiles ahead the code a level start runs, for a mode (set by the scene's builder; once per process).</summary>
    public Func<int, Task>? WarmUp;

    /// <summary>The run's recorder on this object, if runs are recorded here.</summary>
    public IRunRecorder? Recorder => Object.GetComponent<IRunRecorder>();

    protected override void Started()
    {
        instance = this;
        Mode = GameState.Mode(Store);

        if (bgsounds.Count > 0)
        {
            Bgsource.Clip = bgsounds[Random.Range(0, bgsounds.Count)];
            Bgsource.Play();
        }

        if (!Modes.IsValid(Mode))
        {
            Log.Info(NotInMode);
            return;
        }

        var skies = SkiesOf(Mode);
        if (skies.Count > 0)
        {
            Object.Scene!.Sky = skies[Random.Range(0, skies.Count)];
        }

        // The level's number and name are on screen from the first frame, before the objective is confirmed.
        int level = CurrentLevel();
        LevelNumber.Text = (level + 1).ToString(CultureInfo.InvariantCulture);
        if (objecText.Count > 0)
        {
            var card = objecText[LevelIndex(level, objecText.Count)];
            card.SetActive(true);
            FillObjective(card, level);
        }
    }

    /// <summary>The objective card's title (the level's name in this mode) and its medal line.</summary>
    private void FillObjective(SceneObject card, int level)
    {
        ObjectiveCard.Fill(card, Mode, level, Store, Recorder?.AuthorTime(Mode, level));

        // The level is built on a worker while the player reads the objective; Obj_Ok only takes it in. The code a
        // level start runs is compiled meanwhile too, once per process.
        WarmUp?.Invoke(Mode);
        Recorder?.PrepareRecording(Mode, level);
        if (MyCars.Count > 0)
        {
            // The car to come, hidden parts and all, so its first NOS or skid does not upload a mesh mid-run.
            Object.Scene!.UploadAhead.Add(MyCars[SpawnVehicle()]);
        }

        if (MyLevels.Count > 0 && MyLevels[LevelIndex(CurrentLevel(), MyLevels.Count)].GetComponent<IPreparedLevel>() is { } content)
        {
            content.Prepare(Mode);
            _preparing = content;
        }
    }

    /// <summary>Once the level built ahead is ready, the window uploads its meshes and textures while the objective shows.</summary>
    private void HandOverPrepared()
    {
        if (_preparing?.Prepared is { IsCompletedSuccessfully: true } task)
        {
            Object.Scene!.UploadAhead.Add(task.Result);
            _preparing = null;
        }
    }

    protected override void Frame()
    {
        if (_preparing != null)
        {
            HandOverPrepared();
        }

        if (ChanceCounter != _shownChances)
        {
            _shownChances = ChanceCounter;
            Chancenumber.Text = ChanceCounter.ToString(CultureInfo.InvariantCulture);
        }

        if (RunTiming)
        {
            RunTime += Clock.DeltaTime;
        }

        NosCameraStep();
    }

    /// <summary>The objective was confirmed: build the level and start the run.</summary>
    public void Obj_Ok()
    {
        FrameSpans.Of(Runtime).Begin(LevelStartSpan);
        _preparing = null;
        Object.Scene!.UploadAhead.Clear();
        if (Modes.IsValid(Mode))
        {
            var template = MyLevels[LevelIndex(CurrentLevel(), MyLevels.Count)];
            Openlevel = Instantiate(template, LevelPos.Position, LevelPos.Rotation);
            Openlevel.SetActive(true);
            mylvl = GameState.OneMore(CurrentLevel());
            LevelNumber.Text = mylvl.ToString(CultureInfo.InvariantCulture);
        }
        else
        {
            Log.Info(NotInMode);
        }

        StartRoutine(nameof(MissionStart), MissionStart());
        Recorder?.BeginRecording(this);
    }

    /// <summary>The car the run spawns: the selected one, or the replayed run's.</summary>
    internal int SpawnVehicle() => Math.Clamp(VehicleOverride ?? GameState.CurrentPlayer(Store), 0, Math.Max(0, MyCars.Count - 1));

    /// <summary>Spawns the car a moment after the build, then hands over the controls when the countdown is done.</summary>
    public IEnumerator MissionStart()
    {
        yield return new WaitSeconds(0.1f);
        var template = MyCars[SpawnVehicle()];
        MainPlayer = Instantiate(template, PlayerPos.Position, PlayerPos.Rotation);
        CarParts.StartDriving(MainPlayer, controls.GetComponent<PlayerControls>());
        Mycounter.SetActive(true);

        yield return new WaitSeconds(6f);
        controls.SetActive(true);
        FrameSpans.Of(Runtime).End(Clock.FrameCount);
        CarParts.SetGrip(MainPlayer, true);
        RunTime = 0f;
        RunTiming = true;

        yield return new WaitSeconds(2f);
        Mycounter.SetActive(false);
    }

    protected override void Destroyed() => FrameSpans.Of(Runtime).End(Clock.FrameCount);

    public void PausedGame()
    {
        PausePanel.SetActive(true);
        Clock.TimeScale = 0f;
    }

    public void ResumeGame()
    {
        PausePanel.SetActive(false);
        Clock.TimeScale = 1f;
    }

    public void Failed()
    {
        RunTiming = false;
        FailPanel.SetActive(true);
        if (!Modes.IsValid(Mode))
        {
            Log.Info(NotInMode);
        }

        Clock.TimeScale = 1f;
    }

    /// <summary>The revive: back to the last checkpoint, held still for 3 s.</summary>
    public void PlayAfterReviveVideo()
    {
        if (MainPlayer == null || Recorder?.Allow(RunEventKind.Revive) == false)
        {
            return;
        }

        Revives++;
        RunTiming = !RunFinished;
        MainPlayer.SetPositionAndRotation(RespawnPoint.Position, RespawnPoint.Rotation);
        CarParts.SetKinematic(MainPlayer, true);
        Counerview.SetActive(true);
        Invoke(nameof(AgainStart), 3f);
    }

    public void AgainStart()
    {
        if (MainPlayer != null)
        {
            CarParts.SetKinematic(MainPlayer, false);
        }
    }

    /// <summary>A fall: spends a chance and puts the car back at the respawn point, held still for 3 s, or fails the
    /// level when no chance is left.</summary>
    public void Fall()
    {
        Falls++;
        if (ChanceCounter <= 0)
        {
            Failed();
            return;
        }

        ChanceCounter -= 1;
        if (MainPlayer == null)
        {
            return;
        }

        MainPlayer.Position = RespawnPoint.Position;
        MainPlayer.Rotation = RespawnPoint.Rotation;
        CarParts.SetKinematic(MainPlayer, true);
        Counerview.SetActive(true);
        Invoke(nameof(AgainStart), 3f);
    }

    public void respawnmy()
    {
        if (MainPlayer == null || Recorder?.Allow(RunEventKind.Respawn) == false)
        {
            return;
        }

        Resets++;
        MainPlayer.SetPositionAndRotation(RespawnPoint.Position, RespawnPoint.Rotation);
    }

    /// <summary>
    /// The car crossed the finish line: the clock stops (at the first crossing), the run's flawlessness is kept for
    /// the results, and the notice says what comes next. Returns whether the run was flawless.
    /// </summary>
    public bool FinishLine()
    {
        if (!RunFinished)
        {
            RunFinished = true;
            RunTiming = false;
            _flawlessAtLine = Flawless;
        }

        bool unlocks = Modes.IsValid(Mode) && CurrentLevel() >= GameState.UnlockCount(Store, Mode);
        if (NextNotice != null)
        {
            NextNotice.Text = unlocks ? "Next level unlocking…" : "TIME " + RunClock.Format(RunTime);
        }

        return Flawless;
    }

    public void videonotavail()
    {
        StartRoutine(nameof(Nowmsg), Nowmsg());
    }

    public IEnumerator Nowmsg()
    {
        yield return new WaitSeconds(1f);
        Failed();
    }

    /// <summary>The level is won: show the result, count the win towards gifts, unlock the next level and pay.</summary>
    public void Success()
    {
        // One win per run, however it was reached.
        if (_succeeded)
        {
            return;
        }

        // A replay reaching the end shows it; it does not win the level again.
        if (Recorder is { } tape && !tape.Complete())
        {
            return;
        }

        _succeeded = true;
        victoryPanel.SetActive(true);
        Successview.SetActive(true);
        Stars.SetActive(true);
        RaceHud?.SetActive(false);

        // The best time, the win towards gifts (and a gift), the unlock and the coins are one commit: whenever the
        // game is stopped, the save holds the whole win or none of it.
        Store.Batch(SaveWin);
    }

    private void SaveWin()
    {
        ShowResult();

        var win = WinRewards.Apply(Store, Mode, CurrentLevelOrZero(), SuccessCoins);
        LastUnlocked = win.Unlocked;
        (win.GiftCar != null ? GiftPanel : SuccessPanel).SetActive(true);
        if (!win.ModeKnown)
        {
            Log.Info(NotInMode);
        }
    }

    /// <summary>The run's time and medal on the results; a better time than the saved best is kept and called out.</summary>
    private void ShowResult()
    {
        // A success without a finish crossing (called directly) is timed up to now.
        RunTiming = false;
        int level = CurrentLevelOrZero();
        var medals = MedalTimes.ForLevel(level);
        LastMedal = medals.For(RunTime);
        float? before = Modes.IsValid(Mode) ? GameState.BestTime(Store, Mode, level) : null;
        LastNewBest = Modes.IsValid(Mode) && GameState.RecordTime(Store, Mode, level, RunTime);
        LastFlawless = RunFinished ? _flawlessAtLine : Flawless;
        RunResults.Show(this, medals, before, Modes.IsValid(Mode) ? Recorder?.AuthorTime(Mode, level) : null);
    }

    private int CurrentLevelOrZero() => Modes.IsValid(Mode) ? CurrentLevel() : 0;

    public void Home()
    {
        Runtime.LoadScene(SceneNames.MainMenu);
        Clock.TimeScale = 1f;
    }

    public void Home_Success()
    {
        Runtime.LoadScene(SceneNames.MainMenu);
        LaunchState.Current.NextToSelection = true; // the menu opens on the mode choice
        Clock.TimeScale = 1f;
    }

    public void Restart()
    {
        Runtime.LoadScene(SceneNames.Gameplay);
        Clock.TimeScale = 1f;
    }

    public void Next()
    {
        if (Modes.IsValid(Mode))
        {
            GameState.SetCurrentLevel(Store, Mode, GameState.OneMore(CurrentLevel()));
        }
        else
        {
            Log.Info(NotInMode);
        }

        Runtime.LoadScene(SceneNames.Gameplay);
        Clock.TimeScale = 1f;
    }

    // ---- NOS and gas ---------------------------------------------------------------------------

    public void NosOpen()
    {
        SetCarChild(3, true);
        nosoff = false;
        nosstart = true;
    }

    public void NosClose()
    {
        SetCarChild(3, false);
        nosoff = true;
        nosstart = false;
    }

    public void GasOpen() => SetCarChild(4, true);

    public void GasClose() => SetCarChild(4, false);

    /// <summary>The tank ran dry: the flame goes, the view keeps doing what it was doing.</summary>
    public void NosBarFillout() => SetCarChild(3, false);

    /// <summary>One degree per frame: wider while NOS is on, back to 60 after it.</summary>
    private void NosCameraStep()
    {
        if (!nosoff && !nosstart)
        {
            return;
        }

        _carCamera ??= CarCam.GetComponent<Camera>();
        if (_carCamera == null)
        {
            return;
        }

        // Each branch changes the view before testing it, so a step always happens once started.
        if (nosoff)
        {
            _carCamera.FieldOfView -= 1f;
            if (_carCamera.FieldOfView <= 60f)
            {
                nosoff = false;
            }
        }

        if (nosstart)
        {
            _carCamera.FieldOfView += 1f;
            if (_carCamera.FieldOfView >= 90f)
            {
                nosstart = false;
            }
        }
    }

    private void SetCarChild(int index, bool active)
    {
        if (MainPlayer != null && MainPlayer.ChildCount > index)
        {
            MainPlayer.GetChild(index).SetActive(active);
        }
    }

    // ---- helpers -------------------------------------------------------------------------------

    private int CurrentLevel() => LevelOverride ?? GameState.CurrentLevel(Store, Mode);

    /// <summary>Levels past the end of the list replay the last one; the shown number still counts on.</summary>
    internal static int LevelIndex(int level, int count) => Math.Clamp(level, 0, count - 1);

    private List<SkyMaterial> SkiesOf(int mode) => mode switch
    {
        Modes.Sunny => SunnySky,
        Modes.Snow => SnowSky,
        Modes.Night => Nightsky,
        _ => DesertSky,
    };
}
