using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Services;
using Airtime.Platform.Vehicles;

namespace Airtime.Platform.Ui;

/// <summary>A widget rectangle in reference pixels: centre and size, y up from the canvas centre.</summary>
public readonly record struct UiBox(Vector2 Center, Vector2 Size)
{
    public bool Contains(Vector2 p) =>
        MathF.Abs(p.X - Center.X) <= Size.X / 2f && MathF.Abs(p.Y - Center.Y) <= Size.Y / 2f;
}

/// <summary>Lays out interface trees and routes the pointer to widgets.</summary>
public sealed class UiSystem
{
    public const float ReferenceWidth = 1920f;
    public const float ReferenceHeight = 1080f;

    private readonly Runtime _runtime;
    private readonly DeviceServices _device;
    private readonly List<UiCanvas> _canvases = new();
    private SceneObject? _pressed;
    private UiScrollView? _dragging;
    private Vector2 _dragLast;
    private DrivingKeys? _actions;

    internal UiSystem(Runtime runtime)
    {
        _runtime = runtime;
        _device = runtime.Device;
        Focus = new UiFocus(this);
    }

    /// <summary>The keyboard and gamepad focus of menu canvases.</summary>
    public UiFocus Focus { get; }

    /// <summary>Reference pixels to window pixels: the reference frame fits inside the window.</summary>
    public float Scale => MathF.Min(_device.ScreenWidth / ReferenceWidth, _device.ScreenHeight / ReferenceHeight);

    /// <summary>The canvas size in reference pixels: the whole window, so wide windows give more room sideways.</summary>
    public Vector2 CanvasSize => new(_device.ScreenWidth / Scale, _device.ScreenHeight / Scale);

    public Vector2 ToScreen(Vector2 reference) =>
        new((_device.ScreenWidth / 2f) + (reference.X * Scale), (_device.ScreenHeight / 2f) - (reference.Y * Scale));

    public Vector2 ToReference(Vector2 screen) =>
        new((screen.X - (_device.ScreenWidth / 2f)) / Scale, ((_device.ScreenHeight / 2f) - screen.Y) / Scale);

    /// <summary>The rectangle of a widget object, in reference pixels.</summary>
    public UiBox BoxOf(SceneObject obj) =>
        obj.Parent == null || obj.GetComponent<UiCanvas>() != null ? new UiBox(Vector2.Zero, CanvasSize) : BoxIn(obj, BoxOf(obj.Parent));

    /// <summary>
    /// The rectangle of a widget object from its parent's (a canvas's own is the whole canvas, whatever is passed):
    /// for walks down the tree, which know the parent's box already.
    /// </summary>
    public UiBox BoxIn(SceneObject obj, in UiBox parent)
    {
        if (obj.Parent == null || obj.GetComponent<UiCanvas>() != null)
        {
            return new UiBox(Vector2.Zero, CanvasSize);
        }

        var rect = obj.GetComponent<UiRect>();
        var offset = new Vector2(obj.LocalPosition.X, obj.LocalPosition.Y);
        if (rect == null)
        {
            return new UiBox(parent.Center + offset, parent.Size);
        }

        var size = rect.Stretch ? parent.Size + rect.Size : rect.Size;
        return new UiBox(parent.Center + (rect.Anchor * parent.Size) + offset, size);
    }

    /// <summary>Active canvases, back to front.</summary>
    public IReadOnlyList<UiCanvas> Canvases() => CollectCanvases();

    // The same walk as Runtime.Scenes() (the active scene, then the kept-alive holder) without its iterator.
    private List<UiCanvas> CollectCanvases()
    {
        _canvases.Clear();
        CollectRoots(_runtime.ActiveScene.Roots);
        CollectRoots(_runtime.KeptAlive.Roots);
        _canvases.Sort(static (a, b) => a.SortOrder.CompareTo(b.SortOrder));
        return _canvases;
    }

    private void CollectRoots(List<SceneObject> roots)
    {
        for (int i = 0; i < roots.Count; i++)
        {
            Collect(roots[i]);
        }
    }

    private void Collect(SceneObject o)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var c = o.GetComponent<UiCanvas>();
        if (c != null && c.Enabled)
        {
            _canvases.Add(c);
            return;
        }

