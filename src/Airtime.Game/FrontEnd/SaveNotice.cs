using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Services;

namespace Airtime.Game.FrontEnd;

/// <summary>
/// Tells the player, once a launch, that this run's progress will not be kept because the save could not be used.
/// </summary>
/// <remarks>
/// Every scene carries one. The first to start while the store is in memory moves to the kept-alive objects and
/// shows the line for a few seconds; the ones of later scenes find it there and remove themselves.
/// </remarks>
public sealed class SaveNotice : Component
{
    public const string Message = "Your progress will not be saved this time: the save file cannot be used (the log says why).";
    public const float ShownSeconds = 10f;

    private double _shownFrom = -1;

    /// <summary>True while the line is on screen.</summary>
    public bool Showing => _shownFrom >= 0 && Clock.RealTime - _shownFrom < ShownSeconds;

    /// <summary>Adds the notice to a scene being built.</summary>
    public static void AddTo(Scene scene) => scene.CreateObject(nameof(SaveNotice)).AddComponent<SaveNotice>();

    protected override void Started()
    {
        if (Store.KeepsProgress || ShownBefore())
        {
            Destroy(Object);
            return;
        }

        Runtime.KeepAlive(Object);
        _shownFrom = Clock.RealTime;
    }

    protected override void Gui(GuiPass gui)
    {
        if (!Showing)
        {
            return;
        }

        float width = Runtime.Device.ScreenWidth;
        float height = Runtime.Device.ScreenHeight;
        int size = Math.Max(14, (int)(height / 36));
        gui.Label(new Vector2(width * 0.06f, height * 0.9f), new Vector2(width * 0.88f, size * 1.5f), Message, size);
    }

    private bool ShownBefore()
    {
        foreach (var root in Runtime.KeptAlive.Roots)
        {
            if (root != Object && root.GetComponent<SaveNotice>() is { IsDestroyed: false })
            {
                return true;
            }
        }

        return false;
    }
}
