using System.Numerics;

namespace Airtime.Platform.Engine;

/// <summary>What one launch of the game is given by its host.</summary>
public sealed class RuntimeOptions
{
    public required IReadOnlyList<SceneDefinition> BuildList { get; init; }

    public required IKeyValueStore Store { get; init; }

    public Log Log { get; init; } = new();

    public IRandomSource Random { get; init; } = new SystemRandomSource();
}

/// <summary>A system that runs once per fixed step after the fixed-step callbacks (the physics world).</summary>
public interface IFixedStepSystem
{
    void Step(float dt);
}

/// <summary>Work that needs the final camera places of a frame that is drawn: runs once before each picture, after every late-frame callback.</summary>
public interface IViewSystem
{
    void ViewPlaced();
}

/// <summary>A fixed-step system that also places what it moves between steps, once per frame.</summary>
/// <summary>A component whose frame and late frame also run while the clock holds a frame open at its step limit
/// (the replay viewer's controls and cameras); everything else waits for the frame to go on.</summary>
public interface IRunsWhileHeld
{
}

internal interface IInterpolatingSystem
{
    /// <param name="fraction">How far the frame has got towards the next step, 0 to 1.</param>
    void ShowBetweenSteps(float fraction);
}

/// <summary>One launch of the game: the clock, the scenes, every object and its callbacks.</summary>
/// <remarks>
/// There is one main thread per launch; nothing here is locked. The thread that last built or ran this launch sees it
/// as <see cref="Current"/>, which is how the game's static instances and cross-scene flags find their launch.
/// </remarks>
public sealed class Runtime
{
    [ThreadStatic]
    private static Runtime? _current;

    private readonly List<IFixedStepSystem> _fixedSystems = new();
    private readonly List<IViewSystem> _viewSystems = new();
    private readonly Dictionary<Type, object> _services = new();
    private int _pendingLoadIndex = -1;

    public Runtime(RuntimeOptions options)
    {
        BuildList = options.BuildList;
        Store = options.Store;
        Log = options.Log;
        Random = options.Random;
        Lifecycle = new Lifecycle(this);
        Scheduler = new Scheduler(this);
        KeptAlive = new Scene(this, "KeptAlive", -1);
        ActiveScene = new Scene(this, "(none)", -1);
        _current = this;
    }

    /// <summary>The launch this thread runs (the one it last made, started or stepped); null before any.</summary>
    public static Runtime? Current => _current;

    /// <summary>Makes this launch the current one of the calling thread.</summary>
    public void MakeCurrent() => _current = this;

    public IReadOnlyList<SceneDefinition> BuildList { get; }

    public Clock Clock { get; } = new();

    public Log Log { get; }

    public IRandomSource Random { get; }

    public IKeyValueStore Store { get; }

    public InputState Input { get; } = new();

    public Scheduler Scheduler { get; }

    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept alive across scene loads.</summary>
    public Scene KeptAlive { get; }

    public bool HasPendingLoad => _pendingLoadIndex >= 0;

    /// <summary>Raised after a new scene has been built and activated.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised just before the current scene's objects are torn down for a load.</summary>
    public event Action<Scene>? SceneUnloading;

    // ---- services -----------------------------------------------------------------------------

    /// <summary>A per-launch service (the physics world, the interface, the sound, the device), made on first use.</summary>
    /// <remarks>The folder that owns a service gives the launch a member for it (<c>runtime.Audio</c>, <c>runtime.Ui</c>);
    /// a host installs its own by making it first.</remarks>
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

    /// <summary>Runs <paramref name="system"/> after each frame's late-frame callbacks until it is removed.</summary>
    public void AddViewSystem(IViewSystem system)
    {
        if (!_viewSystems.Contains(system))
        {
            _viewSystems.Add(system);
        }
    }

