using Tumblemoor.Engine.Rendering;
using Tumblemoor.Engine.Storage;
using Tumblemoor.Game.Shared;

namespace Tumblemoor.Game.Economy;

/// <summary>
/// One skin — a kind of treasure — as the designers made it. Its <see cref="Name"/> is its identity in the
/// saved state: "Selected" stores it and its unlock key is built from it, so a renamed skin is a new one.
/// </summary>
public sealed class BallDATA
{
    /// <summary>The asset's name, "001", "002", ...</summary>
    public string Name { get; init; } = "";

    /// <summary>1-based position in the sequence.</summary>
    public int TressureNumber;

    /// <summary>Sprite name of the skin's picture; null when it has none.</summary>
    public string? icon;

    /// <summary>Coins per collected ball while this skin is selected.</summary>
    public int RewardCoins = 1;

    /// <summary>Price in coins.</summary>
    public int Cost = 500;

    /// <summary>Owned without a purchase.</summary>
    public bool isPreunklocked;

    /// <summary>What the player reads in the shop: "Gold Coin".</summary>
    public string Title { get; init; } = "";

    /// <summary>How the level's treasures of this skin are drawn.</summary>
    public TreasureLook Look { get; init; } = TreasureLook.Default;

    public string UnlockKey => PrefKeys.Unlock(Name);

    /// <summary>Owned: pre-unlocked, or its unlock key reads exactly 1.</summary>
    public bool IsUnlocked(PreferencesStore prefs) => isPreunklocked || prefs.GetInt(UnlockKey, 0) == 1;

    /// <summary>Marks the skin owned. Does not save; the purchase saves right after.</summary>
    public void Unlock(PreferencesStore prefs) => prefs.SetInt(UnlockKey, 1);

    public override string ToString() => Name;
}
