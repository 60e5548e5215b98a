using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Services;

namespace Airtime.Game.Services;

/// <summary>Says on screen, for a few seconds, that an outside page did not open (there is no such page, no opener,
/// or the opener failed), so a link never just does nothing.</summary>
/// <remarks>
/// Every scene carries one. The first to start moves to the kept-alive objects, so it stays over every screen; the
/// ones of later scenes find it there and remove themselves. It counts in real time, so a paused game's notice goes
/// away too.
/// </remarks>
public sealed class LinkNotice : Component
{
    /// <summary>How long the notice stays, in real seconds.</summary>
    public const double ShownSeconds = 3.0;

    private int _seen;
    private double _until = double.MinValue;
    private string _text = "";

    /// <summary>What the notice says while it is on screen; null when it is not.</summary>
    public string? Showing => Clock.RealTime < _until ? _text : null;

    /// <summary>Adds the notice to a scene being built.</summary>
    public static void AddTo(Scene scene) => scene.CreateObject(nameof(LinkNotice)).AddComponent<LinkNotice>();

    protected override void Started()
    {
        foreach (var root in Runtime.KeptAlive.Roots)
        {
            if (root != Object && root.GetComponent<LinkNotice>() is { IsDestroyed: false })
            {
                Destroy(Object);
                return;
            }
        }

        Runtime.KeepAlive(Object);
        _seen = Runtime.Device.LinkFailures;
    }

    protected override void Frame()
    {
        var device = Runtime.Device;
        if (device.LinkFailures != _seen)
        {
            _seen = device.LinkFailures;
            _text = device.LinkProblem ?? "";
            _until = Clock.RealTime + ShownSeconds;
        }
    }

    protected override void Gui(GuiPass gui)
    {
        if (Showing is not string text)
        {
            return;
        }

        float width = Runtime.Device.ScreenWidth;
        float height = Runtime.Device.ScreenHeight;
        int size = Math.Max(14, (int)(height / 30));
        gui.Label(new Vector2(width * 0.06f, height * 0.78f), new Vector2(width * 0.88f, size * 1.5f), text, size);
    }
}
