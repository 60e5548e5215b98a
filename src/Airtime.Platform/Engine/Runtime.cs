using System.Numerics;
using System.Reflection;
using Airtime.Platform.Storage;

namespace Airtime.Platform.Engine;

/// <summary>What one launch of the game is given by its host.</summary>
public sealed class RuntimeOptions
{
    public required IReadOnlyList<SceneDefinition> BuildList { get; init; }

    public required IKeyValueStore Store { get; init; }

    public Log Log { get; init; } = new();

    public IRandomSource Random { get; init; } = new SystemRandomSource();

    public DeviceServices? Device { get; init; }
}

/// <summary>A system that runs once per fixed step after the fixed-step callbacks (the physics world).</summary>
public interface IFixedStepSystem
{
    void Step(float dt);
}

/// <summary>A fixed-step system that also places what it moves between steps, once per frame.</summary>
internal interface IInterpolatingSystem
{
    /// <param name="fraction">How far the frame has got towards the next step, 0 to 1.</param>
    void ShowBetweenSteps(float fraction);
}

/// <summary>One launch of the game: the clock, the scenes, every object and its callbacks.</summary>
/// <remarks>There is one main thread; nothing here is locked.</remarks>
public sealed class Runtime
{
    private static readonly Dictionary<Type, CallbackMask> MaskCache = new();

    private readonly CallbackList[] _lists = { new(0), new(1), new(2), new(3) };
    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _startSwap = new();
    private readonly List<SceneObject> _toDestroy = new();
    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly Dictionary<Type, object> _services = new();
    private readonly List<SceneObject> _walk = new();
    private readonly Stack<List<Component>> _spareQueues = new();
    private string? _pendingLoadName;
    private int _pendingLoadIndex = -1;
    private bool _building;

    public Runtime(RuntimeOptions options)
    {
        BuildList = options.BuildList;
        Store = options.Store;
        Log = options.Log;
        Random = options.Random;
        Device = options.Device ?? new DeviceServices();
        Scheduler = new Scheduler(this);
        KeptAlive = new Scene(this, "KeptAlive", -1);
        ActiveScene = new Scene(this, "(none)", -1);
    }

    public IReadOnlyList<SceneDefinition> BuildList { get; }

    public Clock Clock { get; } = new();

    public Log Log { get; }

    public IRandomSource Random { get; }

    public IKeyValueStore Store { get; }

    public InputState Input { get; } = new();

    public DeviceServices Device { get; }

    public Scheduler Scheduler { get; }

    public Audio.AudioSystem Audio { get; } = new();

    public Ui.UiSystem Ui => GetService(static r => new Ui.UiSystem(r));

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept alive across scene loads.</summary>
    public Scene KeptAlive { get; }

    public bool HasPendingLoad => _pendingLoadName != null || _pendingLoadIndex >= 0;

    /// <summary>Raised after a new scene has been built and activated.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised just before the current scene's objects are torn down for a load.</summary>
    public event Action<Scene>? SceneUnloading;

    // ---- services -----------------------------------------------------------------------------

    /// <summary>A per-launch service (the physics world, the UI system), made on first use.</summary>
    public T GetService<T>(Func<Runtime, T> make)
        where T : class
    {
        if (_services.TryGetValue(typeof(T), out var s))
        {
            return (T)s;
        }

        var made = make(this);
        _services[typeof(T)] = made;
        if (made is IFixedStepSystem f)
        {
            _fixedSystems.Add(f);
        }

        return made;
    }

    public T? TryGetService<T>()
        where T : class => _services.TryGetValue(typeof(T), out var s) ? (T)s : null;

    // ---- scenes -------------------------------------------------------------------------------

    public int SceneIndexOf(string name)
    {
        for (int i = 0; i < BuildList.Count; i++)
        {
            if (BuildList[i].Name == name)
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>Opens the first scene of the build list at once.</summary>
    public void Start(string? sceneName = null)
    {
        int index = sceneName == null ? 0 : SceneIndexOf(sceneName);
        if (index < 0)
        {
            throw new ArgumentException($"No scene named '{sceneName}' in the build.", nameof(sceneName));
        }

        LoadNow(index);
    }

    /// <summary>Requests a scene load by name; it takes effect after the current frame.</summary>
    public void LoadScene(string name)
    {
        int index = SceneIndexOf(name);
        if (index < 0)
        {
            Log.Error($"Scene '{name}' couldn't be loaded because it is not in the build list.");
            return;
        }

        _pendingLoadIndex = index;
        _pendingLoadName = name;
    }

    /// <summary>Requests a scene load by build position; it takes effect after the current frame.</summary>
    public void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= BuildList.Count)
        {
            Log.Error($"Scene at position {buildIndex} couldn't be loaded: the build list has {BuildList.Count} scenes.");
            return;
        }

        _pendingLoadIndex = buildIndex;
        _pendingLoadName = BuildList[buildIndex].Name;
    }

