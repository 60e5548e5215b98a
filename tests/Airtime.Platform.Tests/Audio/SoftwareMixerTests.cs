/*
 * Drives the software mixer with audio events and checks the samples it renders, then writes a WAV
 * stream and reads it back. The mixer tests take a source from a started headless host, hand the
 * mixer a play, stop or one-shot event through Apply, and measure what Render puts in the buffer.
 * Pitch is measured as a fundamental frequency, volume as a peak, and an ended sound as exact
 * zeros.
 */
using Airtime.Platform.Audio;
using Airtime.Platform.Engine;
using Airtime.Platform.Hosting;

namespace Airtime.Platform.Tests.Audio;

/// <summary>The software mixer plays requests as a device would: pitch, volume, loops, one-shots and stops.</summary>
public class SoftwareMixerTests
{
    private const int Rate = 8000;

    /// <summary>
    /// Peaks at 0.5, the amplitude from which the volume test works out its expected level.
    /// </summary>
    private static AudioClip Sine(float hz, float seconds) =>
        new("Sine" + hz, Enumerable.Range(0, (int)(seconds * Rate)).Select(i => MathF.Sin(MathF.Tau * hz * i / Rate) * 0.5f).ToArray(), Rate);

    private static AudioSource Source()
    {
        var host = new HeadlessHost(new[] { new SceneDefinition("Mix", _ => { }) }).Start();
        return host.Scene.CreateObject("Speaker").AddComponent<AudioSource>();
    }

    [Theory]
    [InlineData(1f, 200f)]
    [InlineData(2f, 400f)]
    [InlineData(0.5f, 100f)]
    public void A_playing_source_sounds_at_its_pitch_as_it_changes(float pitch, float expectedHz)
    {
        var source = Source();
        source.Clip = Sine(200f, 0.5f);
        source.Loop = true;
        var mixer = new SoftwareMixer(Rate);
        mixer.Apply(new[] { new AudioEvent(AudioEventKind.Play, source, source.Clip) });

        // Changed after the start, as the engine's revs are: the mix follows.
        source.Pitch = pitch;
        var out1 = new float[Rate];
        mixer.Render(out1, 1f);
        // Skips the first 1000 samples (0.125 s) and measures 2048 (0.256 s), which still holds
        // about 25 periods of the lowest expected tone, 100 Hz.
        Assert.InRange(PitchMeter.FundamentalHz(out1.AsSpan(1000, 2048), Rate, 50f, 800f), expectedHz * 0.98f, expectedHz * 1.02f);

        // A loop outlasts its clip; a stop ends it.
        Assert.Contains(out1[^10..], v => MathF.Abs(v) > 0.1f);
        mixer.Apply(new[] { new AudioEvent(AudioEventKind.Stop, source, source.Clip) });
        mixer.Render(out1, 1f);
        Assert.All(out1, v => Assert.Equal(0f, v));
    }

    [Fact]
    public void One_shots_keep_their_volume_and_end_and_the_global_volume_scales_all()
    {
        var source = Source();
        source.Volume = 0.5f;
        var mixer = new SoftwareMixer(Rate);
        mixer.Apply(new[] { new AudioEvent(AudioEventKind.OneShot, source, Sine(300f, 0.1f)) });
        // Raised after the one-shot was handed over: a peak near 0.125 instead of 0.25 shows that
        // the shot kept the volume of its request.
        source.Volume = 1f;
        // 1600 samples for an 800-sample clip, so the second half must be silent.
        var out1 = new float[Rate / 5];
        mixer.Render(out1, 0.5f);
        Assert.InRange(out1.Max(), 0.12f, 0.13f); // 0.5 amplitude × 0.5 source × 0.5 global
        Assert.All(out1[(Rate / 10 + 1)..], v => Assert.Equal(0f, v));
        Assert.Equal(0, mixer.ActiveVoices);
    }

    [Fact]
    public void Wav_files_read_back_what_was_written()
    {
        var samples = new[] { 0f, 0.5f, -0.5f, 1f, -1f, 0.25f };
        using var file = new MemoryStream();
        WavFile.Write(file, samples, 22050);
        // A 44-byte header, then two bytes a sample: 44 + 12 = 56 here.
        Assert.Equal(44 + (samples.Length * 2), file.Length);
        file.Position = 0;
        var (back, rate) = WavFile.Read(file);
        Assert.Equal(22050, rate);
        Assert.Equal(samples.Length, back.Length);
        for (int i = 0; i < samples.Length; i++)
        {
            // Sixteen bits cannot hold each value exactly, so three decimals are compared.
            Assert.Equal(samples[i], back[i], 3);
        }
    }
}
