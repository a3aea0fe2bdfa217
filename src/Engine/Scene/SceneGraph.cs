namespace Engine.Scene;

/// <summary>The root objects of one host, and every component in creation order.</summary>
public sealed class SceneGraph
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _components = [];

    public IReadOnlyList<SceneObject> Roots => _roots;

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);
    internal void Register(Component c) => _components.Add(c);

    /// <summary>Live components in creation order; destroyed ones are dropped on the way.</summary>
    internal Component[] SnapshotComponents()
    {
        _components.RemoveAll(c => c.IsDestroyed);
        return _components.ToArray();
    }

    /// <summary>Depth-first search among active objects, exact (ordinal) name.</summary>
    public SceneObject? Find(string name)
    {
        foreach (var root in _roots.ToArray())
        {
            var hit = Find(root, name);
            if (hit != null) return hit;
        }
        return null;
    }

    private static SceneObject? Find(SceneObject o, string name)
    {
        if (!o.ActiveInHierarchy) return null;
        if (string.Equals(o.Name, name, StringComparison.Ordinal)) return o;
        foreach (var child in o.Children)
        {
            var hit = Find(child, name);
            if (hit != null) return hit;
        }
        return null;
    }

    internal void DestroyAll()
    {
        foreach (var root in _roots.ToArray()) root.Destroy();
    }
}
