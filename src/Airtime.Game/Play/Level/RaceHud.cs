using System.Globalization;
using System.Numerics;
using Airtime.Game.Builders.Tracks;
using Airtime.Game.Data;
using Airtime.Game.Data.Tracks;
using Airtime.Platform.Engine;
using Airtime.Platform.Physics;
using Airtime.Platform.Rendering;
using Airtime.Platform.Ui;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Play.Level;

/// <summary>The HUD's race read-outs: speed and gear, the NOS gauge, the run time and the car's progress along the track.</summary>
/// <remarks>Texts change only when what they show changes, and every string comes from a cache, so the HUD makes no garbage.</remarks>
public sealed class RaceHud : Component
{
    public const int MaxTicks = 12;

    private static readonly string[] Numbers = Enumerable.Range(0, 1000).Select(i => i.ToString(CultureInfo.InvariantCulture)).ToArray();

    public UiText Speed = null!;
    public UiText Gear = null!;
    public UiImage Nos = null!;
    public UiText Time = null!;

    /// <summary>The progress bar: its fill runs to the car, the marker sits on it, the ticks are the checkpoints.</summary>
    public UiImage Progress = null!;
    public SceneObject ProgressBar = null!;
    public SceneObject Marker = null!;
    public List<UiImage> Ticks = new();
    public float BarWidth = 560f;

    public Color TickAhead = new(1f, 1f, 1f, 0.9f);
    public Color TickPassed = Color.FromHex(0x3DDC84);
    public Color NosFull = Color.FromHex(0x37C6F4);
    public Color NosLow = Color.FromHex(0xE8505B);

    [NotCopied]
    private int _speed = -1;

    [NotCopied]
    private int _gear = int.MinValue;

    [NotCopied]
    private int _tenths = -1;

    [NotCopied]
    private SceneObject? _track;

    [NotCopied]
    private TrackInfo? _info;

    [NotCopied]
    private CentreLine? _line;

    [NotCopied]
    private float _s;

    [NotCopied]
    private float _furthest;

    [NotCopied]
    private float _finish = 1f;

    [NotCopied]
    private SceneObject? _car;

    [NotCopied]
    private VehicleController? _controller;

    [NotCopied]
    private RigidBody? _body;

    /// <summary>How far beside the road's edge the car may be and still count as on it (wheels over the kerb).</summary>
    public const float EdgeReach = 2f;

    /// <summary>How far below the road surface the car may be and still count as on it (a dip in a gap, a squashed spring).</summary>
    public const float BelowReach = 2.5f;

    /// <summary>
    /// The share of the way to the finish line the car has got, 0 to 1: the furthest point along the track it has been
    /// on or above, as the bar, its dot and the fail panel all show it. A fall never moves it on, a reset to a
    /// checkpoint never takes it back.
    /// </summary>
    public float Covered { get; private set; }

    protected override void Frame()
    {
        var lm = Levelmanager.instance;
        if (lm == null)
        {
            return;
        }

        ShowTime(lm.RunTime);
        var car = lm.MainPlayer;
        if (car != _car)
        {
            _car = car;
            _controller = car?.GetComponent<VehicleController>();
            _body = car?.GetComponent<RigidBody>();
        }

        if (_controller != null)
        {
            // Speed over the ground: a falling car does not speed up on the dial.
            var v = _body?.Velocity ?? Vector3.Zero;
            ShowSpeed((int)MathF.Round(MathF.Sqrt((v.X * v.X) + (v.Z * v.Z)) * 3.6f), _controller.Gear);
            float capacity = MathF.Max(1f, _controller.Tuning.NosCapacity);
            float nos = Math.Clamp(_controller.NosAmount / capacity, 0f, 1f);
            Nos.FillAmount = nos;
            Nos.Color = nos > 0.25f ? NosFull : NosLow;
        }
        else
        {
            ShowSpeed(0, 1);
            Nos.FillAmount = 1f;
        }

        ShowProgress(lm);
    }

