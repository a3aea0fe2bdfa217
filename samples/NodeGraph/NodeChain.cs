namespace Dorwick.NodeGraph;

/// <summary>A linear graph: nodes run in the order they were added, each fed the previous node's value.</summary>
public sealed class NodeChain
{
    private readonly List<GraphNode> _nodes = [];

    public IReadOnlyList<GraphNode> Nodes => _nodes;

    public NodeChain Add(GraphNode node)
    {
        ArgumentNullException.ThrowIfNull(node);
        _nodes.Add(node);
        return this;
    }

    public int Run(int input)
    {
        var value = input;
        foreach (var node in _nodes) value = node.Evaluate(value);
        return value;
    }
}
