using Airtime.Platform.Audio;
using Airtime.TestSupport;

namespace Airtime.Bench;

/// <summary>
/// Renders eight seconds of the first level driven flat out, as the sound device would hear it, and writes the car's
/// part (the engine through the gears) to docs/engine-through-the-gears.wav and the whole mix beside the temp folder.
/// Prints the revs against the engine note it measures in the render, and how loud the car is against the music.
/// </summary>
public sealed class SoundBench : IBenchmark
{
    private const float Seconds = 8f;

    public string Name => "sound";

    public void Run()
    {
        var car = SoundCheck.Render(Seconds, SoundCheck.Part.Car);
        var world = SoundCheck.Render(Seconds, SoundCheck.Part.World);
        var all = SoundCheck.Render(Seconds, SoundCheck.Part.All);

        string docs = Path.Combine(RepoRoot() ?? ".", "docs");
        Directory.CreateDirectory(docs);
        string enginePath = Path.Combine(docs, "engine-through-the-gears.wav");
        string mixPath = Path.Combine(Path.GetTempPath(), "airtime-driven-run.wav");
        using (var f = File.Create(enginePath))
        {
            WavFile.Write(f, car.Samples, car.SampleRate);
        }

        using (var f = File.Create(mixPath))
        {
            WavFile.Write(f, all.Samples, all.SampleRate);
        }

        Console.WriteLine($"wrote {enginePath} (the car alone) and {mixPath} (everything), {Seconds:0} s at {car.SampleRate} Hz");
        // A four-cylinder's sound repeats once per turn of the crank (its firings come twice as often).
        Console.WriteLine("  time  gear   rpm  crank Hz  measured Hz");
        int window = 4096;
        for (float t = 0.25f; t < Seconds - 0.1f; t += 0.5f)
        {
            int frame = Math.Min(car.Frames.Count - 1, (int)(t / car.FrameTime));
            var f = car.Frames[frame];
            int at = Math.Clamp((int)(t * car.SampleRate) - (window / 2), 0, car.Samples.Length - window);
            float hz = PitchMeter.FundamentalHz(car.Samples.AsSpan(at, window), car.SampleRate, 25f, 300f);
            Console.WriteLine($"  {t,4:0.00}  {f.Gear,4}  {f.Rpm,5:0}  {f.Rpm / 60f,8:0.0}  {hz,11:0.0}");
        }

        Console.WriteLine($"loudness (RMS): car {Rms(car.Samples):0.000}, music and track {Rms(world.Samples):0.000}, whole mix {Rms(all.Samples):0.000}; peak of the mix {Peak(all.Samples):0.000}");
    }

    private static float Rms(float[] s)
    {
        double sum = 0;
        foreach (float v in s)
        {
            sum += v * v;
        }

        return (float)Math.Sqrt(sum / Math.Max(1, s.Length));
    }

    private static float Peak(float[] s) => s.Length == 0 ? 0f : s.Max(MathF.Abs);

    private static string? RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Airtime.slnx")))
            {
                return dir.FullName;
            }
        }

        return null;
    }
}
