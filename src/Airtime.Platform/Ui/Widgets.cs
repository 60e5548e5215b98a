using System.Numerics;
using System.Reflection;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;

namespace Airtime.Platform.Ui;

/// <summary>A handler bound to a control: a component's public operation with no argument or one integer.</summary>
public sealed class Binding : CopiedWithTemplate
{
    public Binding()
    {
    }

    public Binding(Component target, string method, int? argument = null)
    {
        Target = target;
        Method = method;
        Argument = argument;
    }

    public Component? Target;
    public string Method = "";
    public int? Argument;

    // The handler resolved on first use, and what it was resolved for: changing the target, the name or whether an
    // argument is passed resolves it again. A copy of a template resolves its own (its target is the copy's).
    [NotCopied]
    private Delegate? _handler;

    [NotCopied]
    private Component? _resolvedTarget;

    [NotCopied]
    private string? _resolvedMethod;

    [NotCopied]
    private bool _resolvedWithArgument;

    public void Invoke(Runtime runtime)
    {
        if (Target == null || Target.IsDestroyed)
        {
            return;
        }

        bool withArgument = Argument.HasValue;
        if (_resolvedTarget != Target || _resolvedMethod != Method || _resolvedWithArgument != withArgument)
        {
            _handler = Resolve(Target, Method, withArgument);
            _resolvedTarget = Target;
            _resolvedMethod = Method;
            _resolvedWithArgument = withArgument;
        }

        if (_handler == null)
        {
            runtime.Log.Error($"{Target.GetType().Name} has no operation {Method} for a control.");
            return;
        }

        try
        {
            if (_handler is Action<int> withInt)
            {
                withInt(Argument!.Value);
            }
            else
            {
                ((Action)_handler)();
            }
        }
        catch (Exception e)
        {
            var inner = e is TargetInvocationException { InnerException: { } thrown } ? thrown : e;
            runtime.Log.Error($"{Target.GetType().Name}.{Method}: {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}");
        }
    }

    /// <summary>The target's public operation of that name as a delegate bound to it, or null when it has none.</summary>
    private static Delegate? Resolve(Component target, string method, bool withArgument)
    {
        var type = target.GetType();
        var m = withArgument
            ? type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, new[] { typeof(int) })
            : type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public, Type.EmptyTypes);
        if (m == null)
        {
            return null;
        }

        if (m.ReturnType == typeof(void))
        {
            return withArgument ? m.CreateDelegate<Action<int>>(target) : m.CreateDelegate<Action>(target);
        }

        // An operation with a result: called for its effect, the result dropped.
        return withArgument
            ? (Action<int>)(a => m.Invoke(target, new object[] { a }))
            : (Action)(() => m.Invoke(target, null));
    }

    public override string ToString() => $"{Target?.GetType().Name}.{Method}({Argument})";
}

/// <summary>Receives the pointer going down and up on its object's widget.</summary>
public interface IPointerHandler
{
    void PointerDown(Vector2 pointer);

    void PointerUp(Vector2 pointer);
}

/// <summary>Root of an interface tree laid out in a 1920×1080 reference frame scaled to the window.</summary>
public sealed class UiCanvas : Component
{
    public int SortOrder;

    /// <summary>Arrows, Enter and the gamepad move a focus over this canvas's buttons (menus; not the driving HUD).</summary>
    public bool KeyboardNavigation;
}

/// <summary>Placement of a widget: its size and an anchor on its parent (0,0 is the parent's centre, ±0.5 its edges).</summary>
/// <remarks>The object's local position (x right, y up) offsets the widget from its anchor in reference pixels.</remarks>
public sealed class UiRect : Component
{
    public Vector2 Size = new(200, 80);
    public Vector2 Anchor;

    /// <summary>Fill the parent, with <see cref="Size"/> added to its size (so 0,0 is exactly the parent).</summary>
    public bool Stretch;
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

public sealed class UiText : Component
{
    public string Text = "";
    public float FontSize = 40f;
    public Color Color = Color.White;
    public TextAlign Align = TextAlign.Center;

    /// <summary>Draw a soft dark outline so the text reads over the 3D scene.</summary>
    public bool Shadow = true;
}

public enum FillMethod
{
    None,
    Horizontal,
    Vertical,
    Radial,
}

public sealed class UiImage : Component
{
    private float _fillAmount = 1f;

    public Color Color = Color.White;

    /// <summary>A picture name the host resolves; none draws a plain (rounded) rectangle.</summary>
    public string? Picture;

    /// <summary>A picture made at run time (a decoded file); drawn in place of <see cref="Picture"/> when set.</summary>
    public Sprite? Sprite;

    public FillMethod FillMethod = FillMethod.None;
    public float CornerRadius = 16f;

    /// <summary>Whether the pointer can hit this image (and so block what is behind it).</summary>
    public bool RaycastTarget = true;

    /// <summary>Fill amount from 0 to 1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }
}

/// <summary>A clickable control: on click it calls its bound handlers, if interactable.</summary>
public sealed class UiButton : Component, IPointerHandler
{
    public bool Interactable = true;
    public List<Binding> OnClick = new();

    /// <summary>A key that clicks this button while it is visible (Enter on a confirm button).</summary>
    public Key Shortcut = Key.None;

    /// <summary>Where the keyboard focus starts on a screen that has no Enter button (RESUME on the pause panel).</summary>
    public bool FocusFirst;

    [NotCopied]
    internal bool Held;

    public bool IsHeld => Held;

    public UiButton Bind(Component target, string method, int? argument = null)
    {
        OnClick.Add(new Binding(target, method, argument));
        return this;
    }

    /// <summary>Clicks the button as the pointer would: nothing happens unless it is active and interactable.</summary>
    public bool Click()
    {
        if (!IsActiveAndEnabled || !Interactable || !Runtime.Ui.IsInteractable(Object))
        {
            return false;
        }

        var runtime = Runtime;
        foreach (var b in OnClick.ToArray())
        {
            b.Invoke(runtime);
        }

        return true;
    }

    void IPointerHandler.PointerDown(Vector2 pointer) => Held = true;

    void IPointerHandler.PointerUp(Vector2 pointer) => Held = false;

    protected internal override void Hidden() => Held = false;
}

/// <summary>A clipped view over a larger content object that can be dragged and scrolled.</summary>
public sealed class UiScrollView : Component
{
    public SceneObject? Content;
    public bool Horizontal = true;
    public bool Vertical;

    /// <summary>Items of the content (its direct children) that lie partly outside the view are neither drawn nor hit,
    /// so the view's edges never show a cut item.</summary>
    public bool WholeItemsOnly;

    /// <summary>The content's position in reference pixels (its local position).</summary>
    public Vector2 ContentPosition
    {
        get => Content == null ? Vector2.Zero : new Vector2(Content.LocalPosition.X, Content.LocalPosition.Y);
        set
        {
            if (Content != null)
            {
                Content.LocalPosition = new Vector3(value, Content.LocalPosition.Z);
            }
        }
    }
}

/// <summary>Fades and blocks a widget subtree.</summary>
public sealed class UiGroup : Component
{
    public float Alpha = 1f;
    public bool Interactable = true;
}
