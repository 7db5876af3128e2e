/*
 * Guards the direction of dependencies between the folders of src/. FolderGraph reads the sources
 * into a graph of namespaces, where Named gives the namespaces that one names, each with a file
 * that does so, and Cycles lists the rings among those a filter lets through. The first tests
 * apply the layering rules to the real sources; the last two feed FolderGraph small made-up trees,
 * to show that it sees what the rules rely on.
 */
namespace Tumblemoor.Tests.Layout;

/// <summary>Which folders of src/ name which, read from the sources (tools/FolderCycles.cs prints the
/// whole list).</summary>
public class FolderCycleTests
{
    /// <summary>
    /// Program's name is also the start of the other two, so InGroup has to tell the groups apart
    /// by more than a shared prefix.
    /// </summary>
    const string Game = "Tumblemoor.Game", Engine = "Tumblemoor.Engine", Program = "Tumblemoor";
    const string Core = "Tumblemoor.Engine.Core";
    static readonly string[] EngineTop = ["Tumblemoor.Engine.UI", "Tumblemoor.Engine.Input"];

    /// <summary>
    /// Read once and shared by the tests of the real sources, which only query it.
    /// </summary>
    static readonly FolderGraph Src = FolderGraph.Read(Repository.Path("src"));

    [Fact]
    public void No_two_folders_of_the_game_name_each_other_round_a_cycle()
    {
        var cycles = Src.Cycles(ns => FolderGraph.InGroup(ns, Game));
        Assert.True(cycles.Count == 0, "cycles between the game's folders:\n" + Describe(cycles));
    }

    /// <summary>The program's root is where everything is put together: none of its folders names it.</summary>
    [Fact]
    public void No_two_folders_of_the_program_name_each_other_round_a_cycle()
    {
        var cycles = Src.Cycles(ns => FolderGraph.InGroup(ns, Program));
        Assert.True(cycles.Count == 0, "cycles between the program's folders:\n" + Describe(cycles));
    }

    [Fact]
    public void The_game_names_no_folder_of_the_program_and_the_engine_names_neither()
    {
        // Offences are gathered before the assertion, so one failing run lists them all.
        var wrong = new List<string>();
        foreach (var from in Src.Namespaces)
            foreach (var (to, file) in Src.Named(from))
            {
                // A game folder is wrong when it names the program. An engine folder is wrong when
                // it names anything outside the engine, so Tumblemoor.Engine.UI naming a game
                // folder is reported. For a folder of the program itself the result is false.
                bool bad = FolderGraph.InGroup(from, Game) ? FolderGraph.InGroup(to, Program)
                    : FolderGraph.InGroup(from, Engine) && !FolderGraph.InGroup(to, Engine);
                if (bad) wrong.Add($"{from} names {to} ({file})");
            }
        Assert.True(wrong.Count == 0, string.Join("\n", wrong));
    }

    [Fact]
    public void The_engine_keeps_Core_as_its_hub_and_nothing_below_it_names_UI_or_Input()
    {
        // A ring that includes Core is accepted; any other ring within the engine fails.
        var cycles = Src.Cycles(ns => FolderGraph.InGroup(ns, Engine)).Where(c => !c.Contains(Core)).ToList();
        Assert.True(cycles.Count == 0, "engine cycles that do not pass through Core:\n" + Describe(cycles));
        // Core is left out here as well, so it may name UI and Input while the remaining engine
        // folders may not.
        var below = Src.Namespaces.Where(ns => FolderGraph.InGroup(ns, Engine) && ns != Core && !EngineTop.Contains(ns));
        var naming = below.SelectMany(ns => Src.Named(ns).Where(n => EngineTop.Contains(n.Key)).Select(n => $"{ns} names {n.Key} ({n.Value})")).ToList();
        Assert.True(naming.Count == 0, string.Join("\n", naming));
    }

    /// <summary>The reader sees each way a file can name another folder, so a check that finds nothing
    /// means nothing is there.</summary>
    [Theory]
    [InlineData("using A.B;\nnamespace A.C;\nclass Y { B1 b; }")]
    [InlineData("namespace A.C;\nclass Y { A.B.B1 b; }")]
    [InlineData("namespace A.C;\nclass Y { B.B1 b; }")]
    [InlineData("using static A.B.B1;\nnamespace A.C;\nclass Y { }")]
    [InlineData("using Alias = A.B.B1;\nnamespace A.C;\nclass Y { }")]
    [InlineData("namespace A.C;\nclass Y { B.B1 b; C.Y Self => this; D D { get; } void F() => D.B.ToString(); }")]
    public void A_folder_naming_another_is_seen(string naming)
    {
        var dir = Directory.CreateTempSubdirectory("tumblemoor-folders-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "B"));
            Directory.CreateDirectory(Path.Combine(dir.FullName, "C"));
            File.WriteAllText(Path.Combine(dir.FullName, "B", "B1.cs"), "namespace A.B;\npublic class B1 { }\n");
            File.WriteAllText(Path.Combine(dir.FullName, "C", "Y.cs"), naming);
            var graph = FolderGraph.Read(dir.FullName);
            // A.B must be the only key: the file's own namespace does not count, even in the last
            // case, where C.Y names it outright.
            Assert.Equal(["A.B"], graph.Named("A.C").Keys);
            Assert.Empty(graph.Named("A.B"));
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_type_of_an_enclosing_namespace_used_without_a_using_is_seen_a_comment_is_not_and_a_cycle_is_found()
    {
        var dir = Directory.CreateTempSubdirectory("tumblemoor-folders-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "Inner"));
            File.WriteAllText(Path.Combine(dir.FullName, "Outer.cs"), "namespace A;\npublic class Outer { }\npublic class Other { }\n");
            File.WriteAllText(Path.Combine(dir.FullName, "Inner", "I.cs"), "namespace A.Inner;\n// Other\nclass I { Outer o; string s = \"Other\"; }\n");
            File.WriteAllText(Path.Combine(dir.FullName, "Inner", "J.cs"), "namespace A.Inner;\n/* Outer */ class J { }\n");
            var graph = FolderGraph.Read(dir.FullName);
            Assert.Equal(["A"], graph.Named("A.Inner").Keys);
            // J.cs mentions Outer only inside a comment, so I.cs has to be the file recorded for
            // the link.
            Assert.Equal(Path.Combine("Inner", "I.cs"), graph.Named("A.Inner")["A"]);
            Assert.Empty(graph.Cycles(_ => true));

            // Adds the link back from A to A.Inner, which closes the ring. The graph is then read
            // again to take in the new file.
            File.WriteAllText(Path.Combine(dir.FullName, "Back.cs"), "using A.Inner;\nnamespace A;\nclass Back { I i; }\n");
            var cycle = Assert.Single(FolderGraph.Read(dir.FullName).Cycles(_ => true));
            // A cycle lists each member once and does not repeat the first at its end; Describe
            // adds that itself.
            Assert.Equal(["A", "A.Inner"], cycle);
        }
        finally
        {
            dir.Delete(recursive: true);
        }
    }

    /// <summary>
    /// Shows [X, Y] as "X -&gt; Y -&gt; X", then the file behind each link. The remainder wraps the
    /// index, so the last member looks up its link to the first. Each member must name the next one
    /// in Src, or the lookup throws; cycles from another graph cannot be passed in.
    /// </summary>
    string Describe(List<List<string>> cycles) => string.Join("\n", cycles.Select(c =>
        string.Join(" -> ", c.Append(c[0])) + "   (" + string.Join("; ", c.Select((ns, i) => $"{ns}: {Src.Named(ns)[c[(i + 1) % c.Count]]}")) + ")"));
}
