namespace Engine.Scene;

/// <summary>An object the host can destroy while references to it remain.</summary>
public interface IHostObject
{
    bool IsDestroyed { get; }
}
