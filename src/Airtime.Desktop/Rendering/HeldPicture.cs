using Airtime.Platform.Rendering;

namespace Airtime.Desktop.Rendering;

/// <summary>
/// Decides, frame by frame, whether the window keeps the world's held picture: while the game asks for it, up to
/// <see cref="WorldPicture.MaxHeldSeconds"/>; a hold that runs past that is dropped (and said once in the log) until
/// the game lets go and asks again, so a replay that never comes back cannot leave the window frozen.
/// </summary>
internal sealed class HeldPicture
{
    private double _since = -1;

    // The hold ran out while the game still asked for it, and the game has not let go since.
    private bool _expired;

    /// <param name="asked">The game wants the picture held this frame.</param>
    /// <param name="now">Seconds on any steady clock.</param>
    /// <returns>Whether this frame shows the held picture; false also on the frame a hold runs out.</returns>
    public bool Hold(bool asked, double now, Action? ranOut = null)
    {
        if (!asked)
        {
            _since = -1;
            _expired = false;
            return false;
        }

        if (_expired)
        {
            return false;
        }

        if (_since < 0)
        {
            _since = now;
        }

        if (now - _since < WorldPicture.MaxHeldSeconds)
        {
            return true;
        }

        _expired = true;
        ranOut?.Invoke();
        return false;
    }
}
