using System.Collections;
using Engine.Tasks;

namespace Engine.Scene;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>.
/// </summary>
/// <remarks>
/// Handlers, all on the main thread:
/// - <see cref="OnCreate"/> runs inside <see cref="SceneObject.AddComponent{T}"/>, before it returns;
/// - <see cref="OnFirstFrame"/> runs once, in the first frame in which the object is active, before the first <see cref="OnFrame"/>;
/// - <see cref="OnFrame"/> runs once per frame while the object is active and the component enabled;
/// - <see cref="OnActivated"/> runs inside <see cref="SceneObject.SetActive"/> when the object turns from inactive to
///   active in the hierarchy (not at creation): an effect restarts there;
/// - <see cref="OnDestroyed"/> runs when the object or the component is destroyed; the component's tasks stop right after.
/// An exception in a handler is written to the console log and does not stop the loop.
/// </remarks>
public abstract class Component : IHostObject
{
    private SceneObject? _owner;
    private bool _destroying;

    public SceneObject SceneObject => _owner ?? throw new InvalidOperationException("component is not attached");
    public string Name => SceneObject.Name;
    public bool Enabled { get; set; } = true;
    public bool IsDestroyed { get; private set; }

    internal bool FirstFrameDone { get; set; }
    internal GameHost Host => SceneObject.Host;

    internal void Attach(SceneObject owner) => _owner = owner;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnFirstFrame() { }
    protected internal virtual void OnFrame() { }
    protected internal virtual void OnActivated() { }
    protected internal virtual void OnDestroyed() { }

    /// <summary>Starts a task owned by this component; its first step runs before this returns.</summary>
    public TaskHandle StartTask(IEnumerator routine) => Host.Tasks.Start(this, routine);

    public void StopTask(TaskHandle? handle)
    {
        if (handle != null) Host.Tasks.Stop(handle);
    }

    public void StopAllTasks() => Host.Tasks.StopAll(this);

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    /// <summary>Destroys this component alone, at once.</summary>
    public void Destroy()
    {
        MainThreadCheck.Assert(Host);
        if (IsDestroyed || _destroying) return;
        SceneObject.RemoveComponent(this);
        DestroyCore();
    }

    internal void DestroyCore()
    {
        // A destruction handler may destroy its component or object again; it still runs once.
        if (IsDestroyed || _destroying) return;
        _destroying = true;
        try { OnDestroyed(); }
        catch (Exception ex) { Diagnostics.ConsoleLog.Exception(ex); }
        IsDestroyed = true;
        _owner?.Host.Tasks.StopAll(this);
    }
}
