namespace Engine.Scene;

/// <summary>One object of a template or scene, as data: name, active flag, tag, components, children.</summary>
public sealed class TemplateNode
{
    public TemplateNode(string name, bool active = true, string tag = "", IEnumerable<ComponentData>? components = null, IEnumerable<TemplateNode>? children = null)
    {
        Name = name;
        Active = active;
        Tag = tag;
        Components = components?.ToArray() ?? Array.Empty<ComponentData>();
        Children = children?.ToArray() ?? Array.Empty<TemplateNode>();
    }

    public string Name { get; }

    public bool Active { get; }

    public string Tag { get; }

    public IReadOnlyList<ComponentData> Components { get; }

    public IReadOnlyList<TemplateNode> Children { get; }

    /// <summary>This node and every node below it, with its path from this node ("" for this node).</summary>
    public IEnumerable<(string Path, TemplateNode Node)> SelfAndDescendants(string path = "")
    {
        yield return (path, this);
        foreach (var child in Children)
        {
            foreach (var d in child.SelfAndDescendants(path.Length == 0 ? child.Name : path + "/" + child.Name))
            {
                yield return d;
            }
        }
    }

    /// <summary>The node at a "/"-separated path below this one ("" is this node), or none.</summary>
    public TemplateNode? FindChild(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            current = current.Children.FirstOrDefault(c => c.Name == part);
            if (current is null)
            {
                return null;
            }
        }

        return current;
    }
}
