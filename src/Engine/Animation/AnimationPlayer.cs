using Engine.Scene;

namespace Engine.Animation;

/// <summary>
/// The animation states of a scene object, in the order they were added. Names need not be unique: a clip may be
/// added twice under one name, and lookups by name take the first.
/// </summary>
public sealed class AnimationPlayer : Component
{
    private readonly List<AnimationEntry> _states = [];

    public IReadOnlyList<AnimationEntry> States => _states;

    /// <summary>Adds a state named after the clip, or under <paramref name="name"/>.</summary>
    public AnimationEntry AddClip(AnimationClip clip, string? name = null)
    {
        ArgumentNullException.ThrowIfNull(clip);
        var entry = new AnimationEntry(name ?? clip.Name, clip);
        _states.Add(entry);
        return entry;
    }

    public AnimationEntry? this[string name] =>
        _states.FirstOrDefault(s => string.Equals(s.Name, name, StringComparison.Ordinal));
}