    public void RemoveViewSystem(IViewSystem system) => _viewSystems.Remove(system);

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
    }

    private void LoadNow(int index)
    {
        MakeCurrent();
        var old = ActiveScene;
        SceneUnloading?.Invoke(old);
        Scheduler.EndScene(c => c.Object.Scene == KeptAlive);
        Lifecycle.DestroyScene(old);

        // A frame held at a step belonged to the scene that went; the new one starts free.
        Clock.StepLimit = long.MaxValue;
        Clock.DropHeldFrame();

        var def = BuildList[index];
        var scene = new Scene(this, def.Name, index);
        ActiveScene = scene;
        Lifecycle.Building = true;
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
            Lifecycle.Building = false;
        }

        Lifecycle.Activate(scene.Roots);
        Log.Notice("Scene " + def.Name);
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

    // ---- the stages of a frame (the frame itself is GameFrame's) -------------------------------

    /// <summary>Takes the input sampled for this frame.</summary>
    internal void BeginFrame()
    {
        MakeCurrent();
        Input.BeginFrame();
    }

    /// <summary>Starts the components that were shown since the last frame's starts.</summary>
    internal void RunPendingStarts() => Lifecycle.RunPendingStarts();

    /// <summary>Fixed steps for the frame's share of game time, then the frame, routines and delayed calls and the late
    /// frame.</summary>
    internal void Simulate(float realDeltaTime)
    {
        int steps;
        if (Clock.FrameHeld)
        {
            if (Clock.FixedStepCount >= Clock.StepLimit)
            {
                HeldFrame(realDeltaTime);
                return;
            }

            steps = Clock.ResumeHeld();
        }
        else
        {
            steps = Clock.BeginFrame(realDeltaTime);
        }

        for (int s = 0; s < steps; s++)
        {
            if (Clock.FixedStepCount >= Clock.StepLimit)
            {
                Clock.Hold(steps - s);
                HeldFrame(null);
                return;
            }

            Clock.InFixedStep = true;
            Lifecycle.RunFixedStep();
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
            if (Clock.FixedStepCount == Clock.StepLimit)
            {
                // Right after the step asked for: the rest of the frame waits.
                Clock.Hold(steps - s - 1);
                HeldFrame(null);
                return;
            }
        }

        // Between steps, what is shown is eased from the last pose to the current one (physics interpolation).
        float between = (float)(Clock.Accumulator / Clock.FixedDeltaTime);
        foreach (var sys in _fixedSystems)
        {
            (sys as IInterpolatingSystem)?.ShowBetweenSteps(between);
        }

        Lifecycle.RunPendingStarts();
        Lifecycle.RunFrame();
        Scheduler.Tick();
        Lifecycle.RunLateFrame();
    }

    /// <summary>
    /// A frame shown while the clock holds one open: the car stands exactly on its step and only the components that
    /// watch it (<see cref="IRunsWhileHeld"/>) run, so nothing the run depends on sees the half-done frame.
    /// </summary>
    /// <param name="realDeltaTime">The shown frame's real time; null in the frame that was just held (its clock has moved already).</param>
    private void HeldFrame(float? realDeltaTime)
    {
        Clock.HeldFrame(realDeltaTime);
        foreach (var sys in _fixedSystems)
        {
            (sys as IInterpolatingSystem)?.ShowBetweenSteps(1f);
        }

        Lifecycle.RunPendingStarts();
        Lifecycle.RunFrame(heldOnly: true);
        Lifecycle.RunLateFrame(heldOnly: true);
    }

    /// <summary>
    /// The view systems, once the cameras are placed for the picture about to be drawn: once per drawn frame, so the
    /// frames a replay runs through without drawing them (a seek) do not pay for them.
    /// </summary>
    internal void PlaceViews()
    {
        for (int i = 0; i < _viewSystems.Count; i++)
        {
            try
            {
                _viewSystems[i].ViewPlaced();
            }
            catch (Exception e)
            {
                ReportException(e, _viewSystems[i] as Component);
            }
        }
    }

    /// <summary>Tears down what was destroyed during the frame.</summary>
    internal void ProcessDestroys() => Lifecycle.ProcessDestroys();

    /// <summary>Runs the immediate-mode interface pass of every enabled component that has one.</summary>
    internal void RunGuiPass(GuiPass gui) => Lifecycle.RunGui(gui);

    /// <summary>Closes the frame's input and makes a requested scene load take effect.</summary>
    internal void EndFrame()
    {
        Input.EndFrame();
        if (_pendingLoadIndex >= 0)
        {
            int index = _pendingLoadIndex;
            _pendingLoadIndex = -1;
            LoadNow(index);
        }
    }

    internal void ReportException(Exception e, Component? c)
    {
        Log.Error(c == null ? $"Unhandled {e.GetType().Name}: {e.Message}\n{e.StackTrace}" : $"{c}: {e.GetType().Name}: {e.Message}\n{e.StackTrace}");
    }

    internal Lifecycle Lifecycle { get; }

    // ---- creation and destruction -------------------------------------------------------------

    /// <summary>Copies a template (or a live object) into the active scene at a position and rotation.</summary>
    public SceneObject Instantiate(SceneObject template, Vector3 position, Quaternion rotation, SceneObject? parent = null)
    {
        CopiesAndDestroys++;
        var copy = Cloner.CloneTree(template);
        copy.LocalPosition = Vector3.Zero;
        AttachCopy(copy, parent);
        copy.SetPositionAndRotation(position, rotation);
        Lifecycle.Activate(copy);
        return copy;
    }

    /// <summary>Copies a template keeping its own local placement, under a parent or at the root.</summary>
    public SceneObject Instantiate(SceneObject template, SceneObject? parent = null)
    {
        CopiesAndDestroys++;
        var copy = Cloner.CloneTree(template);
        AttachCopy(copy, parent);
        Lifecycle.Activate(copy);
        return copy;
    }

    /// <summary>
    /// Puts a template made for this one use (a level built for this start) into the active scene as it is, under a
    /// parent or at the root: the same as copying it in, without the copy.
    /// </summary>
    public SceneObject Adopt(SceneObject template, SceneObject? parent = null)
    {
        if (template.Scene != null || template.Parent != null)
        {
            throw new InvalidOperationException($"'{template.Name}' is already in a scene or under a parent; copy it instead.");
        }

        AttachCopy(template, parent);
        Lifecycle.Activate(template);
        return template;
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

        Lifecycle.PrepareCopy(copy);
    }

    /// <summary>Destroys an object and its children at the end of the frame.</summary>
    public void Destroy(SceneObject obj)
    {
        CopiesAndDestroys++;
        Lifecycle.Destroy(obj);
    }

    /// <summary>Objects copied in or destroyed since launch: a frame that changes it builds or tears down part of
    /// the scene, which may allocate; the frames in between should not.</summary>
    public long CopiesAndDestroys { get; private set; }

    /// <summary>Destroys one component at once.</summary>
    public void Destroy(Component c) => Lifecycle.Destroy(c);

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
}
