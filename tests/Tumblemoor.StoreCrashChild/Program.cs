using System.Diagnostics;
using Tumblemoor.Engine.Logging;
using Tumblemoor.Engine.Storage;

namespace Tumblemoor.StoreCrashChild;

/// <summary>
/// Opens the store at the path given, then saves round after round until it is killed: every round
/// writes the round number to every key and saves, and only then prints "saved N". Whatever it printed
/// must survive the kill.
/// </summary>
public static class Program
{
    public const int IntKeyCount = 180;
    public const int TextKeyCount = 20;
    public const string CounterKey = "counter";

    public static string IntKey(int i) => $"int key {i}";
    public static string TextKey(int i) => $"Text Key {i}";

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Tumblemoor.StoreCrashChild STORE-PATH");
            return 2;
        }

        var store = PreferencesStore.Open(args[0], new Log(new TextLogSink(Console.Error)));
        int round = store.GetInt(CounterKey);
        Console.WriteLine($"ready {round}");

        var intKeys = Enumerable.Range(0, IntKeyCount).Select(IntKey).ToArray();
        var textKeys = Enumerable.Range(0, TextKeyCount).Select(TextKey).ToArray();

        // Never outlive a test run that died without killing us.
        var lifetime = Stopwatch.StartNew();
        while (lifetime.Elapsed < TimeSpan.FromSeconds(20))
        {
            round++;
            foreach (var key in intKeys) store.SetInt(key, round);
            var text = round.ToString(System.Globalization.CultureInfo.InvariantCulture);
            foreach (var key in textKeys) store.SetString(key, text);
            store.SetInt(CounterKey, round);
            store.Save();
            Console.WriteLine($"saved {round}");
        }
        return 0;
    }
}
