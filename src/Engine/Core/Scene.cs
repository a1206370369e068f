namespace Ravo360.Engine.Core;

/// <summary>
/// The objects of one scene and the order in which their components' moments run. Everything here is
/// main-thread only. A frame is: start pending components, updates, routines, late updates, before render, render,
/// end-of-frame routines, deferred destruction.
/// </summary>
public sealed class Scene
{
    [ThreadStatic] private static Scene? _active;

    private readonly List<SceneObject> _objects = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _toStart = [];
    private readonly List<object> _toDestroy = [];
    private long _nextOrder;
    private bool _orderDirty;

    public Scene()
    {
        Routines = new RoutineScheduler(this);
        _active ??= this;
    }

    /// <summary>The scene the calling (main) thread is running; set when a scene is made or stepped.</summary>
    public static Scene? Active
    {
        get => _active;
        set => _active = value;
    }

    public FrameClock Clock { get; } = new();
    public RoutineScheduler Routines { get; }

    /// <summary>False while the scene is being assembled: components wait to be created together.</summary>
    public bool IsLoaded { get; private set; }

    public bool IsPaused { get; private set; }
    public bool HasFocus { get; private set; } = true;

    /// <summary>Just before <see cref="Render"/>: the last moment to pose what the cameras draw (head tracking).</summary>
    public event Action? BeforeRender;

    /// <summary>Called between late update and end of frame; the window draws the cameras here.</summary>
    public event Action? Render;

    public IEnumerable<SceneObject> Roots => _objects.Where(o => o.Transform.Parent is null);

    public SceneObject CreateObject(string name, Transform? parent = null)
    {
        var obj = new SceneObject(this, name);
        _objects.Add(obj);
        if (parent is not null) obj.Transform.SetParent(parent, keepWorld: false);
        return obj;
    }

    /// <summary>First object with this name, searched depth first from the roots; "a/b" paths from a root.</summary>
    public SceneObject? Find(string name)
    {
        if (name.Contains('/'))
        {
            var slash = name.IndexOf('/');
            var root = Roots.FirstOrDefault(r => r.Name == name[..slash]);
            return root?.Transform.Find(name[(slash + 1)..])?.SceneObject;
        }
        return AllObjects().FirstOrDefault(o => o.Name == name);
    }

