using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace Airtime.Platform.Engine;

/// <summary>Where a component is in its life; one value, flags because being shown comes and goes after the start.</summary>
[Flags]
internal enum LifeState : byte
{
    /// <summary>Added to an object, nothing called yet.</summary>
    New = 0,

    /// <summary>Its creation callback has run.</summary>
    Created = 1,

    /// <summary>Waiting for its start callback before its first frame.</summary>
    StartQueued = 2,

    /// <summary>Its start callback has run.</summary>
    Started = 4,

    /// <summary>Enabled on an active object and listed for its passes.</summary>
    Shown = 8,

    /// <summary>Gone; it gets no more callbacks.</summary>
    Destroyed = 16,
}

/// <summary>The passes a component can be listed for, one per overridable per-frame callback.</summary>
internal enum Pass
{
    Frame,
    FixedStep,
    LateFrame,
    Gui,
}

/// <summary>A component's place in each pass's list (-1 when not listed).</summary>
internal struct PassSlots
{
    public int Frame;
    public int FixedStep;
    public int LateFrame;
    public int Gui;

    public static PassSlots None => new() { Frame = -1, FixedStep = -1, LateFrame = -1, Gui = -1 };
}

/// <summary>Brings components to life and back: creation, start, shown and hidden as objects turn on and off,
/// destruction, and the lists of components each pass calls.</summary>
/// <remarks>Objects created or destroyed during a pass take effect after it; walks reuse their lists, so showing and
/// hiding objects allocates nothing.</remarks>
internal sealed class Lifecycle
{
    private static readonly Dictionary<Type, CallbackMask> MaskCache = new();

    private readonly Runtime _runtime;
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startSwap = new();
    private readonly List<SceneObject> _toDestroy = new();
    private readonly List<SceneObject> _walk = new();
    private readonly Stack<List<Component>> _spareQueues = new();

    public Lifecycle(Runtime runtime)
    {
        _runtime = runtime;
    }

    public CallbackList FrameList { get; } = new(Pass.Frame);

    public CallbackList FixedStepList { get; } = new(Pass.FixedStep);

    public CallbackList LateFrameList { get; } = new(Pass.LateFrame);

    public CallbackList GuiList { get; } = new(Pass.Gui);

    /// <summary>True while a scene builder runs: callbacks wait until the whole scene is built.</summary>
    public bool Building { get; set; }

    private Scheduler Scheduler => _runtime.Scheduler;

    // ---- passes -------------------------------------------------------------------------------

    public void RunFrame(bool heldOnly = false) => Run(FrameList, null, heldOnly);

    public void RunFixedStep() => Run(FixedStepList, null);

    public void RunLateFrame(bool heldOnly = false) => Run(LateFrameList, null, heldOnly);

    public void RunGui(GuiPass gui) => Run(GuiList, gui);

    private void Run(CallbackList list, GuiPass? gui, bool heldOnly = false)
    {
        list.Iterating = true;
        var items = list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (c == null || c.IsDestroyed || (heldOnly && c is not IRunsWhileHeld))
            {
                continue;
            }

            if (list.Pass == Pass.Frame && (c.Life & LifeState.Started) == 0)
            {
                continue;
            }

            try
            {
                switch (list.Pass)
                {
                    case Pass.Frame:
                        c.Frame();
                        break;
                    case Pass.FixedStep:
                        c.FixedStep();
                        break;
                    case Pass.LateFrame:
                        c.LateFrame();
                        break;
                    default:
                        c.Gui(gui!);
                        break;
                }
            }
            catch (Exception e)
            {
                _runtime.ReportException(e, c);
            }
        }