        foreach (var child in o.ChildList)
        {
            Collect(child);
        }
    }

    /// <summary>The shown widget trees that move their own highlight (see <see cref="UiOwnFocus"/>).</summary>
    internal List<UiOwnFocus> OwnFocusShown { get; } = new();

    /// <summary>Whether the pointer could click this button now: nothing of another widget covers its centre (a
    /// button in a scroll view may be scrolled out of its view, as long as the view itself is not covered).</summary>
    /// <remarks>Its shortcut key and the keyboard focus follow the same rule, so a key never presses a button that
    /// lies under a panel (the pause button under the fail panel).</remarks>
    public bool CanReach(UiButton b)
    {
        var view = b.Object.GetComponentInParent<UiScrollView>();
        var target = view != null ? view.Object : b.Object;
        var top = HitTest(ToScreen(BoxOf(target).Center));
        return top != null && (top == target || top.IsDescendantOf(target));
    }

    public bool IsInteractable(SceneObject obj)
    {
        for (var o = obj; o != null; o = o.Parent)
        {
            var g = o.GetComponent<UiGroup>();
            if (g != null && g.Enabled && !g.Interactable)
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>True for an item of a scroll view that keeps whole items only, lying partly outside the view.</summary>
    /// <remarks>The item's own scale is left out, so a pulsing item at the edge does not blink in and out.</remarks>
    public bool CutByScrollView(SceneObject item)
    {
        var content = item.Parent;
        var view = content?.Parent?.GetComponent<UiScrollView>();
        if (view == null || !view.Enabled || !view.WholeItemsOnly || view.Content != content)
        {
            return false;
        }

        var outer = BoxOf(view.Object);
        var box = BoxOf(item);
        var scale = item.LocalScale;
        float hw = box.Size.X / 2f / (MathF.Abs(scale.X) > 1e-3f ? MathF.Abs(scale.X) : 1f);
        float hh = box.Size.Y / 2f / (MathF.Abs(scale.Y) > 1e-3f ? MathF.Abs(scale.Y) : 1f);
        const float slack = 0.5f;
        bool outX = view.Horizontal && (box.Center.X - hw < outer.Center.X - (outer.Size.X / 2f) - slack || box.Center.X + hw > outer.Center.X + (outer.Size.X / 2f) + slack);
        bool outY = view.Vertical && (box.Center.Y - hh < outer.Center.Y - (outer.Size.Y / 2f) - slack || box.Center.Y + hh > outer.Center.Y + (outer.Size.Y / 2f) + slack);
        return outX || outY;
    }

    /// <summary>The topmost widget under a point in window pixels that the pointer can hit.</summary>
    public SceneObject? HitTest(Vector2 screen) => HitTest(screen, CollectCanvases());

    /// <summary>The same, over canvases the caller has just listed with <see cref="Canvases"/> this frame.</summary>
    public SceneObject? HitTest(Vector2 screen, IReadOnlyList<UiCanvas> canvases)
    {
        var p = ToReference(screen);
        SceneObject? hit = null;
        for (int i = 0; i < canvases.Count; i++)
        {
            HitWalk(canvases[i].Object, p, null, default, ref hit);
        }

        return hit;
    }

    private void HitWalk(SceneObject o, Vector2 p, UiBox? clip, in UiBox parent, ref SceneObject? hit)
    {
        if (!o.ActiveInHierarchy || CutByScrollView(o))
        {
            return;
        }

        var box = BoxIn(o, parent);
        if (clip is UiBox cb && !cb.Contains(p))
        {
            return;
        }

        bool target = o.GetComponent<UiImage>() is { Enabled: true, RaycastTarget: true }
            || o.GetComponent<UiButton>() is { Enabled: true }
            || o.GetComponent<IPointerHandler>() != null;
        if (target && box.Contains(p))
        {
            hit = o;
        }

        var scroll = o.GetComponent<UiScrollView>();
        var childClip = scroll != null ? box : clip;
        foreach (var child in o.ChildList)
        {
            HitWalk(child, p, childClip, box, ref hit);
        }
    }

    /// <summary>Routes this frame's pointer and shortcut keys to widgets.</summary>
    internal void ProcessInput()
    {
        var input = _runtime.Input;
        var pos = input.PointerPosition;
        if (input.PointerPressed)
        {
            var hit = HitTest(pos);
            _pressed = hit;
            if (hit != null)
            {
                SendDown(hit, pos);
                _dragging = hit.GetComponentInParent<UiScrollView>();
                _dragLast = pos;
            }
        }

        if (_dragging != null && input.IsPointerDown && !input.PointerPressed)
        {
            var delta = (pos - _dragLast) / Scale;
            _dragLast = pos;
            Scroll(_dragging, new Vector2(delta.X, -delta.Y));
        }

        if (input.PointerReleased)
        {
            var pressed = _pressed;
            _pressed = null;
            _dragging = null;
            if (pressed != null && !pressed.IsDestroyed)
            {
                SendUp(pressed, pos);
                var button = pressed.GetComponent<UiButton>();
                if (button != null && HitTest(pos) == pressed)
                {
                    button.Click();
                }
            }
        }

        if (input.ScrollDelta != 0f)
        {
            var view = HitTest(pos)?.GetComponentInParent<UiScrollView>();
            if (view != null)
            {
                float d = input.ScrollDelta * 80f;
                Scroll(view, view.Horizontal ? new Vector2(d, 0) : new Vector2(0, -d));
            }
        }

        bool confirmUsed = Focus.Wanted(input) && Focus.Process(input, CollectCanvases());
        bool confirmTaken = ProcessShortcuts(input, confirmUsed) || confirmUsed;

        // Confirm on a screen with no default button and nothing focused shows the ring where an arrow would.
        if (!confirmTaken && Focus.Focused == null && Actions.Pressed(input, ControlAction.Confirm))
        {
            Focus.ShowFirst(CollectCanvases());
        }
    }

    /// <summary>The action map the shortcuts and the focus read (the launch's one, rebindable in the settings).</summary>
    internal DrivingKeys Actions => _actions ??= DrivingKeys.Of(_runtime);

    /// <summary>Clicks the topmost button that <paramref name="action"/>'s keys would click now, as a press of one of
    /// them would; false when none is on screen to take it.</summary>
    public bool Press(ControlAction action)
    {
        var canvases = CollectCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            if (FindShortcut(canvases[i].Object, 1u << (int)action) is { } b)
            {
                return b.Click();
            }
        }

        return false;
    }

    /// <summary>Presses the buttons whose actions were pressed, one button per key or gamepad button; true when a
    /// confirm press took one.</summary>
    private bool ProcessShortcuts(InputState input, bool confirmUsed)
    {
        var actions = Actions;
        bool confirmTaken = false;
        // The canvases are gathered once for all pressed keys, and again only after a click may have changed them.
        List<UiCanvas>? canvases = null;
        for (int k = 1; k < (int)Key.Count + (int)GamepadButton.Count; k++)
        {
            // The keys first, then the gamepad's buttons; a button stands only for the panel and menu actions, the
            // driving ones keep it.
            bool pad = k >= (int)Key.Count;
            var key = pad ? Key.None : (Key)k;
            var button = pad ? (GamepadButton)(k - (int)Key.Count) : DrivingKeys.NoButton;
            if (pad ? !input.WasGamepadPressed(button) : !input.WasKeyPressed(key))
            {
                continue;
            }

            uint mask = 0;
            bool drives = false;
            for (var a = (ControlAction)0; a < ControlAction.Count; a++)
            {
                if (pad ? DrivingKeys.IsPanelAction(a) && actions.HasButton(a, button) : actions.HasKey(a, key))
                {
                    mask |= 1u << (int)a;
                }

                drives |= pad && !DrivingKeys.IsPanelAction(a) && actions.HasButton(a, button);
            }

            if (confirmUsed)
            {
                mask &= ~(1u << (int)ControlAction.Confirm);
            }

            if (mask == 0)
            {
                continue;
            }

            // Topmost canvas first: a panel on top takes the key before what lies under it.
            canvases ??= CollectCanvases();
            for (int i = canvases.Count - 1; i >= 0; i--)
            {
                // A gamepad button that also drives the car is the car's on a canvas that does not ask for navigation
                // (the driving HUD): south is NOS there, not confirm.
                if (drives && !canvases[i].KeyboardNavigation)
                {
                    continue;
                }

                var b = FindShortcut(canvases[i].Object, mask);
                if (b != null)
                {
                    b.Click();
                    canvases = null;
                    confirmTaken |= b.Shortcut == ControlAction.Confirm;
                    break;
                }
            }
        }

        return confirmTaken;
    }

    private UiButton? FindShortcut(SceneObject o, uint actions)
    {
        if (!o.ActiveInHierarchy)
        {
            return null;
        }

        UiButton? found = null;
        foreach (var child in o.ChildList)
        {
            found = FindShortcut(child, actions) ?? found;
        }

        if (found != null)
        {
            return found;
        }

        // A button under a group that takes no clicks (a panel fading out) does not take its key either.
        var b = o.GetComponent<UiButton>();
        return b != null && Answers(b, actions) && b.Interactable && b.Enabled && IsInteractable(o) && CanReach(b) ? b : null;
    }

    // A way out answers the pause keys too, so a rebound pause leaves every menu and panel as Escape does.
    private static bool Answers(UiButton b, uint actions) =>
        b.Shortcut is ControlAction a
        && ((actions & (1u << (int)a)) != 0 || (a == ControlAction.Back && (actions & (1u << (int)ControlAction.Pause)) != 0));

    private static void Scroll(UiScrollView view, Vector2 delta)
    {
        var p = view.ContentPosition;
        view.ContentPosition = new Vector2(view.Horizontal ? p.X + delta.X : p.X, view.Vertical ? p.Y + delta.Y : p.Y);
    }

    private static void SendDown(SceneObject o, Vector2 pos)
    {
        foreach (var c in o.ComponentList)
        {
            if (c is IPointerHandler h && c.Enabled)
            {
                h.PointerDown(pos);
            }
        }
    }

    private static void SendUp(SceneObject o, Vector2 pos)
    {
        foreach (var c in o.ComponentList)
        {
            if (c is IPointerHandler h)
            {
                h.PointerUp(pos);
            }
        }
    }
}
