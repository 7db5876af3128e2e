using Tumblemoor.Engine.Storage;

namespace Tumblemoor.Game.Shared;

/// <summary>
/// Stars for a won level, by the share of its treasures that reached the chest: the goal earns one, at
/// least nine in ten earn two, every one of them three. The best result of each level is kept.
/// </summary>
public static class LevelStars
{
    public const int Most = 3;

    /// <summary>Stars for <paramref name="collected"/> of <paramref name="total"/> treasures against a goal
    /// of <paramref name="goal"/>: 0 below the goal (no win).</summary>
    public static int For(int collected, int total, int goal)
    {
        if (collected <= 0 || collected < goal) return 0;
        if (collected >= total) return 3;
        return (long)collected * 10 >= (long)total * 9 ? 2 : 1;
    }

    /// <summary>The best stars saved for <paramref name="level"/>, 0 when it was never won.</summary>
    public static int Best(PreferencesStore prefs, int level) => Math.Clamp(prefs.GetInt(PrefKeys.LevelStars(level), 0), 0, Most);

    /// <summary>Keeps <paramref name="stars"/> for <paramref name="level"/> when they beat the saved best; the
    /// best afterwards. Saved with the win's own save.</summary>
    public static int Record(PreferencesStore prefs, int level, int stars)
    {
        int best = Best(prefs, level);
        if (stars > best)
        {
            prefs.SetInt(PrefKeys.LevelStars(level), Math.Min(stars, Most));
            best = Math.Min(stars, Most);
        }
        return best;
    }

    /// <summary>Stars of levels 1 to <paramref name="upTo"/> together.</summary>
    public static int Total(PreferencesStore prefs, int upTo)
    {
        int total = 0;
        for (int level = 1; level <= upTo; level++) total += Best(prefs, level);
        return total;
    }

    /// <summary>"★★☆": filled stars, then empty ones.</summary>
    public static string Text(int stars) => new string('★', Math.Clamp(stars, 0, Most)) + new string('☆', Most - Math.Clamp(stars, 0, Most));
}
