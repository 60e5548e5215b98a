using System.Numerics;
using Airtime.Game.Data;
using Airtime.Game.Play.Level;
using Airtime.Platform.Audio;
using Airtime.Platform.Engine;
using Airtime.Platform.Vehicles;

namespace Airtime.TestSupport;

/// <summary>What one frame of a rendered run was doing: when, in which gear, at which revs.</summary>
public readonly record struct SoundFrame(float Time, int Gear, float Rpm, float Throttle);

/// <summary>A driven run's sound rendered without a device: the mixed samples and what the car did meanwhile.</summary>
public sealed record SoundRun(float[] Samples, int SampleRate, IReadOnlyList<SoundFrame> Frames, float FrameTime);

/// <summary>
/// Drives the first level headless with the gas held from the end of the countdown and mixes what the game asks
/// the sound device to play, frame by frame: the way to hear and measure the sound on a machine without a device.
/// </summary>
public static class SoundCheck
{
    public enum Part
    {
        /// <summary>Everything the game plays.</summary>
        All,

        /// <summary>The player's car only: engine, tyres, wind and its short sounds.</summary>
        Car,

        /// <summary>Everything but the player's car (the music and the track's sounds).</summary>
        World,
    }

    public static SoundRun Render(float seconds, Part part = Part.All, int sampleRate = 44100)
    {
        // The player's car is known once it is spawned; until then nothing is its.
        bool OnCar(AudioSource s)
        {
            var car = Levelmanager.instance?.MainPlayer;
            for (var o = s.Object; o != null && car != null; o = o.Parent)
            {
                if (o == car)
                {
                    return true;
                }
            }

            return false;
        }

        var mixer = new SoftwareMixer(sampleRate, part switch
        {
            Part.Car => OnCar,
            Part.World => s => !OnCar(s),
            _ => null,
        });

        // The mixer stands in for the sound device: the frame hands it every request, from the first frame on.
        var host = HeadlessGame.Create();
        host.SoundOutput = (requests, _) => mixer.Apply(requests);
        host.Start(SceneNames.Gameplay);
        host.Step();
        host.Press("ObjectiveOk");
        host.RunUntil(() => Levelmanager.instance?.controls.ActiveSelf == true, 15f);
        var lm = Levelmanager.instance!;
        var car = lm.MainPlayer!;
        var controller = car.GetComponent<VehicleController>()!;

        int frames = (int)(seconds / host.FrameTime);
        int perFrame = (int)MathF.Round(sampleRate * host.FrameTime);
        var samples = new float[frames * perFrame];
        var log = new List<SoundFrame>(frames);
        for (int f = 0; f < frames; f++)
        {
            Steer(host.Input, car);
            host.Step();
            mixer.Render(samples.AsSpan(f * perFrame, perFrame), host.Runtime.Audio.Volume);
            log.Add(new SoundFrame(f * host.FrameTime, controller.Gear, controller.EngineRpm, controller.EffectiveThrottle));
        }

        host.Input.SetKey(Key.Up, false);
        return new SoundRun(samples, sampleRate, log, host.FrameTime);
    }

    // Gas held; steering pulsed towards the road's centre line ahead.
    private static void Steer(InputState input, SceneObject car)
    {
        input.SetKey(Key.Up, true);
        var pos = car.Position;
        var fwd = car.Forward;
        var to = new Vector3(-pos.X, 0f, -30f);
        float error = MathF.Atan2(-((fwd.Z * to.X) - (fwd.X * to.Z)), (fwd.X * to.X) + (fwd.Z * to.Z));
        input.SetKey(Key.Right, error > 0.05f);
        input.SetKey(Key.Left, error < -0.05f);
    }
}
