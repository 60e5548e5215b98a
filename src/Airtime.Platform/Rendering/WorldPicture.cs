using Airtime.Platform.Engine;

namespace Airtime.Platform.Rendering;

/// <summary>
/// Lets the game keep the world's last picture on screen for a while, the interface still drawn live over it: a
/// replay that goes back plays its run again from the start out of sight, and shows the step it went back to only
/// once it stands on it.
/// </summary>
public sealed class WorldPicture
{
    /// <summary>The world's picture of the frame this was set in stays on screen until it is cleared.</summary>
    /// <remarks>The window gives up holding after <see cref="MaxHeldSeconds"/>, whatever the game does.</remarks>
    public bool Held { get; set; }

    /// <summary>The longest a window keeps one picture of the world before it draws the world again.</summary>
    public const double MaxHeldSeconds = 4.0;

    public static WorldPicture Of(Runtime runtime) => runtime.GetService(static _ => new WorldPicture());
}
