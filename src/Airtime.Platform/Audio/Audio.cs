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

/// <summary>Plays a clip: set a clip, play. The host turns plays into sound; the headless host only counts them.</summary>
public sealed class AudioSource : Component
{
    public AudioClip? Clip;
    public float Volume = 1f;
    public float Pitch = 1f;
    public bool Loop;
    public bool PlayWhenShown;

    [NotCopied]
    private double _playedAt = double.NegativeInfinity;

    public bool IsPlaying { get; private set; }

    /// <summary>How many times this source was started (tests read it).</summary>
    public int PlayCount { get; private set; }

    public void Play()
    {
        if (Clip == null)
        {
            return;
        }

        IsPlaying = true;
        PlayCount++;
        _playedAt = Runtime.Clock.RealTime;
        Runtime.Audio.Enqueue(new AudioEvent(AudioEventKind.Play, this, Clip));
    }

    public void PlayOneShot(AudioClip clip)
    {
        PlayCount++;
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

public enum AudioEventKind
{
    Play,
    OneShot,
    Stop,
}

/// <summary>A request for the host's sound device.</summary>
public readonly record struct AudioEvent(AudioEventKind Kind, AudioSource Source, AudioClip? Clip);

/// <summary>The global volume and the queue of sound requests for the host.</summary>
public sealed class AudioSystem
{
    private readonly List<AudioEvent> _events = new();
    private readonly List<AudioSource> _playing = new();
    private bool _drained;
    private int _undrained;

    /// <summary>The global audio volume from 0 to 1; it stays as the last scene left it.</summary>
    public float Volume { get; set; } = 1f;

    /// <summary>Every clip name played since launch, in order (the headless host's record).</summary>
    public List<string> History { get; } = new();

    public IReadOnlyList<AudioSource> Playing => _playing;

    internal void Enqueue(AudioEvent e)
    {
        _events.Add(e);
        if (e.Clip != null && e.Kind != AudioEventKind.Stop)
        {
            History.Add(e.Clip.Name);
        }

        if (e.Kind == AudioEventKind.Play && !_playing.Contains(e.Source))
        {
            _playing.Add(e.Source);
        }
    }

    /// <summary>Hands the pending requests to the host and forgets them.</summary>
    public void Drain(List<AudioEvent> into)
    {
        into.AddRange(_events);
        _events.Clear();
        _drained = true;
        _undrained = 0;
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

        // Nobody drains in a headless run. Requests older than a frame are then nobody's, and each one holds its
        // source, so its whole scene, alive after an unload: let them go.
        if (!_drained && _undrained > 0)
        {
            _events.RemoveRange(0, Math.Min(_undrained, _events.Count));
        }

        _undrained = _events.Count;
        _drained = false;

        if (History.Count > 8192)
        {
            History.RemoveRange(0, History.Count - 4096);
        }
    }
}
