namespace Pitstake.Platform.Core;

/// <summary>A named builder of a fresh object tree with its set values.</summary>
public sealed class ObjectTemplate
{
    private readonly Func<GameObject> build;

    public ObjectTemplate(string name, Func<GameObject> build)
    {
        Name = name;
        this.build = build;
    }

    public string Name { get; }

    /// <summary>A new detached tree; its root takes the template's name.</summary>
    public GameObject Build()
    {
        var root = build();
        root.Name = Name;
        return root;
    }

    public override string ToString() => Name;
}
