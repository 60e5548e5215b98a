using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Airtime.Platform.Engine;

/// <summary>Behaviour attached to a scene object; override the callbacks the behaviour needs.</summary>
/// <remarks>
/// Callbacks a subclass does not override cost nothing per frame: the runtime only lists a component for
/// the passes whose callback its type overrides.
/// </remarks>
[DynamicallyAccessedMembers(Members)]
public abstract class Component
{
    /// <summary>What the engine finds on a component type by reflection, kept on every subclass in a trimmed build:
    /// the constructor a copy is made with, the fields a copy takes, and the operations that bindings, delayed calls
    /// and the callback lists look up by name.</summary>
    internal const DynamicallyAccessedMemberTypes Members =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor | DynamicallyAccessedMemberTypes.NonPublicConstructors |
        DynamicallyAccessedMemberTypes.PublicFields | DynamicallyAccessedMemberTypes.NonPublicFields |
        DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    private bool _enabled = true;

    // Engine bookkeeping; never copied when a template is copied.
    internal LifeState Life;
    internal PassSlots Slots = PassSlots.None;
    internal CallbackMask Callbacks;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject Object { get; internal set; } = null!;

    public bool IsDestroyed => (Life & LifeState.Destroyed) != 0;

    /// <summary>Enabled on an active object and listed for its passes.</summary>
    internal bool IsShown => (Life & LifeState.Shown) != 0;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            Object?.Scene?.Runtime.Lifecycle.RefreshComponent(this);
        }
    }

    /// <summary>Enabled and on an object that is active in a running scene.</summary>
    public bool IsActiveAndEnabled => _enabled && Object != null && Object.ActiveInHierarchy;

    public Runtime Runtime => Object.Scene?.Runtime ?? throw new InvalidOperationException($"{GetType().Name} on '{Object?.Name}' is not in a running scene.");

    public Clock Clock => Runtime.Clock;

    public Log Log => Runtime.Log;

    public IRandomSource Random => Runtime.Random;

    public IKeyValueStore Store => Runtime.Store;

    public InputState Input => Runtime.Input;

    public string Name => Object.Name;

    public string Tag => Object.Tag;

    public T? GetComponent<T>()
        where T : class => Object.GetComponent<T>();

    // ---- callbacks --------------------------------------------------------------------------

    /// <summary>Once, when the object is first active in a running scene (field values are already set).</summary>
    protected internal virtual void Created()
    {
    }

    /// <summary>Once, before the first frame callback.</summary>
    protected internal virtual void Started()
    {
    }

    protected internal virtual void Frame()
    {
    }

    protected internal virtual void FixedStep()
    {
    }

    protected internal virtual void LateFrame()
    {
    }

    /// <summary>The component became enabled on an active object.</summary>
    protected internal virtual void Shown()
    {
    }

    /// <summary>The component was disabled or its object deactivated.</summary>
    protected internal virtual void Hidden()
    {
    }

    protected internal virtual void TriggerEntered(SceneObject other)
    {
    }

    protected internal virtual void TriggerExited(SceneObject other)
    {
    }

    /// <summary>The immediate-mode interface pass, once per drawn frame.</summary>
    protected internal virtual void Gui(GuiPass gui)
    {
    }

    protected internal virtual void Destroyed()
    {
    }

    // ---- routines and delayed calls ---------------------------------------------------------

    /// <summary>Starts a timed routine; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Scheduler.Start(this, routine, null);

    /// <summary>Starts a routine and remembers its name, so it can be stopped by name.</summary>
    public Routine StartRoutine(string name, IEnumerator routine) => Runtime.Scheduler.Start(this, routine, name);

    /// <summary>Starts a named routine without a handle (it can still be stopped by name). Frequent starts cost nothing
    /// once warm: the routine's bookkeeping is reused, and a body that is <see cref="IDisposable"/> is disposed when
    /// the routine ends, finished or stopped, so it can go back to a pool of its own.</summary>
    public void StartRoutineUnheld(string name, IEnumerator routine) => Runtime.Scheduler.StartUnheld(this, routine, name);

    /// <summary>Makes room ahead for this many more unheld routines running at once.</summary>
    public void ReserveUnheldRoutines(int count) => Runtime.Scheduler.Reserve(count);

    public void StopRoutine(Routine routine) => routine.Stop();

    public void StopRoutine(string name) => Runtime.Scheduler.StopByName(this, name);

    public void StopAllRoutines() => Runtime.Scheduler.StopAll(this);

    /// <summary>Schedules one call of this component's own parameterless operation after a delay in game time.</summary>
    public void Invoke(string method, float delay) => Runtime.Scheduler.Invoke(this, method, delay);

    /// <summary>Cancels every pending call of one name.</summary>
    public void CancelInvoke(string method) => Runtime.Scheduler.CancelInvoke(this, method);

    public void CancelInvoke() => Runtime.Scheduler.CancelInvoke(this, null);

    public bool IsInvoking(string method) => Runtime.Scheduler.IsInvoking(this, method);

    // ---- helpers ---------------------------------------------------------------------------

    public SceneObject Instantiate(SceneObject template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, SceneObject? parent = null) =>
        Runtime.Instantiate(template, position, rotation, parent);

    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null) => Runtime.Instantiate(template, parent);

    public void Destroy(SceneObject obj) => Runtime.Destroy(obj);

    public override string ToString() => $"{GetType().Name} on {Object?.Name}";
}

[Flags]
internal enum CallbackMask
{
    None = 0,
    Frame = 1,
    Fixed = 2,
    Late = 4,
    Gui = 8,
}
