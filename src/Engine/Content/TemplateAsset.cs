using System.Numerics;
using System.Text.Json;
using Engine.Scene;

namespace Engine.Content;

/// <summary>A ".template" entry: the serialized form of a scene object, kept as bytes until the scene clones it.</summary>
/// <remarks>
/// The bytes are UTF-8 JSON describing the root object; the root takes the asset's <see cref="Asset.ObjectName"/>:
/// <c>{ "active": true, "position": [x, y, z], "tag": "...", "layer": 0, "children": [ { "name": "...", ... } ] }</c>,
/// every member optional. Nesting is capped at <see cref="MaxDepth"/> levels and <see cref="MaxObjects"/> objects.
/// The template is read on the first clone; a malformed one fails that clone (and each later one) with
/// <see cref="InvalidDataException"/> and creates nothing.
/// </remarks>
public sealed class TemplateAsset : Asset
{
    public const int MaxDepth = 32;
    public const int MaxObjects = 10_000;

    private Node? _root;

    internal TemplateAsset(string name, byte[] bytes) : base(name, bytes) { }

    /// <summary>
    /// Creates the template's objects in the calling thread's host, under <paramref name="parent"/> or at the root.
    /// The clone is named after the template with the suffix "(Clone)".
    /// </summary>
    public SceneObject Instantiate(SceneObject? parent = null)
    {
        var host = GameHost.Current ?? throw new InvalidOperationException("no host runs on this thread");
        _root ??= Parse();
        return Create(host, _root, ObjectName + "(Clone)", parent);
    }

    private static SceneObject Create(GameHost host, Node node, string name, SceneObject? parent)
    {
        var o = new SceneObject(host, name, parent) { LocalPosition = node.Position, Tag = node.Tag, Layer = node.Layer };
        foreach (var child in node.Children) Create(host, child, child.Name, o);
        o.SetActive(node.Active);
        return o;
    }

    private Node Parse()
    {
        try
        {
            // Bytes.Length bounds the document; the depth cap bounds the recursion below.
            using var doc = JsonDocument.Parse(Bytes, new JsonDocumentOptions { MaxDepth = MaxDepth * 2 + 2 });
            var count = 0;
            return ReadNode(doc.RootElement, ObjectName, 1, ref count);
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or FormatException)
        {
            throw new InvalidDataException($"template {Name} is malformed: {ex.Message}", ex);
        }
    }

    private Node ReadNode(JsonElement e, string name, int depth, ref int count)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new FormatException("an object must be a JSON object");
        if (depth > MaxDepth) throw new FormatException($"nesting deeper than {MaxDepth} levels");
        if (++count > MaxObjects) throw new FormatException($"more than {MaxObjects} objects");
        var node = new Node { Name = name };
        if (e.TryGetProperty("active", out var active)) node.Active = active.GetBoolean();
        if (e.TryGetProperty("tag", out var tag)) node.Tag = tag.GetString() ?? node.Tag;
        if (e.TryGetProperty("layer", out var layer)) node.Layer = layer.GetInt32();
        if (e.TryGetProperty("position", out var p))
        {
            if (p.ValueKind != JsonValueKind.Array || p.GetArrayLength() != 3) throw new FormatException("position needs three numbers");
            node.Position = new Vector3(p[0].GetSingle(), p[1].GetSingle(), p[2].GetSingle());
        }
        if (e.TryGetProperty("children", out var children))
        {
            if (children.ValueKind != JsonValueKind.Array) throw new FormatException("children must be an array");
            foreach (var c in children.EnumerateArray())
            {
                var childName = c.ValueKind == JsonValueKind.Object && c.TryGetProperty("name", out var n) ? n.GetString() : null;
                node.Children.Add(ReadNode(c, childName ?? throw new FormatException("a child needs a name"), depth + 1, ref count));
            }
        }
        return node;
    }

    private sealed class Node
    {
        public string Name = "";
        public bool Active = true;
        public string Tag = "Untagged";
        public int Layer;
        public Vector3 Position;
        public List<Node> Children { get; } = [];
    }
}