    private void ShowTime(float seconds)
    {
        int tenths = (int)(MathF.Max(0f, seconds) * 10f);
        if (tenths != _tenths)
        {
            _tenths = tenths;
            Time.Text = RunClock.Format(seconds);
        }
    }

    private void ShowSpeed(int kmh, int gear)
    {
        kmh = Math.Clamp(kmh, 0, Numbers.Length - 1);
        if (kmh != _speed)
        {
            _speed = kmh;
            Speed.Text = Numbers[kmh];
        }

        if (gear != _gear)
        {
            _gear = gear;
            Gear.Text = gear < 0 ? "R" : gear == 0 ? "N" : Numbers[Math.Min(gear, 9)];
        }
    }

    private void ShowProgress(Levelmanager lm)
    {
        if (lm.Openlevel != _track)
        {
            _track = lm.Openlevel;
            _info = _track?.GetComponentInChildren<TrackInfo>();
            _line = _info?.Description == null ? null
                : ReferenceEquals(LevelCatalog.Description(_info.Level), _info.Description) ? LevelCatalog.Line(_info.Level)
                : new CentreLine(_info.Description);
            _s = 0f;
            _furthest = 0f;
            _finish = FinishOf(_line);
            PlaceTicks();
        }

        // Tracks without a description (the hand-built test tracks) have no bar.
        bool show = _line != null && _info != null;
        if (ProgressBar.ActiveSelf != show)
        {
            ProgressBar.SetActive(show);
        }

        if (!show || _car == null)
        {
            Covered = 0f;
            SetCovered(0f);
            return;
        }

        var local = _info!.Object.InverseTransformPoint(_car.Position);
        _s = _line!.Locate(local, _s, out float lateral);
        if (_s > _furthest && OnRoad(_line.At(_s), local, lateral))
        {
            _furthest = _s;
        }

        Covered = Math.Clamp(_furthest / _finish, 0f, 1f);
        SetCovered(Covered);
        var checkpoints = _info.Description!.Checkpoints;
        for (int i = 0; i < Ticks.Count && i < checkpoints.Count; i++)
        {
            Ticks[i].Color = _furthest >= checkpoints[i] ? TickPassed : TickAhead;
        }
    }

    /// <summary>
    /// Whether the car is on the road at a point of the centre line, or in the air above it: within the road's width
    /// and not below its surface. The nearest point of the line on the ground plan says nothing about a car that has
    /// left the road, which may lie under any other stretch of it.
    /// </summary>
    internal static bool OnRoad(RoadSample at, Vector3 car, float lateral) =>
        MathF.Abs(lateral) <= (at.Width * 0.5f) + EdgeReach && car.Y >= at.Position.Y - BelowReach;

    /// <summary>Where the bar ends: the finish line, else the end of the road.</summary>
    internal static float FinishOf(CentreLine? line)
    {
        if (line == null)
        {
            return 1f;
        }

        int finish = line.Track.Pieces.FindIndex(p => p.Kind == PieceKind.Finish);
        float at = finish < 0 ? line.Length : line.PieceStart(finish) + TrackBuilder.FinishZoneOffset;
        return MathF.Max(1f, at);
    }

    private void SetCovered(float share)
    {
        Progress.FillAmount = share;
        var p = Marker.LocalPosition;
        float x = (share - 0.5f) * BarWidth;
        if (p.X != x)
        {
            Marker.LocalPosition = new Vector3(x, p.Y, p.Z);
        }
    }

    private void PlaceTicks()
    {
        var checkpoints = _info?.Description?.Checkpoints;
        float length = FinishOf(_line);
        for (int i = 0; i < Ticks.Count; i++)
        {
            var tick = Ticks[i].Object;
            bool used = checkpoints != null && i < checkpoints.Count;
            tick.SetActive(used);
            if (used)
            {
                float share = Math.Clamp(checkpoints![i] / length, 0f, 1f);
                tick.LocalPosition = new Vector3((share - 0.5f) * BarWidth, 0f, 0f);
            }
        }
    }
}
