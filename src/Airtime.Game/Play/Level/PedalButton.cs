using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.Play.Level;

/// <summary>An on-screen pedal: down while the pointer (or its key) holds it, with handlers for press and release.</summary>
public sealed class PedalButton : Component, IPointerHandler
{
    public List<Binding> OnPress = new();
    public List<Binding> OnRelease = new();

    [NotCopied]
    private bool _pointer;

    [NotCopied]
    private bool _other;

    [NotCopied]
    private bool _down;

    public bool IsDown => _down;

    /// <summary>Held by a key or gamepad button rather than the pointer.</summary>
    public void SetHeldByOther(bool held)
    {
        _other = held;
        Refresh();
    }

    void IPointerHandler.PointerDown(Vector2 pointer)
    {
        _pointer = true;
        Refresh();
    }

    void IPointerHandler.PointerUp(Vector2 pointer)
    {
        _pointer = false;
        Refresh();
    }

    protected override void Hidden()
    {
        // A hidden pedal cannot be let go of; forget the hold quietly (this also runs while the scene is torn down).
        _pointer = false;
        _other = false;
        _down = false;
    }

    private void Refresh()
    {
        bool down = _pointer || _other;
        if (down == _down)
        {
            return;
        }

        _down = down;
        var list = down ? OnPress : OnRelease;
        if (Object.Scene == null)
        {
            return;
        }

        var runtime = Object.Scene.Runtime;
        for (int i = 0; i < list.Count; i++)
        {
            list[i].Invoke(runtime);
        }
    }
}