    public T? FindComponent<T>(bool includeInactive = false) where T : class => FindComponents<T>(includeInactive).FirstOrDefault();

    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        SortIfNeeded();
        return _components
            .Where(c => !c.Destroyed && (includeInactive || c.SceneObject.ActiveInHierarchy))
            .OfType<T>()
            .ToList();
    }

    public IEnumerable<SceneObject> AllObjects() =>
        Roots.SelectMany(r => r.Transform.SelfAndDescendants()).Select(t => t.SceneObject);

    /// <summary>
    /// Creates and enables every component added so far, lowest execution order first, then in scene
    /// order; all of them start only afterwards, before the first update.
    /// </summary>
    public void Load()
    {
        if (IsLoaded) return;
        IsLoaded = true;
        Active = this;
        SortIfNeeded();
        foreach (var c in _components.ToArray()) RefreshActivity(c);
    }

    /// <summary>Runs one frame. A fixed step in <see cref="Clock"/> makes its length exact.</summary>
    public void Step()
    {
        Active = this;
        if (!IsLoaded) Load();
        Clock.BeginFrame();
        StartPending();
        ForEachLive(c => c.OnUpdate());
        Routines.RunUpdatePhase();
        ForEachLive(c => c.OnLateUpdate());
        Invoke("before render", () => BeforeRender?.Invoke());
        Invoke("render", () => Render?.Invoke());
        Routines.RunEndOfFramePhase();
        DestroyPending();
    }

    public void SetPaused(bool paused)
    {
        if (IsPaused == paused) return;
        IsPaused = paused;
        ForEachCreated(c => c.OnPause(paused));
    }

    public void SetFocus(bool hasFocus)
    {
        if (HasFocus == hasFocus) return;
        HasFocus = hasFocus;
        ForEachCreated(c => c.OnFocus(hasFocus));
    }

    /// <summary>Destroys at the end of the current frame (an object with its children, or one component).</summary>
    public void Destroy(SceneObject obj)
    {
        if (obj.IsDestroyed || obj.DestroyPending) return;
        obj.DestroyPending = true;
        _toDestroy.Add(obj);
    }

    public void Destroy(Component component)
    {
        if (!component.Destroyed && !_toDestroy.Contains(component)) _toDestroy.Add(component);
    }

    public void DestroyImmediate(SceneObject obj)
    {
        if (obj.IsDestroyed) return;
        foreach (var t in obj.Transform.SelfAndDescendants().Reverse())
        {
            foreach (var c in t.SceneObject.Components.ToArray()) DestroyComponent(c);
            t.SceneObject.IsDestroyed = true;
            _objects.Remove(t.SceneObject);
        }
        obj.Transform.DetachForDestroy();
    }

    public void DestroyImmediate(Component component) => DestroyComponent(component);

    internal void Register(Component component)
    {
        component.SceneOrder = _nextOrder++;
        _components.Add(component);
        _orderDirty = true;
        if (IsLoaded && component.SceneObject.ActiveInHierarchy)
        {
            Create(component);
            RefreshActivity(component);
        }
    }

    /// <summary>Brings a component's enabled state in line with its flag and its object's activity.</summary>
    internal void RefreshActivity(Component c)
    {
        if (!IsLoaded || c.Destroyed) return;
        if (!c.Created && c.SceneObject.ActiveInHierarchy) Create(c);
        if (!c.Created) return;

        var shouldBeEnabled = c.IsActiveAndEnabled;
        if (shouldBeEnabled && !c.EnabledCalled)
        {
            c.EnabledCalled = true;
            Invoke(c, "OnEnable", c.OnEnable);
            if (!c.Started && !_toStart.Contains(c)) _toStart.Add(c);
        }
        else if (!shouldBeEnabled && c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Routines.StopAll(c);
            Invoke(c, "OnDisable", c.OnDisable);
        }
    }

    private void Create(Component c)
    {
        if (c.Created) return;
        c.Created = true;
        Invoke(c, "OnCreate", c.OnCreate);
    }

    private void StartPending()
    {
        while (_toStart.Count > 0)
        {
            var batch = _toStart.OrderBy(OrderKey).ThenBy(c => c.SceneOrder).ToArray();
            _toStart.Clear();
            foreach (var c in batch)
            {
                if (c.Started || !c.IsActiveAndEnabled) continue;
                c.Started = true;
                Invoke(c, "OnStart", c.OnStart);
            }
        }
    }

    private void DestroyPending()
    {
        while (_toDestroy.Count > 0)
        {
            var batch = _toDestroy.ToArray();
            _toDestroy.Clear();
            foreach (var item in batch)
            {
                if (item is SceneObject obj) DestroyImmediate(obj);
                else DestroyComponent((Component)item);
            }
        }
    }

    private void DestroyComponent(Component c)
    {
        if (c.Destroyed) return;
        if (c.EnabledCalled)
        {
            c.EnabledCalled = false;
            Routines.StopAll(c);
            Invoke(c, "OnDisable", c.OnDisable);
        }
        c.Destroyed = true;
        if (c.Created) Invoke(c, "OnDestroy", c.OnDestroy);
        c.SceneObject.RemoveComponent(c);
        _components.Remove(c);
        _toStart.Remove(c);
    }

    private void ForEachLive(Action<Component> moment)
    {
        SortIfNeeded();
        foreach (var c in _components.ToArray())
            if (c.Started && c.IsActiveAndEnabled) Invoke(c, moment);
    }

    private void ForEachCreated(Action<Component> moment)
    {
        SortIfNeeded();
        foreach (var c in _components.ToArray())
            if (c.Created && c.IsActiveAndEnabled) Invoke(c, moment);
    }

    private void SortIfNeeded()
    {
        if (!_orderDirty) return;
        _orderDirty = false;
        var sorted = _components.OrderBy(OrderKey).ThenBy(c => c.SceneOrder).ToList();
        _components.Clear();
        _components.AddRange(sorted);
    }

    private static int OrderKey(Component c) => ExecutionOrderAttribute.Of(c.GetType());

    // One failing component must not take the frame down with it.
    private static void Invoke(Component c, Action<Component> moment)
    {
        try { moment(c); }
        catch (Exception e) { Log.Error($"{c} failed: {e}"); }
    }

    private static void Invoke(Component c, string moment, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"{c} {moment} failed: {e}"); }
    }

    private static void Invoke(string what, Action action)
    {
        try { action(); }
        catch (Exception e) { Log.Error($"Scene {what} failed: {e}"); }
    }
}
