using Tumblemoor.Engine.Storage;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Economy;

/// <summary>
/// The coin balance under "Money". Every change goes through here so that no sum can wrap round: a gain
/// stops at the largest balance a 32-bit integer holds, and a purchase never takes the balance below 0.
/// </summary>
public static class Coins
{
    /// <summary>The largest balance; a gain beyond it is dropped.</summary>
    public const int Max = int.MaxValue;

    /// <summary>The current balance (0 when none was ever written, or when the saved one is below 0: a
    /// damaged value, reported once).</summary>
    public static int Balance(PreferencesStore prefs) => prefs.GetInt(PrefKeys.Money, 0, 0, Max);

    /// <summary>Adds <paramref name="amount"/> coins (0 or more), stopping at <see cref="Max"/>, and returns
    /// the new balance.</summary>
    public static int Add(PreferencesStore prefs, int amount)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(amount);
        int balance = Sum(Balance(prefs), amount);
        prefs.SetInt(PrefKeys.Money, balance);
        return balance;
    }

    /// <summary>Takes <paramref name="cost"/> coins when the balance covers them and returns true; otherwise
    /// changes nothing and returns false.</summary>
    public static bool TrySpend(PreferencesStore prefs, int cost)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(cost);
        int balance = Balance(prefs);
        if (balance < cost) return false;
        prefs.SetInt(PrefKeys.Money, balance - cost);
        return true;
    }

    /// <summary><paramref name="a"/> + <paramref name="b"/>, held within the 32-bit range instead of
    /// wrapping round.</summary>
    public static int Sum(int a, int b) => (int)Math.Clamp((long)a + b, int.MinValue, int.MaxValue);

    /// <summary><paramref name="count"/> × <paramref name="each"/>, held within the 32-bit range: a level
    /// reward of many balls at a rich skin's rate.</summary>
    public static int Times(int count, int each) => (int)Math.Clamp((long)count * each, int.MinValue, int.MaxValue);
}
