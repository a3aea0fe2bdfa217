using Engine.Scene;

namespace Engine.Widgets;

/// <summary>The shown widgets of a scene in draw order.</summary>
public static class WidgetTree
{
    /// <summary>
    /// Depth-first over the roots and children in their order, active objects only; on one object its widgets
    /// in component order. Earlier entries are drawn first, so later ones lie on top.
    /// </summary>
    public static List<Widget> InDrawOrder(SceneGraph scene)
    {
        var list = new List<Widget>();
        foreach (var root in scene.Roots.ToArray()) Collect(root, list);
        return list;
    }

    private static void Collect(SceneObject o, List<Widget> list)
    {
        if (!o.ActiveInHierarchy) return;
        foreach (var c in o.Components)
            if (c is Widget w && w.IsShown) list.Add(w);
        foreach (var child in o.Children.ToArray()) Collect(child, list);
    }
}
