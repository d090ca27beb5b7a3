namespace Skyrail.Engine.Scenes;

/// <summary>
/// A named factory that builds a fresh object hierarchy. The build runs with creation steps held back;
/// <see cref="EngineObject.Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>
/// places the copy and then runs them.
/// </summary>
public sealed class Template
{
    private readonly Func<GameObject> _build;

    public Template(string name, Func<GameObject> build)
    {
        ArgumentNullException.ThrowIfNull(build);
        Name = name ?? "";
        _build = build;
    }

    public string Name { get; }

    internal GameObject Build()
    {
        var root = _build();
        if (root is null)
        {
            throw new InvalidOperationException($"Template '{Name}' built nothing.");
        }

        if (string.IsNullOrEmpty(root.Name))
        {
            root.Name = Name;
        }

        return root;
    }

    public override string ToString() => Name;
}
