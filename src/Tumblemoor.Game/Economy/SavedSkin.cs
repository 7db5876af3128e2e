using Tumblemoor.Engine.Core;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Economy;

/// <summary>
/// The three saved keys that point into the skins list, read within the list. The game itself only ever
/// writes positions inside it, but a preferences file edited by hand, left by an older build, or read
/// against a catalogue that has since shrunk may hold anything: such a value is taken as the nearest
/// valid position, and the log says so once per key for the run. The stored value is left as it is.
/// </summary>
public static class SavedSkin
{
    /// <summary>"Buy Next": the number of the furthest skin owned in sequence, 1 … count. Also the
    /// 0-based position of the next skin to buy, which is past the end once every skin is owned.</summary>
    public static int BuyNext(World world, int count) => Read(world, PrefKeys.BuyNext, 1, count);

    /// <summary>"Tresure Type": the selected skin's number, 1 … count.</summary>
    public static int TreasureType(World world, int count) => Read(world, PrefKeys.TreasureType, 1, count);

    /// <summary>"Selected Teasure Helper": a 0-based position, 0 … count − 1.</summary>
    public static int Helper(World world, int count) => Read(world, PrefKeys.SelectedTreasureHelper, 0, count - 1);

    static int Read(World world, string key, int min, int max)
    {
        int value = world.Prefs.GetInt(key, 0);
        if (value >= min && value <= max) return value;
        int nearest = Math.Clamp(value, min, Math.Max(min, max));
        // An absent key is the first launch's state before its set-up, not a bad file: no warning.
        if (world.Prefs.HasKey(key) && Warned(world).Add(key))
            world.Log.Warning($"saved \"{key}\" is {value}, outside the {max - min + 1} skins' range {min}…{max}; using {nearest}");
        return nearest;
    }

    static HashSet<string> Warned(World world) => world.Services.Get(static () => new WarnedKeys()).Keys;

    sealed class WarnedKeys
    {
        public readonly HashSet<string> Keys = new(StringComparer.Ordinal);
    }
}
