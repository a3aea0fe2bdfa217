/*
 * Builds one-entry zips in memory, loads a template from each and clones it, checking the
 * resulting object tree or the failure. Loading succeeds even when the JSON is broken, because the
 * text is judged at Instantiate, where the theory expects the exception. The test class is built
 * anew for each case, so each starts with an empty scene in its own host, which Dispose releases
 * afterwards.
 */
using System.Numerics;
using Engine.Content;
using Engine.Scene;

namespace Engine.Tests.Content;

/// <summary>Scene-object templates from an archive, cloned into the scene; malformed or oversized ones create nothing.</summary>
public sealed class TemplateCloneTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    private static TemplateAsset Template(string json)
    {
        var archive = ContentArchive.OpenBytes(ZipFixture.Build(("ui/Dialog.template", ZipFixture.Utf8(json))), "t")!;
        return (TemplateAsset)archive.Load("ui/Dialog.template")!;
    }

    [Fact]
    public void A_clone_copies_the_tree_in_order_and_each_clone_is_new()
    {
        var t = Template("""
            { "position": [1, 2, 3], "layer": 5, "children": [
                { "name": "Title", "tag": "Label" },
                { "name": "Body", "active": false, "children": [ { "name": "Line", "position": [0, -1, 0] } ] } ] }
            """);
        var parent = new SceneObject(_host, "Root");
        var a = t.Instantiate(parent);
        var b = t.Instantiate();
        Assert.Equal(("Dialog(Clone)", "Dialog"), (a.Name, t.ObjectName));
        Assert.Same(parent, a.Parent);
        Assert.Null(b.Parent);
        Assert.Equal(["Title", "Body"], a.Children.Select(c => c.Name));
        Assert.Equal((new Vector3(1, 2, 3), 5, "Label"), (a.LocalPosition, a.Layer, a.Children[0].Tag));
        Assert.False(a.Children[1].ActiveSelf);
        // World position adds up the chain: the clone at (1, 2, 3), Body with no position of its
        // own, then Line at (0, -1, 0), giving (1, 1, 3).
        Assert.Equal(new Vector3(1, 1, 3), a.Children[1].Children[0].Position);
        Assert.NotSame(a.Children[0], b.Children[0]);
    }

    /// <summary>
    /// The third row fails because a child needs a name; the root may omit it, since its name comes
    /// from the entry path. The last row is one object deeper than the cap.
    /// </summary>
    public static TheoryData<string> Malformed => new()
    {
        "not json",
        "[]",
        """{ "children": [ { } ] }""",
        """{ "position": [1, 2] }""",
        """{ "children": {} }""",
        Nested(TemplateAsset.MaxDepth + 1),
    };

    /// <summary>A chain of <paramref name="depth"/> objects, each the only child of the one above.</summary>
    private static string Nested(int depth)
    {
        if (depth == 1) return "{}";
        var inner = Nested(depth - 1);
        // Slices off the inner object's opening brace and puts a name in front of its children.
        // Without names the chain would be malformed at any depth above 1, and the depth cap would
        // not be what is tested.
        var child = inner == "{}" ? """{ "name": "n" }""" : """{ "name": "n", """ + inner[1..];
        return """{ "children": [ """ + child + " ] }";
    }

    [Theory]
    [MemberData(nameof(Malformed))]
    public void A_malformed_template_fails_each_clone_and_creates_nothing(string json)
    {
        var t = Template(json);
        Assert.Throws<InvalidDataException>(() => t.Instantiate());
        Assert.Throws<InvalidDataException>(() => t.Instantiate());
        Assert.Empty(_host.Scene.Roots);
    }

    [Fact]
    public void Nesting_up_to_the_cap_clones()
    {
        var t = Template(Nested(TemplateAsset.MaxDepth));
        var depth = 0;
        for (var o = t.Instantiate(); o != null; o = o.Children.FirstOrDefault()) depth++;
        Assert.Equal(TemplateAsset.MaxDepth, depth);
    }
}
