using Airtime.Platform.Audio;
using Airtime.TestSupport;

namespace Airtime.Game.Tests.Scenes;

/// <summary>The sound of a driven run, rendered without a device and measured.</summary>
public class SoundCheckTests
{
    private const float Seconds = 6f;

    [Fact]
    public void The_engine_note_in_the_rendered_mix_follows_the_revs_through_the_gears()
    {
        var run = SoundCheck.Render(Seconds, SoundCheck.Part.Car);

        // What a listener would get: the render through a WAV file and back.
        using var file = new MemoryStream();
        WavFile.Write(file, run.Samples, run.SampleRate);
        file.Position = 0;
        var (samples, rate) = WavFile.Read(file);
        Assert.Equal(run.SampleRate, rate);

        const int window = 4096;
        var rpm = new List<float>();
        var hz = new List<float>();
        for (float t = 0.3f; t < Seconds - 0.1f; t += 0.2f)
        {
            var f = run.Frames[(int)(t / run.FrameTime)];
            int at = (int)(t * rate) - (window / 2);
            rpm.Add(f.Rpm);
            hz.Add(PitchMeter.FundamentalHz(samples.AsSpan(at, window), rate, 25f, 300f));
        }

        // The run went up through the gears, so the revs rose and fell several times.
        Assert.True(run.Frames[^1].Gear >= 3, $"ended in gear {run.Frames[^1].Gear}");
        Assert.True(rpm.Max() - rpm.Min() > 1500f, $"revs only spanned {rpm.Min():0}-{rpm.Max():0}");

        // The sound repeats once per turn of the crank: its note is the revs over 60, window by window.
        int close = hz.Zip(rpm).Count(p => MathF.Abs((p.First / (p.Second / 60f)) - 1f) < 0.06f);
        Assert.True(close >= hz.Count * 0.9, $"only {close} of {hz.Count} windows near rpm/60: " + string.Join(", ", hz.Zip(rpm).Select(p => $"{p.Second:0}rpm={p.First:0.0}Hz")));
        Assert.True(Spearman(rpm, hz) > 0.9, "the note does not rise with the revs");
    }

    [Fact]
    public void The_car_stays_under_the_music()
    {
        float car = Rms(SoundCheck.Render(4f, SoundCheck.Part.Car).Samples);
        float world = Rms(SoundCheck.Render(4f, SoundCheck.Part.World).Samples);
        Assert.True(car > 0.01f, "the car is silent");
        Assert.True(car < world, $"car {car:0.000} drowns the music {world:0.000}");
    }

    private static float Rms(float[] s) => MathF.Sqrt(s.Sum(v => v * v) / s.Length);

    private static double Spearman(List<float> a, List<float> b)
    {
        double[] Ranks(List<float> v)
        {
            var order = v.Select((x, i) => (x, i)).OrderBy(p => p.x).ToArray();
            var r = new double[v.Count];
            for (int k = 0; k < order.Length; k++)
            {
                r[order[k].i] = k;
            }

            return r;
        }

        var ra = Ranks(a);
        var rb = Ranks(b);
        double ma = ra.Average();
        double mb = rb.Average();
        double cov = ra.Zip(rb).Sum(p => (p.First - ma) * (p.Second - mb));
        return cov / Math.Sqrt(ra.Sum(x => (x - ma) * (x - ma)) * rb.Sum(x => (x - mb) * (x - mb)));
    }
}