    private void LoadNow(int index)
    {
        var old = ActiveScene;
        SceneUnloading?.Invoke(old);
        Scheduler.EndScene(c => c.Object.Scene == KeptAlive);
        foreach (var root in old.Roots.ToArray())
        {
            DestroyNow(root);
        }

        old.Roots.Clear();
        _toDestroy.Clear();
        CompactLists();

        var def = BuildList[index];
        var scene = new Scene(this, def.Name, index);
        ActiveScene = scene;
        _building = true;
        try
        {
            def.Build(scene);
        }
        catch (Exception e)
        {
            ReportException(e, null);
        }
        finally
        {
            _building = false;
        }

        ActivateTree(scene.Roots);
        SceneLoaded?.Invoke(scene);
    }

    /// <summary>Keeps an object (a root) alive across scene loads.</summary>
    public void KeepAlive(SceneObject obj)
    {
        var root = obj.Root;
        if (root.Scene == KeptAlive)
        {
            return;
        }

        root.Scene?.Roots.Remove(root);
        root.SetSceneRecursive(KeptAlive);
        KeptAlive.Roots.Add(root);
    }

    // ---- the frame ----------------------------------------------------------------------------

    /// <summary>Runs one frame of the game with the given real frame time.</summary>
    public void RunFrame(float realDeltaTime)
    {
        Input.BeginFrame();
        Ui.ProcessInput();
        RunPendingStarts();

        int steps = Clock.BeginFrame(realDeltaTime);
        for (int s = 0; s < steps; s++)
        {
            Clock.InFixedStep = true;
            RunList(1);
            foreach (var sys in _fixedSystems)
            {
                try
                {
                    sys.Step(Clock.FixedDeltaTime);
                }
                catch (Exception e)
                {
                    ReportException(e, null);
                }
            }

            Clock.InFixedStep = false;
            Clock.FixedStepDone();
        }

        // Between steps, what is shown is eased from the last pose to the current one (physics interpolation).
        float between = (float)(Clock.Accumulator / Clock.FixedDeltaTime);
        foreach (var sys in _fixedSystems)
        {
            (sys as IInterpolatingSystem)?.ShowBetweenSteps(between);
        }

        RunPendingStarts();
        RunList(0);
        Scheduler.Tick();
        RunList(2);
        Audio.Update(Clock);
        ProcessDestroys();
        Input.EndFrame();
        if (_pendingLoadIndex >= 0)
        {
            int index = _pendingLoadIndex;
            _pendingLoadIndex = -1;
            _pendingLoadName = null;
            LoadNow(index);
        }
    }

    /// <summary>Runs the immediate-mode interface pass of every enabled component that has one.</summary>
    public void RunGuiPass(GuiPass gui) => RunList(3, gui);

    private void RunList(int which, GuiPass? gui = null)
    {
        var list = _lists[which];
        list.Iterating = true;
        var items = list.Items;
        for (int i = 0; i < items.Count; i++)
        {
            var c = items[i];
            if (c == null || c.IsDestroyed)
            {
                continue;
            }

            if (which == 0 && !c.StartCalled)
            {
                continue;
            }

            try
            {
                switch (which)
                {
                    case 0:
                        c.Frame();
                        break;
                    case 1:
                        c.FixedStep();
                        break;
                    case 2:
                        c.LateFrame();
                        break;
                    default:
                        c.Gui(gui!);
                        break;
                }
            }
            catch (Exception e)
            {
                ReportException(e, c);
            }
        }

        list.Iterating = false;
        list.Compact();
    }

    private void RunPendingStarts()
    {
        while (_pendingStart.Count > 0)
        {
            _startSwap.Clear();
            _startSwap.AddRange(_pendingStart);
            _pendingStart.Clear();
            foreach (var c in _startSwap)
            {
                c.StartQueued = false;
                if (c.StartCalled || c.IsDestroyed || !c.IsActiveAndEnabled)
                {
                    continue;
                }

                c.StartCalled = true;
                try
                {
                    c.Started();
                }
                catch (Exception e)
                {
                    ReportException(e, c);
                }
            }
        }
    }

