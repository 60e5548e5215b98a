using System.Numerics;
using Airtime.Game.Data;
using Airtime.Platform.Engine;
using Airtime.Platform.Services;
using Airtime.Platform.Ui;

namespace Airtime.Game.FrontEnd;

/// <summary>Keeps widgets inside their parent's rectangle (the window), e.g. a layout saved on a larger window.
/// Only the shown place moves; the saved layout in the store stays as it was.</summary>
public sealed class KeepOnScreen : Component
{
    public List<SceneObject> items = new();

    /// <summary>Moves a widget the least distance that brings it wholly inside its parent; false if it already was.</summary>
    public static bool Clamp(UiSystem ui, SceneObject o)
    {
        if (o.Parent == null)
        {
            return false;
        }

        var box = ui.BoxOf(o);
        var area = ui.BoxOf(o.Parent);
        var half = box.Size / 2f;
        var min = area.Center - (area.Size / 2f) + half;
        var max = area.Center + (area.Size / 2f) - half;
        var inside = new Vector2(
            max.X < min.X ? area.Center.X : Math.Clamp(box.Center.X, min.X, max.X),
            max.Y < min.Y ? area.Center.Y : Math.Clamp(box.Center.Y, min.Y, max.Y));
        var shift = inside - box.Center;
        if (shift == Vector2.Zero)
        {
            return false;
        }

        o.LocalPosition += new Vector3(shift, 0f);
        return true;
    }

    [NotCopied]
    private (int W, int H) _screen;

    protected override void Shown() => ClampAll();

    // The window may shrink while the buttons are up; a drag may push a copy past the edge.
    protected override void LateFrame()
    {
        var device = Runtime.Device;
        if (_screen != (device.ScreenWidth, device.ScreenHeight) || AnyDragged())
        {
            ClampAll();
        }
    }

    private bool AnyDragged()
    {
        foreach (var o in items)
        {
            if (o.GetComponent<UIElementDragger>() is { dragging: true })
            {
                return true;
            }
        }

        return false;
    }

    private void ClampAll()
    {
        var device = Runtime.Device;
        _screen = (device.ScreenWidth, device.ScreenHeight);
        var ui = Runtime.Ui;
        foreach (var o in items)
        {
            if (!o.IsDestroyed)
            {
                Clamp(ui, o);
            }
        }
    }
}

/// <summary>Runs the layout editor's scene-wired steps: the copies' starting places are recorded the first time the
/// editor opens, before the player can move anything; each opening then shows the saved layout (or the starting one
/// if none was ever saved).</summary>
public sealed class LayoutEditorHooks : Component
{
    public MENU_MANAGER_PG Manager = null!;

    [NotCopied]
    private bool _recorded;

    protected override void Shown()
    {
        if (!_recorded)
        {
            Manager.SaveInitialState();
            _recorded = true;
        }

        if (Store.GetInt(SaveKeys.ControlChanged) == 1)
        {
            Manager.SetUI();
        }
        else
        {
            Manager.ResetUI();
        }
    }
}

/// <summary>Brings a saved layout to the real driving buttons when a gameplay scene starts: their built places are
/// recorded first, then, if the player ever saved a layout, each button takes its saved place.</summary>
public sealed class SavedControlLayout : Component
{
    public MENU_MANAGER_PG Manager = null!;

    protected override void Started()
    {
        Manager.SaveInitialState2();
        var store = Store;
        if (store.GetInt(SaveKeys.ControlChanged) != 1)
        {
            return;
        }

        // The same step as a save's: each real button takes the place saved under its name.
        foreach (var b in Manager.controls2)
        {
            b.LocalPosition = new Vector3(store.GetFloat(SaveKeys.ControlX(b.Name)), store.GetFloat(SaveKeys.ControlY(b.Name)), 0f);
        }
    }
}
