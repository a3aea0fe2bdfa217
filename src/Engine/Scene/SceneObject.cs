using System.Numerics;
using Engine.Tasks;

namespace Engine.Scene;

/// <summary>
/// A named object in the scene with ordered children and components.
/// </summary>
/// <remarks>
/// Created in the scene of the current thread's <see cref="GameHost"/>. <see cref="Destroy"/> is immediate:
/// destruction handlers of the whole subtree run, their tasks stop and the object leaves the scene before it returns.
/// Creation, parenting, adding components and destruction are main-thread only.
/// </remarks>
public sealed class SceneObject : IHostObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private bool _destroying;

    public SceneObject(string name, SceneObject? parent = null)
        : this(GameHost.Current ?? throw new InvalidOperationException("no host runs on this thread"), name, parent)
    {
    }

    public SceneObject(GameHost host, string name, SceneObject? parent = null)
    {
        MainThreadCheck.Assert(host);
        Host = host;
        Name = name;
        if (parent != null) SetParent(parent);
        else host.Scene.AddRoot(this);
    }

    public GameHost Host { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    public int Layer { get; set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>Position relative to the parent, in the parent's units (screen pixels for widgets).</summary>
    public Vector3 LocalPosition { get; set; }

    public Vector3 Position => (_parent?.Position ?? Vector3.Zero) + LocalPosition;

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => !IsDestroyed && _activeSelf && (_parent?.ActiveInHierarchy ?? true);

    /// <summary>
    /// Sets the object's own active flag. When that makes it active in the hierarchy, the activation handlers of
    /// the components of it and of its active descendants run before this returns (parents first).
    /// </summary>
    public void SetActive(bool active)
    {
        if (_activeSelf == active) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        if (!wasActive && ActiveInHierarchy) RaiseActivated();
    }

    private void RaiseActivated()
    {
        foreach (var c in _components.ToArray())
        {
            if (c.IsDestroyed) continue;
            try { c.OnActivated(); }
            catch (Exception ex) { Diagnostics.ConsoleLog.Exception(ex); }
        }
        foreach (var child in _children.ToArray())
            if (child._activeSelf && !child.IsDestroyed) child.RaiseActivated();
    }

    public void SetParent(SceneObject? parent)
    {
        MainThreadCheck.Assert(Host);
        if (ReferenceEquals(parent, _parent)) return;
        for (var p = parent; p != null; p = p._parent)
            if (ReferenceEquals(p, this)) throw new InvalidOperationException("an object cannot be its own ancestor");
        if (_parent != null) _parent._children.Remove(this);
        else Host.Scene.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this);
        else Host.Scene.AddRoot(this);
    }

    /// <summary>Constructs the component, attaches it and runs its creation handler before returning.</summary>
    public T AddComponent<T>() where T : Component, new() => (T)AddComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
            throw new ArgumentException($"{type} is not a component", nameof(type));
        return AddComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AddComponent(Component component)
    {
        MainThreadCheck.Assert(Host);
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        component.Attach(this);
        _components.Add(component);
        Host.Scene.Register(component);
        try { component.OnCreate(); }
        catch (Exception ex) { Diagnostics.ConsoleLog.Exception(ex); }
        return component;
    }

    internal void RemoveComponent(Component component) => _components.Remove(component);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (!c.IsDestroyed && c is T t) return t;
        return null;
    }

    /// <summary>The first live component that is a <paramref name="type"/> (a class or an interface).</summary>
    public Component? GetComponent(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        foreach (var c in _components)
            if (!c.IsDestroyed && type.IsInstanceOfType(c)) return c;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>A direct child by exact name, active or not.</summary>
    public SceneObject? FindChild(string name) => _children.FirstOrDefault(c => c.Name == name);

    /// <summary>The first active object of the current host's scene with exactly this name.</summary>
    public static SceneObject? Find(string name) => GameHost.Current?.Scene.Find(name);

    /// <summary>Immediate destruction of this object and its subtree.</summary>
    public void Destroy()
    {
        MainThreadCheck.Assert(Host);
        // Also refused while the subtree is being destroyed: a destruction handler may destroy its object again.
        if (IsDestroyed || _destroying) return;
        DestroySubtree();
        if (_parent != null) _parent._children.Remove(this);
        else Host.Scene.RemoveRoot(this);
        _parent = null;
    }

    private void DestroySubtree()
    {
        _destroying = true;
        foreach (var c in _components.ToArray()) c.DestroyCore();
        foreach (var child in _children.ToArray()) child.DestroySubtree();
        IsDestroyed = true;
        _children.Clear();
        _components.Clear();
    }

    public override string ToString() => Name;
}
