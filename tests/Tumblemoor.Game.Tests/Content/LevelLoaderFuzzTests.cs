using System.Diagnostics;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using CsCheck;
using Tumblemoor.Game.Content;

namespace Tumblemoor.Game.Tests.Content;

/// <summary>
/// Mutates every shipped level file — fields deleted and duplicated, values of the wrong kind, nulls, huge
/// and tiny numbers, lists blown up, the text cut short or spoiled — and requires every result to be a
/// level or the one message, in the file's words, and quickly. A failure prints the seed that repeats it.
/// </summary>
public class LevelLoaderFuzzTests
{
    const int CasesPerFile = 400;
    /// <summary>Far above what a file takes to read: a case past it is a loader that hangs.</summary>
    static readonly TimeSpan HangGuard = TimeSpan.FromSeconds(2);

    public static TheoryData<string> ShippedLevels()
    {
        var data = new TheoryData<string>();
        foreach (var path in Directory.GetFiles(GameContent.Locate().LevelsDir, "level-*.json").Order()) data.Add(Path.GetFileName(path));
        return data;
    }

    /// <summary>One change to the file: what to do, where (an index into its values, wrapped round), with
    /// which replacement, and how many copies.</summary>
    record struct Mutation(int Op, int Where, int Choice, int Copies);

    static readonly Gen<Mutation[]> Mutations =
        Gen.Select(Gen.Int[0, 7], Gen.Int[0, 1 << 20], Gen.Int[0, 1 << 20], Gen.Int[1, 2500], (op, where, choice, copies) => new Mutation(op, where, choice, copies))
            .Array[1, 4];

    static readonly string[] Replacements =
    [
        "null", "true", "false", "\"text\"", "\"\"", "0", "-0", "-1", "1", "2147483647", "2147483648", "-2147483649",
        "1e39", "-1e39", "3.4e38", "1e308", "1e-45", "1e-320", "0.5", "1000000", "[]", "{}", "[null]", "[1, 2, 3]", "[[0, 1]]",
        "\"#ZZZZZZ\"", "\"circle\"", "{\"shape\": null}", "[0, 1e39]",
    ];

    static readonly Regex Internals = new(@"\b(System|Tumblemoor|Microsoft)\.|nullab|JsonException|NullReference|Exception", RegexOptions.Compiled);

    [Theory]
    [MemberData(nameof(ShippedLevels))]
    public void Every_mutation_of_a_shipped_level_is_a_level_or_the_one_message(string fileName)
    {
        var original = File.ReadAllText(Path.Combine(GameContent.Locate().LevelsDir, fileName));
        LevelLoader.Parse(fileName, original); // the file itself reads

        Mutations.Sample(mutations =>
        {
            var text = Apply(original, mutations);
            var clock = Stopwatch.StartNew();
            try
            {
                LevelLoader.Parse(fileName, text);
            }
            catch (LevelFileException e)
            {
                Assert.StartsWith($"{fileName}: ", e.Message);
                Assert.DoesNotContain("\n", e.Message);
                Assert.False(Internals.IsMatch(e.Message), $"the message speaks of the program, not the file: {e.Message}");
            }
            Assert.True(clock.Elapsed < HangGuard, $"reading took {clock.Elapsed.TotalSeconds:0.0} s");
        }, iter: CasesPerFile, threads: 1, print: m => string.Join("; ", m.Select(x => x.ToString())));
    }

    static string Apply(string original, Mutation[] mutations)
    {
        var root = JsonNode.Parse(original)!;
        var duplicated = new HashSet<JsonNode?>(ReferenceEqualityComparer.Instance);
        int? cutAt = null;
        byte? spoil = null;
        foreach (var m in mutations)
        {
            var nodes = Values(root).ToList();
            var (node, parent, key) = nodes[m.Where % nodes.Count];
            switch (m.Op)
            {
                case 0: // a field or entry deleted
                    if (parent is JsonObject po && key is string k) po.Remove(k);
                    else if (parent is JsonArray pa) pa.Remove(node);
                    break;
                case 1: // a field written twice
                    duplicated.Add(node);
                    break;
                case 2: // a value of another kind, or an extreme number
                    Replace(parent, key, node, JsonNode.Parse(Replacements[m.Choice % Replacements.Length]));
                    break;
                case 3: // a null in a list
                    if (node is JsonArray list) list.Insert(m.Choice % (list.Count + 1), null);
                    else Replace(parent, key, node, null);
                    break;
                case 4: // a list blown up far past any budget
                    if (node is JsonArray big && big.Count > 0)
                    {
                        var first = big[0]?.ToJsonString() ?? "null";
                        for (int i = 0; i < m.Copies; i++) big.Add(JsonNode.Parse(first));
                    }
                    break;
                case 5: // cut short
                    cutAt = m.Choice;
                    break;
                case 6: // a spoiled byte
                    spoil = (byte)m.Choice;
                    break;
                default: // a field the file does not have
                    if (node is JsonObject o && !o.ContainsKey("extra")) o["extra"] = 1;
                    break;
            }
        }

        var text = Write(root, duplicated);
        if (spoil is byte b) text = text.Insert(b * 7 % Math.Max(1, text.Length), ((char)(b % 96 + 32)).ToString());
        if (cutAt is int c) text = text[..(c % (text.Length + 1))];
        return text;
    }

    static void Replace(JsonNode? parent, object? key, JsonNode? old, JsonNode? with)
    {
        if (parent is JsonObject o && key is string k) o[k] = with;
        else if (parent is JsonArray a && key is int i && i < a.Count) a[i] = with;
    }

    /// <summary>Every value of the tree with its parent and its key (a name or a position); the root has none.</summary>
    static IEnumerable<(JsonNode? Node, JsonNode? Parent, object? Key)> Values(JsonNode root)
    {
        var stack = new Stack<(JsonNode?, JsonNode?, object?)>();
        stack.Push((root, null, null));
        while (stack.Count > 0)
        {
            var item = stack.Pop();
            yield return item;
            if (item.Item1 is JsonObject o)
                foreach (var (k, v) in o.ToList()) stack.Push((v, o, k));
            else if (item.Item1 is JsonArray a)
                for (int i = 0; i < a.Count; i++) stack.Push((a[i], a, i));
        }
    }

    /// <summary>The tree as text, with the marked fields written twice.</summary>
    static string Write(JsonNode root, HashSet<JsonNode?> duplicated)
    {
        var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { SkipValidation = true }))
            WriteNode(writer, root, duplicated);
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    static void WriteNode(Utf8JsonWriter writer, JsonNode? node, HashSet<JsonNode?> duplicated)
    {
        switch (node)
        {
            case JsonObject o:
                writer.WriteStartObject();
                foreach (var (k, v) in o)
                {
                    int times = v is not null && duplicated.Contains(v) ? 2 : 1;
                    for (int t = 0; t < times; t++)
                    {
                        writer.WritePropertyName(k);
                        WriteNode(writer, v, duplicated);
                    }
                }
                writer.WriteEndObject();
                break;
            case JsonArray a:
                writer.WriteStartArray();
                foreach (var v in a) WriteNode(writer, v, duplicated);
                writer.WriteEndArray();
                break;
            case null:
                writer.WriteNullValue();
                break;
            default:
                node.WriteTo(writer);
                break;
        }
    }
}
