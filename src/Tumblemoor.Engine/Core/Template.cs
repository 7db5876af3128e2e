namespace Tumblemoor.Engine.Core;

/// <summary>
/// A recipe for an object tree: each copy gets a fresh tree built by <see cref="Build"/> on a new root
/// object named after the template.
/// </summary>
public sealed class Template(string name, Action<SceneObject> build)
{
    public string Name { get; } = name;

    /// <summary>Fills <paramref name="root"/> with the template's components and children.</summary>
    public void Build(SceneObject root) => build(root);

    public override string ToString() => Name;
}
