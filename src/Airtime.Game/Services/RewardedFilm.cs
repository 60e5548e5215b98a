using System.Globalization;
using System.Numerics;
using Airtime.Platform.Ads;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.Services;

/// <summary>The game's own rewarded video: a few seconds of a jump replayed with a caption, a countdown to the
/// reward and a close control. It plays in real time, whatever the game's time scale.</summary>
/// <remarks>Scene content: a hidden canvas under the kept-alive service object; the scene wires its widgets.</remarks>
public sealed class RewardedFilm : Component, IFilmScreen
{
    public float Length = 6f;

    /// <summary>The film's layer, shown while it plays.</summary>
    public SceneObject? Screen;
    public SceneObject? Car;
    public UiText? Countdown;
    public UiText? Caption;

    /// <summary>Where the car takes off and lands, in the film frame's pixels.</summary>
    public Vector2 TakeOff = new(-640, -150);
    public Vector2 Landing = new(640, -150);
    public float JumpHeight = 380f;

    private Action<FilmOutcome>? _ended;
    private float _time;

    public bool IsPlaying => _ended != null;

    /// <summary>How many films have started since launch.</summary>
    public int Plays { get; private set; }

    public FilmOutcome LastOutcome { get; private set; } = FilmOutcome.Failed;

    /// <summary>The film of the kept-alive service object, if the launch has one.</summary>
    public static RewardedFilm? Of(Runtime runtime)
    {
        var found = new List<RewardedFilm>();
        foreach (var root in runtime.KeptAlive.Roots)
        {
            root.GetComponentsInChildren(found, includeInactive: true);
        }

        foreach (var film in found)
        {
            if (!film.IsDestroyed)
            {
                return film;
            }
        }

        return null;
    }

    public void Play(string title, Action<FilmOutcome> ended)
    {
        if (IsPlaying || Screen == null)
        {
            ended(FilmOutcome.Failed);
            return;
        }

        _ended = ended;
        _time = 0f;
        Plays++;
        Screen.SetActive(true);
        Show(0f);
    }

    /// <summary>The close control: before the end the film is skipped and earns nothing.</summary>
    public void CloseFilm() => End(_time >= Length ? FilmOutcome.Watched : FilmOutcome.Skipped);

    protected override void Frame()
    {
        if (!IsPlaying)
        {
            return;
        }

        _time += Clock.RealDeltaTime;
        Show(_time);
        if (_time >= Length + 0.6f)
        {
            End(FilmOutcome.Watched);
        }
    }

    private void End(FilmOutcome outcome)
    {
        var ended = _ended;
        if (ended == null)
        {
            return;
        }

        _ended = null;
        LastOutcome = outcome;
        Screen?.SetActive(false);
        ended(outcome);
    }

    private void Show(float t)
    {
        float left = MathF.Max(0f, Length - t);
        if (Countdown != null)
        {
            Countdown.Text = left > 0f ? "Reward in " + MathF.Ceiling(left).ToString(CultureInfo.InvariantCulture) : "Reward earned!";
        }

        // The jump loops twice across the film, slowed in the middle third like the game's stunt cameras.
        float phase = (t / Length * 2f) % 1f;
        if (Caption != null)
        {
            Caption.Text = phase < 0.35f ? "STUNT REPLAY" : phase < 0.65f ? "SLOW MOTION" : "CLEAN LANDING!";
        }

        if (Car != null)
        {
            float s = phase < 0.35f ? phase / 0.35f * 0.4f : phase < 0.65f ? 0.4f + ((phase - 0.35f) / 0.3f * 0.2f) : 0.6f + ((phase - 0.65f) / 0.35f * 0.4f);
            var p = Vector2.Lerp(TakeOff, Landing, s);
            p.Y += JumpHeight * 4f * s * (1f - s);
            Car.LocalPosition = new Vector3(p, 0f);
        }
    }
}
