using Airtime.Platform.Engine;

namespace Airtime.Platform.Audio;

/// <summary>A sound: mono samples from -1 to 1 at a sample rate, made by the game or loaded by the host.</summary>
public sealed class AudioClip
{
    private static int _nextId;

    public AudioClip(string name, float[] samples, int sampleRate = 44100)
    {
        Name = name;
        Samples = samples;
        SampleRate = sampleRate;
        Id = Interlocked.Increment(ref _nextId);
    }

    public int Id { get; }

    public string Name { get; }

    public float[] Samples { get; }

    public int SampleRate { get; }

    public float Length => Samples.Length / (float)SampleRate;

    /// <summary>Host-side handle (a loaded sound); the host owns it.</summary>
    public object? HostHandle { get; set; }
}

/// <summary>Plays a clip: set a clip, play. The host's back-end turns plays into sound (the headless one records them).</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayWhenShown;

    /// <summary>Which of the player's volumes this source follows.</summary>
    public AudioCategory Category = AudioCategory.Effects;

    [NotCopied]
    private double _playedAt = double.NegativeInfinity;

    public bool IsPlaying { get; private set; }

    public void Play()
    {
        if (Clip == null)
        {
            return;
        }

        IsPlaying = true;
        _playedAt = Runtime.Clock.RealTime;
        Runtime.Audio.Enqueue(new AudioEvent(AudioEventKind.Play, this, Clip));
    }

    public void PlayOneShot(AudioClip clip)
    {
        Runtime.Audio.Enqueue(new AudioEvent(AudioEventKind.OneShot, this, clip));
    }

    public void Stop()
    {
        if (!IsPlaying)
        {
            return;
        }

        IsPlaying = false;
        Runtime.Audio.Enqueue(new AudioEvent(AudioEventKind.Stop, this, Clip));
    }

    protected internal override void Shown()
    {
        if (PlayWhenShown)
        {
            Play();
        }
    }

    protected internal override void Hidden() => Stop();

    internal void UpdatePlaying(double realTime)
    {
        if (IsPlaying && !Loop && Clip != null && realTime - _playedAt > Clip.Length / MathF.Max(0.01f, Pitch))
        {
            IsPlaying = false;
        }
    }
}

/// <summary>The two groups the player sets a volume for.</summary>
public enum AudioCategory
{
    Effects,
    Music,
}

public enum AudioEventKind
{
    Play,
    OneShot,
    Stop,
}

/// <summary>A request for the host's sound device.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, AudioSource Source, AudioClip? Clip);

/// <summary>The global volume and the frame's queue of sound requests for the host.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioEvent> _events = new();
    private readonly List<AudioSource> _playing = new();

    /// <summary>The global audio volume from 0 to 1; it stays as the last scene left it.</summary>
    public float Volume { get; set; } = 1f;

    public IReadOnlyList<AudioSource> Playing => _playing;

    /// <summary>The player's volumes from 0 to 1 (device settings). They sit on top of <see cref="Volume"/>, which the
    /// game itself writes (the menu puts it back to 1), so the game never undoes the player's choice.</summary>
    public float MasterVolume { get; set; } = 1f;

    public float MusicVolume { get; set; } = 1f;

    public float EffectsVolume { get; set; } = 1f;

    /// <summary>What the player's volumes make of a source: master times the source's category volume.</summary>
    public float PlayerGain(AudioSource source) =>
        Math.Clamp(MasterVolume, 0f, 1f) * Math.Clamp(source.Category == AudioCategory.Music ? MusicVolume : EffectsVolume, 0f, 1f);

    internal void Enqueue(AudioEvent e)
    {
        _events.Add(e);

        if (e.Kind == AudioEventKind.Play && !_playing.Contains(e.Source))
        {
            _playing.Add(e.Source);
        }
    }

    /// <summary>Hands the pending requests to the host and forgets them (once a frame).</summary>
    public void Drain(List<AudioEvent> into)
    {
        into.AddRange(_events);
        _events.Clear();
    }

    /// <summary>Requests queued so far this frame.</summary>
    internal int Queued => _events.Count;

    /// <summary>Drops the one-shots queued since <paramref name="from"/> (frames run without being shown); starts and
    /// stops stay, so the loops end up as those frames left them.</summary>
    internal void DropOneShotsFrom(int from)
    {
        for (int i = _events.Count - 1; i >= from; i--)
        {
            if (_events[i].Kind == AudioEventKind.OneShot)
            {
                _events.RemoveAt(i);
            }
        }
    }

    internal void Update(Clock clock)
    {
        for (int i = _playing.Count - 1; i >= 0; i--)
        {
            var s = _playing[i];
            s.UpdatePlaying(clock.RealTime);
            if (!s.IsPlaying || s.IsDestroyed)
            {
                _playing.RemoveAt(i);
            }
        }
    }
}