    internal void ReportException(Exception e, Component? c)
    {
        Log.Error(c == null ? $"Unhandled {e.GetType().Name}: {e.Message}\n{e.StackTrace}" : $"{c}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    // ---- activation and component lifecycle ---------------------------------------------------

    internal void ComponentAdded(Component c)
    {
        c.Callbacks = MaskOf(c.GetType());
        if (_building || !c.Object.ActiveInHierarchy)
        {
            return;
        }

        EnsureCreated(c);
        RefreshComponent(c);
    }

    /// <summary>Recomputes the active state of an object's subtree and runs the callbacks of what changed.</summary>
    internal void RefreshActivation(SceneObject obj)
    {
        _walk.Clear();
        Collect(obj, _walk);

        // The callbacks below may turn other objects on or off, which comes back here: each call keeps its own
        // queue, taken from a few kept for reuse so that showing and hiding objects allocates nothing.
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
            if (_building)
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

    private static void Collect(SceneObject o, List<SceneObject> into)
    {
        into.Add(o);
        foreach (var c in o.ChildList)
        {
            Collect(c, into);
        }
    }

    private void ActivateTree(List<SceneObject> roots)
    {
        _walk.Clear();
        foreach (var r in roots.ToArray())
        {
            Collect(r, _walk);
        }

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

    private void EnsureCreated(Component c)
    {
        if (c.CreatedCalled || c.IsDestroyed)
        {
            return;
        }

        c.CreatedCalled = true;
        try
        {
            c.Created();
        }
        catch (Exception e)
        {
            ReportException(e, c);
        }
    }

    /// <summary>Brings a component's shown state in line with its enabled flag and its object's activity.</summary>
    internal void RefreshComponent(Component c)
    {
        if (_building || c.Object?.Scene == null)
        {
            return;
        }

        bool shouldShow = c.Enabled && c.Object.ActiveInHierarchy && !c.IsDestroyed && c.CreatedCalled;
        if (shouldShow == c.ShownState)
        {
            return;
        }

        c.ShownState = shouldShow;
        if (shouldShow)
        {
            Register(c);
            if (!c.StartCalled && !c.StartQueued)
            {
                c.StartQueued = true;
                _pendingStart.Add(c);
            }

            try
            {
                c.Shown();
            }
            catch (Exception e)
            {
                ReportException(e, c);
            }
        }
        else
        {
            Unregister(c);
            try
            {
                c.Hidden();
            }
            catch (Exception e)
            {
                ReportException(e, c);
            }
        }
    }

    private void Register(Component c)
    {
        for (int i = 0; i < 4; i++)
        {
            if (((int)c.Callbacks & (1 << i)) != 0)
            {
                _lists[MaskToList(i)].Add(c);
            }
        }
    }

    private void Unregister(Component c)
    {
        for (int i = 0; i < 4; i++)
        {
            _lists[i].Remove(c);
        }
    }

    // CallbackMask bit order: Frame, Fixed, Late, Gui -> list indices 0, 1, 2, 3.
    private static int MaskToList(int bit) => bit;

    private void CompactLists()
    {
        foreach (var l in _lists)
        {
            l.Compact();
        }
    }

    private static CallbackMask MaskOf(Type t)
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

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }

    // ---- creation and destruction -------------------------------------------------------------

    /// <summary>Copies a template (or a live object) into the active scene at a position and rotation.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        var copy = Cloner.CloneTree(template);
        copy.LocalPosition = Vector3.Zero;
        AttachCopy(copy, parent);
        copy.SetPositionAndRotation(position, rotation);
        ActivateCopy(copy);
        return copy;
    }

    /// <summary>Copies a template keeping its own local placement, under a parent or at the root.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        var copy = Cloner.CloneTree(template);
        AttachCopy(copy, parent);
        ActivateCopy(copy);
        return copy;
    }

    private void AttachCopy(SceneObject copy, SceneObject? parent)
    {
        var scene = parent?.Scene ?? ActiveScene;
        copy.SetSceneRecursive(scene);
        if (parent != null)
        {
            parent.AddChildRaw(copy);
        }
        else
        {
            scene.Roots.Add(copy);
        }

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

    private void ActivateCopy(SceneObject copy)
    {
        if (_building)
        {
            return;
        }

        _walk.Clear();
        Collect(copy, _walk);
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

        bool wasShown = c.ShownState;
        c.ShownState = false;
        Unregister(c);
        if (wasShown)
        {
            c.Hidden();
        }

        Scheduler.StopAll(c);
        Scheduler.CancelInvoke(c, null);
        if (c.CreatedCalled)
        {
            c.Destroyed();
        }

        c.IsDestroyed = true;
        c.Object.ComponentList.Remove(c);
    }

    private void ProcessDestroys()
    {
        for (int i = 0; i < _toDestroy.Count; i++)
        {
            DestroyNow(_toDestroy[i]);
        }

        _toDestroy.Clear();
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
                if (c.ShownState)
                {
                    c.ShownState = false;
                    Unregister(c);
                    try
                    {
                        c.Hidden();
                    }
                    catch (Exception e)
                    {
                        ReportException(e, c);
                    }
                }

                Scheduler.CancelInvoke(c, null);
            }
        }

        foreach (var o in objects)
        {
            foreach (var c in o.ComponentList)
            {
                if (c.CreatedCalled && !c.IsDestroyed)
                {
                    try
                    {
                        c.Destroyed();
                    }
                    catch (Exception e)
                    {
                        ReportException(e, c);
                    }
                }

                c.IsDestroyed = true;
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

    // ---- finding ------------------------------------------------------------------------------

    /// <summary>Finds an object by name in the active scene and the kept-alive objects.</summary>
    public SceneObject? Find(string name, bool includeInactive = false)
    {
        foreach (var scene in Scenes())
        {
            foreach (var r in scene.Roots)
            {
                var f = FindIn(r, name, includeInactive);
                if (f != null)
                {
                    return f;
                }
            }
        }

        return null;
    }

    private static SceneObject? FindIn(SceneObject o, string name, bool includeInactive)
    {
        if (!includeInactive && !o.ActiveInHierarchy)
        {
            return null;
        }

        if (o.Name == name)
        {
            return o;
        }

        foreach (var c in o.ChildList)
        {
            var f = FindIn(c, name, includeInactive);
            if (f != null)
            {
                return f;
            }
        }

        return null;
    }

    public SceneObject? FindWithTag(string tag, bool includeInactive = false)
    {
        var list = new List<SceneObject>();
        FindAllWithTag(tag, list, includeInactive);
        return list.Count > 0 ? list[0] : null;
    }

    public void FindAllWithTag(string tag, List<SceneObject> into, bool includeInactive = false)
    {
        foreach (var scene in Scenes())
        {
            foreach (var r in scene.Roots)
            {
                Walk(r, o =>
                {
                    if (o.Tag == tag)
                    {
                        into.Add(o);
                    }
                }, includeInactive);
            }
        }
    }

    /// <summary>All components of a type in the active scene and kept-alive objects.</summary>
    public List<T> FindAll<T>(bool includeInactive = false)
        where T : class
    {
        var result = new List<T>();
        foreach (var scene in Scenes())
        {
            foreach (var r in scene.Roots)
            {
                Walk(r, o =>
                {
                    foreach (var c in o.ComponentList)
                    {
                        if (c is T t && !c.IsDestroyed)
                        {
                            result.Add(t);
                        }
                    }
                }, includeInactive);
            }
        }

        return result;
    }

    public T? FindFirst<T>(bool includeInactive = false)
        where T : class
    {
        var all = FindAll<T>(includeInactive);
        return all.Count > 0 ? all[0] : null;
    }

    private static void Walk(SceneObject o, Action<SceneObject> visit, bool includeInactive)
    {
        if (!includeInactive && !o.ActiveInHierarchy)
        {
            return;
        }

        visit(o);
        foreach (var c in o.ChildList)
        {
            Walk(c, visit, includeInactive);
        }
    }

    /// <summary>The active scene, then the kept-alive holder.</summary>
    public IEnumerable<Scene> Scenes()
    {
        yield return ActiveScene;
        yield return KeptAlive;
    }

    /// <summary>Components listed for one pass (for tests and benchmarks).</summary>
    public int FrameListCount => _lists[0].Count;

    private sealed class CallbackList
    {
        private readonly int _slot;
        private bool _dirty;

        public CallbackList(int slot)
        {
            _slot = slot;
        }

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

        public void Add(Component c)
        {
            if (c.ListIndex[_slot] >= 0)
            {
                return;
            }

            c.ListIndex[_slot] = Items.Count;
            Items.Add(c);
        }

        public void Remove(Component c)
        {
            int i = c.ListIndex[_slot];
            if (i < 0)
            {
                return;
            }

            Items[i] = null;
            c.ListIndex[_slot] = -1;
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
                    c.ListIndex[_slot] = w;
                    Items[w++] = c;
                }
            }

            Items.RemoveRange(w, Items.Count - w);
            _dirty = false;
        }
    }
}
