/*
 * Keeps one delegate per scene index and runs it on a given world.
 */
namespace Tumblemoor.Engine.Core;

/// <summary>The scene builders, by scene index.</summary>
public sealed class SceneRegistry
{
    readonly Dictionary<int, Action<World>> builders = new();

    /// <summary>
    /// A repeated index replaces the earlier builder.
    /// </summary>
    public void Register(int index, Action<World> build) => builders[index] = build;

    public bool Contains(int index) => builders.ContainsKey(index);

    public IEnumerable<int> Indices => builders.Keys.Order();

    /// <summary>
    /// Throws KeyNotFoundException when nothing is registered under the index.
    /// </summary>
    internal void Build(int index, World world) => builders[index](world);
}
