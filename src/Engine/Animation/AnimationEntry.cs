namespace Engine.Animation;

/// <summary>One state of an <see cref="AnimationPlayer"/>: the name it is played by and its clip.</summary>
public sealed class AnimationEntry(string name, AnimationClip clip)
{
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));
    public AnimationClip Clip { get; } = clip ?? throw new ArgumentNullException(nameof(clip));
}