        list.Iterating = false;
        list.Compact();
    }

    public void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startSwap.Clear();
            _startSwap.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startSwap)
            {
                c.Life &= ~LifeState.StartQueued;
                if ((c.Life & (LifeState.Started | LifeState.Destroyed)) != 0 || !c.IsActiveAndEnabled)
                {
                    continue;
                }

                c.Life |= LifeState.Started;
                try
                {
                    c.Started();
                }
                catch (Exception e)
                {
                    _runtime.ReportException(e, c);
                }
            }
        }
    }

    // ---- activation -----------------------------------------------------------------------------

    public void ComponentAdded(Component c)
    {
        c.Callbacks = MaskOf(c.GetType());
        if (Building || !c.Object.ActiveInHierarchy)
        {
            return;
        }

        EnsureCreated(c);
        RefreshComponent(c);
    }

    /// <summary>Recomputes the active state of an object's subtree and runs the callbacks of what changed.</summary>
    public void RefreshActivation(SceneObject obj)
    {
        _walk.Clear();
        Collect(obj, _walk);

        // The callbacks below may turn other objects on or off, which comes back here: each call keeps its own
        // queue, taken from a few kept for reuse.
        var queue = _spareQueues.Count > 0 ? _spareQueues.Pop() : new List<Component>();
        foreach (var o in _walk)
        {
            bool now = o.ComputeActiveInHierarchy();
            if (now == o.ActiveInHierarchyCached)
            {
                continue;
            }

            o.ActiveInHierarchyCached = now;
            if (!now)
            {
                Scheduler.StopAllOn(o);
            }

            queue.AddRange(o.ComponentList);
        }

        try
        {
            if (Building)
            {
                return;
            }

            // Creation first for the whole subtree, so wiring between siblings is ready before any is shown.
            for (int i = 0; i < queue.Count; i++)
            {
                if (queue[i].Object.ActiveInHierarchy)
                {
                    EnsureCreated(queue[i]);
                }
            }

            for (int i = 0; i < queue.Count; i++)
            {
                RefreshComponent(queue[i]);
            }
        }
        finally
        {
            queue.Clear();
            _spareQueues.Push(queue);
        }
    }

    /// <summary>Brings a freshly built scene or a fresh copy to life: activity, creation, then shown and queued starts.</summary>
    public void Activate(List<SceneObject> roots)
    {
        _walk.Clear();
        foreach (var r in roots)
        {
            Collect(r, _walk);
        }

        ActivateWalked();
    }

    public void Activate(SceneObject root)
    {
        if (Building)
        {
            return;
        }

        _walk.Clear();
        Collect(root, _walk);
        ActivateWalked();
    }

    private void ActivateWalked()
    {
        // Callbacks may create or show objects, which reuses the walk list: work on a copy.
        var objects = _walk.ToArray();
        foreach (var o in objects)
        {
            o.ActiveInHierarchyCached = o.ComputeActiveInHierarchy();
        }

        foreach (var o in objects)
        {
            if (o.ActiveInHierarchyCached)
            {
                foreach (var c in o.ComponentList.ToArray())
                {
                    EnsureCreated(c);
                }
            }
        }

        foreach (var o in objects)
        {
            foreach (var c in o.ComponentList.ToArray())
            {
                RefreshComponent(c);
            }
        }
    }

    /// <summary>Gives the components of a fresh copy their pass masks before it is activated.</summary>
    public void PrepareCopy(SceneObject copy)
    {
        _walk.Clear();
        Collect(copy, _walk);
        foreach (var o in _walk)
        {
            foreach (var c in o.ComponentList)
            {
                c.Callbacks = MaskOf(c.GetType());
            }
        }
    }

    private void EnsureCreated(Component c)
    {
        if ((c.Life & (LifeState.Created | LifeState.Destroyed)) != 0)
        {
            return;
        }

        c.Life |= LifeState.Created;
        try
        {
            c.Created();
        }
        catch (Exception e)
        {
            _runtime.ReportException(e, c);
        }
    }

    /// <summary>Brings a component's shown state in line with its enabled flag and its object's activity.</summary>
    public void RefreshComponent(Component c)
    {
        if (Building || c.Object?.Scene == null)
        {
            return;
        }

        bool shouldShow = c.Enabled && c.Object.ActiveInHierarchy && (c.Life & (LifeState.Created | LifeState.Destroyed)) == LifeState.Created;
        if (shouldShow == c.IsShown)
        {
            return;
        }

        if (shouldShow)
        {
            c.Life |= LifeState.Shown;
            Register(c);
            if ((c.Life & (LifeState.Started | LifeState.StartQueued)) == 0)
            {
                c.Life |= LifeState.StartQueued;
                _pendingStart.Add(c);
            }

            Notify(c, shown: true);
        }
        else
        {
            c.Life &= ~LifeState.Shown;
            Unregister(c);
            Notify(c, shown: false);
        }
    }

    private void Notify(Component c, bool shown)
    {
        try
        {
            if (shown)
            {
                c.Shown();
            }
            else
            {
                c.Hidden();
            }
        }
        catch (Exception e)
        {
            _runtime.ReportException(e, c);
        }
    }

    private void Register(Component c)
    {
        var m = c.Callbacks;
        if ((m & CallbackMask.Frame) != 0)
        {
            FrameList.Add(c);
        }

        if ((m & CallbackMask.Fixed) != 0)
        {
            FixedStepList.Add(c);
        }

        if ((m & CallbackMask.Late) != 0)
        {
            LateFrameList.Add(c);
        }

        if ((m & CallbackMask.Gui) != 0)
        {
            GuiList.Add(c);
        }
    }

    private void Unregister(Component c)
    {
        FrameList.Remove(c);
        FixedStepList.Remove(c);
        LateFrameList.Remove(c);
        GuiList.Remove(c);
    }

    public void CompactLists()
    {
        FrameList.Compact();
        FixedStepList.Compact();
        LateFrameList.Compact();
        GuiList.Compact();
    }

    // ---- destruction ----------------------------------------------------------------------------

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        if (!obj.IsDestroyed && !_toDestroy.Contains(obj))
        {
            _toDestroy.Add(obj);
        }
    }

    /// <summary>Destroys one component at once.</summary>
    public void Destroy(Component c)
    {
        if (c.IsDestroyed)
        {
            return;
        }

        bool wasShown = c.IsShown;
        c.Life &= ~LifeState.Shown;
        Unregister(c);
        if (wasShown)
        {
            c.Hidden();
        }

        Scheduler.StopAll(c);
        Scheduler.CancelInvoke(c, null);
        if ((c.Life & LifeState.Created) != 0)
        {
            c.Destroyed();
        }

        c.Life |= LifeState.Destroyed;
        c.Object.ComponentList.Remove(c);
    }

    public void ProcessDestroys()
    {
        for (int i = 0; i < _toDestroy.Count; i++)
        {
            DestroyNow(_toDestroy[i]);
        }

        _toDestroy.Clear();
    }

    /// <summary>Tears down every root of a scene at once (a scene load).</summary>
    public void DestroyScene(Scene scene)
    {
        foreach (var root in scene.Roots.ToArray())
        {
            DestroyNow(root);
        }

        scene.Roots.Clear();
        _toDestroy.Clear();
        CompactLists();
    }

    private void DestroyNow(SceneObject obj)
    {
        if (obj.IsDestroyed)
        {
            return;
        }

        _walk.Clear();
        Collect(obj, _walk);
        var objects = _walk.ToArray();
        foreach (var o in objects)
        {
            o.ActiveInHierarchyCached = false;
            Scheduler.StopAllOn(o);
            foreach (var c in o.ComponentList)
            {
                if (c.IsShown)
                {
                    c.Life &= ~LifeState.Shown;
                    Unregister(c);
                    Notify(c, shown: false);
                }

                Scheduler.CancelInvoke(c, null);
            }
        }

        foreach (var o in objects)
        {
            foreach (var c in o.ComponentList)
            {
                if ((c.Life & (LifeState.Created | LifeState.Destroyed)) == LifeState.Created)
                {
                    try
                    {
                        c.Destroyed();
                    }
                    catch (Exception e)
                    {
                        _runtime.ReportException(e, c);
                    }
                }

                c.Life |= LifeState.Destroyed;
            }

            o.IsDestroyed = true;
        }

        if (obj.Parent != null)
        {
            obj.Parent.RemoveChildRaw(obj);
        }
        else
        {
            obj.Scene?.Roots.Remove(obj);
        }
    }

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.ChildList)
        {
            Collect(c, into);
        }
    }

    // ---- which passes a type takes part in ----------------------------------------------------

    private static CallbackMask MaskOf([DynamicallyAccessedMembers(Component.Members)] Type t)
    {
        lock (MaskCache)
        {
            if (MaskCache.TryGetValue(t, out var m))
            {
                return m;
            }

            m = CallbackMask.None;
            if (Overrides(t, nameof(Component.Frame)))
            {
                m |= CallbackMask.Frame;
            }

            if (Overrides(t, nameof(Component.FixedStep)))
            {
                m |= CallbackMask.Fixed;
            }

            if (Overrides(t, nameof(Component.LateFrame)))
            {
                m |= CallbackMask.Late;
            }

            if (Overrides(t, nameof(Component.Gui)))
            {
                m |= CallbackMask.Gui;
            }

            MaskCache[t] = m;
            return m;
        }
    }

    private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods)] Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}

