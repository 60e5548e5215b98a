using System.Collections.Concurrent;
using System.Numerics;
using System.Reflection;
using System.Runtime.CompilerServices;
using Airtime.Platform.Engine;
using Airtime.Platform.Rendering;
using Airtime.Platform.Vehicles;

namespace Airtime.Platform.Ui;

/// <summary>A handler bound to a control: an operation of a component, with no argument or one integer.</summary>
/// <remarks>
/// The operation is held open over its component (called with the component as its first argument), and the
/// component apart from it: a copy of a template holds the copy's component and calls the same operation on it. So
/// the operation must not capture anything of its own; write it as a static lambda (<c>static m => m.Close()</c>).
/// </remarks>
public sealed class Binding : CopiedWithTemplate
{
    // Closure classes that hold captured values have instance fields; the compiler's cache of capture-free lambdas has none.
    private static readonly ConcurrentDictionary<Type, bool> Captures = new();

    // The operation with its component cast back to its own type; shared by a template and its copies.
    private Action<Component, int>? _call;

    public Binding()
    {
    }

    private Binding(Component target, Delegate handler, Action<Component, int> call, int? argument, string handlerText)
    {
        if (handler.Target != null && Captures.GetOrAdd(handler.Target.GetType(), HasInstanceFields))
        {
            throw new ArgumentException($"The handler {handlerText} captures values of its own; a copied control would call it on the original. Take everything from the component it is passed.", nameof(handler));
        }

        Target = target;
        Handler = handler;
        _call = call;
        Argument = argument;
        Name = OperationName(handlerText);
    }

    // A check for the game's developers: the tests and `dotnet run` see every field of a closure class. A trimmed
    // release may keep no reflection data for one, and then the check lets the binding through; a capturing handler
    // is caught before a release, wherever the game or the tests build the control.
    [System.Diagnostics.CodeAnalysis.UnconditionalSuppressMessage("Trimming", "IL2070", Justification =
        "A development check, run with every field in sight by the tests and untrimmed builds; a trimmed build skips it.")]
    private static bool HasInstanceFields(Type closure) =>
        closure.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic).Length > 0;

    /// <summary>A binding that calls <paramref name="handler"/> with <paramref name="target"/> (or the copy's own).</summary>
    public static Binding Of<T>(T target, Action<T> handler, [CallerArgumentExpression(nameof(handler))] string handlerText = "")
        where T : Component =>
        new(target, handler, (c, _) => handler((T)c), null, handlerText);

    /// <summary>A binding that calls <paramref name="handler"/> with its target and <paramref name="argument"/>.</summary>
    public static Binding Of<T>(T target, Action<T, int> handler, int argument, [CallerArgumentExpression(nameof(handler))] string handlerText = "")
        where T : Component =>
        new(target, handler, (c, a) => handler((T)c, a), argument, handlerText);

    /// <summary>The component whose operation is called (a copied control's is the copy's component).</summary>
    public Component? Target { get; private set; }

    /// <summary>The operation as it was given, open over its component.</summary>
    public Delegate? Handler { get; private set; }

    public int? Argument { get; private set; }

    /// <summary>The operation's name, for the log.</summary>
    public string Name { get; private set; } = "";

    public void Invoke(Runtime runtime)
    {
        var target = Target;
        if (target == null || target.IsDestroyed || _call == null)
        {
            return;
        }

        try
        {
            _call(target, Argument ?? 0);
        }
        catch (Exception e)
        {
            runtime.Log.Error($"{target.GetType().Name}.{Name}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
        }
    }

    // "static (m, i) => m.ShowTab(i)" is named ShowTab: the last operation called on the component.
    private static string OperationName(string handlerText)
    {
        int call = handlerText.LastIndexOf('(');
        int dot = call > 0 ? handlerText.LastIndexOf('.', call) : -1;
        return dot >= 0 && call > dot + 1 ? handlerText[(dot + 1)..call] : handlerText;
    }

    public override string ToString() => $"{Target?.GetType().Name}.{Name}({Argument})";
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

    /// <summary>The action whose keys and gamepad buttons click this button while it is visible (confirm on a default
    /// button, back on a way out: a back button answers pause as well).</summary>
    public ControlAction? Shortcut;

    /// <summary>Where the keyboard focus starts on a screen that has no confirm button (RESUME on the pause panel).</summary>
    public bool FocusFirst;

    [NotCopied]
    internal bool Held;

    public bool IsHeld => Held;

    /// <summary>Adds a handler called with <paramref name="target"/> on click: <c>Bind(menu, static m => m.Close())</c>.</summary>
    public UiButton Bind<T>(T target, Action<T> handler, [CallerArgumentExpression(nameof(handler))] string handlerText = "")
        where T : Component
    {
        OnClick.Add(Binding.Of(target, handler, handlerText));
        return this;
    }

    /// <summary>Adds a handler called with <paramref name="target"/> and <paramref name="argument"/> on click.</summary>
    public UiButton Bind<T>(T target, Action<T, int> handler, int argument, [CallerArgumentExpression(nameof(handler))] string handlerText = "")
        where T : Component
    {
        OnClick.Add(Binding.Of(target, handler, argument, handlerText));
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
