// Which folders of src/ name which: read from each file's namespace, its using lines, the qualified
// names in its code, and the types it uses from an enclosing namespace without a using.
// Run it from the repository's root to print the cycles between folders:
//     dotnet run tools/FolderCycles.cs
// The layout test compiles the same file and fails on the cycles the game may not have.
using System.Text.RegularExpressions;

#if !FOLDER_GRAPH_LIBRARY
var root = args.Length > 0 ? args[0] : "src";
var graph = FolderGraph.Read(root);
foreach (var line in graph.Report())
    Console.WriteLine(line);
#endif

/// <summary>The namespaces of a source tree and which of them each names.</summary>
public sealed partial class FolderGraph
{
    readonly SortedDictionary<string, SortedDictionary<string, string>> edges = new(StringComparer.Ordinal);

    /// <summary>Every namespace declared under the tree.</summary>
    public IReadOnlyCollection<string> Namespaces => edges.Keys;

    /// <summary>The namespaces <paramref name="from"/> names, each with one file that does.</summary>
    public IReadOnlyDictionary<string, string> Named(string from) =>
        edges.TryGetValue(from, out var to) ? to : new SortedDictionary<string, string>();

    public static FolderGraph Read(string sourceRoot)
    {
        var files = Directory.EnumerateFiles(sourceRoot, "*.cs", SearchOption.AllDirectories)
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}")
                && !f.Contains($"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}"))
            .OrderBy(f => f, StringComparer.Ordinal)
            .Select(f => new SourceFile(Path.GetRelativePath(sourceRoot, f), File.ReadAllText(f)))
            .Where(f => f.Namespace.Length > 0)
            .ToList();
        var graph = new FolderGraph();
        var typesOf = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        foreach (var file in files)
        {
            graph.edges.TryAdd(file.Namespace, new SortedDictionary<string, string>(StringComparer.Ordinal));
            if (!typesOf.TryGetValue(file.Namespace, out var types))
                typesOf[file.Namespace] = types = new HashSet<string>(StringComparer.Ordinal);
            types.UnionWith(file.DeclaredTypes);
        }
        foreach (var file in files)
        {
            var named = new List<string>();
            foreach (var used in file.Usings)
                if (graph.Owner(used) is { } owner) named.Add(owner);
            // A qualified name, in full (Tumblemoor.Game.Solving.PlanStore) or from an enclosing namespace
            // (Solving.PlanStore inside Tumblemoor.Game.Content), unless its head is a member the file
            // declares (Services.Log where Services is a property).
            foreach (var dotted in file.DottedNames)
            {
                var head = dotted[..dotted.IndexOf('.')];
                if (file.DeclaredMembers.Contains(head)) continue;
                foreach (var outer in Enclosing(file.Namespace).Append(""))
                {
                    var prefix = outer.Length > 0 ? outer + "." : "";
                    if (graph.Owner(prefix + dotted) is { } owner && (owner + ".").StartsWith(prefix + head + ".", StringComparison.Ordinal))
                    {
                        named.Add(owner);
                        break;
                    }
                }
            }
            // A file sees the types of every enclosing namespace without a using.
            for (var outer = Parent(file.Namespace); outer != null; outer = Parent(outer))
                if (typesOf.TryGetValue(outer, out var types) && file.Identifiers.Overlaps(types))
                    named.Add(outer);
            foreach (var to in named)
                if (to != file.Namespace)
                    graph.edges[file.Namespace].TryAdd(to, file.Path);
        }
        return graph;
    }

    /// <summary>Every elementary cycle among the namespaces that <paramref name="include"/> keeps,
    /// each written from its smallest namespace.</summary>
    public List<List<string>> Cycles(Func<string, bool> include)
    {
        var nodes = edges.Keys.Where(include).ToList();
        var cycles = new List<List<string>>();
        for (var s = 0; s < nodes.Count; s++)
        {
            var start = nodes[s];
            var allowed = new HashSet<string>(nodes.Skip(s), StringComparer.Ordinal);
            var path = new List<string> { start };
            void Walk(string at)
            {
                foreach (var next in Named(at).Keys)
                {
                    if (next == start) cycles.Add([.. path]);
                    else if (allowed.Contains(next) && !path.Contains(next))
                    {
                        path.Add(next);
                        Walk(next);
                        path.RemoveAt(path.Count - 1);
                    }
                }
            }
            Walk(start);
        }
        return cycles;
    }

    /// <summary>The lines the script prints: each group's cycles, then the namespaces each names.</summary>
    public IEnumerable<string> Report()
    {
        foreach (var (title, prefix) in new[] { ("game", "Tumblemoor.Game"), ("engine", "Tumblemoor.Engine"), ("program", "Tumblemoor") })
        {
            var cycles = Cycles(n => InGroup(n, prefix));
            yield return $"{title}: {cycles.Count} cycle(s) between folders";
            foreach (var cycle in cycles)
                yield return "  " + string.Join(" -> ", cycle.Append(cycle[0]).Select(Short));
        }
        yield return "";
        foreach (var from in edges.Keys)
            yield return $"{Short(from)} names: {string.Join(", ", Named(from).Keys.Select(Short))}";
    }

    /// <summary>The game's namespaces are Tumblemoor.Game.*, the engine's Tumblemoor.Engine.*, and the
    /// program's every other Tumblemoor namespace.</summary>
    public static bool InGroup(string ns, string prefix) => prefix == "Tumblemoor"
        ? !InGroup(ns, "Tumblemoor.Game") && !InGroup(ns, "Tumblemoor.Engine")
        : ns == prefix || ns.StartsWith(prefix + ".", StringComparison.Ordinal);

    static string Short(string ns) => ns.StartsWith("Tumblemoor.", StringComparison.Ordinal) ? ns["Tumblemoor.".Length..] : ns;

    static IEnumerable<string> Enclosing(string ns)
    {
        for (string? at = ns; at != null; at = Parent(at)) yield return at;
    }

    static string? Parent(string ns) => ns.LastIndexOf('.') is var dot and > 0 ? ns[..dot] : null;

    /// <summary>The longest declared namespace that <paramref name="name"/> starts with.</summary>
    string? Owner(string name)
    {
        for (var ns = name; ns != null; ns = Parent(ns))
            if (edges.ContainsKey(ns)) return ns;
        return null;
    }

    sealed partial class SourceFile
    {
        public string Path { get; }
        public string Namespace { get; }
        public List<string> Usings { get; } = [];
        public HashSet<string> DeclaredTypes { get; } = new(StringComparer.Ordinal);
        public HashSet<string> Identifiers { get; } = new(StringComparer.Ordinal);
        public HashSet<string> DottedNames { get; } = new(StringComparer.Ordinal);
        public HashSet<string> DeclaredMembers { get; } = new(StringComparer.Ordinal);

        public SourceFile(string path, string text)
        {
            Path = path;
            var code = Comments().Replace(text, " ");
            code = Strings().Replace(code, "\"\"");
            var ns = NamespaceLine().Match(code);
            Namespace = ns.Success ? ns.Groups[1].Value : "";
            foreach (Match m in UsingLine().Matches(code))
                Usings.Add(m.Groups[1].Value);
            var body = UsingLine().Replace(NamespaceLine().Replace(code, " "), " ");
            foreach (Match m in TypeDeclaration().Matches(code))
                DeclaredTypes.Add(m.Groups[1].Value);
            foreach (Match m in Identifier().Matches(body))
                Identifiers.Add(m.Value);
            foreach (Match m in Dotted().Matches(body))
                DottedNames.Add(m.Value);
            foreach (Match m in MemberDeclaration().Matches(body))
                DeclaredMembers.Add(m.Groups[1].Value);
        }

        [GeneratedRegex(@"//[^\n]*|/\*.*?\*/", RegexOptions.Singleline)]
        private static partial Regex Comments();
        [GeneratedRegex(@"@?\$*""(?:[^""\\\n]|\\.)*""")]
        private static partial Regex Strings();
        [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
        private static partial Regex NamespaceLine();
        [GeneratedRegex(@"^\s*(?:global\s+)?using\s+(?:static\s+)?(?:\w+\s*=\s*)?([\w.]+)\s*;", RegexOptions.Multiline)]
        private static partial Regex UsingLine();
        [GeneratedRegex(@"\b(?:class|struct|interface|enum|record|delegate\s+[\w<>\[\]?,\s]+?)\s+(\w+)")]
        private static partial Regex TypeDeclaration();
        [GeneratedRegex(@"\b[A-Z]\w*")]
        private static partial Regex Identifier();
        [GeneratedRegex(@"(?<![\w.])[A-Z]\w*(?:\.[A-Z]\w*)+")]
        private static partial Regex Dotted();
        [GeneratedRegex(@"[\w>\]?]\s+([A-Z]\w*)\s*(?:\{|;|=>|=(?!=))")]
        private static partial Regex MemberDeclaration();
    }
}
