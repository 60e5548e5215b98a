using Airtime.Game.Data.Sounds;
using Airtime.Platform.Audio;
using Airtime.Platform.Engine;
using Airtime.Platform.Vehicles;

namespace Airtime.Game.Play.Level;

/// <summary>
/// The car's voice: four engine loops blended by revs and throttle and played at the engine's speed, tyre squeal
/// as the tyres slide, wind while airborne, and a clunk at each gear change, a thump on landing and a rush when the
/// NOS opens.
/// </summary>
/// <remarks>The mix stays under the music: the engine at full throttle peaks at <see cref="EngineLevel"/>.</remarks>
public sealed class EngineSound : Component
{
    /// <summary>Loudest the engine loops get together.</summary>
    public const float EngineLevel = 0.34f;

    public AudioSource LowOn = null!;
    public AudioSource LowOff = null!;
    public AudioSource HighOn = null!;
    public AudioSource HighOff = null!;
    public AudioSource Squeal = null!;
    public AudioSource Wind = null!;
    public AudioSource Shots = null!;

    [NotCopied]
    private VehicleController? _car;

    [NotCopied]
    private int _gear = int.MinValue;

    [NotCopied]
    private float _air;

    [NotCopied]
    private bool _nos;

    [NotCopied]
    private float _load;

    [NotCopied]
    private bool _running;

    protected override void Started()
    {
        _car = GetComponent<VehicleController>();

        // The one-shot clips are made on first use: make them now rather than at the first gear change or landing.
        _ = CarSounds.GearShift;
        _ = CarSounds.LandingThump;
        _ = CarSounds.NosWhoosh;
    }

    protected override void Frame()
    {
        var car = _car;
        if (car == null || !car.Enabled || Clock.TimeScale <= 0f)
        {
            Silence();
            return;
        }

        if (!_running)
        {
            _running = true;
            foreach (var loop in Loops())
            {
                loop.Volume = 0f;
                loop.Play();
            }
        }

        var tuning = car.Tuning;
        float rpm = Math.Clamp(car.EngineRpm, tuning.IdleRpm * 0.8f, tuning.MaxRpm * 1.05f);

        // Throttle eases in and out, so a lift is heard as the note going hollow rather than a click.
        float dt = Clock.FrameDeltaTime;
        _load += (car.EffectiveThrottle - _load) * MathF.Min(1f, dt * 12f);

        // Low loops below 2800 rpm, high ones above 4000, blended between.
        float high = Math.Clamp((rpm - 2800f) / 1200f, 0f, 1f);
        float level = EngineLevel * (0.55f + (0.45f * _load)) * (0.8f + (0.2f * (rpm / tuning.MaxRpm)));
        Set(LowOn, level * (1f - high) * _load, rpm / CarSounds.LowRpm);
        Set(LowOff, level * (1f - high) * (1f - _load), rpm / CarSounds.LowRpm);
        Set(HighOn, level * high * _load, rpm / CarSounds.HighRpm);
        Set(HighOff, level * high * (1f - _load), rpm / CarSounds.HighRpm);

        float slide = 0f;
        for (int i = 0; i < VehicleController.WheelCount; i++)
        {
            var w = car.GetWheel(i);
            if (w.Grounded)
            {
                slide = MathF.Max(slide, MathF.Max((MathF.Abs(w.SlipAngleDegrees) - 10f) / 20f, (MathF.Abs(w.SlipRatio) - 0.25f) / 0.5f));
            }
        }

        float speed = car.SpeedKmh / 3.6f;
        Set(Squeal, Math.Clamp(slide, 0f, 1f) * Math.Clamp(speed / 10f, 0f, 1f) * 0.22f, 0.95f + (0.1f * Math.Clamp(slide, 0f, 1f)));

        bool airborne = car.WheelsOnGround == 0;
        bool landed = !airborne && _air > 0.35f;
        _air = airborne ? _air + dt : 0f;
        float wind = airborne ? Math.Clamp(_air * 2f, 0f, 1f) * Math.Clamp(speed / 30f, 0f, 1f) : 0f;
        Wind.Volume += ((wind * 0.3f) - Wind.Volume) * MathF.Min(1f, dt * 6f);
        Wind.Pitch = 0.8f + (0.4f * Math.Clamp(speed / 40f, 0f, 1f));

        if (_gear != int.MinValue && car.Gear != _gear)
        {
            Shots.Volume = 0.35f;
            Shots.PlayOneShot(CarSounds.GearShift);
        }

        _gear = car.Gear;

        if (landed)
        {
            Shots.Volume = 0.6f;
            Shots.PlayOneShot(CarSounds.LandingThump);
        }

        if (car.NosActive && !_nos)
        {
            Shots.Volume = 0.4f;
            Shots.PlayOneShot(CarSounds.NosWhoosh);
        }

        _nos = car.NosActive;
    }

    private void Silence()
    {
        if (!_running)
        {
            return;
        }

        _running = false;
        foreach (var loop in Loops())
        {
            loop.Stop();
        }
    }

    private AudioSource[] Loops() => _loops ??= new[] { LowOn, LowOff, HighOn, HighOff, Squeal, Wind };

    [NotCopied]
    private AudioSource[]? _loops;

    private static void Set(AudioSource source, float volume, float pitch)
    {
        source.Volume = volume;
        source.Pitch = pitch;
    }
}
