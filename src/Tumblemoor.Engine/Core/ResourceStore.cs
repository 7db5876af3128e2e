namespace Tumblemoor.Engine.Core;

/// <summary>
/// Templates filed under resource paths. A path lists its templates in a fixed order (by name,
/// ordinal), whatever the order they were added in, so that a seeded pick is the same on every run.
/// </summary>
public sealed class ResourceStore
{
    readonly Dictionary<string, List<Template>> byPath = new(StringComparer.Ordinal);

    public void Add(string path, Template template)
    {
        if (!byPath.TryGetValue(path, out var list)) byPath[path] = list = new List<Template>();
        list.RemoveAll(t => t.Name == template.Name);
        list.Add(template);
        list.Sort(static (a, b) => string.CompareOrdinal(a.Name, b.Name));
    }

    /// <summary>Every template under <paramref name="path"/>; empty when there are none.</summary>
    public IReadOnlyList<Template> LoadAll(string path) =>
        byPath.TryGetValue(path, out var list) ? list.ToArray() : Array.Empty<Template>();
}
