using Airtime.Platform.Audio;

namespace Airtime.Game.Data.Sounds;

/// <summary>
/// The car's sounds, made in code once per launch: four engine loops (low and high revs, each on and off the
/// throttle), tyre squeal, wind, and the short sounds of a gear change, a landing and the NOS.
/// </summary>
/// <remarks>
/// Each engine loop is recorded at a known engine speed and played faster or slower to follow the revs, so its
/// firing note is <see cref="FiringHz"/> at every speed. A loop holds a whole number of firing periods, so it
/// repeats without a seam.
/// </remarks>
public static class CarSounds
{
    public const int Rate = 44100;

    /// <summary>The revs the low loops are recorded at.</summary>
    public const float LowRpm = 1800f;

    /// <summary>The revs the high loops are recorded at.</summary>
    public const float HighRpm = 4410f;

    private static readonly Lazy<AudioClip> LowOnClip = new(() => Engine("EngineLowOn", LowRpm, load: 1f, seed: 1));
    private static readonly Lazy<AudioClip> LowOffClip = new(() => Engine("EngineLowOff", LowRpm, load: 0f, seed: 2));
    private static readonly Lazy<AudioClip> HighOnClip = new(() => Engine("EngineHighOn", HighRpm, load: 1f, seed: 3));
    private static readonly Lazy<AudioClip> HighOffClip = new(() => Engine("EngineHighOff", HighRpm, load: 0f, seed: 4));
    private static readonly Lazy<AudioClip> SquealClip = new(() => MakeSqueal("TyreSqueal"));
    private static readonly Lazy<AudioClip> WindClip = new(() => MakeWind("Wind"));
    private static readonly Lazy<AudioClip> ShiftClip = new(() => MakeShift("GearShift"));
    private static readonly Lazy<AudioClip> ThumpClip = new(() => MakeThump("LandingThump"));
    private static readonly Lazy<AudioClip> NosClip = new(() => MakeWhoosh("NosWhoosh"));
    private static readonly Lazy<AudioClip> ClickClip = new(() => MakeClick("UiClick"));

    public static AudioClip EngineLowOn => LowOnClip.Value;

    public static AudioClip EngineLowOff => LowOffClip.Value;

    public static AudioClip EngineHighOn => HighOnClip.Value;

    public static AudioClip EngineHighOff => HighOffClip.Value;

    public static AudioClip TyreSqueal => SquealClip.Value;

    public static AudioClip Wind => WindClip.Value;

    public static AudioClip GearShift => ShiftClip.Value;

    public static AudioClip LandingThump => ThumpClip.Value;

    public static AudioClip NosWhoosh => NosClip.Value;

    public static AudioClip UiClick => ClickClip.Value;

    /// <summary>The firing note of a four-cylinder engine: two firings per turn of the crank.</summary>
    public static float FiringHz(float rpm) => rpm / 30f;

    /// <summary>
    /// One second of engine at a fixed speed: a firing pulse rich in harmonics, a rumble at half the firing note, and
    /// breath of intake noise. On the throttle the pulses are sharper and louder (more upper harmonics); off it they
    /// are soft and the noise is hollow.
    /// </summary>
    private static AudioClip Engine(string name, float rpm, float load, int seed)
    {
        float f0 = FiringHz(rpm);
        int period = (int)MathF.Round(Rate / f0);
        int periods = 2 * (int)MathF.Round(f0 * 0.5f); // about one second, even for the half-note rumble
        int total = period * periods;
        var s = new float[total];
        var rng = new Random(seed);

        // A little difference between firings keeps the note from sounding like a pure buzzer.
        var strength = new float[periods];
        for (int k = 0; k < periods; k++)
        {
            strength[k] = 0.85f + (0.3f * (float)rng.NextDouble());
        }

        int harmonics = load > 0.5f ? 14 : 7;
        float tilt = load > 0.5f ? 0.75f : 1.35f;
        float lp = 0f;
        float lp2 = 0f;
        for (int i = 0; i < total; i++)
        {
            int k = i / period;
            float phase = (i % period) / (float)period;
            float pulse = 0f;
            for (int h = 1; h <= harmonics; h++)
            {
                pulse += MathF.Sin(MathF.Tau * h * phase) / MathF.Pow(h, tilt);
            }

            // Each firing decays through its period: the bark of the exhaust.
            float env = MathF.Exp(-phase * (load > 0.5f ? 3.5f : 2f));
            float rumble = MathF.Sin(MathF.Tau * 0.5f * i / period) * 0.35f;
            float noise = ((float)rng.NextDouble() * 2f) - 1f;
            lp += (noise - lp) * (load > 0.5f ? 0.35f : 0.12f);
            lp2 += (lp - lp2) * 0.2f;
            float breath = (load > 0.5f ? lp - lp2 : lp2) * 0.25f;
            s[i] = ((pulse * env * strength[k] * 0.32f) + (rumble * 0.5f) + breath) * (load > 0.5f ? 1f : 0.7f);
        }

        Normalise(s, 0.8f);
        return new AudioClip(name, s, Rate);
    }

