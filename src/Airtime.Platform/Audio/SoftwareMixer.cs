namespace Airtime.Platform.Audio;

/// <summary>
/// Mixes the game's sound requests into mono samples in software, as a sound device would play them: sources play,
/// loop and stop on request and follow their volume and pitch as they change; one-shots play to their end.
/// </summary>
/// <remarks>For checking sound where there is no device: render a driven run and look at (or listen to) the result.</remarks>
public sealed class SoftwareMixer
{
    private readonly List<Voice> _voices = new();
    private readonly Func<AudioSource, bool>? _include;

    /// <param name="sampleRate">Samples per second of the output.</param>
    /// <param name="include">Which sources to hear; null hears them all.</param>
    public SoftwareMixer(int sampleRate = 44100, Func<AudioSource, bool>? include = null)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(sampleRate, 1);
        SampleRate = sampleRate;
        _include = include;
    }

    public int SampleRate { get; }

    /// <summary>Voices sounding now.</summary>
    public int ActiveVoices => _voices.Count;

    /// <summary>Takes one frame's requests: starts, restarts and stops voices.</summary>
    public void Apply(IReadOnlyList<AudioEvent> requests)
    {
        foreach (var e in requests)
        {
            if (_include != null && !_include(e.Source))
            {
                continue;
            }

            switch (e.Kind)
            {
                case AudioEventKind.Play when e.Clip != null:
                    _voices.RemoveAll(v => v.Source == e.Source && !v.OneShot);
                    _voices.Add(new Voice(e.Source, e.Clip, oneShot: false, e.Source.Volume, e.Source.Pitch));
                    break;
                case AudioEventKind.OneShot when e.Clip != null:
                    _voices.Add(new Voice(e.Source, e.Clip, oneShot: true, e.Source.Volume, e.Source.Pitch));
                    break;
                case AudioEventKind.Stop:
                    _voices.RemoveAll(v => v.Source == e.Source && !v.OneShot);
                    break;
            }
        }
    }

    /// <summary>Adds the sounding voices into <paramref name="output"/>, clipped to -1..1, and moves them on.</summary>
    public void Render(Span<float> output, float globalVolume)
    {
        output.Clear();
        float global = Math.Clamp(globalVolume, 0f, 1f);
        for (int vi = _voices.Count - 1; vi >= 0; vi--)
        {
            var v = _voices[vi];
            var samples = v.Clip.Samples;
            if (samples.Length == 0 || v.Source.IsDestroyed)
            {
                _voices.RemoveAt(vi);
                continue;
            }

            // Playing sources follow their volume and pitch as the game changes them; one-shots keep theirs.
            float volume = Math.Clamp(v.OneShot ? v.Volume : v.Source.Volume, 0f, 1f) * global;
            float pitch = Math.Clamp(v.OneShot ? v.Pitch : v.Source.Pitch, 0.05f, 4f);
            double step = pitch * v.Clip.SampleRate / SampleRate;
            bool loop = !v.OneShot && v.Source.Loop;
            bool ended = false;
            for (int i = 0; i < output.Length; i++)
            {
                if (v.Position >= samples.Length)
                {
                    if (!loop)
                    {
                        ended = true;
                        break;
                    }

                    v.Position -= samples.Length;
                }

                int a = (int)v.Position;
                int b = a + 1 < samples.Length ? a + 1 : (loop ? 0 : a);
                float t = (float)(v.Position - a);
                output[i] += (samples[a] + ((samples[b] - samples[a]) * t)) * volume;
                v.Position += step;
            }

            if (ended)
            {
                _voices.RemoveAt(vi);
            }
        }

        for (int i = 0; i < output.Length; i++)
        {
            output[i] = Math.Clamp(output[i], -1f, 1f);
        }
    }

    private sealed class Voice
    {
        public Voice(AudioSource source, AudioClip clip, bool oneShot, float volume, float pitch)
        {
            Source = source;
            Clip = clip;
            OneShot = oneShot;
            Volume = volume;
            Pitch = pitch;
        }

        public AudioSource Source { get; }

        public AudioClip Clip { get; }

        public bool OneShot { get; }

        public float Volume { get; }

        public float Pitch { get; }

        public double Position;
    }
}

