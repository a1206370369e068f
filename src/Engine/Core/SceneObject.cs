namespace Ravo360.Engine.Core;

/// <summary>A named object in a scene: a transform, a layer, a tag and a list of components.</summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = [];
    private bool _activeSelf = true;
    private bool _activeInHierarchy = true;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";

    /// <summary>Layer index (see <see cref="Layers"/>); cameras draw objects whose layer bit is in their mask.</summary>
    public int Layer { get; set; } = Layers.Default;

    public Transform Transform { get; }
    public bool IsDestroyed { get; internal set; }
    internal bool DestroyPending;

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and every ancestor active.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    public IReadOnlyList<Component> Components => _components;

    public SceneObject CreateChild(string name) => Scene.CreateObject(name, Transform);

    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        _activeSelf = active;
        RecomputeActivity();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    /// <summary>Attaches a component built by the caller (for components that take constructor arguments).</summary>
    public Component AddComponent(Component component)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Object '{Name}' is destroyed.");
        if (component.SceneObject is not null) throw new InvalidOperationException("The component is already attached.");
        component.SceneObject = this;
        _components.Add(component);
        Scene.Register(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.Destroyed && c is T t) return t;
        return null;
    }

    public List<T> GetComponents<T>() where T : class =>
        _components.Where(c => !c.Destroyed).OfType<T>().ToList();

    /// <summary>First match on this object or a descendant, depth first; inactive objects only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class =>
        GetComponentsInChildren<T>(includeInactive).FirstOrDefault();

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class =>
        Transform.SelfAndDescendants()
            .Select(t => t.SceneObject)
            .Where(o => includeInactive || o.ActiveInHierarchy)
            .SelectMany(o => o.GetComponents<T>())
            .ToList();

    internal void RemoveComponent(Component component) => _components.Remove(component);

    internal void OnParentChanged() => RecomputeActivity();

    internal void RecomputeActivity()
    {
        var parent = Transform.Parent?.SceneObject;
        var now = _activeSelf && (parent is null || parent.ActiveInHierarchy);
        if (now != _activeInHierarchy)
        {
            _activeInHierarchy = now;
            foreach (var c in _components.ToArray()) Scene.RefreshActivity(c);
        }
        foreach (var child in Transform.Children.ToArray()) child.SceneObject.RecomputeActivity();
    }

    public override string ToString() => Name;
}