    // A band of screech around 1.1 kHz that wavers.
    private static AudioClip MakeSqueal(string name)
    {
        int total = Rate;
        var s = new float[total];
        double phase = 0;
        var rng = new Random(7);
        float lp = 0f;
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)Rate;
            float f = 1100f + (90f * MathF.Sin(MathF.Tau * 3f * t)) + (40f * MathF.Sin(MathF.Tau * 11f * t));
            phase += f / Rate;
            lp += ((((float)rng.NextDouble() * 2f) - 1f) - lp) * 0.5f;
            s[i] = (MathF.Sin((float)(MathF.Tau * phase)) * 0.6f) + (MathF.Sin((float)(MathF.Tau * phase * 2.01)) * 0.2f) + (lp * 0.15f);
        }

        s = Loopable(s, 400);
        Normalise(s, 0.6f);
        return new AudioClip(name, s, Rate);
    }

    // Low rushing noise that swells slowly.
    private static AudioClip MakeWind(string name)
    {
        int total = Rate * 2;
        var s = new float[total];
        var rng = new Random(8);
        float a = 0f;
        float b = 0f;
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)total;
            float noise = ((float)rng.NextDouble() * 2f) - 1f;
            a += (noise - a) * 0.08f;
            b += (a - b) * 0.3f;
            s[i] = b * (0.75f + (0.25f * MathF.Sin(MathF.Tau * 2f * t)));
        }

        s = Loopable(s, 800);
        Normalise(s, 0.6f);
        return new AudioClip(name, s, Rate);
    }

    // A clunk of the gearbox with a short dip of the engine.
    private static AudioClip MakeShift(string name)
    {
        int total = (int)(0.16f * Rate);
        var s = new float[total];
        var rng = new Random(9);
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)Rate;
            float clunk = MathF.Sin(MathF.Tau * 180f * t) * MathF.Exp(-t * 45f);
            float tick = (((float)rng.NextDouble() * 2f) - 1f) * MathF.Exp(-t * 160f) * 0.6f;
            s[i] = (clunk * 0.7f) + tick;
        }

        Normalise(s, 0.7f);
        return new AudioClip(name, s, Rate);
    }

    // A heavy low thud with a rattle of the body.
    private static AudioClip MakeThump(string name)
    {
        int total = (int)(0.45f * Rate);
        var s = new float[total];
        var rng = new Random(10);
        float lp = 0f;
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)Rate;
            float f = 55f + (70f * MathF.Exp(-t * 25f));
            float thud = MathF.Sin(MathF.Tau * f * t) * MathF.Exp(-t * 9f);
            lp += ((((float)rng.NextDouble() * 2f) - 1f) - lp) * 0.25f;
            s[i] = (thud * 0.9f) + (lp * MathF.Exp(-t * 18f) * 0.5f);
        }

        Normalise(s, 0.9f);
        return new AudioClip(name, s, Rate);
    }

    // A rising rush of noise: the bottle opening.
    private static AudioClip MakeWhoosh(string name)
    {
        int total = (int)(0.9f * Rate);
        var s = new float[total];
        var rng = new Random(11);
        float lp = 0f;
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)total;
            float k = 0.04f + (0.5f * t);
            lp += ((((float)rng.NextDouble() * 2f) - 1f) - lp) * k;
            s[i] = lp * MathF.Sin(MathF.PI * MathF.Min(1f, t * 1.4f)) * (1f - (t * 0.5f));
        }

        Normalise(s, 0.7f);
        return new AudioClip(name, s, Rate);
    }

    private static AudioClip MakeClick(string name)
    {
        int total = (int)(0.05f * Rate);
        var s = new float[total];
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)Rate;
            s[i] = MathF.Sin(MathF.Tau * 1900f * t) * MathF.Exp(-t * 120f);
        }

        Normalise(s, 0.5f);
        return new AudioClip(name, s, Rate);
    }

    private static void Normalise(float[] s, float peak)
    {
        float max = 1e-6f;
        foreach (float v in s)
        {
            max = MathF.Max(max, MathF.Abs(v));
        }

        float k = peak / max;
        for (int i = 0; i < s.Length; i++)
        {
            s[i] *= k;
        }
    }

    // Blends the end of a loop made of noise into its start, so the seam does not click.
    private static float[] Loopable(float[] s, int samples)
    {
        var o = new float[s.Length - samples];
        Array.Copy(s, o, o.Length);
        for (int i = 0; i < samples; i++)
        {
            float k = i / (float)samples;
            o[i] = (s[i] * k) + (s[o.Length + i] * (1f - k));
        }

        return o;
    }
}
