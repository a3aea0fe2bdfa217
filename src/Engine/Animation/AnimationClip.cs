namespace Engine.Animation;

/// <summary>A named piece of animation and its length in seconds.</summary>
public sealed class AnimationClip(string name, float length = 0)
{
    public string Name { get; } = name ?? throw new ArgumentNullException(nameof(name));
    public float Length { get; } = length;

    public override string ToString() => Name;
}
