using System.Numerics;
using Airtime.Platform.Engine;
using Airtime.Platform.Vehicles;

namespace Airtime.Platform.Ui;

/// <summary>
/// Keyboard and gamepad driving of a canvas that asks for it: the menu directions (the arrows and the D-pad unless
/// rebound) move a visible focus to the nearest button that way, and confirm (Enter or the south button) clicks it.
/// Confirm with nothing focused presses the screen's default button (its confirm shortcut), or, on a screen without
/// one, shows the focus where the first arrow would.
/// </summary>
/// <remarks>
/// Only buttons the pointer could click take the focus: active, interactable, and not covered by another widget
/// at their centre. A button inside a scroll view may be out of its view; focusing it scrolls it into view.
/// </remarks>
public sealed class UiFocus
{
    private readonly UiSystem _ui;
    private readonly List<UiButton> _candidates = new();

    internal UiFocus(UiSystem ui)
    {
        _ui = ui;
    }

    /// <summary>The focused button, shown with a ring; null until an arrow (or Enter on a screen with no default
    /// button) is pressed, and after a pointer click.</summary>
    public UiButton? Focused { get; private set; }

    /// <summary>Whether this frame's input can change or use the focus: with nothing focused, only a direction can.</summary>
    /// <remarks>Lets the interface skip gathering the canvases (a walk of the whole scene) on frames that cannot matter.</remarks>
    internal bool Wanted(InputState input)
    {
        if (Focused != null)
        {
            return true;
        }

        var actions = _ui.Actions;
        return actions.Pressed(input, ControlAction.MenuLeft) || actions.Pressed(input, ControlAction.MenuRight)
            || actions.Pressed(input, ControlAction.MenuUp) || actions.Pressed(input, ControlAction.MenuDown);
    }

    /// <summary>Moves, clicks or clears the focus for this frame; returns true when it used confirm.</summary>
    internal bool Process(InputState input, List<UiCanvas> canvases)
    {
        var canvas = TopNavigable(canvases);
        if (canvas == null || HasOwnFocus(canvas.Object))
        {
            Focused = null;
            return false;
        }

        if (input.PointerPressed)
        {
            Focused = null;
        }

        if (Focused != null && !IsCandidate(Focused, canvas))
        {
            Focused = TwinOf(Focused, canvas);
        }

        var actions = _ui.Actions;
        Vector2 dir = Vector2.Zero;
        if (actions.Pressed(input, ControlAction.MenuLeft))
        {
            dir = new Vector2(-1, 0);
        }
        else if (actions.Pressed(input, ControlAction.MenuRight))
        {
            dir = new Vector2(1, 0);
        }
        else if (actions.Pressed(input, ControlAction.MenuUp))
        {
            dir = new Vector2(0, 1);
        }
        else if (actions.Pressed(input, ControlAction.MenuDown))
        {
            dir = new Vector2(0, -1);
        }

        if (dir != Vector2.Zero)
        {
            Move(canvas, dir);
        }

        if (Focused != null && actions.Pressed(input, ControlAction.Confirm))
        {
            Focused.Click();
            return true;
        }

        return false;
    }

    /// <summary>Focuses a button directly (a scene can start with one focused).</summary>
    public void Focus(UiButton? button)
    {
        Focused = button;
        if (button != null)
        {
            ScrollIntoView(button);
        }
    }

    /// <summary>Shows the ring where the first arrow would put it (confirm pressed on a screen with no default button).</summary>
    internal void ShowFirst(List<UiCanvas> canvases)
    {
        var canvas = TopNavigable(canvases);
        if (canvas == null || HasOwnFocus(canvas.Object))
        {
            return;
        }

        Collect(canvas.Object, canvas);
        if (_candidates.Count > 0)
        {
            Focus(First());
        }

        _candidates.Clear();
    }

    // A button that gave way to a twin (its panel swapped for one with the same button in the same place, as the
    // consent's tick box is) hands the focus on to it; otherwise the focus is gone.
    private UiButton? TwinOf(UiButton gone, UiCanvas canvas)
    {
        if (gone.IsDestroyed)
        {
            return null;
        }

        var at = _ui.BoxOf(gone.Object).Center;
        UiButton? twin = null;
        Collect(canvas.Object, canvas);
        foreach (var b in _candidates)
        {
            if (b.Object.Name == gone.Object.Name && Vector2.Distance(_ui.BoxOf(b.Object).Center, at) < 1f)
            {
                twin = b;
                break;
            }
        }

        _candidates.Clear();
        return twin;
    }