/// <summary>Mono 16-bit PCM WAV files.</summary>
public static class WavFile
{
    public static void Write(Stream to, ReadOnlySpan<float> samples, int sampleRate)
    {
        using var w = new BinaryWriter(to, System.Text.Encoding.ASCII, leaveOpen: true);
        int bytes = samples.Length * 2;
        w.Write("RIFF"u8);
        w.Write(36 + bytes);
        w.Write("WAVEfmt "u8);
        w.Write(16);
        w.Write((short)1); // PCM
        w.Write((short)1); // mono
        w.Write(sampleRate);
        w.Write(sampleRate * 2);
        w.Write((short)2);
        w.Write((short)16);
        w.Write("data"u8);
        w.Write(bytes);
        foreach (float s in samples)
        {
            w.Write((short)Math.Clamp((int)MathF.Round(s * 32767f), -32768, 32767));
        }
    }

    /// <summary>Reads back a file <see cref="Write"/> made: its samples and rate.</summary>
    public static (float[] Samples, int SampleRate) Read(Stream from)
    {
        using var r = new BinaryReader(from, System.Text.Encoding.ASCII, leaveOpen: true);
        if (new string(r.ReadChars(4)) != "RIFF")
        {
            throw new InvalidDataException("not a RIFF file");
        }

        r.ReadInt32();
        if (new string(r.ReadChars(8)) != "WAVEfmt ")
        {
            throw new InvalidDataException("not a WAVE file");
        }

        int fmt = r.ReadInt32();
        short format = r.ReadInt16();
        short channels = r.ReadInt16();
        int rate = r.ReadInt32();
        r.ReadInt32();
        r.ReadInt16();
        short bits = r.ReadInt16();
        if (format != 1 || channels != 1 || bits != 16)
        {
            throw new InvalidDataException($"expected 16-bit mono PCM, got format {format}, {channels} channels, {bits} bits");
        }

        r.ReadBytes(fmt - 16);
        while (new string(r.ReadChars(4)) is var id && id != "data")
        {
            r.ReadBytes(r.ReadInt32());
        }

        int count = r.ReadInt32() / 2;
        var samples = new float[count];
        for (int i = 0; i < count; i++)
        {
            samples[i] = r.ReadInt16() / 32767f;
        }

        return (samples, rate);
    }
}

/// <summary>Measures sound: the note a stretch of samples repeats at.</summary>
public static class PitchMeter
{
    /// <summary>
    /// The fundamental frequency of a stretch of samples between two bounds, by normalised autocorrelation: the
    /// shortest period whose match is nearly as good as the best one (so a strong sub-note does not halve the answer).
    /// 0 when the stretch is silent or repeats at no period in the range.
    /// </summary>
    public static float FundamentalHz(ReadOnlySpan<float> s, int sampleRate, float minHz, float maxHz)
    {
        int minLag = Math.Max(2, (int)(sampleRate / maxHz));
        int maxLag = Math.Min(s.Length / 2, (int)(sampleRate / minHz));
        if (maxLag <= minLag)
        {
            return 0f;
        }

        var score = new float[maxLag + 2];
        float best = 0f;
        for (int lag = minLag; lag <= maxLag + 1 && lag < s.Length / 2 + 1; lag++)
        {
            double cross = 0, ea = 0, eb = 0;
            int n = s.Length - lag;
            for (int i = 0; i < n; i++)
            {
                cross += s[i] * s[i + lag];
                ea += s[i] * s[i];
                eb += s[i + lag] * s[i + lag];
            }

            score[lag] = ea > 1e-9 && eb > 1e-9 ? (float)(cross / Math.Sqrt(ea * eb)) : 0f;
            if (lag <= maxLag)
            {
                best = MathF.Max(best, score[lag]);
            }
        }

        if (best < 0.3f)
        {
            return 0f;
        }

        for (int lag = minLag + 1; lag < maxLag; lag++)
        {
            if (score[lag] >= best * 0.9f && score[lag] >= score[lag - 1] && score[lag] >= score[lag + 1])
            {
                // A parabola through the peak and its neighbours places it between samples.
                float a = score[lag - 1];
                float b = score[lag];
                float c = score[lag + 1];
                float denom = a - (2f * b) + c;
                float shift = MathF.Abs(denom) > 1e-9f ? 0.5f * (a - c) / denom : 0f;
                return sampleRate / (lag + shift);
            }
        }

        return 0f;
    }
}
