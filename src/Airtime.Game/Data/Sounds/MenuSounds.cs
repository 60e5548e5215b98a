using Airtime.Platform.Audio;

namespace Airtime.Game.Data.Sounds;

/// <summary>The menu's two navigation sounds and its click, made in code once per launch of the process.</summary>
public static class MenuSounds
{
    private const int Rate = 22050;

    private static readonly Lazy<AudioClip> ForwardClip = new(() => Sweep("MenuForward", 520f, 880f, 0.22f));
    private static readonly Lazy<AudioClip> BackClip = new(() => Sweep("MenuBack", 760f, 430f, 0.2f));
    private static readonly Lazy<AudioClip> ClickClip = new(() => Tick("MenuClick"));

    /// <summary>The first menu clip: a rising two-tone swish for going on.</summary>
    public static AudioClip MenuClipA => ForwardClip.Value;

    /// <summary>The second menu clip: a falling one for going back or opening the garage.</summary>
    public static AudioClip MenuClipB => BackClip.Value;

    public static AudioClip Click => ClickClip.Value;

    private static AudioClip Sweep(string name, float fromHz, float toHz, float seconds)
    {
        int total = (int)(seconds * Rate);
        var s = new float[total];
        double phase = 0;
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)total;
            float hz = fromHz + ((toHz - fromHz) * t * t);
            phase += hz / Rate;
            float env = MathF.Min(1f, t * 30f) * MathF.Exp(-t * 4f);
            float tone = MathF.Sin((float)(2 * Math.PI * phase)) + (0.3f * MathF.Sin((float)(4 * Math.PI * phase)));
            s[i] = tone * env * 0.28f;
        }

        return new AudioClip(name, s, Rate);
    }

    private static AudioClip Tick(string name)
    {
        int total = (int)(0.06f * Rate);
        var s = new float[total];
        for (int i = 0; i < total; i++)
        {
            float t = i / (float)Rate;
            s[i] = (MathF.Sin(2f * MathF.PI * 1900f * t) + (0.5f * MathF.Sin(2f * MathF.PI * 3100f * t))) * MathF.Exp(-t * 90f) * 0.35f;
        }

        return new AudioClip(name, s, Rate);
    }
}
