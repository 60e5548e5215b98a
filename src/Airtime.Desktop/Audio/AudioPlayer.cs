/*
 * Turns the game's per-frame audio events into raylib calls. Play handles the frame's events in
 * order and then updates the voices that are sounding, so it has to be called each frame even when
 * there are no events. A source's main sound runs on its own voice in _voices, while one-shots
 * take turns on a few aliases kept with the clip. SoundFor loads a clip on first use and keeps the
 * result in the clip's HostHandle. Dispose releases the aliases, then the sounds they share
 * samples with, then the device.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Airtime.Platform.Audio;
using Airtime.Platform.Engine;
using Raylib_cs;

namespace Airtime.Desktop.Audio;

/// <summary>Plays the game's sound requests on the sound device; with no device it drains them silently.</summary>
/// <remarks>Each source gets its own voice (an alias of its clip's sound) so several can play one clip at once.</remarks>
public sealed class AudioPlayer : IDisposable
{
    /// <summary>
    /// How many one-shots of one clip can overlap. A fifth started while four still sound takes the
    /// first one's alias and restarts it.
    /// </summary>
    private const int OneShotVoicesPerClip = 4;

    /// <summary>
    /// At most one voice per source, so playing a source again restarts its sound instead of
    /// layering a second one.
    /// </summary>
    private readonly Dictionary<AudioSource, Voice> _voices = new();
    private readonly List<AudioSource> _gone = new();
    /// <summary>
    /// Each sound loaded by SoundFor, kept so that Dispose can unload it; the clips themselves are
    /// not tracked here.
    /// </summary>
    private readonly List<ClipSound> _clips = new();

    public AudioPlayer(Log log)
    {
        // Without a device the sound libraries explain at length why not; the one line below says it for them.
        QuietSoundLibrary();
        Raylib.SetTraceLogLevel(TraceLogLevel.Error);
        Raylib.InitAudioDevice();
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning); // the host's level for the rest of the run
        // Read once: a device plugged in later is not picked up during this run.
        Ready = Raylib.IsAudioDeviceReady();
        if (!Ready)
        {
            log.Warning("No sound device: the game runs silently.");
        }
    }

    /// <summary>
    /// The library is looked up at the first call and not at start-up, so a system without it
    /// throws from the call itself, where QuietSoundLibrary catches it.
    /// </summary>
    [DllImport("libasound.so.2", EntryPoint = "snd_lib_error_set_handler")]
    private static extern unsafe int SetAlsaErrorHandler(delegate* unmanaged[Cdecl]<nint, int, nint, int, nint, void> handler);

    // ALSA's handler is variadic; one that reads none of its arguments is safe to stand in for it.
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static void IgnoreAlsaError(nint file, int line, nint function, int error, nint format)
    {
    }

    /// <summary>Sends the ALSA library's own error messages nowhere; where there is no ALSA there are none to hide.</summary>
    private static unsafe void QuietSoundLibrary()
    {
        try
        {
            SetAlsaErrorHandler(&IgnoreAlsaError);
        }
        catch (DllNotFoundException)
        {
        }
        catch (EntryPointNotFoundException)
        {
        }
    }

    /// <summary>
    /// The mixer from the latest Play call, null before the first. Mix then falls back to a gain of
    /// 1.
    /// </summary>
    private AudioSystem? _mix;

    public bool Ready { get; }

    /// <summary>
    /// Counts the voices held, including those whose sound has ended: a voice stays with its source
    /// for reuse until the source is destroyed.
    /// </summary>
    public int ActiveVoices => _voices.Count;

    /// <summary>Plays one frame's sound requests at the global volume and keeps playing voices in step.</summary>
    public void Play(IReadOnlyList<AudioEvent> events, float global, AudioSystem mix)
    {
        _mix = mix;
        if (!Ready)
        {
            return;
        }

        // Order matters: a Stop after a Play of the same source in one frame leaves it silent.
        // Play and OneShot events without a clip match no case and are passed over.
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            switch (e.Kind)
            {
                case AudioEventKind.Play when e.Clip != null:
                    Start(e.Source, e.Clip, global);
                    break;
                case AudioEventKind.OneShot when e.Clip != null:
                    OneShot(e.Source, e.Clip, global);
                    break;
                case AudioEventKind.Stop:
                    // Reaches the source's own voice alone; one-shots it has started play to their
                    // end.
                    if (_voices.TryGetValue(e.Source, out var v))
                    {
                        Raylib.StopSound(v.Sound);
                        v.Active = false;
                    }

                    break;
            }
        }

        KeepVoicesInStep(global);
    }

    private float Mix(AudioSource source) => _mix?.PlayerGain(source) ?? 1f;

    private void Start(AudioSource source, AudioClip clip, float global)
    {
        // An alias is tied to one clip's samples, so a source that switches clips needs a new one.
        // Clearing v sends the code into the creation branch below.
        if (_voices.TryGetValue(source, out var v) && v.Clip != clip)
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
            _voices.Remove(source);
            v = null;
        }

        if (v == null)
        {
            // Null for a clip with no samples or one that failed to load; the source then gets no
            // voice.
            var clipSound = SoundFor(clip);
            if (clipSound == null)
            {
                return;
            }

            v = new Voice(clip, Raylib.LoadSoundAlias(clipSound.Sound));
            _voices[source] = v;
        }

        // A voice whose alias could not be made stays in the dictionary but never becomes Active,
        // so the per-frame update leaves it alone.
        if (!Raylib.IsSoundValid(v.Sound))
        {
            return;
        }

        // Levels are set before the sound starts, so its first samples already have them. A source
        // at 0.8, a global volume of 0.5 and a mixer gain of 1 give 0.4.
        Apply(v.Sound, source.Volume * global * Mix(source), source.Pitch);
        Raylib.PlaySound(v.Sound);
        v.Active = true;
    }

    /// <summary>
    /// Volume and pitch are fixed when a one-shot starts. It has no entry in _voices, so later
    /// changes to the source do not reach it, nor does the source's destruction.
    /// </summary>
    private void OneShot(AudioSource source, AudioClip clip, float global)
    {
        var clipSound = SoundFor(clip);
        if (clipSound == null)
        {
            return;
        }

        var voice = clipSound.NextOneShot();
        if (!Raylib.IsSoundValid(voice))
        {
            return;
        }

        Apply(voice, source.Volume * global * Mix(source), source.Pitch);
        Raylib.PlaySound(voice);
    }

    private void KeepVoicesInStep(float global)
    {
        _gone.Clear();
        foreach (var (source, v) in _voices)
        {
            if (source.IsDestroyed)
            {
                // Collected here and removed after the loop, so the dictionary is not changed
                // while it is being walked.
                _gone.Add(source);
                continue;
            }

            if (!v.Active)
            {
                continue;
            }

            // Engine pitch and fades change while a sound plays.
            Apply(v.Sound, source.Volume * global * Mix(source), source.Pitch);
            if (!Raylib.IsSoundPlaying(v.Sound))
            {
                // A raylib Sound plays once, so looping is done here by starting it again in the
                // first frame that finds it finished. A source that no longer counts as playing is
                // let go.
                if (source.Loop && source.IsPlaying)
                {
                    Raylib.PlaySound(v.Sound);
                }
                else
                {
                    v.Active = false;
                }
            }
        }

        foreach (var s in _gone)
        {
            var v = _voices[s];
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
            _voices.Remove(s);
        }
    }

    private static void Apply(Sound sound, float volume, float pitch)
    {
        // Both values are clamped before they reach raylib: a volume of 1.3 becomes 1, and a pitch
        // of 0 becomes 0.05.
        Raylib.SetSoundVolume(sound, Math.Clamp(volume, 0f, 1f));
        Raylib.SetSoundPitch(sound, Math.Clamp(pitch, 0.05f, 4f));
    }

    /// <summary>
    /// HostHandle holds the state of the load: null means not tried yet, a ClipSound means ready,
    /// and the Failed marker means it was tried without success. Clips with no samples return null
    /// and are left unmarked.
    /// </summary>
    private unsafe ClipSound? SoundFor(AudioClip clip)
    {
        if (clip.HostHandle is ClipSound ready)
        {
            return ready;
        }

        if (clip.HostHandle != null || clip.Samples.Length == 0)
        {
            return null;
        }

        var wave = new Wave
        {
            SampleCount = (uint)clip.Samples.Length, // raylib's frame count: one sample per frame in mono
            SampleRate = (uint)Math.Max(1, clip.SampleRate),
            SampleSize = 32,
            Channels = 1,
            Data = Raylib.MemAlloc((uint)(clip.Samples.Length * sizeof(float))),
        };
        // The samples are copied into memory from raylib's own allocator because UnloadWave frees
        // it with the matching call. At four bytes a sample, 44,100 samples take 176,400 bytes.
        clip.Samples.AsSpan().CopyTo(new Span<float>(wave.Data, clip.Samples.Length));
        var sound = Raylib.LoadSoundFromWave(wave);
        // LoadSoundFromWave has made its own converted copy, so the wave can go at once.
        Raylib.UnloadWave(wave);
        if (!Raylib.IsSoundValid(sound))
        {
            // Marks the clip so that later requests do not convert and load it again each time.
            clip.HostHandle = Failed.Instance;
            return null;
        }

        var cs = new ClipSound(sound);
        for (int i = 0; i < OneShotVoicesPerClip; i++)
        {
            cs.OneShots.Add(Raylib.LoadSoundAlias(sound));
        }

        clip.HostHandle = cs;
        _clips.Add(cs);
        return cs;
    }

    public void Dispose()
    {
        // Without a device Play returns before loading anything, so there is nothing to release.
        if (!Ready)
        {
            return;
        }

        foreach (var v in _voices.Values)
        {
            Raylib.StopSound(v.Sound);
            Raylib.UnloadSoundAlias(v.Sound);
        }

        _voices.Clear();
        // Aliases share the sample data owned by the clip's sound, so they go first, and the
        // device closes after everything that plays on it.
        foreach (var c in _clips)
        {
            foreach (var a in c.OneShots)
            {
                Raylib.UnloadSoundAlias(a);
            }

            Raylib.UnloadSound(c.Sound);
        }

        _clips.Clear();
        Raylib.CloseAudioDevice();
    }

    private sealed class Voice
    {
        public Voice(AudioClip clip, Sound sound)
        {
            Clip = clip;
            Sound = sound;
        }

        public AudioClip Clip { get; }

        public Sound Sound { get; }

        /// <summary>
        /// True from a successful start until a Stop or the end of the sound. Inactive voices keep
        /// their alias but get no per-frame update.
        /// </summary>
        public bool Active;
    }

    private sealed class ClipSound
    {
        private int _next;

        public ClipSound(Sound sound)
        {
            Sound = sound;
        }

        public Sound Sound { get; }

        public List<Sound> OneShots { get; } = new();

        public Sound NextOneShot()
        {
            // Takes the aliases in turn: 0, 1, 2, 3, then 0 again. The list must not be empty;
            // SoundFor fills it before it stores the ClipSound.
            var s = OneShots[_next];
            _next = (_next + 1) % OneShots.Count;
            return s;
        }
    }

    /// <summary>
    /// Its own type, so a failed clip's handle is not null and yet does not match ClipSound, and
    /// SoundFor answers null for it.
    /// </summary>
    private sealed class Failed
    {
        public static readonly Failed Instance = new();
    }
}
