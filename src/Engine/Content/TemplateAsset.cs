namespace Engine.Content;

/// <summary>A ".template" entry: the serialized form of a scene object, kept as bytes until the scene clones it.</summary>
public sealed class TemplateAsset : Asset
{
    internal TemplateAsset(string name, byte[] bytes) : base(name, bytes) { }
}
