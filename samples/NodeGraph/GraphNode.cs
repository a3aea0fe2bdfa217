namespace Dorwick.NodeGraph;

/// <summary>One step of a <see cref="NodeChain"/>: takes the value of the node before it and gives its own.</summary>
public abstract class GraphNode
{
    protected GraphNode(string title) => Title = title;

    public string Title { get; }

    public abstract int Evaluate(int input);
}

/// <summary>Adds a fixed amount.</summary>
public sealed class AddNode(int amount) : GraphNode("add " + amount)
{
    public override int Evaluate(int input) => checked(input + amount);
}

/// <summary>Multiplies by a fixed factor.</summary>
public sealed class ScaleNode(int factor) : GraphNode("scale " + factor)
{
    public override int Evaluate(int input) => checked(input * factor);
}