/// <summary>The components one pass calls, in the order they were listed; removal leaves a gap filled after the pass.</summary>
internal sealed class CallbackList
{
    private bool _dirty;

    public CallbackList(Pass pass)
    {
        Pass = pass;
    }

    public Pass Pass { get; }

    public List<Component?> Items { get; } = new();

    public bool Iterating { get; set; }

    public int Count
    {
        get
        {
            int n = 0;
            foreach (var c in Items)
            {
                n += c != null ? 1 : 0;
            }

            return n;
        }
    }

    private ref int SlotOf(Component c)
    {
        switch (Pass)
        {
            case Pass.Frame:
                return ref c.Slots.Frame;
            case Pass.FixedStep:
                return ref c.Slots.FixedStep;
            case Pass.LateFrame:
                return ref c.Slots.LateFrame;
            default:
                return ref c.Slots.Gui;
        }
    }

    public void Add(Component c)
    {
        ref int slot = ref SlotOf(c);
        if (slot >= 0)
        {
            return;
        }

        slot = Items.Count;
        Items.Add(c);
    }

    public void Remove(Component c)
    {
        ref int slot = ref SlotOf(c);
        if (slot < 0)
        {
            return;
        }

        Items[slot] = null;
        slot = -1;
        _dirty = true;
    }

    public void Compact()
    {
        if (!_dirty || Iterating)
        {
            return;
        }

        int w = 0;
        for (int r = 0; r < Items.Count; r++)
        {
            var c = Items[r];
            if (c != null)
            {
                SlotOf(c) = w;
                Items[w++] = c;
            }
        }

        Items.RemoveRange(w, Items.Count - w);
        _dirty = false;
    }
}
