using Airtime.Platform.Audio;

namespace Airtime.Game.Data.Sounds;

/// <summary>The gameplay scene's music and short sounds, made in code once per launch of the process.</summary>
public static class Sounds
{
    private const int Rate = 22050;

    private static readonly Lazy<List<AudioClip>> MusicClips = new(() => new List<AudioClip>
    {
        Loop("DriveLoopA", 128f, new[] { 0, 5, 7, 3 }, 220f),
        Loop("DriveLoopB", 112f, new[] { 0, 3, 8, 7 }, 196f),
        Loop("DriveLoopC", 140f, new[] { 0, 7, 5, 10 }, 247f),
    });

    // Each mode has its own loops: bright pop in the sun, bells over a slow beat in the snow, a driving synth at
    // night and a drone with a bent scale in the desert.
    private static readonly Lazy<List<AudioClip>>[] ModeClips =
    {
        MusicClips,
        new(() => new List<AudioClip>
        {
            Loop("SnowLoopA", 100f, new[] { 0, 4, 9, 7 }, 262f, Style.Bells),
            Loop("SnowLoopB", 92f, new[] { 0, 5, 3, 7 }, 233f, Style.Bells),
        }),
        new(() => new List<AudioClip>
        {
            Loop("NightLoopA", 132f, new[] { 0, 0, 8, 10 }, 165f, Style.Synth),
            Loop("NightLoopB", 124f, new[] { 0, 3, 5, 3 }, 175f, Style.Synth),
        }),
        new(() => new List<AudioClip>
        {
            Loop("DesertLoopA", 104f, new[] { 0, 1, 0, 5 }, 196f, Style.Drone),
            Loop("DesertLoopB", 96f, new[] { 0, 1, 3, 1 }, 185f, Style.Drone),
        }),
    };

    private static readonly int[] Arpeggio = { 0, 7, 12, 7 };

    private enum Style
    {
        Pop,
        Bells,
        Synth,
        Drone,
    }

    private static readonly Lazy<AudioClip> PickupClip = new(() => Chime("Pickup", new[] { 1318.5f, 1760f }, 0.09f));
    private static readonly Lazy<AudioClip> LandingClip = new(() => Whoosh("Landing", 0.6f));
    private static readonly Lazy<AudioClip> CheckpointClip = new(() => Chime("Checkpoint", new[] { 880f, 1108.7f, 1318.5f }, 0.12f));

    public static List<AudioClip> Music() => new(MusicClips.Value);

    /// <summary>The loops of one mode; an unknown mode gets the sunny ones.</summary>
    public static List<AudioClip> Music(int mode) => new(ModeClips[mode is >= 0 and <= 3 ? mode : 0].Value);

    public static AudioClip Pickup => PickupClip.Value;

    /// <summary>Played when the car leaves a stunt zone.</summary>
    public static AudioClip Landing => LandingClip.Value;

    public static AudioClip Checkpoint => CheckpointClip.Value;

    /// <summary>Four bars of a bass line, a pulse chord and a kick/hat beat, made to loop.</summary>
    private static AudioClip Loop(string name, float bpm, int[] roots, float baseHz, Style style = Style.Pop)
    {
        float beat = 60f / bpm;
        int beatsPerBar = 4;
        int total = (int)(beat * beatsPerBar * roots.Length * Rate);
        var s = new float[total];
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)Rate;
            int beatIndex = (int)(t / beat);
            float inBeat = t - (beatIndex * beat);
            int bar = Math.Min(beatIndex / beatsPerBar, roots.Length - 1);
            float root = baseHz * MathF.Pow(2f, roots[bar] / 12f) / 2f;

            // Bass on eighths, with a short decay.
            float eighth = inBeat % (beat / 2f);
            float bass = Square(root * t) * MathF.Exp(-eighth * 9f) * 0.22f;

            // A soft triad pad.
            float pad = (Tri(root * 2f * t) + Tri(root * 2f * 1.26f * t) + Tri(root * 3f * t)) * 0.05f;

            // Kick on every beat, hat on the off-beats.
            float kick = MathF.Sin(2f * MathF.PI * (55f + (90f * MathF.Exp(-inBeat * 30f))) * inBeat) * MathF.Exp(-inBeat * 12f) * 0.5f;
            float off = inBeat - (beat / 2f);
            float hat = off >= 0 ? Noise(i) * MathF.Exp(-off * 60f) * 0.08f : 0f;

            switch (style)
            {
                case Style.Bells:
                    // Struck bells on each beat instead of the pad; a softer kick.
                    float bell = MathF.Sin(2f * MathF.PI * root * 4f * inBeat) + (0.5f * MathF.Sin(2f * MathF.PI * root * 4f * 2.76f * inBeat));
                    pad = bell * MathF.Exp(-inBeat * 5f) * 0.08f;
                    kick *= 0.6f;
                    break;
                case Style.Synth:
                    // A square arpeggio on sixteenths and a busier hat.
                    int step = (int)(t / (beat / 4f)) % 4;
                    float note = root * 2f * MathF.Pow(2f, Arpeggio[step] / 12f);
                    pad = Square(note * t) * MathF.Exp(-(inBeat % (beat / 4f)) * 14f) * 0.06f;
                    float sixteenth = inBeat % (beat / 4f);
                    hat = Noise(i) * MathF.Exp(-sixteenth * 90f) * 0.05f;
                    break;
                case Style.Drone:
                    // A low drone under a plucked line; hand-drum hits for the hat.
                    pad = (Tri(root * t) * 0.05f) + (MathF.Sin(2f * MathF.PI * root * 3f * t) * MathF.Exp(-(inBeat % (beat / 2f)) * 7f) * 0.06f);
                    hat = off >= 0 ? MathF.Sin(2f * MathF.PI * 200f * off) * MathF.Exp(-off * 30f) * 0.12f : 0f;
                    break;
            }

            s[i] = Math.Clamp(bass + pad + kick + hat, -1f, 1f);
        }

        return new AudioClip(name, s, Rate);
    }

    private static AudioClip Chime(string name, float[] notes, float step)
    {
        int total = (int)((step * notes.Length + 0.35f) * Rate);
        var s = new float[total];
        for (int n = 0; n < notes.Length; n++)
        {
            int start = (int)(n * step * Rate);
            for (int i = start; i < total; i++)
            {
                float t = (i - start) / (float)Rate;
                s[i] += MathF.Sin(2f * MathF.PI * notes[n] * t) * MathF.Exp(-t * 9f) * 0.35f;
            }
        }

        return new AudioClip(name, s, Rate);
    }

    private static AudioClip Whoosh(string name, float seconds)
    {
        int total = (int)(seconds * Rate);
        var s = new float[total];
        float lp = 0f;
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)total;
            float env = MathF.Sin(MathF.PI * t);
            float k = 0.05f + (0.3f * (1f - t));
            lp += (Noise(i) - lp) * k;
            s[i] = lp * env * 0.8f;
        }

        return new AudioClip(name, s, Rate);
    }

    private static float Square(float phase) => (phase % 1f) < 0.5f ? 1f : -1f;

    private static float Tri(float phase)
    {
        float p = phase % 1f;
        return (4f * MathF.Abs(p - 0.5f)) - 1f;
    }

    // A cheap repeatable noise, so every launch sounds the same.
    private static float Noise(int i)
    {
        uint x = (uint)i * 747796405u + 2891336453u;
        x = ((x >> (int)((x >> 28) + 4u)) ^ x) * 277803737u;
        x = (x >> 22) ^ x;
        return (x / (float)uint.MaxValue * 2f) - 1f;
    }
}
