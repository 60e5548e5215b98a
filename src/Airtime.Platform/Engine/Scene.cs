namespace Airtime.Platform.Engine;

/// <summary>One entry of the build list: a scene name and the builder that fills a fresh scene.</summary>
public sealed record SceneDefinition(string Name, Action<Scene> Build);

/// <summary>A loaded scene: its root objects and scene-wide settings such as the sky.</summary>
public sealed class Scene
{
    private Dictionary<Type, object>? _settings;

    internal Scene(Runtime runtime, string name, int buildIndex)
    {
        Runtime = runtime;
        Name = name;
        BuildIndex = buildIndex;
    }

    public Runtime Runtime { get; }

    public string Name { get; }

    /// <summary>Position in the build list; -1 for the keep-alive holder.</summary>
    public int BuildIndex { get; }

    public List<SceneObject> Roots { get; } = new();

    /// <summary>
    /// Scene-wide settings of a kind another part of the engine keeps on the scene (the sky and fog the renderer
    /// draws), made on first use.
    /// </summary>
    public T GetSettings<T>()
        where T : class, new()
    {
        _settings ??= new Dictionary<Type, object>();
        if (!_settings.TryGetValue(typeof(T), out var s))
        {
            _settings[typeof(T)] = s = new T();
        }

        return (T)s;
    }

    /// <summary>
    /// Templates about to be copied into this scene (the next level while its objective shows): a host that draws
    /// uploads their meshes and textures over the frames before, a little each frame, so the frame the copy
    /// appears in only draws. The game removes a template once it is copied in.
    /// </summary>
    public List<SceneObject> UploadAhead { get; } = new();

    /// <summary>Creates an object in this scene, at the root or under a parent.</summary>
    public SceneObject CreateObject(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(name) { Scene = this };
        if (parent != null)
        {
            parent.AddChildRaw(o);
        }
        else
        {
            Roots.Add(o);
        }

        Runtime.Lifecycle.RefreshActivation(o);
        return o;
    }

    public override string ToString() => Name;
}
