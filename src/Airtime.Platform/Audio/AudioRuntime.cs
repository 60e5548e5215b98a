using Airtime.Platform.Engine;

namespace Airtime.Platform.Audio;

/// <summary>The sound of a launch, kept as one of its services.</summary>
public static class AudioRuntime
{
    extension(Runtime runtime)
    {
        /// <summary>The launch's volume and its queue of sound requests for the host, made on first use.</summary>
        public AudioSystem Audio => runtime.GetService(static _ => new AudioSystem());
    }
}
