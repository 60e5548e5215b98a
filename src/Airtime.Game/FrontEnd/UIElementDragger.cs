using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Ui;

namespace Airtime.Game.FrontEnd;

/// <summary>Lets the pointer drag a copy of a driving button on the layout editor: held down, the copy's centre
/// follows the pointer.</summary>
public sealed class UIElementDragger : Component, IPointerHandler
{
    public bool dragging;

    public void PointerDown(Vector2 pointer) => dragging = true;

    public void PointerUp(Vector2 pointer) => dragging = false;

    protected override void Frame()
    {
        if (!dragging || Object.Parent == null)
        {
            return;
        }

        // The widget's offset from its anchor that puts its centre under the pointer.
        var ui = Runtime.Ui;
        var parent = ui.BoxOf(Object.Parent);
        var anchor = Object.GetComponent<UiRect>()?.Anchor ?? Vector2.Zero;
        var local = ui.ToReference(Input.PointerPosition) - (parent.Center + (anchor * parent.Size));
        Object.LocalPosition = new Vector3(local, 0f);
    }

    protected override void Hidden() => dragging = false;
}