    // Whether a shown widget tree under this canvas moves its own highlight (no walk of the canvas: the markers
    // that are shown are listed).
    private bool HasOwnFocus(SceneObject canvas)
    {
        foreach (var own in _ui.OwnFocusShown)
        {
            if (own.Object == canvas || own.Object.IsDescendantOf(canvas))
            {
                return true;
            }
        }

        return false;
    }

    private void Move(UiCanvas canvas, Vector2 dir)
    {
        Collect(canvas.Object, canvas);
        if (_candidates.Count == 0)
        {
            return;
        }

        if (Focused == null)
        {
            Focus(First());
            _candidates.Clear();
            return;
        }

        var from = _ui.BoxOf(Focused.Object).Center;
        UiButton? best = null;
        float bestScore = float.MaxValue;
        foreach (var b in _candidates)
        {
            if (b == Focused)
            {
                continue;
            }

            var d = _ui.BoxOf(b.Object).Center - from;
            float along = Vector2.Dot(d, dir);
            if (along <= 1f)
            {
                continue;
            }

            float across = MathF.Abs((d.X * dir.Y) - (d.Y * dir.X));
            float score = along + (across * 2.5f);
            if (score < bestScore)
            {
                bestScore = score;
                best = b;
            }
        }

        _candidates.Clear();
        if (best != null)
        {
            Focus(best);
        }
    }

    // The confirm button (confirm shortcut) if there is one, then one marked to start on, else the one nearest the top left.
    private UiButton First()
    {
        foreach (var b in _candidates)
        {
            if (b.Shortcut == ControlAction.Confirm)
            {
                return b;
            }
        }

        foreach (var b in _candidates)
        {
            if (b.FocusFirst)
            {
                return b;
            }
        }

        UiButton first = _candidates[0];
        float best = float.MaxValue;
        foreach (var b in _candidates)
        {
            var c = _ui.BoxOf(b.Object).Center;
            float score = c.X - (c.Y * 2f);
            if (score < best)
            {
                best = score;
                first = b;
            }
        }

        return first;
    }

    private static UiCanvas? TopNavigable(List<UiCanvas> canvases)
    {
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            if (canvases[i].KeyboardNavigation)
            {
                return canvases[i];
            }
        }

        return null;
    }

    private void Collect(SceneObject o, UiCanvas canvas)
    {
        if (!o.ActiveInHierarchy)
        {
            return;
        }

        var b = o.GetComponent<UiButton>();
        if (b != null && IsCandidate(b, canvas))
        {
            _candidates.Add(b);
        }

        foreach (var child in o.ChildList)
        {
            Collect(child, canvas);
        }
    }

    private bool IsCandidate(UiButton b, UiCanvas canvas) =>
        !b.IsDestroyed && b.IsActiveAndEnabled && b.Interactable && _ui.IsInteractable(b.Object) && b.Object.IsDescendantOf(canvas.Object) && _ui.CanReach(b);

    private void ScrollIntoView(UiButton b)
    {
        var view = b.Object.GetComponentInParent<UiScrollView>();
        if (view == null || view.Content == null)
        {
            return;
        }

        var viewBox = _ui.BoxOf(view.Object);
        var box = _ui.BoxOf(b.Object);
        const float margin = 24f;
        var p = view.ContentPosition;
        if (view.Horizontal)
        {
            float leftOver = (viewBox.Center.X - (viewBox.Size.X / 2f) + margin) - (box.Center.X - (box.Size.X / 2f));
            float rightOver = (box.Center.X + (box.Size.X / 2f)) - (viewBox.Center.X + (viewBox.Size.X / 2f) - margin);
            if (leftOver > 0f)
            {
                p.X += leftOver;
            }
            else if (rightOver > 0f)
            {
                p.X -= rightOver;
            }
        }

        if (view.Vertical)
        {
            float below = (viewBox.Center.Y - (viewBox.Size.Y / 2f) + margin) - (box.Center.Y - (box.Size.Y / 2f));
            float above = (box.Center.Y + (box.Size.Y / 2f)) - (viewBox.Center.Y + (viewBox.Size.Y / 2f) - margin);
            if (below > 0f)
            {
                p.Y += below;
            }
            else if (above > 0f)
            {
                p.Y -= above;
            }
        }

        view.ContentPosition = p;
    }
}

/// <summary>Marks a widget tree that moves its own highlight with the keys and the pad (the settings screen): while it
/// is shown, the canvas focus stands aside, so the directions and confirm are not read twice.</summary>
public sealed class UiOwnFocus : Component
{
    protected internal override void Shown() => Runtime.Ui.OwnFocusShown.Add(this);

    protected internal override void Hidden() => Runtime.Ui.OwnFocusShown.Remove(this);
}
